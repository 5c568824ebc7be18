namespace TapeRunner.Game;

/// <summary>Marker for the game assembly (scenes and content look types up through it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
