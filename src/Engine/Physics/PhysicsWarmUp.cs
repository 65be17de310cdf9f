using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Physics;

/// <summary>
/// Compiles the code of a level's first slices and contacts ahead, on the calling (worker) thread. Much of it
/// cannot come from the ReadyToRun image: the collections over the engine's and Jitter2's value types belong to
/// the framework's assemblies, Jitter2's contact solver asks for full optimisation, and its vector code does
/// not take the image's code on a processor wider than the image's baseline. Without this the main thread
/// compiled it in the game's second frame (some 120 methods, 6–7 ms) and at the first contacts near a level's
/// goal (some 35 methods, 8–11 ms).
/// A box is sliced with a capped cut and its hull points gathered as a mesh collider gathers them (both run for
/// real: the slice builder is per thread, and neither logs nor touches a scene). Jitter2's code is only
/// compiled, never run: its bodies and shapes take ids from one counter shared by all worlds, so a world of
/// the warm-up's own would change the game's ids, and in an order that depends on the threads' timing.
/// </summary>
public static class PhysicsWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // Types whose methods the first contacts call (the narrow phase, the contact solver, the collision tree).
    private static readonly Type[] ContactTypes =
    {
        typeof(ContactData), typeof(ContactData.Contact), typeof(ArbiterKey), typeof(DynamicTree), typeof(TreeBox),
        typeof(VertexSupportMap), typeof(PointCloudShape), typeof(RigidBodyShape), typeof(CollisionManifold),
        typeof(ConvexPolytope), typeof(NarrowPhase), typeof(Dictionary<ArbiterKey, Arbiter>),
        typeof(EqualityComparer<ArbiterKey>),
    };

    public static void Run()
    {
        var box = MeshPrimitives.Box(new Vector3(1f, 2f, 0.5f), "warm-up");
        MeshSlicer.SliceMesh(box, new Vector3(0.1f, 0.2f, 0f), new Vector3(0.3f, 1f, 0.2f), box.SubMeshCount, out var piece, out _);
        var points = piece.VertexCount > 0 ? piece.Vertices : box.Vertices;
        var distinct = new HashSet<Vector3>(points.Length);
        var unique = new List<JVector>(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            if (distinct.Add(points[i]))
                unique.Add(points[i].ToJitter());
        }
        _ = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unique).Length;

        foreach (var type in ContactTypes)
        {
            // Methods of a generic type's instance share code over reference types: the runtime wants the type's arguments.
            var arguments = type.IsGenericType ? TypeHandles(type.GetGenericArguments()) : null;
            foreach (var method in type.GetMethods(Declared))
                Prepare(method, arguments);
            foreach (var constructor in type.GetConstructors(Declared))
                Prepare(constructor, arguments);
        }
    }

    private static RuntimeTypeHandle[] TypeHandles(Type[] types)
    {
        var handles = new RuntimeTypeHandle[types.Length];
        for (var i = 0; i < types.Length; i++)
            handles[i] = types[i].TypeHandle;
        return handles;
    }

    private static void Prepare(MethodBase method, RuntimeTypeHandle[]? typeArguments)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            return;
        try
        {
            if (typeArguments is null)
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle, typeArguments);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException)
        {
            // Only a head start: a method the runtime will not compile ahead is compiled when first called.
        }
    }
}
