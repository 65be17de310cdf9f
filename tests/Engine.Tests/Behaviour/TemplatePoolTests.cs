/*
 * Spawns effects from a pool inside a headless scene and steps frames until they release
 * themselves. OneShot ages by one per update and hands its node to PooledInstance.Release, which
 * switches a pooled node off and destroys one that has no pool. Both tests build on that ending,
 * then spawn again to see whether the pool reuses, builds or forgets an instance.
 */
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>Template instances reused once they release themselves: which one a spawn gets, and which callbacks it sees.</summary>
public sealed class TemplatePoolTests
{
    /// <summary>A one-shot effect: counts its callbacks and ends its node after <see cref="Frames"/> frames.</summary>
    private sealed class OneShot : Component
    {
        public const int Frames = 3;

        public int Starts { get; private set; }

        public int Enables { get; private set; }

        private int _age;

        protected internal override void OnEnable()
        {
            // Restarting the age here lets a reused instance live its full three frames again;
            // Start runs once per instance and could not do it.
            Enables++;
            _age = 0;
        }

        protected internal override void Start() => Starts++;

        protected internal override void Update()
        {
            if (++_age >= Frames)
                PooledInstance.Release(Node);
        }
    }

    private static readonly Template Effect = new("effect", root => root.AddComponent<OneShot>());

    [Fact]
    public void ASpawnReusesAReleasedInstanceAndBuildsOnlyWhileAllAreBusy()
    {
        var host = TestScenes.Host();
        var parent = host.Scene.CreateNode("runner");
        var pool = new TemplatePool(Effect);

        var first = pool.Spawn(parent);
        host.Step();
        // The first instance has aged only one frame here and is still busy, so the pool has to
        // build a second.
        var second = pool.Spawn(parent);
        Assert.NotSame(first, second);
        host.Run(OneShot.Frames);
        Assert.False(first.ActiveSelf, "a pooled one-shot switches itself off at its end");
        Assert.False(first.IsDestroyed);

        var third = pool.Spawn(parent);
        Assert.Same(first, third);
        Assert.True(third.ActiveSelf);
        var effect = third.GetComponent<OneShot>()!;
        host.Step();
        Assert.Equal((1, 2), (effect.Starts, effect.Enables));
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, parent.ChildCount);
    }

    [Fact]
    public void AnInstanceWithoutAPoolIsDestroyedAtItsEndAndDestroyedInstancesAreForgotten()
    {
        var host = TestScenes.Host();
        var parent = host.Scene.CreateNode("runner");
        var loose = Effect.Instantiate(parent);
        var pool = new TemplatePool(Effect);
        var pooled = pool.Spawn(parent);
        host.Run(OneShot.Frames + 1);
        Assert.True(loose.IsDestroyed);
        Assert.False(pooled.IsDestroyed);

        // Destroying the parent takes the idle pooled child with it, so the next spawn must drop
        // that entry and the count stays at 1.
        parent.Destroy();
        var other = host.Scene.CreateNode("next runner");
        var fresh = pool.Spawn(other);
        Assert.NotSame(pooled, fresh);
        Assert.Equal(1, pool.Count);
    }
}
