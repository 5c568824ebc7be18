using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner;

/// <summary>
/// The lines a script that drives the game (the window tests, a recorder) waits for: every scene loaded and, in
/// developer mode, every change of the game state and every half second of play.
/// </summary>
public static class StatusLines
{
    public const string SceneLoaded = "Scene loaded: ";
    public const string GameState = "Game state: ";
    public const string PlayTime = "Play time: ";

    /// <summary>"Play time: 1.5 s": the level has been in play this long, in game time.</summary>
    public static string PlayTimeLine(float seconds) => string.Create(CultureInfo.InvariantCulture, $"{PlayTime}{seconds:0.0} s");

    public static void Attach(SceneRegistry scenes) => scenes.SceneLoaded += OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene)
    {
        // One line per scene, so a player's log can tell where the game is.
        Log.Info(SceneLoaded + scene.Name);
        if (!Log.DevMode) return;
        var state = GameStateHandler.Instance;
        if (state is null) return;
        Log.Debug(GameState + state.CurrentState);
        state.OnGameStateChanged += OnStateChanged;
        new GameObject("Play clock").AddComponent<PlayClock>().state = state;
    }

    private static void OnStateChanged(Game.Core.GameState state) => Log.Debug(GameState + state);
}

/// <summary>Logs each half second a level has been in play; it starts again with every level.</summary>
internal sealed class PlayClock : Behaviour
{
    private const float Step = 0.5f;

    public GameStateHandler? state;

    private float _played;
    private int _reported;

    protected override void Update()
    {
        if (state is null) return;
        if (state.CurrentState == Game.Core.GameState.Init)
        {
            _played = 0f;
            _reported = 0;
        }
        if (state.CurrentState != Game.Core.GameState.InGame) return;
        _played += Time.DeltaTime;
        while (_played >= (_reported + 1) * Step) Log.Debug(StatusLines.PlayTimeLine(++_reported * Step));
    }
}
