using System.Collections;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Owns the player's progress while the game runs: loads and saves the five save records, raises the events
/// of the game's initialisation and of a level's end, works out what a won or failed level changes in the
/// saved progress, and runs the fade-covered transitions to the next level or a restart.
/// </summary>
public class GameManager : ManagerBase
{
    /// <summary>How long a transition waits before loading when there is no fader.</summary>
    public const float NoFaderLoadWait = 1f;

    /// <summary>The longest a transition waits for a running fade to end before it goes on regardless.</summary>
    public const float MaxFadeSettleWait = 2f;

    /// <summary>The player's money, shared with the score manager and the UI.</summary>
    public FloatVariable? gameScore;

    public DesignerEvent OnGameInitialized = new();
    public DesignerEvent OnLevelWinStarted = new();
    public DesignerEvent OnLevelWinEnded = new();
    public DesignerEvent OnLevelFailStarted = new();
    public DesignerEvent OnLevelFailEnded = new();
    public DesignerEvent OnLevelComplete = new();

    private LocalDiskSaveManager? _coreSaveManager;
    private LocalDiskSaveManager? _upgradeSaveManager;
    private LocalDiskSaveManager? _storeSaveManager;
    private LocalDiskSaveManager? _zoneSaveManager;
    private LocalDiskSaveManager? _remoteSaveManager;

    private enum SaveGate { Open, AfterStart, Refused }

    private SaveGate _saves;
    private bool _refusalReported;
    private bool _isLevelTransitionRunning;
    private Coroutine? _fadeOutRoutine;

    public CoreSaveData? CoreSaveData { get; private set; }

    public UpgradeSaveData? UpgradeSaveData { get; private set; }

    public StoreSaveData? StoreSaveData { get; private set; }

    public ZoneSaveData? ZoneSaveData { get; private set; }

    public RemoteSaveData? RemoteSaveData { get; private set; }

    /// <summary>Next or Restart was accepted and its level has not been loaded yet; the buttons are ignored meanwhile.</summary>
    public bool IsLevelTransitionRunning => _isLevelTransitionRunning;

    /// <summary>
    /// Loads the five records and writes them straight back, so every file exists from the first run on. Inside a
    /// bootstrap the write waits for the whole start to succeed (<see cref="CompleteStart"/>).
    /// </summary>
    public override void Construct()
    {
        MakeSingleton<GameManager>();
        try
        {
            LoadAllData();
            var boot = Singleton.Get<ManagerConstructor>();
            if (boot.IsAlive() && boot.IsStarting) _saves = SaveGate.AfterStart;
            else SaveAllData();
        }
        catch
        {
            FailStart();
            throw;
        }
        FlowLinks.UpgradeShop?.SetButtonUpgradeDict();
    }

    /// <summary>The bootstrap made the whole scene: the records are written now and whenever the game saves from now on.</summary>
    public void CompleteStart()
    {
        if (_saves != SaveGate.AfterStart) return;
        _saves = SaveGate.Open;
        try
        {
            SaveAllData();
        }
        catch
        {
            FailStart();
            throw;
        }
    }

    /// <summary>The start stopped on an error: nothing is written for the rest of the run, so the files keep the last good save.</summary>
    public void FailStart() => _saves = SaveGate.Refused;

    public void FireInitializeGame() => OnGameInitialized?.Invoke();

    public void SaveAllData()
    {
        SaveCore();
        SaveUpgrade();
        SaveStore();
        SaveZone();
        SaveRemote();
    }

    public void SaveCore() => Save(_coreSaveManager, CoreSaveData);

    public void SaveUpgrade() => Save(_upgradeSaveManager, UpgradeSaveData);

    public void SaveStore() => Save(_storeSaveManager, StoreSaveData);

    public void SaveZone() => Save(_zoneSaveManager, ZoneSaveData);

    public void SaveRemote() => Save(_remoteSaveManager, RemoteSaveData);

    /// <summary>A won level: the next level index, the money and the level number are saved.</summary>
    public void ExecuteWinCaseSaveActions()
    {
        if (LiveLevelManager() is not null)
        {
            CalculateLevelIndexForSave();
            CalculateScoreForSave();
            CalculateLevelNumberForSave();
        }
        SaveCore();
    }

    /// <summary>A failed level keeps its index and number, so a restart plays it again; only the money is saved.</summary>
    public void ExecuteFailCaseSaveActions()
    {
        if (LiveLevelManager() is not null) CalculateScoreForSave();
        SaveCore();
    }

    public void NextLevelButtonClicked() => StartLevelTransition();

    public void RestartLevelClicked() => StartLevelTransition();

    /// <summary>Uncovers the screen after a level load, once the fader's wait is over.</summary>
    public void LevelLoadFadeOut()
    {
        StopFadeOutRoutine();
        _fadeOutRoutine = StartCoroutine(AfterLevelLoadFadeOut());
    }

    protected override void OnDisable()
    {
        try
        {
            FlowLinks.UpgradeShop?.SaveButtonUpgradeDict();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The manager is going away: the rest of its clean-up must still happen.
            Log.Error($"Could not save the granted upgrade levels: {e.Message}");
        }
        OnGameInitialized.RemoveAllListeners();
        // Its routine stops with the manager; a later Next must not be refused for it.
        _isLevelTransitionRunning = false;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SaveWithCurrentScore();
    }

    protected override void OnApplicationQuit() => SaveWithCurrentScore();

    // The last chance to write before the game goes: a record that cannot be written must not keep the others from it.
    private void SaveWithCurrentScore()
    {
        if (CoreSaveData is not null && gameScore is not null) CoreSaveData.Score = gameScore.Value;
        SaveOrReport(_coreSaveManager, CoreSaveData);
        SaveOrReport(_upgradeSaveManager, UpgradeSaveData);
        SaveOrReport(_storeSaveManager, StoreSaveData);
        SaveOrReport(_zoneSaveManager, ZoneSaveData);
        SaveOrReport(_remoteSaveManager, RemoteSaveData);
    }

    private void SaveOrReport<T>(LocalDiskSaveManager? store, T? data) where T : BaseSaveData
    {
        try
        {
            Save(store, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Could not save '{store!.GetInGameSaveDataPath()}': {e.Message}");
        }
    }

    private void Save<T>(LocalDiskSaveManager? store, T? data) where T : BaseSaveData
    {
        if (store is null || data is null) return;
        switch (_saves)
        {
            case SaveGate.AfterStart:
                return; // the start's own write comes after and takes every change with it
            case SaveGate.Refused:
                if (!_refusalReported)
                {
                    _refusalReported = true;
                    Log.Warning("The game did not start cleanly: nothing is saved in this run, so the save files keep what the last good run wrote.");
                }
                return;
        }
        try
        {
            store.Save(data);
            SaveStatus.ReportWritten(store.GetInGameSaveDataPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk that refuses the write must not stop the level, the start or the quit; the next save tries again.
            SaveStatus.ReportFailed(store.GetInGameSaveDataPath(), e);
        }
    }

    private void LoadAllData()
    {
        LoadCoreData();
        LoadUpgradeData();
        LoadStoreData();
        LoadZoneData();
        LoadRemoteData();
    }

    private void LoadCoreData() => CoreSaveData = Load<CoreSaveData>(SavePathHelper.CorePath, out _coreSaveManager);

    private void LoadUpgradeData() => UpgradeSaveData = Load<UpgradeSaveData>(SavePathHelper.UpgradePath, out _upgradeSaveManager);

    private void LoadStoreData() => StoreSaveData = Load<StoreSaveData>(SavePathHelper.StorePath, out _storeSaveManager);

    private void LoadZoneData() => ZoneSaveData = Load<ZoneSaveData>(SavePathHelper.ZonePath, out _zoneSaveManager);

    private void LoadRemoteData() => RemoteSaveData = Load<RemoteSaveData>(SavePathHelper.RemotePath, out _remoteSaveManager);

    // A missing file is a first run: the record starts with its defaults.
    private static T Load<T>(string path, out LocalDiskSaveManager store) where T : BaseSaveData, new()
    {
        store = new LocalDiskSaveManager(path);
        return store.Load<T>() ?? new T();
    }

    private static LevelManager? LiveLevelManager()
    {
        var levelManager = Singleton.Get<LevelManager>();
        return levelManager.IsAlive() ? levelManager : null;
    }

    private void CalculateLevelIndexForSave()
    {
        var levelManager = LiveLevelManager();
        var core = CoreSaveData;
        if (levelManager is null || core is null) return;

        int index = levelManager.CurrentLevelIndex;
        // The last fixed level was won: from now on the levels come from the loop.
        if (levelManager.LevelList.Count == index + 1 && !core.IsRandom)
        {
            core.IsRandom = true;
            levelManager.SetCurrentLevelIndex(-1);
            levelManager.IsRandom = true;
            index = -1;
        }

        if (core.IsRandom)
        {
            if (levelManager.PlaySpecificLevel) return;
            int next = levelManager.RandomizeLevelIndex();
            levelManager.SetCurrentLevelIndex(next);
            core.LevelIndex = next;
        }
        else if (!levelManager.PlaySpecificLevel)
        {
            core.LevelIndex = index + 1;
        }
    }

    private void CalculateScoreForSave()
    {
        var levelManager = LiveLevelManager();
        if (levelManager is null || levelManager.PlaySpecificLevel) return;
        if (CoreSaveData is not null && gameScore is not null) CoreSaveData.Score = gameScore.Value;
    }

    private void CalculateLevelNumberForSave()
    {
        var levelManager = LiveLevelManager();
        if (levelManager is null || levelManager.PlaySpecificLevel) return;
        if (CoreSaveData is not null && CoreSaveData.LevelNumber < CoreSaveData.MaxLevelNumber) CoreSaveData.LevelNumber++;
    }

    private void StartLevelTransition()
    {
        // A second click would load the level twice, and that load's tween kill would cut the fade-out short.
        if (_isLevelTransitionRunning)
        {
            Log.Debug("Level transition already running; button ignored.");
            return;
        }
        _isLevelTransitionRunning = true;
        // An uncover still waiting from the last load would lift the new cover before this load.
        StopFadeOutRoutine();
        FlowLinks.Fader()?.Fade();
        StartCoroutine(WaitForFadeAndLoadLevel());
    }

    private IEnumerator WaitForFadeAndLoadLevel()
    {
        var fader = FlowLinks.Fader();
        yield return new WaitForSeconds(fader is not null ? fader.FadeInDuration : NoFaderLoadWait);
        // The load kills every tween: the cover must be fully on before it, or it would stop half-way.
        yield return WaitWhileFading();

        try
        {
            var levelManager = LiveLevelManager();
            if (levelManager is not null)
                levelManager.LoadLevel(levelManager.PlaySpecificLevel ? levelManager.LevelToPlay : CoreSaveData?.LevelIndex ?? 0);
        }
        finally
        {
            _isLevelTransitionRunning = false;
        }
    }

    private IEnumerator AfterLevelLoadFadeOut()
    {
        var fader = FlowLinks.Fader();
        if (fader is not null)
        {
            yield return new WaitForSeconds(fader.WaitDuration);
            // A fade still running would ignore the request and leave the screen covered.
            yield return WaitWhileFading();
            fader = FlowLinks.Fader();
            if (fader is not null && fader.IsFadeIn) fader.Fade();
        }
        yield return null;
        _fadeOutRoutine = null;
    }

    private void StopFadeOutRoutine()
    {
        if (_fadeOutRoutine is not null) StopCoroutine(_fadeOutRoutine);
        _fadeOutRoutine = null;
    }

    private static IEnumerator WaitWhileFading()
    {
        float waited = 0f;
        while (true)
        {
            var fader = FlowLinks.Fader();
            if (fader is null || !fader.IsFading) yield break;
            if (waited >= MaxFadeSettleWait)
            {
                Log.Warning($"The screen fader is still fading after {MaxFadeSettleWait} s; the level transition goes on.");
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}
