using System.Numerics;
using RunningSum.Engine.Meshes;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A one-shot effect: small cubes burst out of the node's position, tumble, fall and shrink away, and the
/// node destroys itself when they are gone (or, spawned from a <see cref="TemplatePool"/>, switches off for
/// its next spawn). Used as the break effect of a used-up decreaser and as the runner's wear puff.
/// </summary>
public sealed class ShardBurst : Component
{
    private const float Gravity = 9f;

    private Material? _material;
    private int _count = 10;
    private float _size = 0.14f;
    private float _speed = 3f;
    private float _lifetime = 0.7f;
    private Mesh? _mesh;
    private Node[] _shards = Array.Empty<Node>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private Vector3[] _spins = Array.Empty<Vector3>();
    private float _age;
    private bool _started;

    /// <summary>Authors the burst: shard material, count, edge length (world units), speed (units per second), lifetime (seconds).</summary>
    public void Setup(Material material, int count, float size, float speed, float lifetime)
    {
        _material = material;
        _count = count;
        _size = size;
        _speed = speed;
        _lifetime = lifetime;
    }

    /// <summary>Seconds the burst has played.</summary>
    public float Age => _age;

    /// <inheritdoc />
    protected override void Start()
    {
        Build();
        _started = true;
        Launch();
    }

    /// <summary>
    /// Makes the shards' nodes, once: ahead of play for a pool filled while a level sets up, or when the burst
    /// starts. The burst still first launches when it starts.
    /// </summary>
    public void Build()
    {
        if (_shards.Length > 0 || _count <= 0)
            return;
        _mesh = Scene.Services.GetOrAdd(static () => new ShardMeshes()).Of(_size);
        _shards = new Node[_count];
        _velocities = new Vector3[_count];
        _spins = new Vector3[_count];
        for (var i = 0; i < _count; i++)
        {
            var shard = Scene.CreateNode("Shard", Node);
            var renderer = shard.AddComponent<MeshRenderer>();
            renderer.Mesh = _mesh;
            renderer.SharedMaterial = _material;
            renderer.CastShadows = false;
            _shards[i] = shard;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // A pooled burst switched on again plays again with the shards it already has; a new one launches in Start.
        if (_started)
            Launch();
    }

    /// <summary>Puts every shard back at the node's origin with a fresh random flight, spin and size.</summary>
    private void Launch()
    {
        var random = Scene.Random;
        _age = 0f;
        for (var i = 0; i < _shards.Length; i++)
        {
            var shard = _shards[i];
            var direction = new Vector3(random.Range(-1f, 1f), random.Range(0.3f, 1.2f), random.Range(-0.6f, 1f));
            _velocities[i] = Vector3.Normalize(direction) * _speed * random.Range(0.6f, 1.2f);
            _spins[i] = new Vector3(random.Range(-720f, 720f), random.Range(-720f, 720f), random.Range(-720f, 720f));
            shard.LocalPosition = Vector3.Zero;
            shard.LocalRotation = Quaternion.Identity;
            shard.LocalScale = Vector3.One * random.Range(0.6f, 1.3f);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        _age += dt;
        if (_age >= _lifetime)
        {
            PooledInstance.Release(Node);
            return;
        }
        // Shrinking by (time left) / (time left + dt) each frame takes every shard linearly to nothing.
        var shrink = (_lifetime - _age) / (_lifetime - _age + dt);
        for (var i = 0; i < _shards.Length; i++)
        {
            var shard = _shards[i];
            _velocities[i].Y -= Gravity * dt;
            shard.LocalPosition += _velocities[i] * dt;
            shard.LocalRotation *= Euler.FromEulerDegrees(_spins[i] * dt);
            shard.LocalScale *= shrink;
        }
    }

    /// <summary>
    /// The scene's shard meshes, one per edge length: every burst of a size shares its cube, so a burst made for a
    /// new level (its runner's pool goes with the last level) builds its nodes but no mesh.
    /// </summary>
    private sealed class ShardMeshes
    {
        private readonly Dictionary<float, Mesh> _bySize = new();

        public Mesh Of(float size)
        {
            if (!_bySize.TryGetValue(size, out var mesh))
                _bySize[size] = mesh = RoundedBoxMesh.Create(new Vector3(size), size * 0.2f);
            return mesh;
        }
    }
}
