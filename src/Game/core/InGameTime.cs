using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>The frame time the player's moving objects use.</summary>
public static class InGameTime
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public float _playerTimeScale;
        public bool _initialized;
    }

    private static float _playerTimeScale { get => S._playerTimeScale; set => S._playerTimeScale = value; }
    private static bool _initialized { get => S._initialized; set => S._initialized = value; }

    /// <summary>Starts at the engine's time scale of its first use (1 when no world runs yet).</summary>
    public static float PlayerTimeScale
    {
        get
        {
            if (!_initialized) Initialize();
            return _playerTimeScale;
        }
        set
        {
            _playerTimeScale = value;
            _initialized = true;
        }
    }

    public static float GetScaledDeltaTime(float timeDelta) => PlayerTimeScale * timeDelta;

    private static void Initialize()
    {
        _playerTimeScale = World.Current?.Clock.TimeScale ?? 1f;
        _initialized = true;
    }

    /// <summary>Forgets the first-use value so the next use reads the time scale again.</summary>
    internal static void Reset() => _initialized = false;
}
