using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>The player's costume: arms, rolling ball, gyro and gun mounts.</summary>
public class PlayerCostume : Behaviour
{
    /// <summary>Rebuilds the guns for <paramref name="gunCount"/> more guns.</summary>
    public void ReInitWeapons(int gunCount) { }
}
