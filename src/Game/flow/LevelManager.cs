using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Keeps the level templates (a fixed list played in order, then a loop list) and the one level that
/// exists at a time: destroys the old level and instantiates the chosen template at the world origin.
/// </summary>
public class LevelManager : ManagerBase
{
    /// <summary>Test mode: always plays <see cref="levelToPlay"/> of the fixed list and saves no progress.</summary>
    [SerializeField] private bool playSpecificLevel;
    /// <summary>Kept for designers; no operation uses it.</summary>
    public LevelMono? specificLevel;
    [SerializeField] private List<LevelMono> levelList = new();
    [SerializeField] private List<LevelMono> randomLevelList = new();
    [SerializeField] private int levelToPlay;

    public DesignerEvent OnBeforeLevelLoad = new();
    public DesignerEvent OnDestroyedLevel = new();
    public DesignerEvent OnAfterLevelLoad = new();

    private LevelMono? _currentLevel;
    private CoreSaveData? _coreSaveData;

    public bool PlaySpecificLevel { get => playSpecificLevel; set => playSpecificLevel = value; }

    public List<LevelMono> LevelList => levelList;

    public List<LevelMono> RandomLevelList => randomLevelList;

    public int LevelToPlay { get => levelToPlay; set => levelToPlay = value; }

    /// <summary>The level instantiated by the last load, until the next load destroys it.</summary>
    public LevelMono? CurrentLevel => _currentLevel;

    public int CurrentLevelIndex { get; private set; }

    /// <summary>The loop list is in use.</summary>
    public bool IsRandom { get; set; }

    public override void Construct() => MakeSingleton<LevelManager>();

    public override void StartInitialization()
    {
        var gameManager = Singleton.Get<GameManager>();
        if (!gameManager.IsAlive()) return;
        _coreSaveData = gameManager.CoreSaveData;
        if (_coreSaveData is null) return;
        IsRandom = _coreSaveData.IsRandom;
        CurrentLevelIndex = _coreSaveData.LevelIndex;
    }

    protected override void OnDisable()
    {
        // Listeners that bindings added must not outlive the scene; the destroy notification is left alone.
        OnBeforeLevelLoad.RemoveAllListeners();
        OnAfterLevelLoad.RemoveAllListeners();
    }

    /// <summary>
    /// Replaces the current level. The fixed list is played at <paramref name="levelIndex"/>; the loop list
    /// (while <see cref="IsRandom"/> and it has levels) and test mode choose their own index. An index outside
    /// its list is clamped into it, so a stale or hand-edited save still loads a level.
    /// </summary>
    /// <exception cref="InvalidOperationException">No template can be chosen (an empty list or an unset entry); nothing is changed.</exception>
    public void LoadLevel(int levelIndex)
    {
        // Chosen before anything happens, so bad level data leaves the running level alone.
        var list = ListToChooseFrom();
        int current = _coreSaveData?.LevelIndex ?? CurrentLevelIndex;
        int index = ChooseIndex(list, levelIndex, ref current);
        var template = list[index];
        if (!template.IsAlive())
            throw new InvalidOperationException($"Entry {index} of the {ListName(list)} of the level manager on '{Name}' is not set.");

        OnBeforeLevelLoad?.Invoke();
        if (_coreSaveData is not null) CurrentLevelIndex = _coreSaveData.LevelIndex;

        if (_currentLevel.IsAlive()) Destroy(_currentLevel.GameObject);
        _currentLevel = null;
        OnDestroyedLevel?.Invoke();

        CurrentLevelIndex = current;
        _currentLevel = Instantiate(template, Vector3.Zero, Quaternion.Identity);

        OnAfterLevelLoad?.Invoke();
    }

    public void SetCurrentLevelIndex(int index) => CurrentLevelIndex = index;

    public void SetRandomLevelIndex() => CurrentLevelIndex = RandomizeLevelIndex();

    /// <summary>
    /// The loop index after a win: the next entry of the loop list, wrapping to its first. Without a loop list,
    /// a random entry of the fixed list when it has two or more, else the current index.
    /// </summary>
    internal int RandomizeLevelIndex()
    {
        if (randomLevelList.Count > 0)
        {
            int next = CurrentLevelIndex + 1;
            if (next >= randomLevelList.Count) next = 0;
            CurrentLevelIndex = next;
            return next;
        }
        if (levelList.Count >= 2) return Rand.Range(0, levelList.Count);
        return CurrentLevelIndex;
    }

    private List<LevelMono> ListToChooseFrom()
    {
        if (playSpecificLevel) return levelList;
        return IsRandom && randomLevelList.Count > 0 ? randomLevelList : levelList;
    }

    private string ListName(List<LevelMono> list) => ReferenceEquals(list, randomLevelList) ? "random level list" : "level list";

    /// <summary>The entry of <paramref name="list"/> to load; <paramref name="current"/> is the current level index after the load.</summary>
    private int ChooseIndex(List<LevelMono> list, int levelIndex, ref int current)
    {
        if (list.Count == 0)
            throw new InvalidOperationException($"The level manager on '{Name}' has no level to load: its {ListName(list)} is empty.");

        if (playSpecificLevel)
        {
            int index = Clamp(levelToPlay, list.Count);
            if (index != levelToPlay)
                Log.Warning($"Level to play {levelToPlay} is outside the level list (count {list.Count}); playing level {index}.");
            return index;
        }
        if (ReferenceEquals(list, randomLevelList))
        {
            current = Clamp(current, list.Count);
            return current;
        }
        int fixedIndex = Clamp(levelIndex, list.Count);
        // The next win counts on from the level actually played.
        if (fixedIndex != levelIndex) current = fixedIndex;
        return fixedIndex;
    }

    private static int Clamp(int index, int count) => index < 0 ? 0 : index >= count ? count - 1 : index;
}
