using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Rules;
using RunningSum.Game.Services.Sound;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The runner: a number drawn as digit models that moves forward by itself on every physics step, is
/// steered sideways by drags, jumps over ramps and carries the integer the course changes. This file holds
/// its data, set-up and display; the movement and the contacts live in the other parts of the class.
/// </summary>
public sealed partial class Player : Component, IDroppable
{
    /// <summary>The runner's state.</summary>
    public enum State
    {
        /// <summary>Running on the road; steerable.</summary>
        Moving = 0,
        /// <summary>In the air after a ramp; steerable with damping.</summary>
        Jumping = 1,
        /// <summary>Fell off the road; the attempt has failed.</summary>
        Dropped = 2,
        /// <summary>Number used up or beaten; the attempt has failed.</summary>
        Broken = 3,
        /// <summary>Inside the goal area, heading for the panels; not steerable.</summary>
        Goal = 4,
        /// <summary>Stopped by a goal panel; the completion sequence plays.</summary>
        Stop = 5,
    }

    /// <summary>Seconds between display refreshes of a number worn down continuously.</summary>
    private const float _displayNumberUpdateInterval = RunnerRules.DisplayInterval;

    /// <summary>Steering gain: world units per screen width of drag.</summary>
    private const float _moveX = RunnerRules.SteeringGain;

    private const string PopSoundFormat = "Sounds/ForNative/Pop_{0}";

    /// <summary>Growth sound names by index; an int's number has at most 20 half decades.</summary>
    private static readonly string?[] s_increaseSoundNames = new string?[24];

    private NumberSetter? _numberSetter;
    private FloatManager? _floatManager;
    private ParticleEffect? _particle;
    private RigidBody? _rigidbody;
    private Material? _crossSectionMaterial;
    private Template? _decreaserEffectTemplate;
    private TemplatePool? _decreaserEffectPool;

    /// <summary>Wear puffs made ahead of play: the most alive at once on the committed levels (one per damage tick, each living 0.35 s).</summary>
    private const int WearPuffsAhead = 6;

    private readonly Node[] _preparedEffects = new Node[WearPuffsAhead];
    private Node? _decreaserEffectPosition;
    private Node? _numberAngleOffsetTransform;
    private ParticleEffect? _bigNumberEffect;
    private int _startNumber = 1;
    private float _speed = 0.2f;

    private IRunnerLevel? _level;
    private IVibrator? _vibrator;
    private ICameraShake? _cameraShake;
    private Tween? _increaseNumberTweener;
    private State _state;
    private int _currentNumber;
    private float _currentSpeed;
    private float _goalEndZ = float.PositiveInfinity;
    private double _lastDisplayNumberUpdateTime;
    private readonly List<Node> _partitionTransforms = new();
    private readonly HashSet<Saw> _saws = new();
    private Decreaser? _decreaser;
    private int _decreaseChannelIndex = -1;
    private float _speedMultiplier = 1f;
    private float _jumpStartZ;
    private float _jumpPeakDistance;
    private float _jumpPeakHeight;
    private bool _bouncing;
    private Tween? _hopTween;

    private readonly Action _endHop;

    public Player() => _endHop = () => _bouncing = false;

    /// <summary>The runner's number; never below 0.</summary>
    public int CurrentNumber => _currentNumber;

    /// <summary>The x size of the number's box collider, world units.</summary>
    public float Width => _numberSetter?.ColliderSize.X ?? 0f;

    public State CurrentState => _state;

    /// <summary>True while the number is 1000 or more.</summary>
    public bool BigNumber => _currentNumber >= 1000;

    /// <summary>Forward distance per physics step before the speed multiplier, world units.</summary>
    public float CurrentSpeed => _currentSpeed;

    /// <summary>The authored base forward distance per physics step, world units.</summary>
    public float Speed => _speed;

    /// <summary>The slow-down factor of this attempt.</summary>
    public float SpeedMultiplier => _speedMultiplier;

    /// <summary>The authored start number.</summary>
    public int StartNumber => _startNumber;

    /// <summary>The runner's digit models.</summary>
    public NumberSetter? NumberSetter => _numberSetter;

    /// <summary>The dropping-digit checks.</summary>
    public FloatManager? FloatManager => _floatManager;

    /// <summary>The runner's body.</summary>
    public RigidBody? Rigidbody => _rigidbody;

    /// <summary>The node the somersault and the goal bounce rotate.</summary>
    public Node? NumberAngleOffsetTransform => _numberAngleOffsetTransform;

    /// <summary>The extra effect shown while the number is 1000 or more.</summary>
    public ParticleEffect? BigNumberEffect => _bigNumberEffect;

    /// <summary>True during the hop after a landing.</summary>
    public bool Bouncing => _bouncing;

    /// <summary>Cap material of cut faces when the runner breaks apart.</summary>
    public Material? CrossSectionMaterial => _crossSectionMaterial;

    /// <summary>Effect spawned while the number is worn down.</summary>
    public Template? DecreaserEffectTemplate => _decreaserEffectTemplate;

    /// <summary>Where that effect is spawned.</summary>
    public Node? DecreaserEffectPosition => _decreaserEffectPosition;

    /// <summary>The decreaser being pushed, or null.</summary>
    public Decreaser? CurrentDecreaser => _decreaser;

    /// <summary>The partitions touched now.</summary>
    public IReadOnlyList<Node> PartitionTransforms => _partitionTransforms;

    /// <summary>The level this runner plays in.</summary>
    public IRunnerLevel? Level => _level;

    /// <summary>Authors the runner's parts; called by its template while the node is still switched off.</summary>
    public void Setup(NumberSetter numberSetter, FloatManager floatManager, RigidBody rigidbody, Node numberAngleOffsetTransform,
        ParticleEffect? particle, ParticleEffect? bigNumberEffect, Material? crossSectionMaterial,
        Template? decreaserEffectTemplate, Node? decreaserEffectPosition)
    {
        _numberSetter = numberSetter;
        _floatManager = floatManager;
        _rigidbody = rigidbody;
        _numberAngleOffsetTransform = numberAngleOffsetTransform;
        _particle = particle;
        _bigNumberEffect = bigNumberEffect;
        _crossSectionMaterial = crossSectionMaterial;
        _decreaserEffectTemplate = decreaserEffectTemplate;
        // Spawned on every display refresh of a worn-down number: instances are reused once they have played.
        _decreaserEffectPool = decreaserEffectTemplate is null ? null : new TemplatePool(decreaserEffectTemplate);
        _decreaserEffectPosition = decreaserEffectPosition;
    }

    /// <summary>Sets the authored values.</summary>
    /// <param name="startNumber">The number at the start of the level (0 or more).</param>
    /// <param name="speed">Base forward distance per physics step, world units.</param>
    public void SetValues(int startNumber, float speed)
    {
        _startNumber = Math.Max(0, startNumber);
        _speed = speed;
    }

    /// <summary>Sets the runner up for a level; called once by the level's set-up.</summary>
    public void Init(IRunnerLevel level, int maximunNum, float characterSize, float defaultScale, IVibrator vibrator,
        ICameraShake cameraShake, float speedMultiplier)
    {
        _level = level;
        _vibrator = vibrator;
        _cameraShake = cameraShake;
        Node.Position = Vector3.Zero;
        _state = State.Moving;
        _currentNumber = _startNumber;
        _currentSpeed = _speed;
        _lastDisplayNumberUpdateTime = Clock.TimeAsDouble;
        _speedMultiplier = speedMultiplier;
        _partitionTransforms.Clear();
        _saws.Clear();
        _decreaser = null;
        _jumpStartZ = 0f;
        _jumpPeakDistance = 0f;
        _jumpPeakHeight = 0f;
        _bouncing = false;
        _failureCause = FailureCause.None;
        _numberSetter?.Init(_currentNumber, _currentNumber, maximunNum, characterSize, defaultScale, 0f, renderOutline: true);
        _floatManager?.Init(this, _currentNumber, _numberSetter?.CurrentScale ?? 1f);
        UpdateBigNumberEffect();
        PrepareDecreaserEffects();
    }

    /// <summary>Shows the current number and refreshes what depends on it.</summary>
    public void UpdateDisplayNumber()
    {
        UpdateBigNumberEffect();
        _lastDisplayNumberUpdateTime = Clock.TimeAsDouble;
        if (_numberSetter is not null)
        {
            _numberSetter.UpdateNumber(_currentNumber, isDanger: false, isSpecial: _currentNumber >= 1000, renderOutline: true);
            _floatManager?.UpdateNumber(_currentNumber, _numberSetter.CurrentScale);
        }
        _level?.UpdateEnemyMaterial();
    }

    /// <summary>Switches the big-number effect on at 1000 and above, emitting number / 200 particles per second.</summary>
    public void UpdateBigNumberEffect()
    {
        if (_bigNumberEffect is null)
            return;
        var on = _currentNumber >= 1000;
        _bigNumberEffect.Node.SetActive(on);
        if (on)
            _bigNumberEffect.EmissionRate = _currentNumber / 200;
    }

    /// <summary>The number grows to <paramref name="result"/>: sound, two pulses, sparkles, display and a punch of the digits.</summary>
    public void OnIncreaseNumber(int result)
    {
        PlayIncreaseNumberSE(result);
        _vibrator?.VibrateWeak();
        _particle?.Play();
        _currentNumber = result;
        UpdateDisplayNumber();
        _vibrator?.VibrateWeak();
        if (_increaseNumberTweener is { IsActive: true })
            _increaseNumberTweener.Complete();
        if (_numberSetter is null)
            return;
        // The punch is always the same: the last one is played again rather than a new one made per swallow.
        if (_increaseNumberTweener?.Target != _numberSetter.Node || !_increaseNumberTweener.Restart())
            _increaseNumberTweener = _numberSetter.Node.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f, 1, 1f);
    }

    /// <summary>The growth sound for <paramref name="number"/>: one step higher at every half decade.</summary>
    public void PlayIncreaseNumberSE(int number) =>
        SoundManager.Instance?.PlaySe(IncreaseSoundName(number), 0f, false, true, 1f, 0f, useNativeAudio: true);

    /// <summary>The highest growth sound there is ("Pop_12", reached at 316,228).</summary>
    public const int MaxIncreaseSoundIndex = 12;

    /// <summary>
    /// The index of the growth sound: the integer part of 2 × log10(number) + 1, in single precision, held
    /// at <see cref="MaxIncreaseSoundIndex"/> so that a number of a million or more still plays the top clip.
    /// </summary>
    public static int IncreaseSoundIndex(int number) => Math.Min((int)(2f * MathF.Log10(number)) + 1, MaxIncreaseSoundIndex);

    /// <summary>"Sounds/ForNative/Pop_{index}" for <paramref name="number"/>.</summary>
    public static string IncreaseSoundName(int number)
    {
        var index = IncreaseSoundIndex(number);
        // Every swallowed enemy plays one: the few names there are are made once.
        if ((uint)index >= (uint)s_increaseSoundNames.Length)
            return string.Format(CultureInfo.InvariantCulture, PopSoundFormat, index);
        return s_increaseSoundNames[index] ??= string.Format(CultureInfo.InvariantCulture, PopSoundFormat, index);
    }

    /// <inheritdoc />
    bool IDroppable.IsMoving => _state == State.Moving;

    /// <inheritdoc />
    bool IDroppable.IsJumping => _state == State.Jumping;

    /// <inheritdoc />
    Node IDroppable.RootNode => Node;
}
