using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>How a unit runs: its speeds, acceleration, the knock-back speed and the bonus-run ramp.</summary>
public class UnitSettings : DataAsset
{
    [SerializeField] private float accelerationSpeed = 15f;
    [SerializeField] private float negativeSpeed = -15f;
    [SerializeField] private float unitMoveSpeed = 10f;
    /// <summary>Degrees of ball roll per 2π units of distance.</summary>
    [SerializeField] private float unitTurnSpeed = 360f;
    [SerializeField] private float unitBonusSpeed = 20f;
    [SerializeField] private float unitBonusMaxSpeed = 6f;
    [SerializeField] private float unitBonusMaxDuration = 6f;
    [SerializeField] private float unitSideSpeed = 24f;

    public float UnitMoveSpeed => unitMoveSpeed;
    public float UnitTurnSpeed => unitTurnSpeed;
    public float UnitBonusSpeed => unitBonusSpeed;
    public float UnitSideSpeed => unitSideSpeed;
    public float UnitBonusMaxSpeed => unitBonusMaxSpeed;
    public float UnitBonusMaxDuration => unitBonusMaxDuration;
    public float AccelerationSpeed => accelerationSpeed;
    public float NegativeSpeed => negativeSpeed;
}

/// <summary>The player's unit settings; its own asset type so designers keep it apart from other units.</summary>
public sealed class PlayerUnitSettings : UnitSettings { }

/// <summary>The small hop of a bump obstacle.</summary>
public sealed class UnitBumpEffectSettings : DataAsset
{
    [SerializeField] private float bumpHeightValue = 0.5f;
    [SerializeField] private float bumpDuration = 0.07f;
    [SerializeField] private float bumpRecoveryDuration = 0.07f;

    public float BumpHeightValue => bumpHeightValue;
    public float BumpDuration => bumpDuration;
    public float BumpRecoveryDuration => bumpRecoveryDuration;
}

/// <summary>A part of a unit that its manager sets up with the unit's settings.</summary>
public abstract class UnitComponent : Behaviour
{
    protected bool IsConstructed { get; set; }

    public abstract void Construct(UnitSettings unitSettings, UnitManager unitManager);
}
