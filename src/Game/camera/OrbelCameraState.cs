namespace TapeRunner.Game.Cameras;

/// <summary>
/// The named camera shots. The value is the index of the shot's child camera under the state-driven camera,
/// and the name is the name of its animator state, so neither may be renumbered or renamed on its own.
/// </summary>
public enum OrbelCameraState
{
    Preparing = 0,
    Start = 1,
    Game = 2,
    BeforeBonus = 3,
    Bonus = 4,
    Finish = 5,
    Special1 = 6,
    Special2 = 7,
    Special3 = 8,
}
