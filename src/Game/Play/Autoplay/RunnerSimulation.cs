using System.Numerics;
using System.Runtime.CompilerServices;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Plays the runner's rules over a <see cref="CourseModel"/> without a scene, one physics step at a time:
/// forward movement, steering, the partition push-back, decreasers, saws, enemies, ramps and jumps, the
/// staggered ground probes and the goal. The whole state can be copied, so a planner can branch from any
/// point. Stepping allocates nothing, and a simulation and its copy hold and cost the pieces in reach of the
/// runner, not the course.
/// </summary>
/// <remarks>
/// Contacts are decided by overlapping boxes: the runner's collider (its number's width, half its scale high,
/// 0.3 deep) against each piece's trigger box; entering and leaving follow from one step to the next, as
/// the physics world reports them after each step.
/// <para>
/// The pieces are visited in the order their influence begins (<see cref="CourseModel.InfluenceOrder"/>).
/// Only the stretch of that order between the first piece still in reach and the furthest one the runner
/// has come near holds state: the pieces before it are left behind for good, those after it are untouched.
/// That state lives in a ring of slots indexed by order position, which grows only when more pieces are in
/// reach at once; <see cref="CopyFrom"/> copies that stretch (and the decreaser being pushed), so branching
/// a plan costs the pieces about the runner, however long the course, and a pooled simulation is as small.
/// </para>
/// </remarks>
public sealed partial class RunnerSimulation
{
    /// <summary>Length of one physics step, seconds.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>Digit slots of the runner's number: the probes take turns over this many.</summary>
    public const int RunnerDigitSlots = 7;

    /// <summary>Depth of the runner's collider along z, world units.</summary>
    private const float RunnerDepth = NumberSetter.ColliderDepth;

    /// <summary>Most pieces one step can begin to touch; more would be a course no runner can read.</summary>
    private const int MaxEnteredPerStep = 32;

    /// <summary>Physics steps at the start of play before the first drag can steer.</summary>
    public const int StartupSteps = 2;

    /// <summary>
    /// Longest simulated run on a course of ordinary length, seconds; a longer course gets
    /// <see cref="TimeLimitFactor"/> times its time at the attempt's base speed (see <see cref="TimeLimitOf"/>).
    /// </summary>
    public const float TimeLimit = 240f;

    /// <summary>A run may take this many times the course's time at its base speed before it counts as timed out.</summary>
    public const float TimeLimitFactor = 4f;

    /// <summary>Slots of a new simulation's piece ring (a power of two); it grows when more pieces are in reach at once.</summary>
    private const int InitialRing = 16;

    private readonly CourseModel _model;
    private readonly CoursePiece[] _pieces;
    private readonly CourseModel.PieceBoxes _boxes;

    // Runner.
    private float _x;
    private float _y;
    private float _z;
    private int _number;
    private int _displayNumber;
    private float _displayScale;
    private float _displayWidth;
    private int _digitCount;
    private RunnerPhase _phase;
    private RunOutcome _outcome;
    private float _speedMultiplier;
    private float _currentSpeed;
    private float _jumpStartZ;
    private float _jumpPeakDistance;
    private float _jumpPeakHeight;
    private int _hopEndStep = -1;
    private int _steps;
    private float _time;
    private float _timeLimit;
    private float _lastDisplayTime;
    private int _decreaser = -1;
    private int _goalNumber = -1;
    private int _panelsBroken;
    private int _nextPanel;
    private float _goalEntryTime = -1f;
    private readonly bool[] _isGround = new bool[RunnerDigitSlots];

    // The digit centres of the number _centresOf (see DigitCentres).
    private readonly float[] _centres = new float[10];
    private int _centresOf = int.MinValue;
    private int _centreCount;

    // Pieces in influence order and each piece's position in it (shared with the model); the first one the
    // runner may still meet, and the end of the stretch it has come near: order positions from _windowHigh
    // on hold no state yet.
    private readonly int[] _order;
    private readonly int[] _rank;
    private int _windowLow;
    private int _windowHigh;

    // The state of the pieces in that stretch (and of the decreaser being pushed, which may lie behind it),
    // order position k in slot k & _ring.Length - 1: a simulation holds the pieces about the runner, not the
    // course. A slot is cleared when the scan first reaches its position.
    private PieceState[] _ring;

    // When each piece was first contacted, for a run played from the start (null until the first contact);
    // a copy keeps no such record.
    private int[]? _touchedAt;
    private bool _copied;

    // The partitions and saws touched now.
    private int[] _touching = new int[8];
    private int _touchingCount;

    private int _contactCount;
    private ulong _contactHash;

    /// <param name="model">The level.</param>
    /// <param name="speedMultiplier">Slow-down factor of the attempt (1 on a first try).</param>
    public RunnerSimulation(CourseModel model, float speedMultiplier = 1f)
        : this(model, speedMultiplier, InitialRing)
    {
    }

    /// <summary>As the public constructor, with <paramref name="ringSlots"/> (a power of two) slots for the pieces in reach to begin with.</summary>
    internal RunnerSimulation(CourseModel model, float speedMultiplier, int ringSlots)
    {
        if (ringSlots <= 0 || (ringSlots & (ringSlots - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(ringSlots), "a power of two is needed");
        _ring = new PieceState[ringSlots];
        _model = model;
        _pieces = model.Pieces;
        _order = model.InfluenceOrder;
        _rank = model.InfluenceRank;
        _boxes = model.TriggerBoxes;
        Reset(speedMultiplier);
    }

    /// <summary>The level being played.</summary>
    public CourseModel Model => _model;

    /// <summary>
    /// Simulated seconds after which a run on <paramref name="model"/> at <paramref name="speedMultiplier"/> counts
    /// as timed out: <see cref="TimeLimit"/>, or <see cref="TimeLimitFactor"/> times the course's time at its base
    /// speed when that is longer. The limit only ends runs that stall (a decreaser that holds the runner back for
    /// good); a fixed one would end every run on a course long enough, however well it goes.
    /// </summary>
    public static float TimeLimitOf(CourseModel model, float speedMultiplier)
    {
        var unitsPerSecond = model.Speed * speedMultiplier / StepSeconds;
        if (!(unitsPerSecond > 0f) || !float.IsFinite(model.GoalDistance))
            return TimeLimit;
        return MathF.Max(TimeLimit, TimeLimitFactor * model.GoalDistance / unitsPerSecond);
    }

    public float X => _x;

    public float Y => _y;

    public float Z => _z;

    /// <summary>The runner's number.</summary>
    public int Number => _number;

    /// <summary>Whether the run goes on, and how it ended.</summary>
    public RunOutcome Outcome => _outcome;

    /// <summary>The runner's phase (road, air, goal).</summary>
    public RunnerPhase Phase => _phase;

    /// <summary>Simulated seconds since the start.</summary>
    public float Time => _time;

    /// <summary>Physics steps since the start.</summary>
    public int Steps => _steps;

    /// <summary>The number with which the runner entered the goal area, or −1 before.</summary>
    public int GoalNumber => _goalNumber;

    /// <summary>Goal panels broken so far.</summary>
    public int PanelsBroken => _panelsBroken;

    /// <summary>Simulated seconds at goal entry, or −1 before.</summary>
    public float GoalEntryTime => _goalEntryTime;

    /// <summary>The width of the runner's collider now, world units.</summary>
    public float RunnerWidth => _displayWidth;

    /// <summary>Contacts made since the last <see cref="ClearContacts"/> (enemies met, decreasers pushed, saws and ramps touched).</summary>
    public int ContactCount => _contactCount;

    /// <summary>An order-free hash of the pieces contacted since the last <see cref="ClearContacts"/>.</summary>
    public ulong ContactHash => _contactHash;

    /// <summary>Whether piece <paramref name="index"/> has been contacted in this run.</summary>
    /// <exception cref="InvalidOperationException">
    /// This simulation was copied (<see cref="CopyFrom"/>): a copy carries the pieces about the runner only,
    /// and no record of contacts.
    /// </exception>
    public bool WasContacted(int index)
    {
        if (_copied)
            throw new InvalidOperationException("Piece " + index + ": this simulation was copied, and a copy keeps no record of contacts; play the run from the start.");
        return _touchedAt is not null && _touchedAt[index] > 0;
    }

    /// <summary>Starts again from the level's start.</summary>
    public void Reset(float speedMultiplier = 1f)
    {
        _x = _model.StartX;
        _y = 0f;
        _z = 0f;
        _number = Math.Max(0, _model.StartNumber);
        _phase = RunnerPhase.Moving;
        _outcome = RunOutcome.Running;
        _speedMultiplier = speedMultiplier;
        _timeLimit = TimeLimitOf(_model, speedMultiplier);
        _currentSpeed = _model.Speed;
        _jumpStartZ = _jumpPeakDistance = _jumpPeakHeight = 0f;
        _hopEndStep = -1;
        _steps = 0;
        _time = 0f;
        _lastDisplayTime = 0f;
        _decreaser = -1;
        _goalNumber = -1;
        _panelsBroken = 0;
        _nextPanel = 0;
        _goalEntryTime = -1f;
        Array.Fill(_isGround, true);
        if (_touchedAt is not null)
            Array.Clear(_touchedAt);
        _copied = false;
        _windowLow = 0;
        _windowHigh = 0;
        _touchingCount = 0;
        ClearContacts();
        RefreshDisplay();
    }

    /// <summary>Forgets the contacts counted so far (the run's per-piece state stays).</summary>
    public void ClearContacts()
    {
        _contactCount = 0;
        _contactHash = 0;
    }

    /// <summary>
    /// Makes this simulation an exact copy of <paramref name="other"/> (same level) for everything that is
    /// still to come: the runner, and every piece it is near or has yet to meet. The cost is the pieces
    /// about the other runner, not the course. The copy keeps no record of contacts (see <see cref="WasContacted"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyFrom(RunnerSimulation other)
    {
        if (!ReferenceEquals(other._model, _model))
            throw new ArgumentException("Both simulations must play the same level.", nameof(other));
        _x = other._x; _y = other._y; _z = other._z;
        _number = other._number; _displayNumber = other._displayNumber;
        _displayScale = other._displayScale; _displayWidth = other._displayWidth; _digitCount = other._digitCount;
        _phase = other._phase; _outcome = other._outcome;
        _speedMultiplier = other._speedMultiplier; _timeLimit = other._timeLimit; _currentSpeed = other._currentSpeed;
        _jumpStartZ = other._jumpStartZ; _jumpPeakDistance = other._jumpPeakDistance; _jumpPeakHeight = other._jumpPeakHeight;
        _hopEndStep = other._hopEndStep; _steps = other._steps; _time = other._time;
        _lastDisplayTime = other._lastDisplayTime; _decreaser = other._decreaser;
        _goalNumber = other._goalNumber; _panelsBroken = other._panelsBroken; _nextPanel = other._nextPanel; _goalEntryTime = other._goalEntryTime;
        _contactCount = other._contactCount; _contactHash = other._contactHash;
        _touchingCount = other._touchingCount;
        if (_touching.Length < _touchingCount)
            _touching = new int[other._touching.Length];
        Array.Copy(other._touching, _touching, other._touchingCount);
        Array.Copy(other._isGround, _isGround, _isGround.Length);

        // Positions from the window's end on are cleared when the scan reaches them, so only the other's
        // window, and the decreaser being pushed (it may lie behind the window while its push goes on), are copied.
        if (_ring.Length < other._ring.Length)
            _ring = new PieceState[other._ring.Length];
        var mask = _ring.Length - 1;
        var otherMask = other._ring.Length - 1;
        for (var k = other._windowLow; k < other._windowHigh; k++)
            _ring[k & mask] = other._ring[k & otherMask];
        if (other._decreaser >= 0)
        {
            var d = _rank[other._decreaser];
            _ring[d & mask] = other._ring[d & otherMask];
        }
        _windowLow = other._windowLow;
        _windowHigh = other._windowHigh;
        _copied = true;
    }

    /// <summary>The state of piece <paramref name="i"/>, which lies in the window or is the decreaser being pushed.</summary>
    private ref PieceState StateOf(int i) => ref _ring[_rank[i] & (_ring.Length - 1)];

    /// <summary>Makes room for order position <paramref name="k"/>: the ring must hold every position from the lowest live one to it.</summary>
    private void MakeRoom(int k)
    {
        var low = _windowLow;
        if (_decreaser >= 0)
            low = Math.Min(low, _rank[_decreaser]);
        if (k - low < _ring.Length)
            return;
        var size = _ring.Length * 2;
        while (k - low >= size)
            size *= 2;
        var ring = new PieceState[size];
        var mask = _ring.Length - 1;
        for (var j = low; j < _windowHigh; j++)
            ring[j & (size - 1)] = _ring[j & mask];
        _ring = ring;
    }

    /// <summary>What a piece in reach carries from one step to the next.</summary>
    private struct PieceState
    {
        /// <summary>The runner's box overlaps the piece's trigger.</summary>
        public bool Overlap;

        /// <summary>Swallowed (an enemy) or used up (a decreaser).</summary>
        public bool Gone;

        /// <summary>A partition or saw in contact (listed in <see cref="_touching"/>).</summary>
        public bool InContact;

        /// <summary>A decreaser's push so far, world units.</summary>
        public float Pushed;

        /// <summary>What a decreaser has taken so far.</summary>
        public int Decreased;
    }

    /// <summary>
    /// One drag toward <paramref name="targetX"/>, as the input phase of a frame delivers it: at most
    /// <paramref name="maxShift"/> world units, ignored when it would push into a touched partition or when
    /// the runner cannot be steered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SteerToward(float targetX, float maxShift)
    {
        if (_outcome != RunOutcome.Running || _phase is not (RunnerPhase.Moving or RunnerPhase.Jumping))
            return;
        // The bot's finger goes down and past the drag threshold in the first frames of play.
        if (_steps < StartupSteps)
            return;
        var shift = targetX - _x;
        if (MathF.Abs(shift) < 0.005f)
            return;
        shift = Math.Clamp(shift, -maxShift, maxShift);
        // The game clamps each drag, after its damping in the air.
        shift = Math.Clamp(shift, -RunnerRules.MaxDragShift, RunnerRules.MaxDragShift);
        for (var k = 0; k < _touchingCount; k++)
        {
            var piece = _pieces[_touching[k]];
            if (piece.Kind == CoursePieceKind.Partition && RunnerRules.DragBlocked(_x, piece.Position.X, shift))
                return;
        }
        _x += shift;
    }

    /// <summary>
    /// One drag event of <paramref name="pixels"/> across a screen <paramref name="screenWidth"/> pixels wide,
    /// by the game's steering law: damped in the air, clamped, ignored when it would push into a touched
    /// partition or when the runner cannot be steered.
    /// </summary>
    public void Drag(float pixels, float screenWidth)
    {
        if (_outcome != RunOutcome.Running || _phase is not (RunnerPhase.Moving or RunnerPhase.Jumping))
            return;
        for (var k = 0; k < _touchingCount; k++)
        {
            var piece = _pieces[_touching[k]];
            if (piece.Kind == CoursePieceKind.Partition && RunnerRules.DragBlocked(_x, piece.Position.X, pixels))
                return;
        }
        var shift = pixels * RunnerRules.SteeringGain / screenWidth;
        if (_phase == RunnerPhase.Jumping)
            shift *= RunnerRules.AirSteeringFactor;
        _x += Math.Clamp(shift, -RunnerRules.MaxDragShift, RunnerRules.MaxDragShift);
    }

    /// <summary>Runs steps until the run ends or <paramref name="z"/> is passed, steering toward <paramref name="targetX"/> (no steering when NaN).</summary>
    /// <returns>The outcome afterwards.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RunOutcome RunTo(float z, float targetX, float maxShift)
    {
        while (_outcome == RunOutcome.Running && _z < z)
        {
            if (!float.IsNaN(targetX))
                SteerToward(targetX, maxShift);
            Step();
        }
        return _outcome;
    }

    /// <summary>Runs to the end of the level (completion or failure).</summary>
    public RunOutcome RunToEnd(float targetX, float maxShift) => RunTo(float.PositiveInfinity, targetX, maxShift);

    /// <summary>One physics step: the runner's movement and wear, the ground probes, then the trigger events.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step()
    {
        if (_outcome != RunOutcome.Running)
            return;
        _steps++;
        _time = _steps * StepSeconds;
        if (_time > _timeLimit)
        {
            _outcome = RunOutcome.TimedOut;
            return;
        }
        Move();
        if (_outcome == RunOutcome.Running)
            ProbeGround();
        if (_outcome == RunOutcome.Running)
            UpdateTriggers();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Move()
    {
        var c = 0f;
        if (_phase is RunnerPhase.Moving or RunnerPhase.Jumping)
        {
            for (var k = 0; k < _touchingCount; k++)
            {
                var piece = _pieces[_touching[k]];
                if (piece.Kind != CoursePieceKind.Partition)
                    continue;
                c += RunnerRules.PartitionPush(_x, piece.Position.X, _displayWidth);
            }
        }
        else
        {
            c = -RunnerRules.GoalCentring * _x;
        }
        var step = _currentSpeed;
        if (_phase != RunnerPhase.Goal)
            step *= _speedMultiplier;
        if (_phase == RunnerPhase.Jumping)
        {
            step *= RunnerRules.JumpSpeedFactor;
            if (RunnerRules.Lands(_jumpStartZ, _jumpPeakDistance, _z, step))
            {
                if (!ForcedGroundCheck())
                {
                    _outcome = RunOutcome.Dropped;
                    return;
                }
                _phase = RunnerPhase.Moving;
                _hopEndStep = _steps + RunnerRules.HopSteps(StepSeconds);
                _y = 0f;
            }
            else
            {
                _y = RunnerRules.JumpHeight(_z - _jumpStartZ, _jumpPeakHeight, _jumpPeakDistance);
            }
        }
        else
        {
            _y = 0f;
            if (_steps < _hopEndStep)
                step *= RunnerRules.HopSpeedFactor;
        }
        _x += c;
        _z += step;
        ProcessDecreaser(step);
        if (_outcome == RunOutcome.Running)
            ProcessSaw();
    }
}
