using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// The part of the game's bindings the level flow needs: the first load at initialisation, the saves at win
/// and fail, the clean-up before a load, the fade-out after it and the state reset when the old level goes.
/// </summary>
public sealed class FlowTestBindings : BaseEventBindings
{
    public override void BindEvents()
    {
        var gm = Singleton.Get<GameManager>()!;
        var lm = Singleton.Get<LevelManager>()!;
        gm.OnGameInitialized.AddListener(() => lm.LoadLevel(BindingsHelper.GetCoreSaveData().LevelIndex));
        gm.OnLevelWinStarted.AddListener(() =>
        {
            Singleton.Get<PublisherEventManager>()?.LevelWinCase();
            gm.ExecuteWinCaseSaveActions();
        });
        gm.OnLevelFailStarted.AddListener(() =>
        {
            gm.ExecuteFailCaseSaveActions();
            Singleton.Get<PublisherEventManager>()?.LevelFailCase();
        });
        lm.OnBeforeLevelLoad.AddListener(() =>
        {
            Singleton.Remove<Level>();
            ReactiveMessageHelper.DisposeLevelSubscriptions();
            OrbelObjectHelper.ClearAll();
            Tweens.KillAll();
        });
        lm.OnDestroyedLevel.AddListener(() => GameStateHandler.Instance!.ChangeGameState(GameState.Init));
        lm.OnAfterLevelLoad.AddListener(() =>
        {
            gm.LevelLoadFadeOut();
            Singleton.Get<Level>();
        });
    }
}

/// <summary>
/// A cover that fades with a tween and, like a fader that only clears its flag when its fade completes,
/// stays "fading" for good when its tween is killed part-way.
/// </summary>
public sealed class TweenFader : IScreenFader
{
    private Tween _tween;

    public float Alpha { get; private set; }
    public bool IsFadeIn { get; private set; }
    public bool IsFading { get; private set; }
    public float FadeInDuration { get; set; } = 0.5f;
    public float WaitDuration { get; set; }
    public float FadeOutDuration { get; set; } = 0.5f;
    public int AcceptedFades { get; private set; }

    public void Fade()
    {
        if (IsFading) return;
        AcceptedFades++;
        IsFadeIn = !IsFadeIn;
        float target = IsFadeIn ? 1f : 0f;
        IsFading = true;
        _tween.Kill(complete: true);
        _tween = Tweens.Float(Alpha, target, IsFadeIn ? FadeInDuration : FadeOutDuration, a => Alpha = a)
            .OnComplete(() => IsFading = false);
    }
}

/// <summary>A fader whose fade never ends.</summary>
public sealed class StuckFader : IScreenFader
{
    public int FadeRequests { get; private set; }
    public void Fade() => FadeRequests++;
    public bool IsFadeIn => true;
    public bool IsFading => true;
    public float FadeInDuration => 0.5f;
    public float WaitDuration => 0f;
    public float FadeOutDuration => 0.5f;
}

public sealed class RecordingScore : IScoreKeeper
{
    public FloatVariable? GameScore { get; set; } = new();
    public List<string> Calls { get; } = new();

    public void SetScore(float valueToSet)
    {
        Calls.Add("score " + valueToSet);
        GameScore!.Value = valueToSet;
    }

    public void SetLevelScore(float valueToSet) => Calls.Add("level score " + valueToSet);
}

public sealed class RecordingShop : IUpgradeShopState
{
    public List<string> Calls { get; } = new();
    public void SetButtonUpgradeDict() => Calls.Add("set");
    public void SaveButtonUpgradeDict() => Calls.Add("save");
    public void ClearOnLevelStart() => Calls.Add("clear");
}

public sealed class RecordingAnalytics : IPublisherAnalytics
{
    public List<string> Calls { get; } = new();
    public void LevelStarted(int levelNumber) => Calls.Add("started " + levelNumber);
    public void LevelCompleted(int levelNumber) => Calls.Add("completed " + levelNumber);
    public void LevelFailed(int levelNumber) => Calls.Add("failed " + levelNumber);
}

/// <summary>
/// A headless world with scripted input, a temp data folder, an empty registry and bus, nothing linked to the
/// flow but a recording publisher service. <see cref="Boot"/> builds the scene the way the game does.
/// </summary>
public abstract class FlowTest : DataFolderScope
{
    protected static readonly Vector2 ScreenCentre = new(540f, 960f);

    protected readonly HeadlessHost Host;
    protected readonly SimulatedInputSource Pointer;
    protected readonly RecordingAnalytics Analytics = new();

    protected GameManager Game = null!;
    protected LevelManager Levels = null!;
    protected GameStateHandler State = null!;

    protected FlowTest()
    {
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        Pointer = SimulatedInputSource.Install(Host.World);
        PublisherEventManager.Analytics = Analytics;
        Log.DevMode = false;
    }

    public override void Dispose()
    {
        // Quitting saves: the temp folder must still be the data folder then.
        Host.Dispose();
        PublisherEventManager.Analytics = null!;
        Log.DevMode = false;
        base.Dispose();
    }

    protected static Level LevelTemplate(string name) => GameObject.CreateTemplate(name).AddComponent<Level>();

    /// <summary>Fixed levels "F0", "F1", … and loop levels "R0", "R1", ….</summary>
    protected static LevelManager LevelManagerTemplate(int fixedCount, int loopCount)
    {
        var lm = GameObject.CreateTemplate("LevelManager").AddComponent<LevelManager>();
        for (int i = 0; i < fixedCount; i++) lm.LevelList.Add(LevelTemplate("F" + i));
        for (int i = 0; i < loopCount; i++) lm.RandomLevelList.Add(LevelTemplate("R" + i));
        return lm;
    }

    /// <summary>Starts the scene: game state, bootstrap with the game, publisher and level managers, and the flow bindings.</summary>
    protected void Boot(int fixedCount = 3, int loopCount = 2, Action<LevelManager>? configure = null)
    {
        var lmTemplate = LevelManagerTemplate(fixedCount, loopCount);
        configure?.Invoke(lmTemplate);
        Boot(lmTemplate);
    }

    /// <param name="more">Further managers of the first group, after the level manager.</param>
    protected void Boot(LevelManager levelManagerTemplate, params ManagerBase[] more)
    {
        State = new GameObject("GameState").AddComponent<GameStateHandler>();
        var gmTemplate = GameObject.CreateTemplate("GameManager").AddComponent<GameManager>();
        gmTemplate.gameScore = new FloatVariable();
        var publisher = GameObject.CreateTemplate("Publisher").AddComponent<PublisherEventManager>();

        var container = new ManagerContainer();
        container.InitializeInitialManagers.AddRange([gmTemplate, publisher, levelManagerTemplate]);
        container.InitializeInitialManagers.AddRange(more);
        container.ManagerEventBindings.Add(new FlowTestBindings());

        var boot = GameObject.CreateTemplate("Managers").AddComponent<ManagerConstructor>();
        boot.ManagerContainer = container;
        EngineObject.Instantiate(boot);

        Game = Singleton.Get<GameManager>()!;
        Levels = Singleton.Get<LevelManager>()!;
    }

    /// <summary>Name of the loaded level's template.</summary>
    protected string Loaded => Levels.CurrentLevel!.Name.Replace("(Clone)", "");

    protected Level CurrentLevel => (Level)Levels.CurrentLevel!;

    /// <summary>Lets the level pass its first frame, wins it and presses Next, then runs until the next level is loaded and uncovered.</summary>
    protected void WinAndNext()
    {
        Host.Step();
        CurrentLevel.FireLevelWinStartedCase();
        Game.NextLevelButtonClicked();
        Host.RunFor(1.5f);
    }

    protected static CoreSaveData ReadCoreFile() =>
        new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>() ?? throw new InvalidOperationException("no core file");

    protected static void WriteCoreFile(CoreSaveData data) => new LocalDiskSaveManager(SavePathHelper.CorePath).Save(data);

    protected static readonly string[] SaveFileNames =
    [
        "CoreSaveFile.orbel", "RemoteSaveFile.orbel", "StoreSaveFile.orbel", "UpgradeSaveFile.orbel", "ZoneSaveFile.orbel",
    ];

    /// <summary>Every file of the data folder with its bytes.</summary>
    protected Dictionary<string, byte[]> DataFolderBytes()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(DataDir)) return files;
        foreach (var file in Directory.GetFiles(DataDir)) files[Path.GetFileName(file)] = File.ReadAllBytes(file);
        return files;
    }

    protected void DeleteSaveFiles()
    {
        foreach (var file in Directory.GetFiles(DataDir)) File.Delete(file);
    }
}
