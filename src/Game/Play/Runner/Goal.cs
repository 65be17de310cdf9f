using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The goal at the end of every level: a stretch of road with a row of numbered panels. Entering its
/// trigger volume switches the runner to its goal state. One goal serves the whole game: it is coloured
/// once and restored before every level.
/// </summary>
public sealed class Goal : Component
{
    private GoalPanel[] _goalPanels = Array.Empty<GoalPanel>();
    private ColorGradient _gradient = ColorGradient.Rainbow();
    private Ground? _ground;

    /// <summary>The panels in colouring order (the runner meets them in this order).</summary>
    public IReadOnlyList<GoalPanel> Panels => _goalPanels;

    /// <summary>The road piece of the goal area.</summary>
    public Ground? Ground => _ground;

    /// <summary>
    /// World z where a runner that has broken every panel stops: where one more panel would stand, one
    /// panel spacing behind the last, still on the goal's road.
    /// </summary>
    public float EndStopZ
    {
        get
        {
            var n = _goalPanels.Length;
            if (n == 0)
                return Node.Position.Z + GoalBuilder.FirstPanelDistance;
            var last = _goalPanels[n - 1].Node.Position.Z;
            var spacing = n > 1 ? last - _goalPanels[n - 2].Node.Position.Z : GoalBuilder.PanelSpacing;
            return last + spacing;
        }
    }

    /// <summary>Panels broken since the last <see cref="Restore"/>.</summary>
    public int BrokenCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _goalPanels.Length; i++)
            {
                if (_goalPanels[i].IsBroken)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Authors the goal: its panels (at least two), their colour gradient and its road piece.</summary>
    public void Setup(GoalPanel[] goalPanels, ColorGradient gradient, Ground? ground)
    {
        _goalPanels = goalPanels;
        _gradient = gradient;
        _ground = ground;
    }

    /// <summary>Colours panel i of n with the gradient at i / (n − 1) and applies the colour scheme to the road.</summary>
    public void Initialize()
    {
        var n = _goalPanels.Length;
        for (var i = 0; i < n; i++)
            _goalPanels[i].Initialize(_gradient.Evaluate(n > 1 ? (float)i / (n - 1) : 0f));
        _ground?.SetNewMaterial(ABTestParameters.NewColor);
    }

    /// <summary>Makes every panel whole again.</summary>
    public void Restore()
    {
        for (var i = 0; i < _goalPanels.Length; i++)
            _goalPanels[i].Restore();
    }

    /// <summary>A collider that carries the runner entered the goal area.</summary>
    /// <remarks>
    /// NOTE: the collider must belong to the runner's own body; the digits of a dropped runner hang below
    /// its node with bodies of their own and must not count as the runner.
    /// </remarks>
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidBody;
        var player = body is null ? other.Node.GetComponent<Player>() : body.Node.GetComponent<Player>();
        player?.OnGoal(EndStopZ);
    }
}
