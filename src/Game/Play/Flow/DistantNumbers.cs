using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Cameras;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// Keeps far numbers legible: the digits of an enemy far from the camera are drawn larger, up to
/// <see cref="FarScale"/> times at <see cref="FarDistance"/> and beyond, easing back to their own size by
/// <see cref="NearDistance"/>. Only the drawn digits grow (the row's tilt node); the enemy's collider, its
/// number and the camera's framing stay as they are, so no rule sees it.
/// </summary>
public sealed class DistantNumbers : Component
{
    /// <summary>Camera distance (world units) up to which digits keep their own size.</summary>
    public const float NearDistance = 13f;

    /// <summary>Camera distance (world units) from which digits are drawn <see cref="FarScale"/> times larger.</summary>
    public const float FarDistance = 40f;

    /// <summary>Largest factor of the drawn digits.</summary>
    public const float FarScale = 1.7f;

    private Manager? _manager;
    private CameraManager? _camera;

    /// <summary>Authors the component; call before its node wakes or any time after.</summary>
    public void Setup(Manager? manager, CameraManager? camera)
    {
        _manager = manager;
        _camera = camera;
    }

    /// <summary>The factor of the drawn digits at <paramref name="distance"/> world units from the camera: 1 near, <see cref="FarScale"/> far, smooth between.</summary>
    public static float ScaleAt(float distance)
    {
        if (!float.IsFinite(distance))
            return 1f;
        var t = Math.Clamp((distance - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
        return 1f + (FarScale - 1f) * t * t * (3f - 2f * t);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var level = _manager?.CurrentLevel;
        if (level is null || level.IsDestroyed || _camera is null)
            return;
        var camera = _camera.CameraPosition;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsDestroyed || !enemy.Node.ActiveInHierarchy || enemy.NumberSetter?.AngleOffsetTransform is not { } tilt)
                continue;
            var scale = new Vector3(ScaleAt(Vector3.Distance(enemy.Node.Position, camera)));
            if (tilt.LocalScale != scale)
                tilt.LocalScale = scale;
        }
    }
}
