using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// The bonus run at the end of a level: builds the walls, the road pieces, the finish and the high-score sign
/// from a start point, switches to the bonus when the player enters its trigger, and closes the run with the
/// saves, the end event and the level's win.
/// </summary>
public partial class LevelEndTypeBase : IOrbelObject
{
    public LevelEndWallBase? levelEndWallBlueprint;
    public LevelEndRoad? roadBlueprint;
    public LevelEndFinish? bonusEnd;
    public LevelEndHighScore? highScoreObject;
    [SerializeField] private Gradient finishGradient = new();
    [SerializeField] private Gradient colorGradient = new();
    public LevelEndPlayerDetector? levelEndPlayerDetector;

    protected int MaxWallCount;
    protected float DistanceBetweenObjects;
    protected float StartOffset;
    protected int BonusCount;
    protected int PlayerLevelNumber;
    protected int DecreasePerWallAmount;
    protected bool HighScoreIsSet;
    protected float LevelEndStartDistance;
    protected Vector3 LevelEndStartPosition;
    protected int PassedWallCount;
    protected LevelEndRoad? BonusEndRoadHolder;
    protected readonly List<LevelEndWallBase> BonusWallList = new();

    // Kept for bonus variants; the default sequence does not use them.
    protected float PlayerAdditionalSpeed;
    protected float PlayerSpeed;
    protected int MoneyParticleCount;
    protected bool IsComputerChange;
    protected int SuccessBonusNumber;

    private Action<PlayerManager>? _setLevelEnd;
    private Action<LevelEndWallHit>? _wallHit;
    private Action<LevelEndFinish>? _finishEnter;

    public int InstanceID { get; set; }

    /// <summary>Runs once per frame; the walls hang their per-frame work here.</summary>
    public event Action? OnUpdate;

    public int MaxWallCountValue => MaxWallCount;
    public int PlayerLevelNumberValue => PlayerLevelNumber;
    public int DecreasePerWallAmountValue => DecreasePerWallAmount;
    public Gradient FinishGradient { get => finishGradient; set => finishGradient = value; }
    public Gradient ColorGradient { get => colorGradient; set => colorGradient = value; }

    /// <summary>The generated walls, in order along the road.</summary>
    public IReadOnlyList<LevelEndWallBase> BonusWalls => BonusWallList;
    public int PassedWalls => PassedWallCount;
    public float StartDistance => LevelEndStartDistance;
    public bool IsHighScoreSet => HighScoreIsSet;
    public LevelEndRoad? EndRoad => BonusEndRoadHolder;
    public float WallSpacing => DistanceBetweenObjects;
    public float FirstWallOffset => StartOffset;

    /// <summary>Distance from the bonus start to the end of the last wall slot.</summary>
    protected float BonusLength => StartOffset + DistanceBetweenObjects * BonusWallList.Count;

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);

    protected override void Update() => OnUpdate?.Invoke();

    public virtual void SetRemoteVariables() => StartOffset = DistanceBetweenObjects;

    public virtual void GenerateBonus(Vector3 startPosition)
    {
        SetRemoteVariables();
        BonusWallList.Clear();
        BonusCount = 0;
        LevelEndStartDistance = startPosition.Z;
        LevelEndStartPosition = startPosition;
        Transform.Position = startPosition;
        if (levelEndPlayerDetector is not null)
        {
            _setLevelEnd ??= SetLevelEnd;
            levelEndPlayerDetector.TriggerEnter.RemoveListener(_setLevelEnd);
            levelEndPlayerDetector.TriggerEnter.AddListener(_setLevelEnd);
        }
    }

    public virtual void SetPositioner() { }

    public virtual void CallOffer() => Log.Debug("CallOffer");

    /// <summary>Closes the run: saves, announces the end and wins the level.</summary>
    public virtual void BonusEnd()
    {
        var game = Singleton.Get<GameManager>();
        if (game.IsAlive())
        {
            game!.SaveCore();
            game.SaveUpgrade();
        }
        ReactiveMessageHelper.Publish(new BonusEndREvent());
        var level = Singleton.Get<Level>();
        if (level.IsAlive()) level!.FireLevelWinStartedCase();
        var player = PlayerManager.Instance;
        if (player.IsAlive()) player!.StopAllMovement();
    }

    public virtual void SetBonusEndObjects(bool isExtra) { }

    public virtual int SetHighScoreObject(CoreSaveData? coreSaveData) => 0;

    public virtual void SetUpgradeValues() { }

    public virtual bool BallPowerCheck() => true;

    public virtual void CheckBonusIsEnough() { }

    public virtual void ActivateHighScore() { }

    public virtual void SetPlayerForBonus() { }

    /// <summary>How much each wall below the player's level gives way; 1 when no wall is below it.</summary>
    public virtual void SetDecreaseValue()
    {
        int k = 0;
        for (int i = 0; i < BonusWallList.Count; i++)
            if (BonusWallList[i].WallNumberVariable < PlayerLevelNumber) k++;
        DecreasePerWallAmount = k == 0 ? 1 : PlayerLevelNumber / k;
    }

    public virtual void InstantiateExtraWalls() { }

    public virtual void FireOnWallInteraction(LevelEndWallBase wall, bool isPlayerSuccess)
    {
        if (!BonusWallList.Contains(wall)) return;
        PassedWallCount++;
    }

    public virtual void FireOnBonusEndInteraction(LevelEndFinish finish)
    {
        JobDoneAll();
        var player = PlayerManager.Instance;
        if (player.IsAlive() && finish.ActivePodium is not null) player!.LevelEndSuccess(finish.ActivePodium);
    }

    /// <summary>The player entered the bonus trigger: bonus camera and state, walls and sign woken; runs once.</summary>
    protected void SetLevelEnd(PlayerManager player)
    {
        var camera = Singleton.Get<StateDrivenCameraManager>();
        if (camera.IsAlive())
        {
            camera!.ChangeCameraState(OrbelCameraState.Bonus);
            camera.ChangeEaseInOutTime(0.5f);
        }
        GameStateHandler.Instance?.ChangeGameState(GameState.Bonus);
        SetPlayerForBonus();
        for (int i = 0; i < BonusWallList.Count; i++) BonusWallList[i].ActivateWall();
        IsComputerChange = true;
        ActivateHighScore();
        CheckBonusIsEnough();
        SetDecreaseValue();
        if (levelEndPlayerDetector is not null && _setLevelEnd is not null) levelEndPlayerDetector.TriggerEnter.RemoveListener(_setLevelEnd);
        ReactiveMessageHelper.Publish(new BonusStartedREvent());
    }

    /// <summary>Makes a wall from the blueprint under this object and listens to its player hits.</summary>
    protected LevelEndWallBase? AddWall(Vector3 position, int wallNumber, Color color, int reward, bool isFirst)
    {
        if (levelEndWallBlueprint is null) return null;
        var wall = Instantiate(levelEndWallBlueprint, Transform);
        wall.Initialize(this, position, wallNumber, color, reward, BonusWallList.Count, false, isFirst);
        _wallHit ??= hit => FireOnWallInteraction(hit.Wall, hit.IsPlayerSuccess);
        wall.onPlayerHit.AddListener(_wallHit);
        BonusWallList.Add(wall);
        return wall;
    }

    protected LevelEndRoad? AddRoad(Vector3 position, Color color, float scale)
    {
        if (roadBlueprint is null) return null;
        var road = Instantiate(roadBlueprint, Transform);
        road.Initialize(position, color, scale);
        return road;
    }

    protected void ListenToFinish(LevelEndFinish finish)
    {
        _finishEnter ??= FireOnBonusEndInteraction;
        finish.OnLevelEndFinishEnter -= _finishEnter;
        finish.OnLevelEndFinishEnter += _finishEnter;
    }

    protected void JobDoneAll()
    {
        for (int i = 0; i < BonusWallList.Count; i++)
            if (BonusWallList[i].IsAlive()) BonusWallList[i].JobDone();
    }

    /// <summary>
    /// Stores the distance run into the bonus when it beats the record (capped just short of the bonus length);
    /// true when the record rose.
    /// </summary>
    protected bool UpdateHighDistance(CoreSaveData? core)
    {
        var player = PlayerManager.Instance;
        if (core is null || !player.IsAlive()) return false;
        float a = MathF.Abs(player!.CurrentDistance - LevelEndStartDistance);
        if (a <= core.HighDistance) return false;
        float length = BonusLength;
        float record = a > length ? length - 5f : a;
        // A capped record must not lower a better one.
        if (record <= core.HighDistance) return false;
        core.HighDistance = record;
        return true;
    }

    protected static GameManager? Game
    {
        get
        {
            var game = Singleton.Get<GameManager>();
            return game.IsAlive() ? game : null;
        }
    }

    protected static CoreSaveData? Core => Game?.CoreSaveData;
}

/// <summary>A wall's report of the player: passed it (success) or stopped by it.</summary>
public readonly record struct LevelEndWallHit(LevelEndWallBase Wall, bool IsPlayerSuccess);
