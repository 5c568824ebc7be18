using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>How a unit runs: its speeds, acceleration, the knock-back speed and the bonus-run ramp.</summary>
public class UnitSettings : DataAsset
{
    public float accelerationSpeed = 15f;
    public float negativeSpeed = -15f;
    public float unitMoveSpeed = 10f;
    /// <summary>Degrees of ball roll per 2π units of distance.</summary>
    public float unitTurnSpeed = 360f;
    public float unitBonusSpeed = 20f;
    public float unitBonusMaxSpeed = 6f;
    public float unitBonusMaxDuration = 6f;
    public float unitSideSpeed = 24f;

    public virtual float UnitMoveSpeed => unitMoveSpeed;
    public virtual float UnitTurnSpeed => unitTurnSpeed;
    public virtual float UnitBonusSpeed => unitBonusSpeed;
    public virtual float UnitSideSpeed => unitSideSpeed;
    public float UnitBonusMaxSpeed => unitBonusMaxSpeed;
    public float UnitBonusMaxDuration => unitBonusMaxDuration;
    public float AccelerationSpeed => accelerationSpeed;
    public float NegativeSpeed => negativeSpeed;
}

/// <summary>The player's unit settings; its own asset type so designers keep it apart from other units.</summary>
public sealed class PlayerUnitSettings : UnitSettings
{
    public override float UnitMoveSpeed => unitMoveSpeed;
    public override float UnitTurnSpeed => unitTurnSpeed;
    public override float UnitBonusSpeed => unitBonusSpeed;
    public override float UnitSideSpeed => unitSideSpeed;
}

/// <summary>The small hop of a bump obstacle.</summary>
public sealed class UnitBumpEffectSettings : DataAsset
{
    public float bumpHeightValue = 0.5f;
    public float bumpDuration = 0.07f;
    public float bumpRecoveryDuration = 0.07f;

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
