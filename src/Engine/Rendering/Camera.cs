using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// A perspective camera at its node's pose, looking along the node's forward (+z) with the node's up.
/// The renderer draws the scene through the active camera with the lowest <see cref="Depth"/>; the aspect
/// ratio comes from the render target.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees; 60 by default.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane in world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras with a lower depth win when several are active.</summary>
    public int Depth { get; set; }

    /// <summary>Width over height of the target the camera drew to last; set by the renderer (9/16 before the first frame).</summary>
    public float Aspect { get; set; } = 9f / 16f;

    /// <summary>
    /// World-to-view matrix (row vectors, System.Numerics convention) in OpenGL's right-handed eye space:
    /// the camera looks down −z, +x is to the right of the screen.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Node.Position, Node.Rotation);

    /// <summary>View-to-clip matrix (row vectors) with OpenGL's clip depth range [−1, 1].</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// The view matrix of an eye at <paramref name="position"/> turned by <paramref name="rotation"/>.
    /// NOTE: the world is left-handed (z forward); mirroring z turns it into OpenGL's right-handed eye space,
    /// which also reverses the winding of every triangle on screen (front faces are clockwise).
    /// </summary>
    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective projection (row vectors) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (row vectors) of the box [l, r] × [b, t] × [−n, −f] in eye space.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>
    /// Where a world point appears on a screen of <paramref name="width"/> × <paramref name="height"/> pixels,
    /// origin at the bottom left; z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * Perspective(FieldOfView, width / height, NearClip, FarClip));
        var depth = clip.W;
        if (MathF.Abs(clip.W) < 1e-6f)
            clip.W = 1e-6f;
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height, depth);
    }

    /// <summary>The world-space ray through a screen point (pixels, origin at the bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, float width, float height)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (screen.X / width * 2f - 1f) * tan * (width / height);
        var y = (screen.Y / height * 2f - 1f) * tan;
        var direction = Vector3.Normalize(Node.TransformDirection(new Vector3(x, y, 1f)));
        return (Node.Position, direction);
    }
}
