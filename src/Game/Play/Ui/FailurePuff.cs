using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// A puff of big flakes and a flash of glow where the runner broke or fell, so the failure is seen
/// before the replay. The effects carry seeds of their own: showing them draws nothing from the scene's
/// random source, which the break's slicing and the next attempt use.
/// </summary>
public sealed class FailurePuff : Component
{
    private ILevelFlowView? _flow;
    private ParticleEffect? _flakes;
    private ParticleEffect? _glow;
    private Player? _shownFor;

    /// <summary>Builds the two effects on nodes of their own at the scene's root and the component that fires them.</summary>
    public static FailurePuff Build(Scene scene)
    {
        var node = scene.CreateNode("FailurePuff");
        var puff = node.AddComponent<FailurePuff>();

        var flakes = scene.CreateNode("PuffFlakes", node).AddComponent<ParticleEffect>();
        flakes.Seed = 7919;
        flakes.Shape = ParticleShape.Flake;
        flakes.Duration = 0.1f;
        flakes.Bursts.Add(new ParticleBurst(0f, 46));
        flakes.ShapeRadius = 0.35f;
        flakes.SpreadAngle = 75f;
        flakes.StartSpeed = new FloatRange(2.5f, 5.5f);
        flakes.StartLifetime = new FloatRange(0.6f, 1f);
        flakes.StartSize = new FloatRange(0.12f, 0.22f);
        flakes.Gravity = new Vector3(0f, -6f, 0f);
        flakes.Drag = 1.2f;
        flakes.Spin = new FloatRange(300f, 900f);
        flakes.Palette = [NumberMaterials.RunnerColor, Color4.White, new Color4(0.45f, 0.7f, 1f), new Color4(0.16f, 0.3f, 0.56f)];

        var glow = scene.CreateNode("PuffGlow", node).AddComponent<ParticleEffect>();
        glow.Seed = 104729;
        glow.Shape = ParticleShape.Glow;
        glow.Duration = 0.1f;
        glow.Bursts.Add(new ParticleBurst(0f, 14));
        glow.ShapeRadius = 0.3f;
        glow.SpreadAngle = 180f;
        glow.StartSpeed = new FloatRange(0.6f, 1.6f);
        glow.StartLifetime = new FloatRange(0.35f, 0.55f);
        glow.StartSize = new FloatRange(0.5f, 0.8f);
        glow.EndSizeFactor = 1.8f;
        glow.Gravity = Vector3.Zero;
        glow.Drag = 2f;
        glow.StartColorA = new Color4(1f, 1f, 1f, 0.9f);
        glow.StartColorB = new Color4(0.8f, 0.9f, 1f, 0.7f);

        puff._flakes = flakes;
        puff._glow = glow;
        return puff;
    }

    /// <summary>The level flow whose attempts the puff follows.</summary>
    public ILevelFlowView? Flow
    {
        get => _flow;
        set => _flow = value;
    }

    /// <summary>Times the puff has fired.</summary>
    public int Fired { get; private set; }

    /// <inheritdoc />
    protected override void Update()
    {
        var player = _flow?.CurrentPlayer;
        if (player is null || player.IsDestroyed || player.FailureCause == FailureCause.None)
        {
            _shownFor = null;
            return;
        }
        if (ReferenceEquals(player, _shownFor))
            return;
        _shownFor = player;
        var at = player.Node.Position + new Vector3(0f, 0.45f, 0f);
        Fire(_flakes, at);
        Fire(_glow, at);
        Fired++;
    }

    private static void Fire(ParticleEffect? effect, Vector3 at)
    {
        if (effect is null || effect.IsDestroyed)
            return;
        effect.Node.Position = at;
        effect.Play();
    }
}
