using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>The frame time the player's moving objects use.</summary>
public static class InGameTime
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public float PlayerTimeScale;
        public bool Initialized;
    }

    /// <summary>Starts at the engine's time scale of its first use (1 when no world runs yet).</summary>
    public static float PlayerTimeScale
    {
        get
        {
            if (!S.Initialized) Initialize();
            return S.PlayerTimeScale;
        }
        set
        {
            S.PlayerTimeScale = value;
            S.Initialized = true;
        }
    }

    public static float GetScaledDeltaTime(float timeDelta) => PlayerTimeScale * timeDelta;

    private static void Initialize()
    {
        S.PlayerTimeScale = World.Current?.Clock.TimeScale ?? 1f;
        S.Initialized = true;
    }

    /// <summary>Forgets the first-use value so the next use reads the time scale again.</summary>
    internal static void Reset() => S.Initialized = false;
}
