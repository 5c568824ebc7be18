using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The root of a level. Announces the level's life on the bus, starts play at the first touch outside the UI,
/// hands out the experience of collected tape pieces and can guarantee a minimum of money at the bonus end.
/// </summary>
public class Level : LevelMono
{
    private const float DefaultGroundRandomExpRate = 0.33f;

    public bool staticMoneyOption;
    public float moneyValue;
    [SerializeField] private int totalExpGained = 100;
    [SerializeField] private int maxCollectedCubeCount = 50;
    [SerializeField] private float oddExpValue = 0.2f;

    private int _collectedCubeCount;
    private bool _devWon;

    /// <summary>Published when the level object is created, after the publisher has heard of the level start.</summary>
    public sealed class LevelAwakeREvent : ReactiveGameEvent;

    /// <summary>Published at the level's first frame; game-play components reset themselves on it.</summary>
    public sealed class LevelPreStartedREvent : ReactiveGameEvent;

    /// <summary>Published at the level's first frame, right after <see cref="LevelPreStartedREvent"/>.</summary>
    public sealed class LevelStartedREvent : ReactiveGameEvent;

    /// <summary>Published at the level's first touch, once the state is InGame.</summary>
    public sealed class FirstTouchREvent : ReactiveGameEvent;

    public bool IsFirstTouched { get; private set; }

    public int TotalExpGained { get => totalExpGained; set => totalExpGained = value; }

    public float OddExpValue { get => oddExpValue; set => oddExpValue = value; }

    public int MaxCollectedCubeCount { get => maxCollectedCubeCount; set => maxCollectedCubeCount = value; }

    protected override void Awake()
    {
        var publisher = Singleton.Get<PublisherEventManager>();
        if (publisher.IsAlive()) publisher.LevelStarted();

        // Level-scoped like every game-play subscription; bound to the level too, so it ends with it
        // even if nothing disposes the level's subscriptions.
        ReactiveMessageHelper.ClearOnLevelChanged(
            ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>(this, OnBonusEnd));

        ReactiveMessageHelper.Publish(new LevelAwakeREvent());
    }

    protected override void Start()
    {
        FlowLinks.UpgradeShop?.ClearOnLevelStart();
        FlowLinks.ResetPowerShoot?.Invoke();
        ReactiveMessageHelper.Publish(new LevelPreStartedREvent());
        ReactiveMessageHelper.Publish(new LevelStartedREvent());
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // A press on a button is the UI's, not the start of the run.
            if (IsPointerOverUi()) return;
            var stateHandler = GameStateHandler.Instance;
            if (stateHandler is not null && stateHandler.CurrentState == GameState.Init)
            {
                stateHandler.ChangeGameState(GameState.InGame);
                ReactiveMessageHelper.Publish(new FirstTouchREvent());
                IsFirstTouched = true;
            }
        }

        // Developer shortcut: win the level at once — once: a level already won or lost stays so.
        if (Log.DevMode && Input.GetKeyDown(Key.N) && !_devWon && GameStateHandler.Instance?.CurrentState != GameState.Finished)
        {
            _devWon = true;
            ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());
            FireLevelWinStartedCase();
        }
    }

    /// <summary>
    /// Experience of the next collected tape piece: the first pieces share <see cref="TotalExpGained"/>,
    /// every later one gives <see cref="OddExpValue"/>; random-loop levels give more.
    /// </summary>
    public float GetGroundExp()
    {
        float exp = _collectedCubeCount < maxCollectedCubeCount
            ? (float)totalExpGained / maxCollectedCubeCount
            : oddExpValue;
        _collectedCubeCount++;

        if (RemoteKeys.IsRandomLevel())
        {
            float rate = PublisherExtension.GetRemoteFloat(RemoteKeys.GroundRandomExpRate, DefaultGroundRandomExpRate);
            exp += exp * rate * RemoteKeys.GetCurrentRandomLoopLevel();
        }
        return exp;
    }

    private static bool IsPointerOverUi() => UiRaycaster.IsOverUi(Input.PointerPosition);

    private void OnBonusEnd(LevelEndTypeBase.BonusEndREvent _)
    {
        if (!staticMoneyOption) return;
        var score = FlowLinks.Score();
        var gameScore = score?.GameScore;
        if (score is null || gameScore is null) return;
        if (gameScore.Value > moneyValue) return;
        score.SetScore(moneyValue);
        score.SetLevelScore(moneyValue);
    }
}
