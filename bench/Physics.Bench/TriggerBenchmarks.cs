using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Physics.Bench;

/// <summary>
/// One kinematic body moved by its node through 500 static trigger boxes along a road, one physics step
/// per operation (target: under 0.05 ms per step). The body enters and leaves a trigger every few steps.
/// With <see cref="WithDynamicBody"/> a dynamic box rests elsewhere, so the solver steps too (its fixed cost).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TriggerBenchmarks
{
    private Scene _scene = null!;
    private Node _runner = null!;
    private EventCounter _counter = null!;

    [Params(false, true)]
    public bool WithDynamicBody { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        _scene.Physics.Multithreaded = false;
        if (WithDynamicBody)
        {
            var ground = _scene.CreateNode("ground");
            ground.Position = new Vector3(50, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            var box = _scene.CreateNode("box");
            box.Position = new Vector3(50, 0.5f, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }
        for (var i = 0; i < 500; i++)
        {
            var trigger = _scene.CreateNode("trigger");
            trigger.Position = new Vector3((i % 3 - 1) * 1.5f, 0.5f, i * 1.2f);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 0.6f);
            box.IsTrigger = true;
        }
        _runner = _scene.CreateNode("runner");
        _runner.Position = new Vector3(0, 0.5f, -2);
        _runner.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 0.5f);
        _runner.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        _counter = _runner.AddComponent<EventCounter>();
        for (var i = 0; i < 10; i++)
            Step();
        if (_scene.Physics.TriggerCount != 500)
            throw new InvalidOperationException("The triggers are not in the world.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_counter.Enters == 0 || _counter.Enters < _counter.Exits)
            throw new InvalidOperationException($"Unexpected trigger events: {_counter.Enters} enters, {_counter.Exits} exits.");
    }

    [Benchmark]
    public void StepOneMovingBodyAmong500Triggers() => Step();

    private void Step()
    {
        var p = _runner.Position;
        // Run along the road, back to the start after the last trigger.
        _runner.Position = p.Z > 600 ? new Vector3(0, 0.5f, -2) : p + new Vector3(MathF.Sin(p.Z) * 0.02f, 0, 0.1f);
        _scene.Physics.Step(1f / 60f);
    }

    private sealed class EventCounter : Component
    {
        public int Enters { get; private set; }

        public int Exits { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }
}
