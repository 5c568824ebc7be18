using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>Drops the runner to the height of <see cref="targetTransform"/> (the end of a raised platform).</summary>
public class DropInteractable : BaseInteractable
{
    public Transform? targetTransform;
    public CartesianGetter? cartesianGetter;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert || !targetTransform.IsAlive()) return;
        player.Drop(targetTransform!, cartesianGetter);
    }
}

/// <summary>Switches the game state when the runner enters.</summary>
public class PlayerModeSwitcherInteractable : BaseInteractable
{
    public GameState targetGameState = GameState.InGame;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        GameStateHandler.Instance?.ChangeGameState(targetGameState);
    }
}

/// <summary>Throws the runner up in an arc that lands at the height of <see cref="targetTransform"/>; used once.</summary>
public class RampInteractable : BaseInteractable
{
    public const float DefaultRampOffset = 3f;

    public Transform? targetTransform;
    public float rampOffset = DefaultRampOffset;
    public bool changeCamera;
    public CartesianGetter? targetCartesianGetter;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert || !targetTransform.IsAlive()) return;
        player.Jump(targetTransform!, targetCartesianGetter, rampOffset, changeCamera);
        RemoveAllListener();
    }
}

/// <summary>
/// Holds the runner at <see cref="speedValue"/> while it is inside. The normal speed comes back when it leaves,
/// and also when the zone goes away or stops listening with the runner still inside.
/// </summary>
public class SpeedOverrideZoneInteractable : BaseInteractable
{
    public float speedValue;

    private PlayerManager? _holding;

    /// <summary>The runner this zone is slowing now.</summary>
    public bool IsHolding => _holding is not null;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        _holding = player;
        player.OverrideSpeed(speedValue, true);
    }

    public override void PlayerTriggerExit(PlayerManager player)
    {
        if (!ReferenceEquals(player, _holding)) return;
        Release();
    }

    public override void RemoveAllListener()
    {
        base.RemoveAllListener();
        Release();
    }

    protected override void OnDisable() => Release();

    // Only our own hold is lifted: another zone or the bonus run may have set the override since.
    private void Release()
    {
        var player = _holding;
        _holding = null;
        if (!player.IsAlive()) return;
        var locomotion = player!.unitManager?.unitLocomotion;
        if (locomotion is not null && (!locomotion.CanOverrideSpeed || locomotion.OverridedSpeed != speedValue)) return;
        player.OverrideSpeed(0f, false);
    }
}

/// <summary>A speed boost of <see cref="power"/> for <see cref="duration"/> seconds; used once.</summary>
public class SpeedZoneInteractable : BaseInteractable
{
    public float power;
    public float duration;

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        player.SpeedBoost(power, duration);
        RemoveAllListener();
    }
}
