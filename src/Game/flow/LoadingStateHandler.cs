namespace TapeRunner.Game;

/// <summary>Whether the loading screen is up; touch code ignores touches while it is.</summary>
public static class LoadingStateHandler
{
    public static bool InLoadingScreen { get; private set; }

    /// <summary>Gets the flag after every change request, also when the value stayed the same.</summary>
    public static event Action<bool>? OnLoadingStatusChanged;

    public static void ChangeLoadingStatus(bool isLoading)
    {
        InLoadingScreen = isLoading;
        OnLoadingStatusChanged?.Invoke(isLoading);
    }
}
