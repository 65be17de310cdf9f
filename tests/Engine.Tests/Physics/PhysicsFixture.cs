using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Physics;

/// <summary>Builders for physics tests: a headless scene stepped one physics step per frame.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture() => Host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>Runs frames until <paramref name="steps"/> physics steps have run (a frame runs at most one here).</summary>
    public void Step(int steps = 1)
    {
        for (var done = 0; done < steps;)
        {
            Host.Step();
            done += Host.Loop.LastPhysicsSteps;
        }
    }

    /// <summary>A node with a box collider of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public Node Box(string name, Vector3 position, Vector3 size, bool trigger = false, Node? parent = null)
    {
        var node = Scene.CreateNode(name, parent);
        node.Position = position;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return node;
    }

    /// <summary>A wide static ground whose top face lies at y = 0.</summary>
    public Node Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public static RigidBody AddBody(Node node, RigidBodyType type = RigidBodyType.Dynamic)
    {
        var body = node.AddComponent<RigidBody>();
        body.BodyType = type;
        return body;
    }
}

/// <summary>Records the trigger events its node receives, as "enter other" / "exit other".</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Events { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Node.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Node.Name);
}
