namespace TapeRunner.Game.Core;

/// <summary>Which phase of a level the game is in.</summary>
public enum GameState
{
    /// <summary>Before the first change.</summary>
    GameStarted = -1,
    /// <summary>A level is loaded and waits for the first touch.</summary>
    Init = 0,
    InGame = 1,
    /// <summary>The settings window is open.</summary>
    Paused = 2,
    /// <summary>The level-end bonus run.</summary>
    Bonus = 3,
    Finished = 4,
    Store = 5,
    SimulationInGame = 6,
}
