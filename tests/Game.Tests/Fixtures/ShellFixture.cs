using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// A headless world, a temp data folder, an empty registry, bus, flow links and haptic history, and a
/// recording audio backend for each test: all of them are process-wide.
/// </summary>
public abstract class ShellTest : DataFolderScope
{
    protected readonly HeadlessHost Host;
    protected readonly SilentAudioBackend Recorder;

    protected ShellTest()
    {
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        Recorder = new SilentAudioBackend();
        Engine.Audio.Backend = Recorder;
    }

    public override void Dispose()
    {
        // Quitting saves the records: the temp folder must still be the data folder then.
        Host.Dispose();
        Engine.Audio.Backend = null!;
        base.Dispose();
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

    /// <summary>The game manager: it loads the records from the data folder and writes them straight back.</summary>
    protected static GameManager Records() => Manager<GameManager>();

    protected static CoreSaveData CoreOnDisk() => new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>()!;

    protected static UpgradeSaveData UpgradesOnDisk() => new LocalDiskSaveManager(SavePathHelper.UpgradePath).Load<UpgradeSaveData>()!;

    protected static FloatVariable Variable(float value = 0f) => new() { Value = value };

    protected static ScoreManager Score(FloatVariable game, FloatVariable level, UpgradeData? income = null) =>
        Manager<ScoreManager>(s =>
        {
            s.GameScore = game;
            s.LevelScore = level;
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
