using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// A particle effect at its node: continuous emission at a rate over time plus bursts, each particle
/// with a random start colour, size, speed and lifetime, pulled by gravity and slowed by drag. Particles
/// live in world space once emitted. The simulation runs in the per-frame callback on game time and
/// allocates nothing after <see cref="MaxParticles"/> is first reached.
/// </summary>
public sealed class ParticleEffect : Component
{
    private static readonly Color4[] NoPalette = Array.Empty<Color4>();
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _cycleTime;
    private int _nextBurst;
    private RandomSource? _random;
    private bool _awake;

    /// <summary>Length of one cycle in seconds; emission stops after it unless <see cref="Looping"/>.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Starts playing before the component's first frame.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Bursts of each cycle, by time into the cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Upper bound on live particles; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    public FloatRange StartLifetime { get; set; } = new(1f, 1.5f);

    /// <summary>World units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 4f);

    /// <summary>Edge length in world units.</summary>
    public FloatRange StartSize { get; set; } = new(0.2f, 0.3f);

    /// <summary>Start colours are picked between these two, unless a <see cref="Palette"/> is given.</summary>
    public Color4 StartColorA { get; set; } = Color4.White;

    public Color4 StartColorB { get; set; } = Color4.White;

    /// <summary>When not empty, each particle takes one of these colours at random.</summary>
    public Color4[] Palette { get; set; } = NoPalette;

    /// <summary>Acceleration in world units per second squared (world space).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of velocity lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Spin in degrees per second, a random value in this range with a random sign.</summary>
    public FloatRange Spin { get; set; } = new(0f, 0f);

    /// <summary>Particles start within a sphere of this radius around the node, in world units.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Main direction of emission in the node's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Fades particles out over the last part of their life.</summary>
    public bool FadeOut { get; set; } = true;

    public ParticleShape Shape { get; set; } = ParticleShape.Glow;

    /// <summary>True between <see cref="Play"/> and the end of emission (<see cref="Stop"/> or the end of a non-looping cycle).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts a new cycle from time 0 (bursts at time 0 are emitted on the next frame).</summary>
    public void Play()
    {
        IsPlaying = true;
        _cycleTime = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsureRandom();
        var origin = Node.Position;
        var rotation = Node.Rotation;
        for (var i = 0; i < count; i++)
            Spawn(origin, rotation);
    }

    protected internal override void Awake() => _awake = true;

    // NOTE: Start, not Awake: a component is awake as soon as it is added, before its settings are made.
    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying)
            Play();
    }

    protected internal override void Update() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission first, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (IsPlaying)
            EmitFor(dt);
        var drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order does not matter for drawing.
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void EmitFor(float dt)
    {
        EnsureRandom();
        var origin = Node.Position;
        var rotation = Node.Rotation;
        var start = _cycleTime;
        var end = start + dt;
        var cycleEnd = MathF.Max(Duration, 1e-3f);
        // Frame steps that sum to the duration up to rounding end the cycle.
        if (MathF.Abs(end - cycleEnd) < 1e-5f)
            end = cycleEnd;
        while (true)
        {
            var segmentEnd = MathF.Min(end, cycleEnd);
            for (; _nextBurst < Bursts.Count; _nextBurst++)
            {
                var burst = Bursts[_nextBurst];
                if (burst.Time > segmentEnd)
                    break;
                for (var k = 0; k < burst.Count; k++)
                    Spawn(origin, rotation);
            }
            if (EmissionRate > 0f)
            {
                // Counting from the cycle's start keeps the total exact however the frames fall.
                var n = (int)(segmentEnd * EmissionRate + 1e-3f) - (int)(start * EmissionRate + 1e-3f);
                for (var k = 0; k < n; k++)
                    Spawn(origin, rotation);
            }
            if (end < cycleEnd)
            {
                _cycleTime = end;
                return;
            }
            if (!Looping)
            {
                IsPlaying = false;
                _cycleTime = cycleEnd;
                return;
            }
            // Next cycle: bursts again from the start.
            start = 0f;
            end -= cycleEnd;
            _nextBurst = 0;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (_count >= MaxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var r = _random!;
        var direction = RandomInCone(Vector3.Transform(Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY, rotation), SpreadAngle, r);
        var offset = ShapeRadius > 0f ? RandomInSphere(r) * ShapeRadius : Vector3.Zero;
        var spin = Spin.Lerp(r.NextFloat()) * (MathF.PI / 180f);
        ref var p = ref _particles[_count++];
        p.Position = origin + offset;
        p.Velocity = direction * StartSpeed.Lerp(r.NextFloat());
        p.Color = Palette.Length > 0 ? Palette[r.Range(0, Palette.Length)] : Color4.Lerp(StartColorA, StartColorB, r.NextFloat());
        p.Size = StartSize.Lerp(r.NextFloat());
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, StartLifetime.Lerp(r.NextFloat()));
        p.Rotation = r.NextFloat() * MathF.Tau;
        p.Spin = r.NextFloat() < 0.5f ? -spin : spin;
        p.Axis = RandomInSphere(r);
        p.Axis = p.Axis.LengthSquared() > 1e-6f ? Vector3.Normalize(p.Axis) : Vector3.UnitX;
    }

    /// <summary>
    /// A seed of the effect's own; null (the default) draws one from the scene's random source on the
    /// first emission. Effects that only decorate a moment the rules also draw random numbers in (a
    /// break, a fall) bring their own seed, so that showing them leaves a seeded run's draws as they were.
    /// </summary>
    public int? Seed { get; set; }

    private void EnsureRandom()
    {
        if (_random is not null)
            return;
        if (Seed is { } own)
        {
            _random = new RandomSource(own);
            return;
        }
        // Seeded from the scene's random source so a seeded run reproduces its effects.
        var seed = _awake ? (int)Scene.Random.NextUInt() : 12345;
        _random = new RandomSource(seed);
    }

    private static Vector3 RandomInSphere(RandomSource r)
    {
        for (var i = 0; i < 16; i++)
        {
            var v = new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
        return Vector3.Zero;
    }

    /// <summary>A unit vector within <paramref name="halfAngleDegrees"/> of <paramref name="axis"/>, uniform over the cap.</summary>
    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees, RandomSource r)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        var cos = 1f - r.NextFloat() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = r.NextFloat() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }
}
