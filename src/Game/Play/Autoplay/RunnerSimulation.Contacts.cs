using System.Numerics;
using System.Runtime.CompilerServices;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

public sealed partial class RunnerSimulation
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessDecreaser(float moveDistance)
    {
        if (_decreaser < 0)
            return;
        var i = _decreaser;
        var piece = _pieces[i];
        var due = RunnerRules.WearDue(_time, _lastDisplayTime);
        ref var state = ref StateOf(i);

        // The box's push, as the decreaser computes it.
        state.Pushed += moveDistance;
        var entry = _number + state.Decreased;
        state.Decreased = RunnerRules.DecreaserTaken(state.Pushed, piece.Length, piece.MoveDistance, piece.Number);
        var result = entry - state.Decreased;
        if (result <= 0)
        {
            result = 0;
            state.Decreased = entry;
        }
        var finished = state.Decreased >= piece.Number;
        if (finished)
            state.Gone = true;

        if (result <= 0)
        {
            _number = 0;
            RefreshDisplay();
            _outcome = RunOutcome.Broken;
        }
        else
        {
            _number = result;
            if (due)
                RefreshDisplay();
        }
        if (finished)
        {
            RefreshDisplay();
            _decreaser = -1;
            _currentSpeed = _model.Speed;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessSaw()
    {
        var damage = 0;
        var any = false;
        for (var k = 0; k < _touchingCount; k++)
        {
            var piece = _pieces[_touching[k]];
            if (piece.Kind == CoursePieceKind.Saw)
            {
                any = true;
                damage += piece.Damage;
            }
        }
        if (!any || !RunnerRules.SawDue(_time, _lastDisplayTime, _speedMultiplier, StepSeconds))
            return;
        _number -= damage;
        if (_number <= 0)
        {
            _number = 0;
            RefreshDisplay();
            _outcome = RunOutcome.Broken;
            return;
        }
        RefreshDisplay();
    }

    /// <summary>What the runner's display refresh changes for contacts: its width, digits and probes.</summary>
    private void RefreshDisplay()
    {
        _lastDisplayTime = _time;
        _displayNumber = _number;
        _displayScale = _model.ScaleOf(_number);
        _displayWidth = _model.Footprint.ModelWidth(_number) * _displayScale;
        _digitCount = Math.Min(Numbers.CalculateUtil.CurrentDigit(_number), RunnerDigitSlots);
    }

    /// <summary>
    /// The centres of the displayed number's digits (model units from the row's centre), laid out once per
    /// number shown rather than at every step: the layout is a function of the number alone, so a copy's own
    /// cache stays true for the number it was made for.
    /// </summary>
    private float[] DigitCentres(out int digits)
    {
        if (_centresOf != _displayNumber)
        {
            _centreCount = _model.Footprint.DigitCentres(_displayNumber, _centres);
            _centresOf = _displayNumber;
        }
        digits = _centreCount;
        return _centres;
    }

    /// <summary>The staggered probes and the periodic drop check of the runner's digits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProbeGround()
    {
        var centres = DigitCentres(out var digits);
        digits = Math.Min(digits, _digitCount);
        var radius = _displayScale * 0.2f;
        var probe = _steps % RunnerDigitSlots;
        for (var i = 0; i < digits; i++)
        {
            if (_phase == RunnerPhase.Jumping)
                _isGround[i] = true;
            else if (i == probe)
                _isGround[i] = _model.HasGround(_x + centres[i] * _displayScale, _z, radius);
        }
        if (_steps % 10 != 0 || _phase != RunnerPhase.Moving)
            return;
        for (var i = 0; i < digits; i++)
        {
            if (_isGround[i])
                return;
        }
        _outcome = RunOutcome.Dropped;
    }

    /// <summary>The landing check: every digit probes at once; false when none finds ground.</summary>
    private bool ForcedGroundCheck()
    {
        var centres = DigitCentres(out var digits);
        digits = Math.Min(digits, _digitCount);
        var radius = _displayScale * 0.2f;
        var any = false;
        for (var i = 0; i < digits; i++)
        {
            _isGround[i] = _model.HasGround(_x + centres[i] * _displayScale, _z, radius);
            any |= _isGround[i];
        }
        return any;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateTriggers()
    {
        var half = _displayWidth * 0.5f;
        var runnerMin = new Vector3(_x - half, _y, _z - RunnerDepth * 0.5f);
        var runnerMax = new Vector3(_x + half, _y + _displayScale * 0.5f, _z + RunnerDepth * 0.5f);
        // Pieces met in the same step reach the runner as the physics world delivers them: after the goal's
        // triggers (built with the scene), in the order the pieces were created, which is their level order.
        Span<int> entered = stackalloc int[MaxEnteredPerStep];
        var count = 0;
        var front = runnerMax.Z + 1f;
        var back = runnerMin.Z - 1f;
        var boxes = _boxes;
        var n = _order.Length;
        while (_windowLow < n && boxes.InfluenceEnd[_windowLow] < back)
        {
            // A position the scan never reached holds no state.
            if (_windowLow < _windowHigh && StateOf(_order[_windowLow]).Overlap)
                Leave(_order[_windowLow]);
            _windowLow++;
        }
        for (var k = _windowLow; k < n; k++)
        {
            if (boxes.InfluenceStart[k] > front)
                break;
            if (k >= _windowHigh)
            {
                // First reached: its slot may still hold a position the ring has left behind.
                MakeRoom(k);
                _ring[k & (_ring.Length - 1)] = default;
                _windowHigh = k + 1;
            }
            ref var state = ref _ring[k & (_ring.Length - 1)];
            if (state.Gone)
                continue;
            if (boxes.InfluenceEnd[k] < back)
            {
                if (state.Overlap)
                    Leave(_order[k]);
                continue;
            }
            // An enemy's collider shrinks while the enemy is the larger.
            var danger = _displayNumber < boxes.DangerBelow[k];
            var min = danger ? boxes.DangerMin[k] : boxes.Min[k];
            var max = danger ? boxes.DangerMax[k] : boxes.Max[k];
            var overlap = Meet(runnerMin.X, runnerMax.X, min.X, max.X)
                && Meet(runnerMin.Y, runnerMax.Y, min.Y, max.Y)
                && Meet(runnerMin.Z, runnerMax.Z, min.Z, max.Z);
            if (overlap && !state.Overlap)
            {
                state.Overlap = true;
                if (count < entered.Length)
                    entered[count++] = _order[k];
                else
                    Enter(_order[k]);
            }
            else if (!overlap && state.Overlap)
            {
                Leave(_order[k]);
            }
        }
        UpdateGoal(runnerMin.X, runnerMax.X, runnerMax.Z);
        SortAscending(entered[..count]);
        for (var a = 0; a < count; a++)
        {
            // The game still hands a broken runner the rest of the step's contacts: smaller numbers are swallowed.
            if (_outcome == RunOutcome.Running || (_outcome == RunOutcome.Broken && _pieces[entered[a]].Kind == CoursePieceKind.Enemy))
                Enter(entered[a]);
        }
    }

    /// <summary>Whether two extents along one axis overlap; extents that only touch do not, as in the physics world.</summary>
    private static bool Meet(float minA, float maxA, float minB, float maxB) => minA < maxB && maxA > minB;

    private static void SortAscending(Span<int> values)
    {
        for (var i = 1; i < values.Length; i++)
        {
            var item = values[i];
            var j = i - 1;
            while (j >= 0 && values[j] > item)
            {
                values[j + 1] = values[j];
                j--;
            }
            values[j + 1] = item;
        }
    }

    private void Enter(int i)
    {
        var piece = _pieces[i];
        switch (piece.Kind)
        {
            case CoursePieceKind.Partition:
                Touch(i);
                break;
            case CoursePieceKind.Enemy:
                if (!CanContact(piece.Position.X))
                    return;
                Contact(i);
                if (RunnerRules.Swallows(_number, piece.Number))
                {
                    StateOf(i).Gone = true;
                    _number += piece.Number;
                    RefreshDisplay();
                }
                else if (_outcome == RunOutcome.Running && _phase is (RunnerPhase.Moving or RunnerPhase.Jumping))
                {
                    _outcome = RunOutcome.Broken;
                }
                break;
            case CoursePieceKind.Decreaser:
                if (!CanContact(piece.Position.X))
                    return;
                if (_decreaser >= 0)
                {
                    // One that has begun taking is kept; an untouched one gives way only to one strictly nearer.
                    if (StateOf(_decreaser).Decreased > 0)
                        return;
                    if (!(MathF.Abs(piece.Position.X - _x) < MathF.Abs(_pieces[_decreaser].Position.X - _x)))
                        return;
                }
                Contact(i);
                _decreaser = i;
                _currentSpeed = piece.PlayerSpeed;
                break;
            case CoursePieceKind.Saw:
                if (!CanContact(piece.Position.X))
                    return;
                Contact(i);
                Touch(i);
                break;
            case CoursePieceKind.Ramp:
                if (_phase != RunnerPhase.Moving || !CanContact(piece.Position.X))
                    return;
                Contact(i);
                _phase = RunnerPhase.Jumping;
                _jumpStartZ = _z;
                _jumpPeakDistance = piece.PeakDistance;
                _jumpPeakHeight = piece.PeakHeight;
                break;
        }
    }

    private void Leave(int i)
    {
        ref var state = ref StateOf(i);
        state.Overlap = false;
        var kind = _pieces[i].Kind;
        if ((kind is CoursePieceKind.Partition or CoursePieceKind.Saw) && state.InContact)
        {
            state.InContact = false;
            for (var k = 0; k < _touchingCount; k++)
            {
                if (_touching[k] == i)
                {
                    _touching[k] = _touching[--_touchingCount];
                    break;
                }
            }
        }
    }

    private void Touch(int i)
    {
        ref var state = ref StateOf(i);
        if (state.InContact)
            return;
        state.InContact = true;
        if (_touchingCount == _touching.Length)
            Array.Resize(ref _touching, _touching.Length * 2);
        _touching[_touchingCount++] = i;
    }

    private void Contact(int i)
    {
        if (!_copied)
        {
            _touchedAt ??= new int[_pieces.Length];
            if (_touchedAt[i] == 0)
                _touchedAt[i] = _steps;
        }
        _contactCount++;
        // Order-free: the same set of pieces gives the same hash whatever the order of contact.
        _contactHash += Mix((ulong)i + 1);
    }

    private bool CanContact(float pieceX)
    {
        for (var k = 0; k < _touchingCount; k++)
        {
            var piece = _pieces[_touching[k]];
            if (piece.Kind != CoursePieceKind.Partition)
                continue;
            if (RunnerRules.BeyondPartition(_x, piece.Position.X, pieceX))
                return false;
        }
        return true;
    }

    private void UpdateGoal(float runnerLeft, float runnerRight, float runnerFront)
    {
        var goal = _model.Goal;
        var goalZ = _model.GoalDistance;
        if (_goalNumber < 0)
        {
            // The entry area is a trigger as wide as the goal's road and a margin: a runner beside it runs past.
            if (runnerFront < goalZ + goal.AreaOffset || runnerRight <= -goal.AreaHalfWidth || runnerLeft >= goal.AreaHalfWidth
                || runnerFront - RunnerDepth >= goalZ + goal.AreaOffset + GoalBuilder.AreaDepth)
                return;
            // The goal's entry does not look at the runner's state: a jump ends here too.
            _goalNumber = _number;
            _goalEntryTime = _time;
            _phase = RunnerPhase.Goal;
            _y = 0f;
            _currentSpeed *= RunnerRules.GoalEntrySpeedFactor;
        }
        // Panels are met as the physics world reports their triggers: the first overlap, once per panel. A
        // runner wholly beside a panel passes it; the triggers are spaced so one step never meets two.
        var runnerBack = runnerFront - RunnerDepth;
        while (_nextPanel < goal.PanelNumbers.Length)
        {
            var near = goalZ + goal.PanelOffsets[_nextPanel];
            if (runnerFront <= near)
                return;
            if (runnerBack >= near + goal.PanelDepth)
            {
                // Passed beside it while it was in reach.
                _nextPanel++;
                continue;
            }
            if (runnerRight <= -goal.PanelHalfWidth || runnerLeft >= goal.PanelHalfWidth)
                return;
            if (!RunnerRules.BreaksPanel(_number, goal.PanelNumbers[_nextPanel]))
            {
                _outcome = RunOutcome.Completed;
                return;
            }
            _nextPanel++;
            _panelsBroken++;
            _currentSpeed = RunnerRules.SpeedAfterPanel(_currentSpeed, _model.Speed);
        }
        _outcome = RunOutcome.Completed;
    }

    private static ulong Mix(ulong v)
    {
        // splitmix64 finaliser
        v += 0x9E3779B97F4A7C15UL;
        v = (v ^ (v >> 30)) * 0xBF58476D1CE4E5B9UL;
        v = (v ^ (v >> 27)) * 0x94D049BB133111EBUL;
        return v ^ (v >> 31);
    }
}
