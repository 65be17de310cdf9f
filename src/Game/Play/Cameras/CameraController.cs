using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Cameras;

/// <summary>
/// Frames world points (or a sphere) exactly in view along a given direction, solving only the camera's
/// position in closed form, and eases the camera towards that goal with one stiffness for position, view
/// direction, view distance, up vector and (optionally) field of view. It owns no node: its owner feeds it
/// goals and calls <see cref="ManualUpdate"/> on every step.
/// </summary>
public sealed class CameraController
{
    private const float DegToRad = 0.017453292f;

    private readonly Node controlTransform;
    private readonly Camera camera;
    private readonly bool processFov;
    private readonly List<Vector3> tmpPoints = new();
    private Vector3 position;
    private Vector3 target;
    private Vector3 upVector;

    /// <param name="camera">Supplies the field of view, the aspect ratio and its world pose.</param>
    /// <param name="controlTransform">The node that is moved and turned (the camera's or one carrying it).</param>
    /// <param name="processFov">Whether the step also moves the camera's field of view.</param>
    public CameraController(Camera camera, Node controlTransform, bool processFov)
    {
        this.camera = camera;
        this.controlTransform = controlTransform;
        this.processFov = processFov;
        var cameraNode = camera.Node;
        position = PositionGoal = cameraNode.Position;
        target = TargetGoal = position + cameraNode.Forward;
        upVector = UpVectorGoal = cameraNode.Up;
        FieldOfViewGoal = camera.FieldOfView;
        Stiffness = 1f;
    }

    /// <summary>Where the camera should be, world space.</summary>
    public Vector3 PositionGoal { get; set; }

    /// <summary>The point the camera should look at, world space.</summary>
    public Vector3 TargetGoal { get; set; }

    /// <summary>The vertical field of view to reach, in degrees.</summary>
    public float FieldOfViewGoal { get; set; }

    /// <summary>The follow rate, per second: each step moves by the share stiffness × step time.</summary>
    public float Stiffness { get; set; }

    /// <summary>The up direction to reach.</summary>
    public Vector3 UpVectorGoal { get; set; }

    /// <summary>The current, interpolated position.</summary>
    public Vector3 Position => position;

    /// <summary>The current look-at point.</summary>
    public Vector3 Target => target;

    /// <summary>
    /// Sets the goals so that every point fits the view seen along <paramref name="forward"/>, keeping the
    /// given fractions of the view's height (top, bottom) and width (left, right) free; each pair must sum
    /// below 1. Allocates nothing.
    /// </summary>
    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, List<Vector3> points)
    {
        var t = MathF.Tan(camera.FieldOfView * DegToRad * 0.5f);
        var tH = t * camera.Aspect;
        var origin = camera.Node.Position;
        Frame(forward, out var ax, out var ay, out var az);

        float yB = 0, zB = 0, yT = 0, zT = 0, xL = 0, zL = 0, xR = 0, zR = 0;
        float bottom = float.PositiveInfinity, top = float.NegativeInfinity, left = float.PositiveInfinity, right = float.NegativeInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            var d = points[i] - origin;
            var x = Vector3.Dot(d, ax);
            var y = Vector3.Dot(d, ay);
            var z = Vector3.Dot(d, az);
            if (y + t * z < bottom) { bottom = y + t * z; yB = y; zB = z; }
            if (y - t * z > top) { top = y - t * z; yT = y; zT = z; }
            if (x + tH * z < left) { left = x + tH * z; xL = x; zL = z; }
            if (x - tH * z > right) { right = x - tH * z; xR = x; zR = z; }
        }

        var tT = (1f - 2f * topMargin) * t;
        var tB = (2f * bottomMargin - 1f) * t;
        var tR = (1f - 2f * rightMargin) * tH;
        var tL = (2f * leftMargin - 1f) * tH;

        var a = yT - tT * zT;
        var b = yB - tB * zB;
        var zV = (a - b) / (tB - tT);
        var yV = (tB * a - tT * b) / (tB - tT);

        var c = xR - tR * zR;
        var e = xL - tL * zL;
        var zH = (c - e) / (tL - tR);
        var xH = (tL * c - tR * e) / (tL - tR);

        PositionGoal = origin + ax * xH + ay * yV + az * MathF.Min(zV, zH);
        TargetGoal = PositionGoal + forward;
    }

    /// <summary>
    /// Sets the goals so that the sphere fits the view seen along <paramref name="forward"/>: vertically with
    /// the given margins (fractions of the view height), horizontally without margins.
    /// </summary>
    public void FitByMoveSphere(Vector3 forward, Vector3 center, float radius, float topMargin, float bottomMargin)
    {
        tmpPoints.Clear();
        var t = MathF.Tan(camera.FieldOfView * DegToRad * 0.5f);
        var tH = t * camera.Aspect;
        var c = radius / (1f - bottomMargin - topMargin);
        var dist = MathF.Max(c / t, radius / tH);
        Frame(forward, out _, out var ay, out var az);
        var h = (topMargin - bottomMargin) * c;
        PositionGoal = center + ay * h - az * dist;
        TargetGoal = center + ay * h;
    }

    /// <summary>Jumps to the goals at once, the field of view included.</summary>
    public void Converge()
    {
        position = PositionGoal;
        target = TargetGoal;
        upVector = UpVectorGoal;
        camera.FieldOfView = FieldOfViewGoal;
        Apply(Vector3.UnitY);
    }

    /// <summary>One step of following; <paramref name="deltaTime"/> in seconds.</summary>
    public void ManualUpdate(float deltaTime) => UpdateInterpolation(deltaTime);

    /// <summary>Moves the current values towards the goals by the share stiffness × <paramref name="deltaTime"/> and applies them.</summary>
    public void UpdateInterpolation(float deltaTime)
    {
        var k = Stiffness * deltaTime;
        var vOld = target - position;
        position += (PositionGoal - position) * k;
        var vGoal = TargetGoal - PositionGoal;

        var oldLength = vOld.Length();
        var goalLength = vGoal.Length();
        var direction = oldLength > 0 ? vOld / oldLength : Vector3.UnitZ;
        if (goalLength > 0)
        {
            var turn = FromToRotation(direction, vGoal / goalLength);
            direction = Vector3.Normalize(Vector3.Transform(direction, Quaternion.Slerp(Quaternion.Identity, turn, MathF.Min(k, 1f))));
        }
        var distance = oldLength + (goalLength - oldLength) * k;
        target = position + direction * distance;
        upVector += (UpVectorGoal - upVector) * k;
        Apply(upVector);
        if (processFov)
            camera.FieldOfView += (FieldOfViewGoal - camera.FieldOfView) * k;
    }

    private void Apply(Vector3 up)
    {
        controlTransform.Position = position;
        controlTransform.LookAt(target, up);
    }

    /// <summary>The view frame for <paramref name="forward"/>: z along it, y the world up made perpendicular, x to the right.</summary>
    private static void Frame(Vector3 forward, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        az = Vector3.Normalize(forward);
        var up = Vector3.UnitY - az * Vector3.Dot(Vector3.UnitY, az);
        ay = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitZ;
        ax = Vector3.Cross(ay, az);
    }

    /// <summary>The shortest rotation that turns unit vector <paramref name="from"/> into unit vector <paramref name="to"/>.</summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot >= 1f - 1e-7f)
            return Quaternion.Identity;
        if (dot <= -1f + 1e-7f)
        {
            // Opposite directions: any perpendicular axis serves; prefer one about world up.
            var axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-10f)
                axis = Vector3.Cross(Vector3.UnitX, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
