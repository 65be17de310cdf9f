/*
 * Maps each top-level type of an assembly to the other top-level types of that assembly it depends
 * on, read from metadata and raw IL instead of source. Of visits every type; Collect gathers what
 * the declaration names and hands methods and constructors to CollectMethod, which steps through
 * the IL bytes and passes metadata tokens to AddToken. All of them end in Add, which reduces
 * arrays and constructed generics to plain definitions. Foreign types are collected as well and
 * dropped only in Of, where nested types are folded into their outermost one.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace RunningSum.Game.Tests.Architecture;

/// <summary>
/// The types one type of an assembly names: its base type, interfaces, fields, properties, events, method
/// signatures, attributes and every type, method or field token in its method bodies (the IL), nested and
/// compiler-made types (closures, state machines) counted as their outermost declaring type.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members from being charged to the derived type; they are
    /// counted where they are declared.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Gives the operand kind of each instruction, without which the IL reader could not tell how
    /// many bytes to skip. The keys are signed, so two-byte codes are negative: ceq, FE 01, is
    /// stored under -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The outermost declaring type: what a reference from or to a nested type counts as.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }

    /// <summary>Each top-level type of <paramref name="assembly"/> with the top-level types of the same
    /// assembly it references (itself excluded).</summary>
    public static Dictionary<Type, HashSet<Type>> Of(Assembly assembly)
    {
        var result = new Dictionary<Type, HashSet<Type>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            // Nested types add to the set of their outermost type. A type that references nothing
            // still gets an empty set, so the placement tests find it among the keys.
            if (!result.TryGetValue(from, out var targets)) result[from] = targets = new HashSet<Type>();
            var found = new HashSet<Type>();
            Collect(type, found);
            foreach (var target in found)
            {
                if (target.Assembly != assembly) continue;
                var to = Outermost(target);
                if (to != from) targets.Add(to);
            }
        }
        return result;
    }

    private static void Collect(Type type, HashSet<Type> found)
    {
        Add(type.BaseType, found);
        // GetInterfaces also returns interfaces inherited from the base type or from other
        // interfaces, so those count as references of this type too.
        foreach (var i in type.GetInterfaces()) Add(i, found);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType, found);
        if (type.IsGenericTypeDefinition)
            foreach (var g in type.GetGenericArguments())
                foreach (var c in g.GetGenericParameterConstraints()) Add(c, found);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType, found);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, found);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, found);
        foreach (var m in type.GetMethods(Declared)) CollectMethod(m, found);
        foreach (var c in type.GetConstructors(Declared)) CollectMethod(c, found);
    }

    private static void CollectMethod(MethodBase method, HashSet<Type> found)
    {
        if (method is MethodInfo info) Add(info.ReturnType, found);
        foreach (var p in method.GetParameters()) Add(p.ParameterType, found);
        foreach (var a in method.GetCustomAttributesData()) Add(a.AttributeType, found);
        var body = method.GetMethodBody();
        // Abstract and interface methods without a body end here, with their signature already
        // collected.
        if (body is null) return;
        foreach (var local in body.LocalVariables) Add(local.LocalType, found);
        var il = body.GetILAsByteArray();
        if (il is null) return;
        // Tokens in generic code can stand for the type's or method's own parameters, and
        // ResolveMember needs these arguments to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        // Constructors are never generic, and asking one for generic arguments throws, so the
        // check must come first.
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var module = method.Module;
        // Each case must advance i by exactly the operand's size, or operand bytes would be read
        // as opcodes. A call, for example, is one opcode byte and a four-byte token, five in all.
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            // FE announces a two-byte opcode; the cast makes the value match the signed keys of
            // the table.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then one four-byte offset per target,
                    // so three targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    AddToken(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs, found);
                    i += 4;
                    break;
                default:
                    // The remaining operands, such as long branch targets, int and float constants
                    // and string tokens, take four bytes.
                    i += 4;
                    break;
            }
        }
    }

    private static void AddToken(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<Type> found)
    {
        MemberInfo? member;
        try
        {
            member = module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (ArgumentException)
        {
            // A token that does not resolve adds nothing, and the scan goes on with the next
            // instruction.
            return;
        }
        switch (member)
        {
            case Type t:
                Add(t, found);
                break;
            case FieldInfo f:
                Add(f.DeclaringType, found);
                Add(f.FieldType, found);
                break;
            case MethodBase m:
                Add(m.DeclaringType, found);
                if (m is MethodInfo mi)
                {
                    Add(mi.ReturnType, found);
                    // The type arguments of a generic call, such as T in Get<T>(), may show up
                    // neither in its declaring type nor in its return type.
                    if (mi.IsGenericMethod)
                        foreach (var g in mi.GetGenericArguments()) Add(g, found);
                }
                break;
        }
    }

    /// <summary>
    /// Reduces a type to the definitions it is made of: Dictionary&lt;string, Foo[]&gt; adds
    /// string, Foo and the open Dictionary&lt;,&gt;. Generic parameters name no real type and are
    /// skipped.
    /// </summary>
    private static void Add(Type? type, HashSet<Type> found)
    {
        if (type is null || type.IsGenericParameter) return;
        // Arrays, by-ref types and pointers count as their element type, which may itself need
        // reducing.
        if (type.HasElementType)
        {
            Add(type.GetElementType(), found);
            return;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var g in type.GetGenericArguments()) Add(g, found);
            type = type.GetGenericTypeDefinition();
        }
        found.Add(type);
    }
}
