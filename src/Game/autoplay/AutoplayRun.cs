using System.Diagnostics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>What an autoplay run plays and how.</summary>
public sealed class AutoplayOptions
{
    /// <summary>The first level number reported; the levels before it are played but left out of the table.</summary>
    public int FirstLevel { get; init; } = 1;

    /// <summary>The last level number played.</summary>
    public int LastLevel { get; init; } = 1;

    public int Seed { get; init; }

    /// <summary>False for the bot that only starts levels and taps buttons.</summary>
    public bool Steers { get; init; } = true;

    /// <summary>
    /// From <see cref="FirstLevel"/> on the bot runs into the first gap of each level; a level lost so is restarted and
    /// played carefully, so the run goes on. The levels before are played carefully to get there.
    /// </summary>
    public bool Reckless { get; init; }

    /// <summary>The bot never buys in the shop and takes no doors (see <see cref="AutoplayPilot.Frugal"/>).</summary>
    public bool Frugal { get; init; }

    /// <summary>Game time a level may take from its load before it counts as a timeout.</summary>
    public float MaxLevelSeconds { get; init; } = 180f;

    /// <summary>The content folder; the shipped one when unset.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Off for the executable, where a failing callback is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; init; } = true;

    /// <summary>Called with each reported row as soon as its level ends.</summary>
    public Action<AutoplayLevelRow>? OnRow { get; init; }

    /// <summary>Called with the level's number when its run starts (the first touch), after its start figures were taken.</summary>
    public Action<int>? OnLevelStarted { get; init; }

    /// <summary>The levels whose number is a multiple of this get the heap measured at their start; 0 for none.</summary>
    public int HeapEveryLevels { get; init; } = 10;

    /// <summary>Wraps the pilot, e.g. to record what it does.</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; init; }

    /// <summary>Plays a recorded track instead of the pilot, each frame at its recorded time; the run ends with the track.</summary>
    public ReplayInputSource? Replay { get; init; }

    /// <summary>Called with the loaded content before the scenes are made from it (a single level's run puts its level in place).</summary>
    public Action<GameContent>? PrepareContent { get; init; }

    /// <summary>Called once the game scene is loaded, before its first frame.</summary>
    public Action? SceneLoaded { get; init; }
}

/// <summary>
/// Plays levels headless with the <see cref="AutoplayPilot"/> from whatever the data folder holds (a fresh save
/// starts at level 1), at fixed 1/60 s frames, and collects one row per level. It stops after the last level
/// asked for, or at the first level that is failed or runs out of time. It only watches the game: every action
/// is the pilot's pointer. The caller picks the data folder.
/// </summary>
public static class AutoplayRun
{
    private const float FrameTime = 1f / 60f;

    // Room for the loads and panels between levels, on top of the levels' own time.
    private const float ExtraSecondsPerLevel = 30f;

    public static AutoplayReport Play(AutoplayOptions options) => Play(options, null);

    /// <summary>
    /// Plays as <see cref="Play(AutoplayOptions)"/> and writes the table while it goes: the header first, each row
    /// as soon as its level ends, the total at the end.
    /// </summary>
    public static AutoplayReport Play(AutoplayOptions options, TextWriter? output)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.FirstLevel < 1) throw new ArgumentOutOfRangeException(nameof(options), "The first level is 1 or more.");
        if (options.LastLevel < options.FirstLevel) throw new ArgumentOutOfRangeException(nameof(options), "The last level comes before the first.");

        output?.WriteLine(AutoplayReport.Header);
        output?.Flush();
        var watch = Stopwatch.StartNew();
        var rows = new List<AutoplayLevelRow>();
        int fixedLevels;
        using (var host = new HeadlessHost(FrameTime, options.Seed, options.RethrowExceptions))
        {
            IInputSource source;
            if (options.Replay is not null) source = options.Replay;
            else
            {
                var pilot = new AutoplayPilot(IdleInputSource.Instance, options.Steers, options.Reckless, options.Frugal);
                pilot.Gaps.RecklessFromLevel = options.FirstLevel;
                source = pilot;
            }
            host.World.System<InputSystem>().Source = options.WrapInput?.Invoke(source) ?? source;
            var (content, shop) = GameBoot.LoadContent(options.ContentRoot ?? ContentPaths.Root);
            options.PrepareContent?.Invoke(content);
            fixedLevels = content.FixedTemplates.Count;
            GameBoot.RegisterScenes(host.World.Scenes, content, shop);
            GameBoot.SettleContent();
            // The screen sizes the layout: a replay of a window run starts with the window's.
            if (options.Replay is { FirstScreenSize: ( > 0, > 0) size }) Screen.SetSize(size.Width, size.Height);
            host.World.Scenes.LoadNow(GameBoot.GameSceneName);
            options.SceneLoaded?.Invoke();
            Step(host, options.Replay);

            using var watcher = new LevelWatcher(host.World, options, rows, output);
            long limit = (long)((options.LastLevel + 1) * (options.MaxLevelSeconds + ExtraSecondsPerLevel) / FrameTime);
            for (long frame = 0; frame < limit && !watcher.Done && !host.World.HasQuit; frame++)
            {
                if (!Step(host, options.Replay)) break;
                watcher.Watch();
            }
            watcher.CloseOpenLevel();
        }
        watch.Stop();
        var report = new AutoplayReport(rows, watch.Elapsed, options.FirstLevel, options.LastLevel, fixedLevels);
        output?.WriteLine(report.FormatTotal());
        output?.Flush();
        return report;
    }

    /// <summary>
    /// Plays as <see cref="Play(AutoplayOptions, TextWriter?)"/> from a fresh save in a temp data folder of its own,
    /// so several bots can be compared in one process; the data folder in use before is put back afterwards.
    /// </summary>
    public static AutoplayReport PlayFromFreshSave(AutoplayOptions options, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        string before = DataPaths.PersistentDataPath;
        string fresh = Directory.CreateTempSubdirectory("taperunner-autoplay-").FullName;
        DataPaths.Override(fresh);
        Preferences.Reload();
        try
        {
            return Play(options, output);
        }
        finally
        {
            DataPaths.Override(before);
            Preferences.Reload();
            try { Directory.Delete(fresh, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // A replay gives each frame its recorded time; false once its track has ended.
    private static bool Step(HeadlessHost host, ReplayInputSource? replay)
    {
        if (replay is not null)
        {
            if (!replay.TryNextFrame(out float frameTime)) return false;
            host.FrameTime = frameTime;
        }
        host.Step();
        return true;
    }

    /// <summary>
    /// Follows one level after another and writes their rows; made after the game scene's first frame, asked to
    /// <see cref="Watch"/> after each frame (a recording window uses it for the outcome of a player's run).
    /// </summary>
    public sealed class LevelWatcher : IDisposable
    {
        private readonly World _world;
        private readonly AutoplayOptions _options;
        private readonly List<AutoplayLevelRow> _rows;
        private readonly TextWriter? _output;
        private readonly List<IDisposable> _subscriptions = new();
        private readonly List<UpgradeDoor> _doorList = new();
        private readonly List<GroundStack> _stackList = new();
        private readonly HashSet<int> _lostLevels = new();
        private readonly List<EmptyRoad> _gapList = new();

        private int _levelId;
        private bool _open;
        private int _number;
        private string _name = "";
        private double _loadTime;
        private int _upgradesAtLoad;
        private float _moneyAtLoad;
        private bool _started;
        private double _startTime;
        private float _moneyAtStart;
        private float _nextTwoAtStart;
        private int _upgradesAtStart;
        private int _pieces;
        private float _exp;
        private int _doors;
        private int _traps;
        private int _stacks;
        private bool _bonusStarted;
        private float _bonusStartDistance;
        private int _bonusWalls;
        private int _bonusWallsBroken;
        private readonly List<LevelEndTypeBase> _bonusList = new();
        private int _objectsAtStart;
        private float? _heapAtStart;

        public LevelWatcher(World world, AutoplayOptions options, List<AutoplayLevelRow> rows, TextWriter? output)
        {
            _world = world;
            _options = options;
            _rows = rows;
            _output = output;
            // Subscribed after the scene's bootstrap, which clears the bus.
            _subscriptions.Add(ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(PieceCollected));
            _subscriptions.Add(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(BonusStarted));
            _subscriptions.Add(ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>().Subscribe(BonusRunEnded));
        }

        public bool Done { get; private set; }

        private double Now => _world.Clock.TimeAsDouble;

        public void Watch()
        {
            var levels = Singleton.Get<LevelManager>();
            var level = levels.IsAlive() ? levels!.CurrentLevel : null;
            if (level.IsAlive() && level!.InstanceId != _levelId) Begin(level);
            if (!_open) return;

            var state = GameStateHandler.Instance;
            if (!_started && state.IsAlive() && state!.CurrentState != GameState.Init && state.CurrentState != GameState.GameStarted)
            {
                _started = true;
                _startTime = Now;
                _moneyAtStart = Money();
                _nextTwoAtStart = NextTwoUpgradesPrice();
                _upgradesAtStart = UpgradeLevels();
                _pieces = 0;
                _exp = 0f;
                TakeStartFigures();
                _options.OnLevelStarted?.Invoke(_number);
            }

            var ui = Singleton.Get<UIManager>();
            if (ui.IsAlive() && ui!.winPanel.IsAlive() && ui.winPanel!.ActiveInHierarchy) End(AutoplayResult.Won);
            else if (ui.IsAlive() && ui!.gameOverPanel.IsAlive() && ui.gameOverPanel!.ActiveInHierarchy) End(LostInGap(level) ? AutoplayResult.Lost : AutoplayResult.Failed);
            else if (Now - _loadTime > _options.MaxLevelSeconds) End(AutoplayResult.Timeout);
        }

        // The scene that survives loads is left out: its shot pool keeps as many idle copies as the fire has needed.
        private void TakeStartFigures()
        {
            _objectsAtStart = _world.Scenes.ActiveScene.CountObjects();
            int every = _options.HeapEveryLevels;
            _heapAtStart = every > 0 && _number % every == 0 ? GC.GetTotalMemory(forceFullCollection: true) / (1024f * 1024f) : null;
        }

        /// <summary>A run that ran out of frames ends its level as a timeout.</summary>
        public void CloseOpenLevel()
        {
            if (_open) End(AutoplayResult.Timeout);
        }

        private void Begin(LevelMono level)
        {
            if (_open) End(AutoplayResult.Failed);
            _levelId = level.InstanceId;
            _open = true;
            var core = Singleton.Get<GameManager>()?.CoreSaveData;
            _number = (core?.LevelNumber ?? 0) + 1;
            _name = level.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? level.Name[..^"(Clone)".Length] : level.Name;
            _loadTime = Now;
            _upgradesAtLoad = UpgradeLevels();
            _moneyAtLoad = Money();
            _upgradesAtStart = _upgradesAtLoad;
            _started = false;
            _pieces = 0;
            _exp = 0f;
            _doors = 0;
            _traps = 0;
            _stacks = 0;
            _bonusStarted = false;
            _bonusStartDistance = 0f;
            _bonusWalls = 0;
            _bonusWallsBroken = 0;
            _objectsAtStart = 0;
            _heapAtStart = null;

            level.GameObject.GetComponentsInChildren(_doorList);
            foreach (var door in _doorList)
            {
                var d = door;
                int id = _levelId;
                d.OnPlayerEnter += () => DoorEntered(d, id);
            }
            _doorList.Clear();
            level.GameObject.GetComponentsInChildren(_stackList);
            foreach (var stack in _stackList)
            {
                int id = _levelId;
                stack.Broken += _ => { if (id == _levelId) _stacks++; };
            }
            _stackList.Clear();
        }

        private void DoorEntered(UpgradeDoor door, int levelId)
        {
            if (levelId != _levelId || door.HaveObstacle) return;
            _doors++;
            if (door.doorPowerMultiplier * door.CurrentDoorValue < 0f) _traps++;
        }

        private void PieceCollected(TapeGroundPart.TapeGroundPartCollectedREvent e)
        {
            if (!_open || !_started) return;
            _pieces++;
            _exp += e.Exp;
        }

        private void BonusStarted(LevelEndTypeBase.BonusStartedREvent e)
        {
            if (!_open) return;
            _bonusStarted = true;
            _bonusStartDistance = PlayerManager.Instance.IsAlive() ? PlayerManager.Instance!.CurrentDistance : 0f;
        }

        // The run has ended at a column that held or at the podium: the walls behind the runner are the ones it broke through.
        private void BonusRunEnded(LevelEndTypeDefault.BonusColumnHitREvent e)
        {
            if (!_open || !_bonusStarted) return;
            var levels = Singleton.Get<LevelManager>();
            var level = levels.IsAlive() ? levels!.CurrentLevel : null;
            var player = PlayerManager.Instance;
            if (!level.IsAlive() || !player.IsAlive()) return;
            level!.GameObject.GetComponentsInChildren(_bonusList);
            var bonus = _bonusList.Count > 0 ? _bonusList[0] : null;
            _bonusList.Clear();
            if (bonus is null) return;
            float z = player!.Transform.Position.Z;
            _bonusWalls = bonus.BonusWalls.Count;
            _bonusWallsBroken = 0;
            for (int i = 0; i < bonus.BonusWalls.Count; i++)
            {
                var wall = bonus.BonusWalls[i];
                if (wall.IsAlive() && wall.Transform.Position.Z < z) _bonusWallsBroken++;
            }
        }

        private void End(AutoplayResult result)
        {
            _open = false;
            var player = PlayerManager.Instance;
            float bonus = _bonusStarted && player.IsAlive() ? MathF.Max(0f, player!.CurrentDistance - _bonusStartDistance) : 0f;
            var row = new AutoplayLevelRow
            {
                Level = _number,
                Name = _name,
                Result = result,
                Seconds = _started ? (float)(Now - _startTime) : 0f,
                PiecesBroken = _pieces,
                Experience = _exp,
                GunLevel = ExpBar.Instance.IsAlive() ? ExpBar.Instance!.CurrentExpData.Level : 0,
                ShotsPerSecond = ShotsPerSecond(),
                Range = GunRange(),
                DoorsTaken = _doors,
                TrapsTaken = _traps,
                StacksBroken = _stacks,
                MiniGuns = MiniGuns(),
                Purchases = _upgradesAtStart - _upgradesAtLoad,
                MoneySpent = _started ? _moneyAtLoad - _moneyAtStart : 0f,
                MoneyEarned = _started ? Money() - _moneyAtStart : 0f,
                MoneyAfterShopping = _started ? _moneyAtStart : 0f,
                NextTwoUpgradesPrice = _started ? _nextTwoAtStart : 0f,
                BonusDistance = bonus,
                BonusWalls = _bonusWalls,
                BonusWallsBroken = _bonusWallsBroken,
                BestBonusDistance = Singleton.Get<GameManager>()?.CoreSaveData?.HighDistance ?? 0f,
                ObjectsAtStart = _objectsAtStart,
                HeapMegabytes = _heapAtStart,
            };
            if (_number >= _options.FirstLevel && _number <= _options.LastLevel)
            {
                _rows.Add(row);
                if (_output is not null)
                {
                    _output.WriteLine(AutoplayReport.FormatRow(row));
                    _output.Flush();
                }
                _options.OnRow?.Invoke(row);
            }
            // A reckless run throws each level away once and then plays its replay.
            bool replayed = _options.Reckless && result == AutoplayResult.Lost && _lostLevels.Add(_number);
            if ((result != AutoplayResult.Won && !replayed) || (result == AutoplayResult.Won && _number >= _options.LastLevel)) Done = true;
        }

        private bool LostInGap(LevelMono? level)
        {
            if (!level.IsAlive()) return false;
            level!.GameObject.GetComponentsInChildren(_gapList);
            bool lost = false;
            for (int i = 0; i < _gapList.Count && !lost; i++) lost = _gapList[i].HasFailedLevel;
            _gapList.Clear();
            return lost;
        }

        // The main gun's figures as the level ends, so a table shows the shop and the doors at work.
        private static float ShotsPerSecond()
        {
            var tape = GunController.Instance.IsAlive() ? GunController.Instance!.TapeWeaponController : null;
            return tape.IsAlive() ? 1f / tape!.FireRate : 0f;
        }

        // Mini guns the drums left on the runner by the level's end.
        private static int MiniGuns()
        {
            var tape = GunController.Instance.IsAlive() ? GunController.Instance!.TapeWeaponController : null;
            return tape.IsAlive() ? tape!.SpawnedTapeGunCount : 0;
        }

        private static float GunRange()
        {
            var gun = GunController.Instance;
            return gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.BulletRange : 0f;
        }

        private static float Money()
        {
            var score = Singleton.Get<ScoreManager>();
            return score.IsAlive() && score!.GameScore is not null ? score.GameScore.Value : 0f;
        }

        // The cheapest price on sale, then the cheapest of the others and of that one's next price.
        private static float NextTwoUpgradesPrice()
        {
            var manager = Singleton.Get<UpgradeManager>();
            if (!manager.IsAlive()) return 0f;
            UpgradeData? first = null;
            foreach (var asset in manager!.upgradeList)
            {
                var data = manager.GetUpgradeData(asset?.UpgradeName);
                if (data is null || data.UpgradeLevel >= data.MaxLevel) continue;
                if (first is null || data.Cost < first.Cost) first = data;
            }
            if (first is null) return 0f;
            float second = first.CanBuyAfterNextPurchase ? first.GetCostAfterNextPurchase() : float.MaxValue;
            foreach (var asset in manager.upgradeList)
            {
                var data = manager.GetUpgradeData(asset?.UpgradeName);
                if (data is null || data == first || data.UpgradeLevel >= data.MaxLevel) continue;
                second = MathF.Min(second, data.Cost);
            }
            return first.Cost + (second == float.MaxValue ? 0f : second);
        }

        private static int UpgradeLevels()
        {
            var manager = Singleton.Get<UpgradeManager>();
            if (!manager.IsAlive()) return 0;
            int sum = 0;
            // The list holds the designer's assets; the manager sells live copies of them.
            foreach (var asset in manager!.upgradeList)
                sum += manager.GetUpgradeData(asset?.UpgradeName)?.UpgradeLevel ?? 0;
            return sum;
        }

        public void Dispose()
        {
            foreach (var s in _subscriptions) s.Dispose();
            _subscriptions.Clear();
        }
    }
}
