using TapeRunner.Engine;
namespace TapeRunner.Game.Flow;

/// <summary>Whether the loading screen is up; touch code ignores touches while it is.</summary>
public static class LoadingStateHandler
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public bool InLoadingScreen;
        public Action<bool>? OnLoadingStatusChanged;
    }

    public static bool InLoadingScreen { get => S.InLoadingScreen; private set => S.InLoadingScreen = value; }

    /// <summary>Gets the flag after every change request, also when the value stayed the same.</summary>
    public static event Action<bool>? OnLoadingStatusChanged
    {
        add => S.OnLoadingStatusChanged += value;
        remove => S.OnLoadingStatusChanged -= value;
    }

    public static void ChangeLoadingStatus(bool isLoading)
    {
        InLoadingScreen = isLoading;
        S.OnLoadingStatusChanged?.Invoke(isLoading);
    }
}
