/*
 * Implements concrete motions on top of MechanicBase, in two families. Mover and Rotator build on
 * StandardMechanicBase, which supplies a default target and empty hooks, and work in MTick. The
 * keyframe family keeps timing, delay and looping in AnimationMechanicsBase, while its subclasses
 * only say which local value is read and written. Both families set up their start values in
 * MInit, so ticks count on Init having run first.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

public abstract class StandardMechanicBase : MechanicBase
{
    [SerializeField] private Transform? target;
    public CoreEaseType coreEaseType = CoreEaseType.Linear;

    public Transform? Target { get => target; protected set => target = value; }

    protected override void Awake()
    {
        // The own node is the default target. Set before the base step so that a mechanic initialised
        // at creation has it too (otherwise it would start without a target and fail).
        target ??= Transform;
        base.Awake();
    }

    /// <summary>
    /// Empty hooks let a subclass override only what it needs; Rotator, for one, overrides just
    /// MTick.
    /// </summary>
    public override void MInit() { }
    public override void MBegin() { }
    public override void MStop() { }
    public override void MPause() { }
    public override void MContinue() { }
    public override void MTick(float timeDelta) { }
}

/// <summary>Moves its target through way points at a constant speed, eased per leg.</summary>
public sealed class Mover : StandardMechanicBase
{
    /// <summary>
    /// Offsets from the start position until MInit runs, world positions afterwards. A list
    /// assigned after that point must already hold world positions.
    /// </summary>
    [SerializeField] private List<Vector3> vectors = new();
    public float moveSpeed = 1f;
    [SerializeField] private RepeatType repeatType = RepeatType.Once;
    public int repeatCount = 1;

    private bool _canGoToInitialPosition;
    private int _currentMoveIndex;
    private int _currentRepeatCount;
    private Vector3 _initialPosition;
    private float _currentDistance;
    private float _currentTimer;
    private float _currentDuration;
    private Vector3 _prevPosition;

    public List<Vector3> Vectors { get => vectors; set => vectors = value; }
    public RepeatType RepeatType { get => repeatType; set => repeatType = value; }
    public bool IsStarted { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (vectors.Count == 0) Log.Debug("Moverda noktalar bos olmamalidir!!!!");
    }

    public override void MInit()
    {
        if (vectors.Count == 0 || Target is null) return;
        _initialPosition = _prevPosition = Target.Position;
        // Turns the offsets into world positions in place. Init lets this run only once; a second
        // pass would add the start position again.
        for (int i = 0; i < vectors.Count; i++) vectors[i] += _initialPosition;
        _currentDistance = Vector3.Distance(_initialPosition, vectors[_currentMoveIndex]);
        // Duration follows from distance, which keeps the average speed equal on long and short
        // legs: 3 units at speed 2 take 1.5 seconds.
        _currentDuration = _currentDistance / moveSpeed;
        IsStarted = true;
    }

    public override void MTick(float timeDelta)
    {
        if (vectors.Count == 0 || Target is null) return;
        // The way home replaces the way points and uses no easing: a straight move at moveSpeed
        // that ends in Stop.
        if (_canGoToInitialPosition)
        {
            var p = VectorMath.MoveTowards(Target.Position, _initialPosition, moveSpeed * timeDelta);
            Target.Position = p;
            // Compares squared lengths, so the limit is about 0.00001 units from the start
            // position.
            if ((p - _initialPosition).LengthSquared() < 9.9999994e-11f) Stop();
            return;
        }

        // Points can be removed during play, so the index is pulled back to the last one that
        // still exists.
        if (_currentMoveIndex > vectors.Count - 1) _currentMoveIndex = vectors.Count - 1;
        _currentTimer += timeDelta;
        float k = Mathf.Clamp01(EaseHelper.Evaluate(_currentTimer, _currentDuration, coreEaseType));
        var point = vectors[_currentMoveIndex];
        // Interpolates from the start of the leg, not from the current position, so k alone
        // decides the place and rounding does not build up over ticks.
        Target.Position = _prevPosition + (point - _prevPosition) * k;
        if (_currentTimer < _currentDuration) return;

        // Only the last point can end the motion. Loop falls through to the reset below.
        if (_currentMoveIndex == vectors.Count - 1)
        {
            if (repeatType == RepeatType.Once)
            {
                Stop();
                return;
            }
            if (repeatType == RepeatType.Repeat)
            {
                // Counts finished passes. With points A and B and a repeatCount of 2, the path is
                // start, A, B, A, B, and then Stop. A count of 0 or 1 both give a single pass.
                _currentRepeatCount++;
                if (_currentRepeatCount >= repeatCount)
                {
                    Stop();
                    return;
                }
            }
        }
        // Time beyond the end of the leg is dropped, so the next leg starts from zero on the next
        // tick.
        _currentTimer = 0f;
        _prevPosition = point;
        // After the last point the next leg leads to the first way point, not back to the initial
        // position.
        _currentMoveIndex = _currentMoveIndex == vectors.Count - 1 ? 0 : _currentMoveIndex + 1;
        _currentDistance = Vector3.Distance(_prevPosition, vectors[_currentMoveIndex]);
        _currentDuration = _currentDistance / moveSpeed;
    }

    public void GoToInitialPositionAndDisable()
    {
        // Only raises a flag; the following ticks do the moving. A paused mechanic therefore waits
        // until it is continued, and a stopped one stays where it is.
        if (HasInitialized) _canGoToInitialPosition = true;
    }

    /// <summary>Editing aid: 3 units right, then 3 left, then 1 forward each, from the mover's own position.</summary>
    public void AddPoint()
    {
        var offset = vectors.Count switch
        {
            0 => Vector3.UnitX * 3f,
            1 => -Vector3.UnitX * 3f,
            _ => Vector3.UnitZ,
        };
        vectors.Add(offset);
    }

    public void RemovePoint()
    {
        if (vectors.Count > 0) vectors.RemoveAt(vectors.Count - 1);
    }

    public void ClearPoints() => vectors.Clear();
}

/// <summary>Spins its target about a local axis at a constant rate.</summary>
public sealed class Rotator : StandardMechanicBase
{
    public Vector3 axis = Vector3.UnitY;
    /// <summary>
    /// Turn per second: at 120, a tick of 0.02 seconds turns the target by 2.4.
    /// </summary>
    public float rotateAngle = 120f;

    public override void MTick(float timeDelta)
    {
        if (Target is null) return;
        Target.Rotate(axis, rotateAngle * timeDelta, Space.Self);
    }

    public void ReverseAxis() => axis = -axis;
    public void ChangeAxis(Vector3 newAxis) => axis = newAxis;
    public void ChangeAngle(float angle) => rotateAngle = angle;
    public void ChangeTarget(Transform newTarget) => Target = newTarget;
}

[Serializable]
public sealed class AnimationStepData
{
    /// <summary>
    /// The value to reach in local space, not an offset from the previous step.
    /// </summary>
    public Vector3 localTarget = Vector3.Zero;
    public float duration;
    public float delay;
    public CoreEaseType coreEase;
}

/// <summary>Loops through keyframe steps of one local value of its target.</summary>
public abstract class AnimationMechanicsBase : MechanicBase
{
    public List<AnimationStepData> animationStepDataList = new(2);
    public Transform? target;

    /// <summary>
    /// Stays null if there was no target or no step at initialisation, and MTick then does nothing.
    /// </summary>
    private AnimationStepData? _currentStepData;
    private float _timer;
    private int _currentIndex;
    private float _currentDelay;
    private Vector3 _prevVector;

    protected override void Awake()
    {
        target ??= Transform;
        base.Awake();
    }

    protected abstract Vector3 Read(Transform t);
    protected abstract void Apply(Transform t, Vector3 value);

    public override void MInit()
    {
        if (target is null) return;
        if (animationStepDataList.Count == 0)
        {
            // Nothing to play; an empty list would otherwise fail on its first step.
            Log.Warning($"'{Name}' has no animation steps; it will not move.");
            return;
        }
        _prevVector = Read(target);
        _currentStepData = animationStepDataList[_currentIndex];
        _currentDelay = _currentStepData.delay;
    }

    public override void MTick(float timeDelta)
    {
        if (target is null || _currentStepData is null) return;
        if (_currentDelay > 0f)
        {
            // A tick that uses up the delay moves nothing, and its surplus is not carried over. A
            // delay of 0.05 with ticks of 0.02 waits three ticks and moves on the fourth.
            _currentDelay -= timeDelta;
            return;
        }
        var step = _currentStepData;
        float k = Mathf.Clamp01(EaseHelper.Evaluate(_timer, step.duration, step.coreEase));
        Apply(target, _prevVector + (step.localTarget - _prevVector) * k);
        // Time is added after the value is applied, so a step starts at time 0. With a duration of
        // 1 and ticks of 0.4, values are applied at 0, 0.4 and 0.8, and then the step ends.
        _timer += timeDelta;
        if (_timer >= step.duration)
        {
            _timer = 0f;
            SetValues();
        }
    }

    /// <summary>
    /// Moves on to the next step, wrapping to the first after the last. It needs a current step,
    /// which MTick has checked before calling.
    /// </summary>
    public virtual void SetValues()
    {
        var finished = _currentStepData!;
        _currentIndex = _currentIndex + 1 >= animationStepDataList.Count ? 0 : _currentIndex + 1;
        // Starts the next step from the exact target, not from the last applied value, which can
        // fall short of it. With a single step, later passes run from the target to itself, so the
        // value stays put.
        _prevVector = finished.localTarget;
        _currentStepData = animationStepDataList[_currentIndex];
        _currentDelay = _currentStepData.delay;
    }

    public override void MBegin() { }
    public override void MStop() { }
    public override void MPause() { }
    public override void MContinue() { }
}

public sealed class AnimationMover : AnimationMechanicsBase
{
    protected override Vector3 Read(Transform t) => t.LocalPosition;
    protected override void Apply(Transform t, Vector3 value) => t.LocalPosition = value;
}

public sealed class AnimationRotator : AnimationMechanicsBase
{
    protected override Vector3 Read(Transform t) => t.LocalEulerAngles;

    protected override void Apply(Transform t, Vector3 value)
    {
        // Adds one full turn to a negative angle, so -90 is written as 270. A value below -360
        // would stay negative.
        if (value.X < 0f) value.X += 360f;
        if (value.Y < 0f) value.Y += 360f;
        if (value.Z < 0f) value.Z += 360f;
        t.LocalEulerAngles = value;
    }
}

public sealed class AnimationScaler : AnimationMechanicsBase
{
    protected override Vector3 Read(Transform t) => t.LocalScale;
    protected override void Apply(Transform t, Vector3 value) => t.LocalScale = value;
}
