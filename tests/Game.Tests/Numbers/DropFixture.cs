using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Tests.Numbers;

/// <summary>
/// A runner's number on a road that ends at x = <see cref="EdgeX"/>, stepped headless one physics step
/// per frame. The number uses the block digits, which have real volumes for the fallen bodies.
/// </summary>
internal sealed class DropFixture
{
    /// <summary>The road's right edge; beyond it there is nothing below.</summary>
    public const float EdgeX = 0f;

    public DropFixture(int number, int slots = 7)
    {
        Host = new HeadlessHost();
        var scene = Host.Scene;
        var road = scene.CreateNode("Road");
        road.Position = new Vector3(EdgeX - 10f, -0.5f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 40f);

        Root = scene.CreateNode("Runner");
        Setter = NumberRowBuilder.Build(Root, slots, NumberMaterials.CreateRunner(), NumberData.CreateFallback());
        Setter.BoxCollider!.IsTrigger = true;
        Setter.Init(number, number, 1, 1f, 1f, 0f, true);
        Floats = NumberRowBuilder.AddDropElements(Root, Setter);
        Runner = Root.AddComponent<FakeRunner>();
        Floats.Init(Runner, number, Setter.CurrentScale);
    }

    public HeadlessHost Host { get; }

    public Node Root { get; }

    public NumberSetter Setter { get; }

    public FloatManager Floats { get; }

    public FakeRunner Runner { get; }

    /// <summary>The world x of slot <paramref name="index"/>'s digit centre.</summary>
    public float SlotX(int index) => Setter.GetSlot(index).Node.Position.X;

    /// <summary>Moves the runner sideways so that the digits of slots up to <paramref name="lastOverGap"/> hang past the edge (−1: none) and the others stand on the road.</summary>
    public void HangOver(int lastOverGap)
    {
        var rootX = Root.Position.X;
        if (lastOverGap < 0)
        {
            Root.Position = new Vector3(EdgeX - 2f - (Setter.ModelWidth * Setter.CurrentScale), 0f, 0f);
            return;
        }
        // Past the edge by more than the probe's radius, with the next digit clearly on the road.
        var x = SlotX(lastOverGap) - rootX;
        Root.Position = new Vector3(EdgeX + 0.25f - x, 0f, 0f);
    }

    /// <summary>Moves the runner wholly past the edge.</summary>
    public void AllOverGap() => Root.Position = new Vector3(EdgeX + 2f + Setter.ModelWidth * Setter.CurrentScale, 0f, 0f);

    /// <summary>Runs <paramref name="steps"/> physics steps.</summary>
    public void Step(int steps = 1) => Host.Run(steps);

    /// <summary>A runner reduced to what the drop checks read and call.</summary>
    internal sealed class FakeRunner : Component, IDroppable
    {
        public static readonly Vector3 LaunchVelocity = new(0.5f, 1f, 6f);

        public bool IsMoving { get; set; } = true;

        public bool IsJumping { get; set; }

        public Node RootNode => Node;

        public int Drops { get; private set; }

        public Vector3 Drop()
        {
            Drops++;
            IsMoving = false;
            return LaunchVelocity;
        }
    }
}
