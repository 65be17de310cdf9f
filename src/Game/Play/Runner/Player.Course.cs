using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Services.Sound;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The runner's contacts with the course pieces: lanes behind partitions, enemies, decreasers pushed
/// through, saws, ramps with a somersault, and breaking apart.
/// </summary>
public sealed partial class Player
{
    private const string DecreaseSound = "Sounds/Decrease";

    /// <summary>Seconds of the somersault's first, accelerating part (−240° about local x).</summary>
    private const float SomersaultRiseSeconds = 0.3f;

    /// <summary>Seconds of the somersault's second, settling part (−120° about local x).</summary>
    private const float SomersaultSettleSeconds = 0.4f;

    /// <summary>Failure wait after breaking on the road, seconds.</summary>
    private const float BrokenWait = 0.5f;

    /// <summary>Failure wait after breaking in the air, seconds.</summary>
    private const float BrokenInAirWait = 0.9f;

    private Sequence? _somersaultSequence;

    // Scratch of the break-apart, kept so breaking allocates no lists; pieces keep their order (a list, not
    // a hash set) so that a seeded run sets them up in the same order every time.
    private readonly List<MeshRenderer> _breakRenderers = new();
    private readonly List<Node> _breakPieces = new();

    /// <summary>The running ramp somersault, or null.</summary>
    public Sequence? SomersaultSequence => _somersaultSequence;

    /// <summary>The saws touched now.</summary>
    public IReadOnlyCollection<Saw> Saws => _saws;

    /// <summary>The pieces the runner broke into (empty until it breaks).</summary>
    public IReadOnlyList<Node> BrokenPieces => _breakPieces;

    /// <summary>Sound channel of the looping decrease sound; −1 when none.</summary>
    public int DecreaseChannelIndex => _decreaseChannelIndex;

    /// <summary>
    /// Whether a piece at <paramref name="position"/> is within reach: not strictly on the far side of a
    /// partition the runner touches. A piece at the partition's own x is reachable.
    /// </summary>
    public bool CanContact(Vector3 position)
    {
        var x = RunnerX;
        for (var i = 0; i < _partitionTransforms.Count; i++)
        {
            if (RunnerRules.BeyondPartition(x, _partitionTransforms[i].Position.X, position.X))
                return false;
        }
        return true;
    }

    private float RunnerX => _rigidbody?.Position.X ?? Node.Position.X;

    /// <summary>The larger number wins: swallowed enemies add to the number, a larger one breaks the runner.</summary>
    private void OnCollideEnemy(Enemy enemy)
    {
        if (!CanContact(enemy.Node.Position))
            return;
        var result = enemy.OnContact(_currentNumber, Node.Position);
        if (result > 0)
        {
            OnIncreaseNumber(result);
        }
        else if (_state is State.Moving or State.Jumping)
        {
            _cameraShake?.ShakeStrong();
            OnBroken(FailureCause.TooBig);
        }
    }

    /// <summary>
    /// Starts pushing a decreaser. One that has begun taking from the number is kept until it is finished;
    /// an untouched one is replaced only by one strictly nearer across the road.
    /// </summary>
    private void OnCollideDecreaser(Decreaser decreaser)
    {
        if (!CanContact(decreaser.Node.Position))
            return;
        if (_decreaser is null)
        {
            _vibrator?.VibrateWeak();
            PlayDecreaseSe();
        }
        else if (_decreaser.started)
        {
            return;
        }
        else
        {
            var x = RunnerX;
            if (!(MathF.Abs(decreaser.Node.Position.X - x) < MathF.Abs(_decreaser.Node.Position.X - x)))
                return;
        }
        _decreaser = decreaser;
        _currentSpeed = decreaser.playerSpeed;
    }

    /// <summary>
    /// One step of pushing the current decreaser by <paramref name="moveDistance"/> world units: the number
    /// falls every step, while the display, the effect and a weak pulse follow at most every 0.06 s.
    /// </summary>
    private void ProcessDecreaser(float moveDistance)
    {
        if (_decreaser is null)
            return;
        var due = RunnerRules.WearDue(Clock.TimeAsDouble, _lastDisplayNumberUpdateTime);
        var result = _decreaser.Push(_currentNumber, moveDistance, due);
        if (result <= 0)
        {
            _currentNumber = 0;
            UpdateDisplayNumber();
            OnBroken(FailureCause.WornDown);
        }
        else
        {
            _currentNumber = result;
            if (due)
            {
                SpawnDecreaserEffect();
                UpdateDisplayNumber();
                _vibrator?.VibrateWeak();
            }
        }

        if (_decreaser.finished)
        {
            StopDecreaseSe();
            UpdateDisplayNumber();
            _decreaser = null;
            _currentSpeed = _speed;
            _vibrator?.VibrateWeak();
            _particle?.Play();
        }
    }

    /// <summary>A saw within reach starts cutting; the first one starts the decrease sound.</summary>
    private void OnEnterSaw(Saw saw)
    {
        if (!CanContact(saw.Node.Position))
            return;
        _saws.Add(saw);
        if (_saws.Count == 1)
            PlayDecreaseSe();
    }

    /// <summary>A saw left behind stops cutting; the last one stops the decrease sound.</summary>
    private void OnExitSaw(Saw saw)
    {
        _saws.Remove(saw);
        if (_saws.Count == 0)
            StopDecreaseSe();
    }

    /// <summary>
    /// The saws' damage tick: at full speed at most once per 0.06 s of game time, in a slowed attempt at the
    /// runner's pace (see <see cref="RunnerRules.SawDue"/>; any display refresh restarts the interval), the
    /// number loses the sum of the touched saws' damage.
    /// </summary>
    private void ProcessSaw()
    {
        if (_saws.Count == 0)
            return;
        if (!RunnerRules.SawDue(Clock.TimeAsDouble, _lastDisplayNumberUpdateTime, _speedMultiplier, Clock.FixedDeltaTime))
            return;
        var damage = 0;
        foreach (var saw in _saws)
        {
            damage += saw.Damage;
            saw.ShowCut();
        }
        _currentNumber -= damage;
        if (_currentNumber <= 0)
        {
            _currentNumber = 0;
            UpdateDisplayNumber();
            OnBroken(FailureCause.WornDown);
        }
        else
        {
            SpawnDecreaserEffect();
            UpdateDisplayNumber();
            _vibrator?.VibrateWeak();
        }
    }

    /// <summary>
    /// A ramp met on the road starts a jump along its arc, with one backward somersault of the digits in
    /// 0.7 s. Ramps met in the air, in the goal or after the end do nothing.
    /// </summary>
    private void OnCollideRamp(Ramp ramp)
    {
        if (_state != State.Moving)
            return;
        if (!CanContact(ramp.Node.Position))
            return;
        _state = State.Jumping;
        _jumpStartZ = _rigidbody?.Position.Z ?? Node.Position.Z;
        _jumpPeakDistance = ramp.peakDistance;
        _jumpPeakHeight = ramp.peakHeight;

        if (_numberAngleOffsetTransform is null)
            return;
        // A somersault still turning from an earlier ramp ends at its full turn, so the turns never add up askew.
        if (_somersaultSequence is { IsActive: true })
            _somersaultSequence.Complete();
        var node = _numberAngleOffsetTransform;
        _somersaultSequence = Tween.Sequence(Scene)
            .Append(node.TweenLocalRotate(new Vector3(-240f, 0f, 0f), SomersaultRiseSeconds, RotateMode.LocalAxisAdd).SetEase(Ease.InQuint))
            .Append(node.TweenLocalRotate(new Vector3(-120f, 0f, 0f), SomersaultSettleSeconds, RotateMode.LocalAxisAdd).SetEase(Ease.OutQuad));
    }

    /// <summary>
    /// The runner breaks: the decrease sound stops, the hit sounds with a strong pulse, the level fails
    /// (0.9 s in the air, else 0.5 s), the somersault stops where it stands, and every digit shown is
    /// sliced into three pieces that fly apart.
    /// </summary>
    private void OnBroken(FailureCause cause)
    {
        NoteFailure(cause);
        var wait = _state == State.Jumping ? BrokenInAirWait : BrokenWait;
        StopDecreaseSe();
        SoundManager.Instance?.PlaySe(HitSound, 0f, false, true, 1f, 0f, useNativeAudio: true);
        _vibrator?.VibrateStrong();
        _level?.Failed(wait);
        _state = State.Broken;
        _floatManager?.StopCheck();
        _somersaultSequence?.Kill();
        BreakApart();
        if (_rigidbody is not null)
            _rigidbody.IsKinematic = true;
    }

    /// <summary>Slices every switched-on renderer under the runner twice by random planes and lets the pieces fly.</summary>
    private void BreakApart()
    {
        _breakRenderers.Clear();
        _breakPieces.Clear();
        Node.GetComponentsInChildren(_breakRenderers, includeInactive: true);
        var random = Scene.Random;
        for (var i = 0; i < _breakRenderers.Count; i++)
        {
            var renderer = _breakRenderers[i];
            // In the hierarchy, not just self: spare wear puffs wait switched off under the runner.
            if (!renderer.Node.ActiveInHierarchy || renderer.Mesh is null || renderer.Mesh.VertexCount == 0)
                continue;
            var cap = _crossSectionMaterial ?? renderer.SharedMaterial ?? new Material("CrossSection", Color4.White);
            for (var cut = 0; cut < 2; cut++)
            {
                // NOTE: every component of the normal is drawn from 0 to 360, so the planes all lean the same
                // way; the pieces still differ because the anchor moves to the remaining half.
                var normal = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
                var pieces = MeshSlicing.Slice(renderer.Node, renderer.WorldBounds.Center, normal, cap, keep: false);
                for (var p = 0; p < pieces.Length; p++)
                {
                    if (!_breakPieces.Contains(pieces[p]))
                        _breakPieces.Add(pieces[p]);
                }
            }
        }
        for (var i = 0; i < _breakPieces.Count; i++)
            _breakPieces[i].AddComponent<MeshCutSetUpper>().Init();
    }

    private void PlayDecreaseSe()
    {
        if (SoundManager.Instance is { } sound)
            _decreaseChannelIndex = sound.PlaySe(DecreaseSound, 0f, true, true, 1f, 0f, useNativeAudio: false);
    }

    /// <summary>
    /// Fills the wear effect's pool while the level sets up, with as many puffs (shards made) as play keeps
    /// alive at once, so that play builds none.
    /// </summary>
    private void PrepareDecreaserEffects()
    {
        if (_decreaserEffectPool is null)
            return;
        for (var i = 0; i < _preparedEffects.Length; i++)
        {
            var effect = _decreaserEffectPool.Spawn(Node);
            effect.GetComponent<ShardBurst>()?.Build();
            _preparedEffects[i] = effect;
        }
        for (var i = 0; i < _preparedEffects.Length; i++)
        {
            PooledInstance.Release(_preparedEffects[i]);
            _preparedEffects[i] = null!;
        }
    }

    /// <summary>The wear effect at its spawn point, as a child of the runner with the template's own rotation.</summary>
    private void SpawnDecreaserEffect()
    {
        if (_decreaserEffectPool is null)
            return;
        var effect = _decreaserEffectPool.Spawn(Node);
        if (_decreaserEffectPosition is not null)
            effect.Position = _decreaserEffectPosition.Position;
    }
}
