using System.Numerics;
using Jitter2.LinearMath;

namespace RunningSum.Engine.Physics;

/// <summary>
/// Sums volume, first and second moments of solids in one frame, so that a body made of several colliders
/// gets one centre of mass and one inertia tensor. Unit density; the total is scaled to the body's mass.
/// Triangle meshes are summed as signed tetrahedra from the origin (Blow and Binstock, "How to find the
/// inertia tensor (or other mass properties) of a 3D solid body represented by a triangle mesh").
/// </summary>
internal struct MassAccumulator
{
    private double _volume;
    private double _mx, _my, _mz;
    private double _sxx, _syy, _szz, _sxy, _sxz, _syz;

    public readonly double Volume => _volume;

    public readonly Vector3 Center =>
        _volume > 0 ? new Vector3((float)(_mx / _volume), (float)(_my / _volume), (float)(_mz / _volume)) : Vector3.Zero;

    /// <summary>
    /// Adds a solid box with full <paramref name="size"/>, centred at <paramref name="center"/>, whose axes are the
    /// rows of <paramref name="axes"/> (a rotation, or a reflection under a mirrored parent).
    /// </summary>
    public void AddBox(Vector3 size, Vector3 center, in Matrix4x4 axes)
    {
        double v = Math.Abs((double)size.X * size.Y * size.Z);
        if (v <= 0)
            return;
        // Second moments about the box centre in its own axes: V * s² / 12 per axis.
        double ax = v * size.X * size.X / 12.0, ay = v * size.Y * size.Y / 12.0, az = v * size.Z * size.Z / 12.0;
        var r = axes;
        // Rows of r are the box axes in the frame (row-vector convention): S = Σ a_k * axis_k axis_kᵀ.
        AddAxis(ax, r.M11, r.M12, r.M13);
        AddAxis(ay, r.M21, r.M22, r.M23);
        AddAxis(az, r.M31, r.M32, r.M33);
        AddPointMass(v, center);
    }

    /// <summary>Adds a closed triangle mesh (outward winding) whose vertices are already in the frame.</summary>
    public void AddMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var start = this;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            double sx = (double)a.X + b.X + c.X, sy = (double)a.Y + b.Y + c.Y, sz = (double)a.Z + b.Z + c.Z;
            _volume += v;
            _mx += v * sx / 4.0;
            _my += v * sy / 4.0;
            _mz += v * sz / 4.0;
            var k = v / 20.0;
            _sxx += k * ((double)a.X * a.X + (double)b.X * b.X + (double)c.X * c.X + sx * sx);
            _syy += k * ((double)a.Y * a.Y + (double)b.Y * b.Y + (double)c.Y * c.Y + sy * sy);
            _szz += k * ((double)a.Z * a.Z + (double)b.Z * b.Z + (double)c.Z * c.Z + sz * sz);
            _sxy += k * ((double)a.X * a.Y + (double)b.X * b.Y + (double)c.X * c.Y + sx * sy);
            _sxz += k * ((double)a.X * a.Z + (double)b.X * b.Z + (double)c.X * c.Z + sx * sz);
            _syz += k * ((double)a.Y * a.Z + (double)b.Y * b.Z + (double)c.Y * c.Z + sy * sz);
        }
        // A mesh wound inward sums to a negative solid: flip its contribution so it still counts.
        var added = _volume - start._volume;
        if (added < 0)
        {
            var delta = this;
            this = start;
            Add(delta, start, -1);
        }
    }

    /// <summary>Adds everything summed in <paramref name="other"/> (same frame).</summary>
    public void Add(in MassAccumulator other)
    {
        var zero = default(MassAccumulator);
        Add(other, zero, 1);
    }

    /// <summary>Adds a point mass of <paramref name="volume"/> at <paramref name="at"/>.</summary>
    public void AddPointMass(double volume, Vector3 at)
    {
        _volume += volume;
        _mx += volume * at.X;
        _my += volume * at.Y;
        _mz += volume * at.Z;
        _sxx += volume * at.X * at.X;
        _syy += volume * at.Y * at.Y;
        _szz += volume * at.Z * at.Z;
        _sxy += volume * at.X * at.Y;
        _sxz += volume * at.X * at.Z;
        _syz += volume * at.Y * at.Z;
    }

    /// <summary>The inertia tensor about the centre of mass for a total <paramref name="mass"/>.</summary>
    public readonly JSymmetricMatrix InertiaAboutCenter(float mass)
    {
        if (_volume <= 0)
            return JSymmetricMatrix.Identity;
        var c = Center;
        double sxx = _sxx - _volume * c.X * c.X, syy = _syy - _volume * c.Y * c.Y, szz = _szz - _volume * c.Z * c.Z;
        double sxy = _sxy - _volume * c.X * c.Y, sxz = _sxz - _volume * c.X * c.Z, syz = _syz - _volume * c.Y * c.Z;
        var scale = mass / _volume;
        var trace = sxx + syy + szz;
        return new JSymmetricMatrix(
            (float)((trace - sxx) * scale), (float)(-sxy * scale), (float)(-sxz * scale),
            (float)((trace - syy) * scale), (float)(-syz * scale),
            (float)((trace - szz) * scale));
    }

    private void AddAxis(double a, float x, float y, float z)
    {
        _sxx += a * x * x;
        _syy += a * y * y;
        _szz += a * z * z;
        _sxy += a * x * y;
        _sxz += a * x * z;
        _syz += a * y * z;
    }

    private void Add(in MassAccumulator now, in MassAccumulator before, double sign)
    {
        _volume += sign * (now._volume - before._volume);
        _mx += sign * (now._mx - before._mx);
        _my += sign * (now._my - before._my);
        _mz += sign * (now._mz - before._mz);
        _sxx += sign * (now._sxx - before._sxx);
        _syy += sign * (now._syy - before._syy);
        _szz += sign * (now._szz - before._szz);
        _sxy += sign * (now._sxy - before._sxy);
        _sxz += sign * (now._sxz - before._sxz);
        _syz += sign * (now._syz - before._syz);
    }
}
