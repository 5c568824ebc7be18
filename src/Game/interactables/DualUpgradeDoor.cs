/*
 * Ties two upgrade doors together by listening to both from Start on. When the player enters one,
 * the other loses its listeners and this object is destroyed; a first shot at either door sets one
 * shared flag.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>Two doors side by side of which the player can take only one: taking one makes the other inert.</summary>
public sealed class DualUpgradeDoor : Behaviour
{
    public UpgradeDoor? upgradeDoorLeft;
    public UpgradeDoor? upgradeDoorRight;

    private bool _hasFirstShot;

    public bool HasFirstShot => _hasFirstShot;

    protected override void Start()
    {
        if (upgradeDoorLeft is not null)
        {
            upgradeDoorLeft.OnFirstShot += RecordFirstShot;
            upgradeDoorLeft.OnPlayerEnter += LeftTaken;
        }
        if (upgradeDoorRight is not null)
        {
            upgradeDoorRight.OnFirstShot += RecordFirstShot;
            upgradeDoorRight.OnPlayerEnter += RightTaken;
        }
    }

    /// <summary>
    /// Either door sets the flag and nothing here clears it, so it means that at least one door was
    /// shot, not which.
    /// </summary>
    private void RecordFirstShot(UpgradeDoor door) => _hasFirstShot = true;

    private void LeftTaken() => Taken(upgradeDoorRight);

    private void RightTaken() => Taken(upgradeDoorLeft);

    /// <summary>
    /// Takes the door that was not entered; it may be unset or already destroyed, and the pair is
    /// still removed.
    /// </summary>
    private void Taken(UpgradeDoor? other)
    {
        if (other.IsAlive()) other!.RemoveAllListener();
        Destroy(GameObject);
    }
}
