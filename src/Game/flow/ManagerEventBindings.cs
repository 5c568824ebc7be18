/*
 * Wires the events of one manager to calls on others, so a win, a button press or a level load
 * reaches saving, sound, screens and game state. BindEvents of each class attaches the listeners,
 * and from then on the managers' events drive the handlers. Start-up runs from the saved record to
 * LoadLevel; the handlers around a load then reset the score, clear the old level and show the
 * in-game screen. Opening the settings pauses the game and leaving them restores the earlier
 * state, both through the RequireState method that the level bindings share. A win is reported to
 * the publisher at one of two moments, chosen by a remote flag.
 */
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

// The reactions of managers to each other's events. Every binding fetches its manager and wires nothing
// when it is missing; every handler fetches the managers it calls at call time and skips missing ones,
// except the few the game cannot run without.

public sealed class GameManagerEventBindings : BaseEventBindings
{
    /// <summary>
    /// Set only when BindEvents found a living manager; Live falls back on it when the singleton
    /// lookup gives none.
    /// </summary>
    private GameManager? _gameManager;

    public override void BindEvents()
    {
        var gm = Singleton.Get<GameManager>();
        if (!gm.IsAlive()) return;
        _gameManager = gm;
        gm.OnGameInitialized.AddListener(GameInitialized);
        gm.OnLevelWinStarted.AddListener(LevelWinStarted);
        gm.OnLevelWinEnded.AddListener(LevelWinEnded);
        gm.OnLevelFailStarted.AddListener(LevelFailStarted);
        gm.OnLevelFailEnded.AddListener(LevelFailEnded);
        gm.OnLevelComplete.AddListener(LevelComplete);
    }

    /// <summary>
    /// Brings the saved state into the managers in order: settings, score, texts, and the level
    /// last, so the load starts with the saved money already in place.
    /// </summary>
    private static void GameInitialized()
    {
        var settings = Singleton.Get<SettingsManager>();
        if (settings.IsAlive())
        {
            var audio = Singleton.Get<AudioManager>();
            var haptic = Singleton.Get<HapticManager>();
            // Stored settings are applied only when both managers are there; with one missing,
            // neither is touched and the toggles keep their look. The window is closed in either
            // case.
            if (audio.IsAlive() && haptic.IsAlive()) settings.SetButtonStatusOnInitialize(audio, haptic);
            settings.CloseWindow();
        }
        var core = BindingsHelper.GetCoreSaveData();
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive()) score.SetScore(core.Score);
        var ui = Singleton.Get<UIManager>();
        // The UI manager is required here.
        if (!ui.IsAlive()) throw new InvalidOperationException("UIManager is not found");
        ui.SetGameScoreText(BaseUIManager.ScoreText(core.Score));
        ui.SwitchHapticColor();
        var levels = Singleton.Get<LevelManager>();
        // Not reached when the UI manager is missing, because the throw above ends start-up before
        // any level loads.
        if (levels.IsAlive()) levels.LoadLevel(core.LevelIndex);
    }

    private void LevelWinStarted()
    {
        // With the flag off, which is also the default, the win is reported here; with it on,
        // NextButtonClicked reports it instead. Both places read the same key with the same
        // default, so a win is reported once as long as the value does not change in between.
        // Change them together.
        if (!PublisherExtension.GetRemoteBool(RemoteKeys.EnableLevelCompletedOnNextButtonClicked, false))
        {
            var publisher = Singleton.Get<PublisherEventManager>();
            if (publisher.IsAlive()) publisher.LevelWinCase();
        }
        // The save actions run after the report, the reverse of LevelFailStarted, so LevelWinCase
        // runs before this win's save actions.
        Live()?.ExecuteWinCaseSaveActions();
    }

    private static void LevelWinEnded()
    {
        var ui = Singleton.Get<UIManager>();
        if (ui.IsAlive()) ui.ShowWinCase();
    }

    private void LevelFailStarted()
    {
        Live()?.ExecuteFailCaseSaveActions();
        var publisher = Singleton.Get<PublisherEventManager>();
        if (publisher.IsAlive()) publisher.LevelFailCase();
    }

    private static void LevelFailEnded()
    {
        var ui = Singleton.Get<UIManager>();
        if (ui.IsAlive()) ui.ShowFailCase();
    }

    private static void LevelComplete() { }

    /// <summary>
    /// Prefers the currently registered manager, then the one bound at start if it is still alive.
    /// Returns null when both are gone, and callers then skip the save through the null-conditional
    /// call.
    /// </summary>
    private GameManager? Live()
    {
        var gm = Singleton.Get<GameManager>();
        return gm.IsAlive() ? gm : (_gameManager.IsAlive() ? _gameManager : null);
    }
}

public sealed class LevelManagerEventBindings : BaseEventBindings
{
    /// <summary>
    /// The manager whose events were bound; BeforeLevelLoad checks again that it is alive, since it
    /// may have been destroyed since binding.
    /// </summary>
    private LevelManager? _levelManager;

    public override void BindEvents()
    {
        var lm = Singleton.Get<LevelManager>();
        if (!lm.IsAlive()) return;
        _levelManager = lm;
        lm.OnBeforeLevelLoad.AddListener(BeforeLevelLoad);
        lm.OnAfterLevelLoad.AddListener(AfterLevelLoad);
        lm.OnDestroyedLevel.AddListener(DestroyedLevel);
    }

    /// <summary>
    /// Sets the texts and scores for the coming level, then clears what the old one left behind. It
    /// must do its work before the new level creates anything, or the clearing would take the new
    /// level's objects too.
    /// </summary>
    private void BeforeLevelLoad()
    {
        var core = BindingsHelper.GetCoreSaveData();
        var ui = Singleton.Get<UIManager>();
        var score = Singleton.Get<ScoreManager>();
        if (ui.IsAlive())
        {
            var lm = _levelManager;
            // Both sources count from 0 and the player sees numbers from 1: a stored LevelNumber
            // of 0 is shown as "1", and in single-level play a LevelToPlay of 4 as "5".
            int shown = lm.IsAlive() && lm.PlaySpecificLevel ? lm.LevelToPlay + 1 : core.LevelNumber + 1;
            ui.SetLevelText(shown.ToString(CultureInfo.InvariantCulture));
        }
        if (ui.IsAlive() && score.IsAlive())
            ui.SetGameScoreText(BaseUIManager.ScoreText(score.GameScore?.Value ?? 0f));
        if (score.IsAlive())
        {
            // Puts the game score back to the saved amount and the level score to 0, so money not
            // written to the core record does not carry into the next level.
            score.SetScore(core.Score);
            score.ResetLevelScore();
        }
        // Drops the old level's registration first, so that later lookups do not return it.
        Singleton.Remove<Level>();
        ReactiveMessageHelper.DisposeLevelSubscriptions();
        OrbelObjectHelper.ClearAll();
        Tweens.KillAll();
    }

    private static void AfterLevelLoad()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive())
        {
            // A pitch of 1 plays a clip unchanged, so a climb reached by repeated hits in the last
            // level does not carry over into this one.
            audio.PitchKey = null;
            audio.PitchValue = 1f;
        }
        var ui = Singleton.Get<UIManager>();
        if (ui.IsAlive()) ui.ShowInGameUI();
        var gm = Singleton.Get<GameManager>();
        if (gm.IsAlive()) gm.LevelLoadFadeOut();
        var input = Singleton.Get<InputManager>();
        if (input.IsAlive()) input.FirstTouchEnabled = false;
        Singleton.Get<Level>();
    }

    private static void DestroyedLevel() => RequireState().ChangeGameState(GameState.Init);

    /// <summary>
    /// Unlike the manager lookups, this throws when the handler is missing: a state change that was
    /// silently skipped would leave the game running behind the settings window, or paused after
    /// it.
    /// </summary>
    internal static GameStateHandler RequireState() =>
        GameStateHandler.Instance ?? throw new InvalidOperationException("GameStateHandler is not found");
}

public sealed class UIManagerEventBindings : BaseEventBindings
{
    public override void BindEvents()
    {
        var ui = Singleton.Get<UIManager>();
        if (!ui.IsAlive()) return;
        ui.OnSettingOpen.AddListener(SettingOpen);
        ui.OnHapticButtonClicked.AddListener(HapticButtonClicked);
        ui.OnNextButtonClicked.AddListener(NextButtonClicked);
        ui.OnRestartButtonClicked.AddListener(RestartButtonClicked);
    }

    /// <summary>
    /// Undone by ExitButtonClicked in the settings bindings, which enables input again and returns
    /// to the previous state; a change to one needs its match in the other.
    /// </summary>
    private static void SettingOpen()
    {
        var input = Singleton.Get<InputManager>();
        if (input.IsAlive()) input.DisableInput = true;
        LevelManagerEventBindings.RequireState().ChangeGameState(GameState.Paused);
    }

    private static void HapticButtonClicked()
    {
        var settings = Singleton.Get<SettingsManager>();
        // Flips and stores the flag and raises the settings manager's own haptic event.
        // HapticDisabled must be read after this call, or the haptic manager would get the old
        // value.
        if (settings.IsAlive()) settings.UIHapticButtonClicked();
        var haptic = Singleton.Get<HapticManager>();
        if (haptic.IsAlive() && settings.IsAlive()) haptic.IsDisable = settings.HapticDisabled;
    }

    private static void NextButtonClicked()
    {
        // The other half of the choice in LevelWinStarted: the report goes out before the game
        // manager moves to the next level.
        if (PublisherExtension.GetRemoteBool(RemoteKeys.EnableLevelCompletedOnNextButtonClicked, false))
        {
            var publisher = Singleton.Get<PublisherEventManager>();
            if (publisher.IsAlive()) publisher.LevelWinCase();
        }
        var gm = Singleton.Get<GameManager>();
        if (gm.IsAlive()) gm.NextLevelButtonClicked();
    }

    private static void RestartButtonClicked()
    {
        var gm = Singleton.Get<GameManager>();
        if (gm.IsAlive()) gm.RestartLevelClicked();
    }
}

public sealed class SettingsManagerEventBindings : BaseEventBindings
{
    /// <summary>
    /// The manager that raises the events; the toggle handlers read their flags from it instead of
    /// looking it up again.
    /// </summary>
    private SettingsManager? _settingsManager;

    public override void BindEvents()
    {
        var sm = Singleton.Get<SettingsManager>();
        if (!sm.IsAlive()) return;
        _settingsManager = sm;
        // Both exit buttons of the window raise this one event, and the window closes only after
        // the listeners have run.
        sm.OnExitButtonClicked.AddListener(ExitButtonClicked);
        sm.OnHapticButtonClicked.AddListener(HapticButtonClicked);
        sm.OnMusicButtonClicked.AddListener(MusicButtonClicked);
        sm.OnSoundButtonClicked.AddListener(SoundButtonClicked);
    }

    private static void ExitButtonClicked()
    {
        var input = Singleton.Get<InputManager>();
        if (input.IsAlive()) input.DisableInput = false;
        var state = LevelManagerEventBindings.RequireState();
        // Relies on no other state change while the window is open: if Init was left for Paused,
        // PreviousState is Init and the game goes back there.
        state.ChangeGameState(state.PreviousState);
    }

    private void HapticButtonClicked()
    {
        var haptic = Singleton.Get<HapticManager>();
        // The settings manager flips its flag before raising the event, so the value read here is
        // already the new one. The music and sound handlers depend on the same order.
        if (haptic.IsAlive() && _settingsManager is not null) haptic.IsDisable = _settingsManager.HapticDisabled;
    }

    private void MusicButtonClicked()
    {
        var audio = Singleton.Get<AudioManager>();
        // Music and sound have separate switches: this one leaves DisableAudio as it is, and
        // SoundButtonClicked leaves DisableMusic.
        if (audio.IsAlive() && _settingsManager is not null) audio.DisableMusic = _settingsManager.MusicDisabled;
    }

    private void SoundButtonClicked()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive() && _settingsManager is not null) audio.DisableAudio = _settingsManager.SoundDisabled;
    }
}

public sealed class AudioManagerEventBindings : BaseEventBindings
{
    public override void BindEvents()
    {
        var audio = Singleton.Get<AudioManager>();
        if (!audio.IsAlive()) return;
        audio.OnSfxAudioClipStarted.AddListener(SfxAudioClipStarted);
        audio.OnSfxAudioClipWithPitchStarted.AddListener(SfxAudioClipWithPitchStarted);
        audio.OnSoundTrackAudioClipStarted.AddListener(SoundTrackAudioClipStarted);
        audio.OnContinuousAudioClipStarted.AddListener(ContinuousAudioClipStarted);
        audio.OnUIAudioClipStarted.AddListener(UIAudioClipStarted);
    }

    private static void SfxAudioClipStarted() { }
    private static void SfxAudioClipWithPitchStarted() { }
    private static void SoundTrackAudioClipStarted() { }
    private static void ContinuousAudioClipStarted() { }
    private static void UIAudioClipStarted() { }
}

public sealed class ScoreManagerEventBindings : BaseEventBindings
{
    public override void BindEvents()
    {
        var score = Singleton.Get<ScoreManager>();
        if (!score.IsAlive()) return;
        score.OnScoreIncreased.AddListener(ScoreIncreased);
        score.OnScoreDecreased.AddListener(ScoreDecreased);
    }

    private static void ScoreIncreased() { }
    private static void ScoreDecreased() { }
}

public sealed class InputManagerEventBindings : BaseEventBindings
{
    public override void BindEvents()
    {
        var input = Singleton.Get<InputManager>();
        if (!input.IsAlive()) return;
        input.OnStartTouch.AddListener(StartTouch);
        input.OnPerformingTouch.AddListener(PerformingTouch);
        input.OnEndTouch.AddListener(EndTouch);
        input.OnFirstTouch.AddListener(FirstTouch);
    }

    private static void StartTouch(TouchEventArgs e) { }
    private static void PerformingTouch(TouchEventArgs e) { }
    private static void EndTouch(TouchEventArgs e) { }
    private static void FirstTouch() { }
}

public sealed class HapticManagerEventBindings : BaseEventBindings
{
    public override void BindEvents() { }
}
