using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Physics;

/// <summary>A trigger pair that began or ended, waiting to be delivered after the step.</summary>
internal readonly struct TriggerEvent
{
    public TriggerEvent(Collider a, Node? bodyA, Collider b, Node? bodyB, bool enter)
    {
        A = a;
        BodyA = bodyA;
        B = b;
        BodyB = bodyB;
        Enter = enter;
    }

    public Collider A { get; }

    /// <summary>The node of A's rigid body when the event arose (it may have left since).</summary>
    public Node? BodyA { get; }

    public Collider B { get; }

    public Node? BodyB { get; }

    public bool Enter { get; }
}
