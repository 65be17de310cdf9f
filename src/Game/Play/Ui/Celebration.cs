using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// Confetti and sparkles for a completed level. It sits on the completion label and fires whenever the
/// label is switched on: two confetti cannons from the bottom corners of the view, a short confetti rain
/// from above and a ring of sparkles, all placed in front of the game camera at that moment (close enough
/// to stand before the goal's panels). Only looks; no rule depends on it.
/// </summary>
public sealed class Celebration : Component
{
    /// <summary>Distance in front of the camera where the effects start, world units.</summary>
    public const float Distance = 4f;

    private Camera? _camera;
    private ParticleEffect? _leftCannon;
    private ParticleEffect? _rightCannon;
    private ParticleEffect? _rain;
    private ParticleEffect? _sparkles;

    /// <summary>
    /// Adds a celebration to <paramref name="label"/> (switched off, so it fires on the next switch-on)
    /// with its effects on nodes of their own at the scene's root.
    /// </summary>
    public static Celebration Build(Scene scene, Node label, Camera camera)
    {
        var palette = Palette();
        var celebration = label.AddComponent<Celebration>();
        celebration._leftCannon = Cannon(scene, "ConfettiLeft", palette);
        celebration._rightCannon = Cannon(scene, "ConfettiRight", palette);
        celebration._rain = Rain(scene, palette);
        celebration._sparkles = Sparkles(scene);
        celebration._camera = camera;
        return celebration;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_camera is null || _camera.IsDestroyed)
            return;
        var view = _camera.Node;
        var halfHeight = Distance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * _camera.Aspect;
        Fire(_leftCannon, view, new Vector3(-halfWidth, -halfHeight, Distance), new Vector3(0.35f, 1f, 0.1f));
        Fire(_rightCannon, view, new Vector3(halfWidth, -halfHeight, Distance), new Vector3(-0.35f, 1f, 0.1f));
        Fire(_rain, view, new Vector3(0f, halfHeight * 1.2f, Distance + 0.5f), -Vector3.UnitY);
        Fire(_sparkles, view, new Vector3(0f, 0.1f * halfHeight, Distance), Vector3.UnitY);
    }

    private static void Fire(ParticleEffect? effect, Node view, Vector3 local, Vector3 direction)
    {
        if (effect is null || effect.IsDestroyed)
            return;
        effect.Node.Position = view.Position + view.TransformDirection(local);
        effect.Node.Rotation = view.Rotation;
        effect.Direction = Vector3.Normalize(direction);
        effect.Play();
    }

    private static ParticleEffect Cannon(Scene scene, string name, Color4[] palette)
    {
        var effect = scene.CreateNode(name).AddComponent<ParticleEffect>();
        effect.Shape = ParticleShape.Flake;
        effect.Duration = 0.25f;
        effect.Bursts.Add(new ParticleBurst(0f, 55));
        effect.Bursts.Add(new ParticleBurst(0.12f, 35));
        effect.SpreadAngle = 18f;
        effect.StartSpeed = new FloatRange(3.5f, 6.5f);
        effect.StartLifetime = new FloatRange(2.2f, 3f);
        effect.StartSize = new FloatRange(0.06f, 0.1f);
        effect.Gravity = new Vector3(0f, -3.2f, 0f);
        effect.Drag = 1.5f;
        effect.Spin = new FloatRange(240f, 900f);
        effect.Palette = palette;
        return effect;
    }

    private static ParticleEffect Rain(Scene scene, Color4[] palette)
    {
        var effect = scene.CreateNode("ConfettiRain").AddComponent<ParticleEffect>();
        effect.Shape = ParticleShape.Flake;
        effect.Duration = 1.4f;
        effect.EmissionRate = 70f;
        effect.ShapeRadius = 1.1f;
        effect.SpreadAngle = 50f;
        effect.StartSpeed = new FloatRange(0.2f, 0.8f);
        effect.StartLifetime = new FloatRange(2.4f, 3.2f);
        effect.StartSize = new FloatRange(0.055f, 0.09f);
        effect.Gravity = new Vector3(0f, -1.4f, 0f);
        effect.Drag = 0.9f;
        effect.Spin = new FloatRange(180f, 720f);
        effect.Palette = palette;
        return effect;
    }

    private static ParticleEffect Sparkles(Scene scene)
    {
        var effect = scene.CreateNode("CompleteSparkles").AddComponent<ParticleEffect>();
        effect.Shape = ParticleShape.Glow;
        effect.Duration = 0.6f;
        effect.Bursts.Add(new ParticleBurst(0f, 36));
        effect.Bursts.Add(new ParticleBurst(0.3f, 20));
        effect.ShapeRadius = 0.4f;
        effect.SpreadAngle = 180f;
        effect.StartSpeed = new FloatRange(0.8f, 2.4f);
        effect.StartLifetime = new FloatRange(0.5f, 1.1f);
        effect.StartSize = new FloatRange(0.06f, 0.13f);
        effect.EndSizeFactor = 0.2f;
        effect.Gravity = Vector3.Zero;
        effect.Drag = 2f;
        effect.Palette = [new Color4(1f, 0.92f, 0.45f), new Color4(1f, 1f, 0.85f), Color4.White, new Color4(0.7f, 0.9f, 1f)];
        return effect;
    }

    /// <summary>The goal's rainbow in seven steps, plus white.</summary>
    private static Color4[] Palette()
    {
        var gradient = ColorGradient.Rainbow();
        var palette = new Color4[8];
        for (var i = 0; i < 7; i++)
            palette[i] = gradient.Evaluate(i / 6f);
        palette[7] = Color4.White;
        return palette;
    }
}
