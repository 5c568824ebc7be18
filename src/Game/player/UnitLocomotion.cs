using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Player;

/// <summary>
/// The forward run of a unit: speed with acceleration towards a target, the backwards run after a hit,
/// timed boosts, speed overrides, the vertical tweens of jumps, drops and bumps, the fall check over road
/// gaps and the roll of the costume's ball. Sideways movement belongs to the swerve controllers.
/// </summary>
public class UnitLocomotion : UnitComponent
{
    public const string RoadLayerName = "Road";
    private const float TwoPi = 6.2831855f;
    private const float FallCheckHeight = 3f;
    private const float FallCheckDistance = 100f;

    public bool overrideUnitSpeed;
    public float unitSpeed;
    public Transform? moveTransform;
    public Transform? checkTransform;
    public Transform? rotationTransform;
    public float jumpDuration = 2f;
    public float dropDuration = 1f;
    public UnitBumpEffectSettings? bumpSettings;
    public SfxData? fallSfxData;
    public SfxData? jumpSfxData;

    /// <summary>Raised once, when the unit starts falling into a road gap.</summary>
    public DesignerEvent OnFalling = new();

    /// <summary>Called once when the backwards run after a hit turns forward again.</summary>
    public Action? OnBackToPossitiveSpeed;

    private float _moveSpeed;
    private float _accelerationValue;
    private float _negativeSpeed;
    private bool _haveNegativeSpeed;
    private Vector3 _dropDirection;
    private float _verticalRotationValue;
    private float _radius;
    private float _currentSpeed;
    private float _rotationSpeedValue = 360f;
    private Sequence _jumpSequence;
    private Tween _dropTween;
    private Sequence _bumpTween;
    private UnitSettings? _unitSettings;
    private UnitManager? _unitManager;
    private bool _isFall;
    private bool _canOverridedSpeed;
    private float _overridedSpeed;
    private Action<float>? _setWorldY;
    private PhysicsSettings? _maskSettings;
    private int _roadMask;

    private static readonly Action NoOp = () => { };

    public bool IsFall => _isFall;

    /// <summary>The ball's radius; always 1.</summary>
    public float Radius => _radius;

    /// <summary>The target speed the unit accelerates towards.</summary>
    public float MoveSpeed => _moveSpeed;

    public float AccelerationValue => _accelerationValue;

    /// <summary>The computed speed of the last step (the override does not change it).</summary>
    public float CurrentSpeedValue => _currentSpeed;

    public bool CanOverrideSpeed => _canOverridedSpeed;

    public float OverridedSpeed => _overridedSpeed;

    public UnitManager? Manager => _unitManager;

    private float NormalSpeed => overrideUnitSpeed ? unitSpeed : _unitSettings?.UnitMoveSpeed ?? unitSpeed;

    public override void Construct(UnitSettings unitSettings, UnitManager unitManager)
    {
        ArgumentNullException.ThrowIfNull(unitSettings);
        _unitSettings = unitSettings;
        _unitManager = unitManager;
        _moveSpeed = overrideUnitSpeed ? unitSpeed : unitSettings.UnitMoveSpeed;
        _accelerationValue = unitSettings.AccelerationSpeed;
        _negativeSpeed = unitSettings.NegativeSpeed;
        _rotationSpeedValue = unitSettings.UnitTurnSpeed;
        _radius = 1f;
        // The unit starts at full speed.
        _currentSpeed = _moveSpeed;
        IsConstructed = true;
    }

    /// <summary>One step forward; returns the running node's world z and the speed used.</summary>
    public (float distance, float speed) MoveForward()
    {
        float dt = InGameTime.GetScaledDeltaTime(Time.DeltaTime);
        if (_currentSpeed < _moveSpeed) _currentSpeed += _accelerationValue * dt;
        // Compared after the increase: a step that would pass the target is taken back, so the speed
        // settles just below it.
        if (_currentSpeed > _moveSpeed) _currentSpeed -= _accelerationValue * dt;

        float speed = _canOverridedSpeed ? _overridedSpeed : _currentSpeed;

        if (_currentSpeed > 0f && _haveNegativeSpeed)
        {
            _haveNegativeSpeed = false;
            OnBackToPossitiveSpeed?.Invoke();
        }

        CheckFall();

        var node = moveTransform;
        if (!node.IsAlive()) return (0f, speed);
        node!.Position += (Vector3.UnitZ + _dropDirection) * (speed * dt);

        Roll(dt);
        return (node.Position.Z, speed);
    }

    private void CheckFall()
    {
        if (_isFall) return;
        var origin = checkTransform;
        if (!origin.IsAlive()) return;
        int mask = RoadMask();
        float radius = (_unitManager is null ? 0f : _unitManager.CurrentScale) * 0.5f;
        var from = origin!.Position + Vector3.UnitY * FallCheckHeight;
        if (Physics.SphereCast(from, radius, -Vector3.UnitY, out var hit, FallCheckDistance, mask)
            && OrbelObjectHelper.TryToGetObj<EmptyRoad>(hit.Collider.GameObject.InstanceId, out _))
        {
            _isFall = true;
            _dropDirection = -Vector3.UnitY * 0.5f;
            OnFalling.Invoke();
            return;
        }
        _isFall = false;
        _dropDirection = Vector3.Zero;
    }

    // The layer names only change with the layer settings.
    private int RoadMask()
    {
        var settings = Physics.Settings;
        if (!ReferenceEquals(settings, _maskSettings))
        {
            int layer = settings.NameToLayer(RoadLayerName);
            _roadMask = layer < 0 ? 0 : 1 << layer;
            _maskSettings = settings;
        }
        return _roadMask;
    }

    private void Roll(float dt)
    {
        _radius = 1f;
        // Uses the computed speed even while an override moves the unit.
        _verticalRotationValue = _currentSpeed / TwoPi * _rotationSpeedValue;
        var roll = rotationTransform;
        if (roll.IsAlive()) roll!.Rotate(Vector3.UnitX, _verticalRotationValue * dt, Space.Self);
    }

    /// <summary>Knock-back: the unit runs backwards and <paramref name="backToPositiveSpeed"/> fires when it runs forward again.</summary>
    public void HitSomething(Action? backToPositiveSpeed)
    {
        // A second hit before the recovery replaces the callback.
        OnBackToPossitiveSpeed = backToPositiveSpeed;
        _haveNegativeSpeed = true;
        _currentSpeed = _negativeSpeed;
    }

    /// <summary>
    /// Raises the target speed by <paramref name="power"/> and triples the acceleration for
    /// <paramref name="time"/> real seconds, then restores the values current when it was made.
    /// </summary>
    public void SpeedBoost(float power, float time)
    {
        float savedMoveSpeed = _moveSpeed;
        float savedAcceleration = _accelerationValue;
        Tweens.DelayedCall(time, NoOp, ignoreTimeScale: true)
            .OnStart(() =>
            {
                _moveSpeed += power;
                _accelerationValue *= 3f;
            })
            .OnComplete(() =>
            {
                _moveSpeed = savedMoveSpeed;
                _accelerationValue = savedAcceleration;
            });
    }

    public void OverrideSpeed(float newSpeed, bool canOverride)
    {
        _canOverridedSpeed = canOverride;
        _overridedSpeed = newSpeed;
    }

    /// <summary>Up to the target's height plus <paramref name="rampOffset"/>, then down to the target's height.</summary>
    public Sequence Jump(Vector3 targetPosition, float rampOffset)
    {
        if (_jumpSequence.IsActive) _jumpSequence.Kill();
        float d = ScaledDuration(jumpDuration / 3f);
        float startY = moveTransform.IsAlive() ? moveTransform!.Position.Y : 0f;
        float top = targetPosition.Y + rampOffset;
        var setY = SetWorldY;
        _jumpSequence = Tweens.Sequence()
            .Append(Tweens.Float(startY, top, d * 1.5f, setY).SetEase(Ease.OutQuad))
            .Append(Tweens.Float(top, targetPosition.Y, d * 0.8f, setY).SetEase(Ease.InQuad));
        jumpSfxData?.PlaySfx();
        return _jumpSequence;
    }

    /// <summary>Down (or up) to the target's height.</summary>
    public Tween Drop(Vector3 targetPosition)
    {
        if (_dropTween.IsActive) _dropTween.Kill();
        float d = ScaledDuration(dropDuration);
        float startY = moveTransform.IsAlive() ? moveTransform!.Position.Y : 0f;
        _dropTween = Tweens.Float(startY, targetPosition.Y, d, SetWorldY).SetEase(Ease.InQuart);
        fallSfxData?.PlaySfx();
        return _dropTween;
    }

    /// <summary>A short hop up by the bump height and back; a running bump is finished first.</summary>
    public Sequence Bump()
    {
        if (_bumpTween.IsActive) _bumpTween.Kill(complete: true);
        var settings = bumpSettings;
        if (settings is null || !moveTransform.IsAlive()) return default;
        float baseY = moveTransform!.Position.Y;
        float topY = baseY + settings.BumpHeightValue;
        var setY = SetWorldY;
        _bumpTween = Tweens.Sequence()
            .Append(Tweens.Float(baseY, topY, settings.BumpDuration, setY).SetEase(Ease.OutQuad).OnComplete(() => setY(topY)))
            .Append(Tweens.Float(topY, baseY, settings.BumpRecoveryDuration, setY).SetEase(Ease.OutFlash).OnComplete(() => setY(baseY)));
        return _bumpTween;
    }

    /// <summary>Bounces back off a standing column.</summary>
    public void HitLevelEndColumn()
    {
        var node = moveTransform;
        if (!node.IsAlive()) return;
        var p = node!.Position;
        node.LocalJump(new Vector3(p.X, p.Y, p.Z - 4f), 1f, 2, 1f).SetEase(Ease.OutFlash);
    }

    /// <summary>Jumps onto the podium, stays on it and starts its animation.</summary>
    public void LevelEndSuccessAnim(LevelEndPodium levelEndPodium)
    {
        var node = moveTransform;
        var spot = levelEndPodium?.PodiumInteractionTransform;
        if (!node.IsAlive() || spot is null) return;
        node!.Jump(spot.Position, 4f, 1, 0.7f).SetEase(Ease.OutFlash).OnComplete(() =>
        {
            if (node.IsAlive() && spot.IsAlive()) node.SetParent(spot, true);
            levelEndPodium!.PlayPodiumAnimation();
        });
    }

    /// <summary>The rotation node comes from the costume; the gyro is not needed here.</summary>
    public void InitializeCostumeTransforms(Transform? rotTransform, Transform? gyroT) => rotationTransform = rotTransform;

    protected override void OnDisable()
    {
        _jumpSequence.Kill();
        _dropTween.Kill();
        _bumpTween.Kill();
    }

    // A faster run jumps and drops quicker.
    private float ScaledDuration(float d)
    {
        float normal = NormalSpeed;
        if (MathF.Abs(_moveSpeed - normal) > 0.01f && _moveSpeed != 0f) d *= normal / _moveSpeed;
        return d;
    }

    private Action<float> SetWorldY => _setWorldY ??= y =>
    {
        var node = moveTransform;
        if (!node.IsAlive()) return;
        var p = node!.Position;
        node.Position = new Vector3(p.X, y, p.Z);
    };
}
