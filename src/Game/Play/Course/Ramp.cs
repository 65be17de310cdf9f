using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A ramp that throws the runner into a jump: the parabola through the take-off point and an apex
/// <see cref="peakHeight"/> above the road, <see cref="peakDistance"/> further on, landing at twice that
/// distance. The runner starts the jump when it touches the ramp on the road.
/// </summary>
public sealed class Ramp : Component, ICollidable
{
    private float _peakHeight = 1f;
    private float _peakDistance = 2f;
    private MeshRenderer? _wedge;

    /// <summary>Height of the jump's apex above the road, in world units.</summary>
    public float peakHeight => _peakHeight;

    /// <summary>Forward distance from the take-off point to the apex, in world units.</summary>
    public float peakDistance => _peakDistance;

    /// <summary>The renderer of the visible wedge, shaped from the jump when play starts.</summary>
    public MeshRenderer? Wedge => _wedge;

    /// <summary>Authors the visible wedge. Called by the template.</summary>
    public void Setup(MeshRenderer wedge) => _wedge = wedge;

    /// <summary>Sets the authored apex height and distance, in world units.</summary>
    public void SetValues(float peakHeight, float peakDistance)
    {
        _peakHeight = peakHeight;
        _peakDistance = peakDistance;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // The wedge follows the first part of the arc, so the runner seems to ride up its slope.
        if (_wedge is not null)
            _wedge.Mesh = Scene.Services.GetOrAdd(static () => new WedgeMeshes()).Of(_peakHeight, _peakDistance);
    }

    /// <summary>The scene's wedge meshes, one per arc: the ramps of every level share them instead of building one each.</summary>
    private sealed class WedgeMeshes
    {
        private readonly Dictionary<(float, float), Mesh> _byArc = new();

        public Mesh Of(float peakHeight, float peakDistance)
        {
            if (!_byArc.TryGetValue((peakHeight, peakDistance), out var mesh))
                _byArc[(peakHeight, peakDistance)] = mesh = CourseMeshes.CreateRampWedge(peakHeight, peakDistance);
            return mesh;
        }
    }
}
