/*
 * Exercises cameras, particle effects and quality settings without drawing anything. Camera tests
 * project points and turn them back into rays. Particle tests mostly call Simulate by hand with
 * fixed steps, so the expected counts follow from elapsed time, while one test runs a real frame
 * loop to cover the automatic start. The preset tests check which sample counts are kept and how
 * scales multiply.
 */
using System.Numerics;
using RunningSum.Engine.Core;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tests.Rendering;

/// <summary>The engine-side rendering types that hold behaviour of their own: camera convention, particles, presets.</summary>
public sealed class RenderingTypeTests
{
    [Fact]
    public void ACameraLookingAlongZSeesPositiveXOnTheRightAndUpAtTheTop()
    {
        // The camera keeps its node's default pose. On a 540 by 960 screen the centre is (270,
        // 480), Y grows upwards, and Z carries the depth along the view, negative behind the
        // camera.
        var scene = new Scene();
        var camera = scene.CreateNode("Camera").AddComponent<Camera>();

        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10), 540, 960);
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10), 540, 960);
        var behind = camera.WorldToScreenPoint(new Vector3(0, 0, -10), 540, 960);

        Assert.True(right.X > 270 && Math.Abs(right.Y - 480) < 0.01f, "+x is not on the right: " + right);
        Assert.True(up.Y > 480, "+y is not up: " + up);
        Assert.Equal(10f, right.Z, 3);
        Assert.True(behind.Z < 0, "a point behind the camera has positive depth");
    }

    [Fact]
    public void ScreenPointToRayInvertsWorldToScreenPoint()
    {
        var scene = new Scene();
        var node = scene.CreateNode("Camera");
        // Moved and turned away from the default pose, so an inverse that ignores the node's
        // position or rotation would miss the point.
        node.Position = new Vector3(1, 6, -9);
        node.LookAt(new Vector3(0, 0, 8));
        var camera = node.AddComponent<Camera>();
        var point = new Vector3(2, 0.5f, 12);

        var screen = camera.WorldToScreenPoint(point, 540, 960);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y), 540, 960);

        var toPoint = Vector3.Normalize(point - origin);
        // Both vectors are compared as directions, since the ray carries no distance. A dot
        // product above 0.99999 allows roughly a quarter of a degree.
        Assert.True(Vector3.Dot(toPoint, direction) > 0.99999f, "ray misses the point: " + direction + " vs " + toPoint);
    }

    [Fact]
    public void BurstsAndEmissionRateEmitTheirCountsAndParticlesDieAtTheEndOfTheirLives()
    {
        var scene = new Scene();
        var effect = scene.CreateNode("Effect").AddComponent<ParticleEffect>();
        effect.Duration = 1f;
        effect.EmissionRate = 20f;
        effect.Bursts.Add(new ParticleBurst(0f, 50));
        effect.Bursts.Add(new ParticleBurst(0.5f, 10));
        effect.StartLifetime = 2f;
        effect.Play();

        // Sixty steps make one second, the whole duration: both bursts fire and the rate of 20 per
        // second adds 20, giving 80.
        for (var i = 0; i < 60; i++)
            effect.Simulate(1f / 60f);

        Assert.Equal(50 + 10 + 20, effect.ParticleCount);
        // Emission ending and particles dying are separate: the effect stops playing here although
        // its particles live on.
        Assert.False(effect.IsPlaying, "a one-shot effect still plays after its duration");
        // The last particles were born at 1 s and live 2 s.
        for (var i = 0; i < 119; i++)
            effect.Simulate(1f / 60f);
        Assert.True(effect.ParticleCount > 0, "particles died before the end of their lives");
        // 119 steps reach about 2.98 s, just short of the last deaths at 3 s. Three more pass that
        // moment with a margin for rounding in the summed steps.
        for (var i = 0; i < 3; i++)
            effect.Simulate(1f / 60f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void ALoopingEffectRepeatsItsBurstsAndStopEndsEmission()
    {
        var scene = new Scene();
        var effect = scene.CreateNode("Effect").AddComponent<ParticleEffect>();
        effect.Duration = 0.5f;
        effect.Looping = true;
        effect.Bursts.Add(new ParticleBurst(0f, 5));
        effect.StartLifetime = 10f;
        effect.Gravity = new Vector3(0, -10, 0);
        effect.Play();

        // 80 steps are about 1.33 s, so cycles of 0.5 s start at 0, 0.5 and 1 s: three bursts of 5
        // make 15.
        for (var i = 0; i < 80; i++)
            effect.Simulate(1f / 60f);
        Assert.Equal(15, effect.ParticleCount);
        effect.Stop();
        // Another second would cross two more cycle starts, so an unchanged count proves that
        // emission ended. The 10 s lifetime rules out deaths that could mask new particles.
        effect.Simulate(1f);

        Assert.Equal(15, effect.ParticleCount);
        Assert.True(effect.Particles[0].Velocity.Y < -5f, "gravity did not pull the particles");
        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void AnEffectSetToPlayOnAwakeAfterItWasAddedPlaysFromItsFirstFrame()
    {
        var scene = new Scene();
        var effect = scene.CreateNode("Effect").AddComponent<ParticleEffect>();
        effect.Bursts.Add(new ParticleBurst(0f, 12));
        // Set after AddComponent has returned, so the flag has to be read when the first frame
        // runs, and the burst at time 0 must fire in that same frame.
        effect.PlayOnAwake = true;

        new FrameLoop(scene, new HeadlessBackend()).RunFrame(1.0 / 60);

        Assert.Equal(12, effect.ParticleCount);
    }

    [Fact]
    public void TheEmitterNeverHoldsMoreThanItsMaximum()
    {
        var scene = new Scene();
        var effect = scene.CreateNode("Effect").AddComponent<ParticleEffect>();
        effect.MaxParticles = 100;
        effect.StartLifetime = 100f;

        effect.Emit(250);

        Assert.Equal(100, effect.ParticleCount);
    }

    /// <summary>
    /// Unsupported counts fall back to 1, not to the nearest supported one: 3 does not become 2,
    /// and 8 does not become 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(3, 1)]
    [InlineData(8, 1)]
    [InlineData(0, 1)]
    public void PresetsTakeOnlyOneTwoOrFourSamples(int asked, int kept)
    {
        var preset = new RenderQualityPreset("p", 1024) { MsaaSamples = asked };

        Assert.Equal(kept, preset.MsaaSamples);
    }

    [Fact]
    public void TheRenderScaleCombinesTheResolutionAndTheActivePreset()
    {
        var quality = new RenderQuality();
        var half = new RenderQualityPreset("half", 512, 1, 0.5f);

        quality.SetResolution(810, 1440, true, 1080);
        quality.Active = half;

        // 810 / 1080 gives 0.75, and the preset's 0.5 halves it to 0.375.
        Assert.Equal(0.375f, quality.EffectiveScale, 4);
        // The preset was not added by hand, so assigning Active must have listed it.
        Assert.Contains(half, quality.Presets);
    }
}
