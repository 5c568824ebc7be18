using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

// What the tape gun needs from the mini guns and the revolver stacks that bring them, so the gun can be
// built and tested before those parts exist.

/// <summary>A small extra tape gun mounted on the main one.</summary>
public interface ITapeMiniGun
{
    GameObject GameObject { get; }
    Transform Transform { get; }
    /// <summary>Called once, right after the mini gun is created on its mount.</summary>
    void BuildWeapon(int gunLevel, float startPercent, float scaleRate);
    /// <summary>Glides into the slot it was just moved to.</summary>
    void ResetZero();
}

/// <summary>A collected revolver stack, as the mini gun it becomes needs it.</summary>
public interface ITapeRevolverStack
{
    int RevolverLevel { get; }
}
