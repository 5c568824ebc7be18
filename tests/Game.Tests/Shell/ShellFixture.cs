using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Shell;

/// <summary>The save records in real files of the test's data folder, with a log of every write and the score it held.</summary>
public sealed class TestRecords : Behaviour, IProgressRecords
{
    private LocalDiskSaveManager _core = null!;
    private LocalDiskSaveManager _upgrade = null!;

    public CoreSaveData CoreSaveData { get; private set; } = new();
    public UpgradeSaveData UpgradeSaveData { get; private set; } = new();

    /// <summary>"core:&lt;score&gt;" or "upgrade:&lt;levels&gt;", in write order.</summary>
    public List<string> Writes { get; } = new();

    protected override void Awake() => Load();

    public void Load()
    {
        _core = new LocalDiskSaveManager(SavePathHelper.CorePath);
        _upgrade = new LocalDiskSaveManager(SavePathHelper.UpgradePath);
        CoreSaveData = _core.Load<CoreSaveData>() ?? new CoreSaveData();
        UpgradeSaveData = _upgrade.Load<UpgradeSaveData>() ?? new UpgradeSaveData();
    }

    public void SaveCore()
    {
        Writes.Add("core:" + CoreSaveData.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _core.Save(CoreSaveData);
    }

    public void SaveUpgrade()
    {
        Writes.Add("upgrade:" + string.Join(",", UpgradeSaveData.UpgradeList.Select(u => u.UpgradeKey + "=" + u.UpgradeLevel)));
        _upgrade.Save(UpgradeSaveData);
    }
}

/// <summary>A level manager as the shop sees it: the test-mode switch and the notice before each load.</summary>
public sealed class TestLevels : Behaviour, ILevelLoadNotifier
{
    public bool playSpecificLevel;
    private readonly DesignerEvent _beforeLevelLoad = new();

    public bool PlaySpecificLevel => playSpecificLevel;
    public DesignerEvent OnBeforeLevelLoad => _beforeLevelLoad;
}

/// <summary>
/// A headless world, a temp data folder, an empty registry, bus and haptic history, and a recording audio
/// backend for each test: all of them are process-wide.
/// </summary>
public abstract class ShellTest : DataFolderScope
{
    protected readonly HeadlessHost Host;
    protected readonly SilentAudioBackend Recorder;

    protected ShellTest()
    {
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        ForgetRegistry();
        ReactiveMessageHelper.ClearSubs();
        ReactiveMessageHelper.LevelDisposableList.Clear();
        UpgradeStatic.UpgradeButtonDictionary.Clear();
        UpgradeStatic.PartialUpgradeButtonRatio = 0f;
        Haptics.Reset();
        Recorder = new SilentAudioBackend();
        Engine.Audio.Backend = Recorder;
    }

    public override void Dispose()
    {
        Host.Dispose();
        Engine.Audio.Backend = null!;
        Haptics.Reset();
        UpgradeStatic.UpgradeButtonDictionary.Clear();
        base.Dispose();
    }

    private static void ForgetRegistry()
    {
        Singleton.Remove<GameManager>();
        Singleton.Remove<ScoreManager>();
        Singleton.Remove<UIManager>();
        Singleton.Remove<SettingsManager>();
        Singleton.Remove<AudioManager>();
        Singleton.Remove<HapticManager>();
        Singleton.Remove<UpgradeManager>();
        Singleton.Remove<GameStateHandler>();
    }

    /// <summary>A manager on its own object, run through the bootstrap's three phases.</summary>
    protected static T Manager<T>(Action<T>? setup = null) where T : ManagerBase, new()
    {
        var m = new GameObject(typeof(T).Name).AddComponent<T>();
        setup?.Invoke(m);
        m.Construct();
        m.StartInitialization();
        m.EndInitialization();
        return m;
    }

    protected static TestRecords Records() => new GameObject("Records").AddComponent<TestRecords>();

    protected static FloatVariable Variable(float value = 0f) => new() { value = value };

    protected static ScoreManager Score(FloatVariable game, FloatVariable level, UpgradeData? income = null) =>
        Manager<ScoreManager>(s =>
        {
            s.gameScore = game;
            s.levelScore = level;
            s.incomeUpgradeData = income;
        });

    protected static Canvas MakeCanvas() => new GameObject("Canvas").AddComponent<Canvas>();

    /// <summary>A clickable button with its image at <paramref name="at"/> (pixels from the canvas centre).</summary>
    protected static Button MakeButton(GameObject parent, string name, Vector2 at)
    {
        var go = parent.CreateChild(name);
        var rt = RectTransform.Of(go);
        rt.sizeDelta = new Vector2(200f, 100f);
        rt.anchoredPosition = at;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    protected static Text MakeText(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        RectTransform.Of(go);
        return go.AddComponent<Text>();
    }

    protected static AudioClip Clip(string name, float seconds = 0.1f) =>
        AudioClip.Synth(name, new SynthSettings { Duration = seconds, SampleRate = 8000 });
}
