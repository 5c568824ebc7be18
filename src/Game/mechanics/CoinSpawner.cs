using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

public enum CoinType { StarCoin = 0, BlueDiamond = 1, Dollar = 2, Custom = 3 }

[Serializable]
public sealed class CoinProfile
{
    public CoinType coinType;
    public UiSprite coinSprite = UiSprite.Circle;
}

public sealed class CoinSpawnerData : DataAsset
{
    public CoinType currentCoinType;
    public List<CoinProfile> coinProfileList = new();
}

/// <summary>A floating-number template: spawning copies its object, with the floating text on it.</summary>
public abstract class FloatingNumber : Behaviour
{
    public FloatingText? Text => GetComponent<FloatingText>();
}

public sealed class BasicNumber : FloatingNumber { }
public sealed class DamageNumber : FloatingNumber { }
public sealed class HitNumber : FloatingNumber { }
public sealed class CriticalDamageNumber : FloatingNumber { }
public sealed class ObstacleNumber : FloatingNumber { }
public sealed class MoneyNumber : FloatingNumber { }
public sealed class DecreaseExp : FloatingNumber { }

/// <summary>Flies coin icons on the UI to the money counter and holds the floating-number templates.</summary>
public sealed class CoinSpawner : Behaviour
{
    public RectTransform? coinText;
    public CoinSpawnerData? coinSpawnerData;
    public Coin? coinBlueprint;
    [SerializeField] private BasicNumber? basicNumber;
    [SerializeField] private DamageNumber? damageNumber;
    [SerializeField] private HitNumber? hitNumber;
    [SerializeField] private CriticalDamageNumber? criticalHitNumber;
    [SerializeField] private ObstacleNumber? obstacleNumber;
    [SerializeField] private MoneyNumber? moneyNumber;
    [SerializeField] private DecreaseExp? decreaseExp;

    /// <summary>Hit words made ready at a level start for each detector of the level that pops them (within bounds).</summary>
    public const int HitWordsPerDetector = 2, MinHitWords = 8, MaxHitWords = 32, CriticalWords = 2;

    /// <summary>Hit words made ready for every mini gun on the tape gun: more rolls reach the doors at once.</summary>
    public const int HitWordsPerMiniGun = 2;

    private int _poppingDetectors;

    private Camera? _mainCamera;
    private UiSprite? _coinSprite;
    private Action<Level.LevelStartedREvent>? _onLevelStarted;
    private readonly List<BulletDetector> _detectors = new();

    public static CoinSpawner? Instance { get => WorldInstance<CoinSpawner>.Current; private set => WorldInstance<CoinSpawner>.Current = value; }

    public BasicNumber? BasicNumber { get => basicNumber; set => basicNumber = value; }
    public DamageNumber? DamageNumber { get => damageNumber; set => damageNumber = value; }
    public HitNumber? HitNumber { get => hitNumber; set => hitNumber = value; }
    public CriticalDamageNumber? CriticalHitNumber { get => criticalHitNumber; set => criticalHitNumber = value; }
    public ObstacleNumber? ObstacleNumber { get => obstacleNumber; set => obstacleNumber = value; }
    public MoneyNumber? MoneyNumber { get => moneyNumber; set => moneyNumber = value; }
    public DecreaseExp? DecreaseExp { get => decreaseExp; set => decreaseExp = value; }

    protected override void Awake()
    {
        Instance = this;
        var profiles = coinSpawnerData?.coinProfileList;
        if (profiles is { Count: > 0 })
        {
            CoinProfile? match = null;
            for (int i = 0; i < profiles.Count; i++)
                if (profiles[i].coinType == coinSpawnerData!.currentCoinType) { match = profiles[i]; break; }
            _coinSprite = (match ?? profiles[0]).coinSprite;
        }
        _mainCamera = Camera.Main;
        ReactiveMessageHelper.OnEvent(this, _onLevelStarted ??= OnLevelStarted);
    }

    // The level's doors and bonus columns pop a word for every roll that reaches them: the copies are made now,
    // while the level loads, rather than one by one at the first hits.
    private void OnLevelStarted(Level.LevelStartedREvent e)
    {
        var level = Singleton.Get<Level>();
        if (!level.IsAlive()) return;
        level.GameObject.GetComponentsInChildren(_detectors, includeInactive: true);
        int popping = 0;
        for (int i = 0; i < _detectors.Count; i++)
            if (_detectors[i].canSpawnText) popping++;
        _detectors.Clear();
        _poppingDetectors = popping;
        PrepareHitWords(0);
    }

    /// <summary>
    /// Makes the hit words of the current level ready for the tape gun and <paramref name="miniGuns"/> mini guns
    /// (a mini gun calls it as it is built), so the words popped at the doors are not made in play.
    /// </summary>
    public void PrepareHitWords(int miniGuns)
    {
        if (_poppingDetectors == 0) return;
        HitNumberStatic.Prepare();
        var world = TapeRunner.Engine.World.Current;
        if (world is null) return;
        var pool = world.System<FloatingTextPool>();
        var word = hitNumber.IsAlive() ? hitNumber!.Text : null;
        int words = Math.Clamp(_poppingDetectors * HitWordsPerDetector, MinHitWords, MaxHitWords) + Math.Max(0, miniGuns) * HitWordsPerMiniGun;
        if (word.IsAlive()) pool.Prewarm(word!, words);
        var critical = criticalHitNumber.IsAlive() ? criticalHitNumber!.Text : null;
        if (critical.IsAlive()) pool.Prewarm(critical!, CriticalWords);
    }

    public void SpawnCoins(Vector3 worldPos, int coinParticleCount, int overwriteValuePerCoin = -1, bool useWorldPos = true,
        bool useGravity = true, bool useRandom = false)
    {
        if (coinBlueprint is null || coinText is null) return;
        if (!_mainCamera.IsAlive()) _mainCamera = Camera.Main;
        var start = Vector3.Zero;
        if (useWorldPos && _mainCamera is not null)
        {
            var s = _mainCamera.WorldToScreenPoint(worldPos);
            start = new Vector3(s.X - Screen.Width / 2f, s.Y - Screen.Height / 2f, s.Z);
        }
        if (useRandom)
        {
            var r = Rand.InsideUnitCircle;
            start += new Vector3(r.X * Screen.Width, r.Y * Screen.Height, 0f);
        }
        var target = coinText.LocalPosition;
        int amount = overwriteValuePerCoin == -1 ? 1 : overwriteValuePerCoin;
        for (int i = 0; i < coinParticleCount; i++)
        {
            var coin = Instantiate(coinBlueprint, Transform);
            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Build(start, new Vector3(target.X, target.Y, 0f), amount, false, useGravity, OnCoinScore, _coinSprite);
        }
    }

    private static void OnCoinScore(int amount) => Singleton.Get<ScoreManager>()?.IncreaseScore(amount, true);
}

/// <summary>One coin icon flying to the money counter; it pays its amount on arrival.</summary>
public sealed class Coin : Behaviour
{
    private int _addAmount;
    private Vector3 _targetPos;
    private Vector3 _startPos;
    private Vector2 _vel;
    private float _animTimer;
    private Action<int>? _onScoreAction;
    private Image? _image;
    private float _delay;
    private bool _startPosSet;

    public event Action<int>? OnCoinScored;

    private RectTransform Rect => RectTransform.Of(GameObject);

    public void Build(Vector3 pos, Vector3 target, int addAmount, bool spread, bool useGravity, Action<int>? onScoreAction, UiSprite? coinSprite)
    {
        _targetPos = target;
        _startPos = pos;
        _addAmount = addAmount;
        _onScoreAction = onScoreAction;
        if (onScoreAction is not null) OnCoinScored += onScoreAction;
        _image = GetComponent<Image>();
        if (coinSprite is not null && _image is not null) _image.sprite = coinSprite.Value;
        float m = spread ? -2f : -1f;
        _vel = new Vector2(Rand.Range(m, -m) * 2f, Rand.Range(m, -m) * 2f);
        Rect.LocalPosition = new Vector2(pos.X, pos.Y);
        _delay = Rand.Range(0.5f, 1.5f);
        if (!useGravity)
        {
            _delay = 0f;
            _vel = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _delay -= dt * 5f;
        var rect = Rect;
        if (_delay > 0f)
        {
            _vel.Y += dt * -5.5f;
            rect.LocalPosition += _vel; // a step per frame, as the coin always moved
            return;
        }
        if (!_startPosSet)
        {
            _startPosSet = true;
            var p = rect.LocalPosition;
            _startPos = new Vector3(p.X, p.Y, 0f);
        }
        _animTimer += 2f * dt;
        var at = Vector3.Lerp(_startPos, _targetPos, Mathf.Clamp01(_animTimer));
        rect.LocalPosition = new Vector2(at.X, at.Y);
        if (_animTimer > 0.85f)
            Transform.LocalScale = Vector3.One * (1f - Mathf.Clamp01((_animTimer - 0.85f) / 0.15f));
        if (_animTimer > 1f)
        {
            OnCoinScored?.Invoke(_addAmount);
            _addAmount = 0;
            _animTimer = 0f;
            if (_onScoreAction is not null) OnCoinScored -= _onScoreAction;
            Destroy(GameObject);
        }
    }

    public void Pool() { }
    public void Drop() { }
}
