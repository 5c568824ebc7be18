namespace TapeRunner.Game.Inputs;

/// <summary>The engine step that drives a component.</summary>
public enum UpdateType
{
    Empty = -1,
    Normal = 0,
    Fixed = 1,
    Late = 2,
}
