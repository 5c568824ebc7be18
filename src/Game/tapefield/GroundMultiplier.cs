using System.Globalization;
using System.Text;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A multiplier gate: every bullet that flies through it leaves with its damage raised by <see cref="realRatio"/>
/// times itself, until <see cref="health"/> bullets have been boosted and the gate goes.
/// </summary>
public sealed class GroundMultiplier : Behaviour
{
    public int health = 3;
    /// <summary>The factor the label shows.</summary>
    public float ratio = 2f;
    /// <summary>The share of its damage a bullet gains: it leaves with (1 + realRatio) times its damage.</summary>
    // 1, not 2: with the label's x2 a default gate must double, not triple.
    public float realRatio = 1f;
    public BulletDetector? bulletDetector;
    public Text? ratioTextField;
    public SfxData? enterSfx;
    public ParticleSystem? enterParticle;
    public string ratioSuffix = "";
    public string ratioPrefix = "";

    private bool _isDeath;
    private readonly StringBuilder _str = new();
    private Mover? _mover;
    private bool _hasFirstShot;
    private Action<Bullet>? _onHitBullet;

    public int CurrentHealth { get; private set; }

    /// <summary>True once the gate has boosted its last bullet.</summary>
    public bool IsDeath => _isDeath;

    protected override void Awake()
    {
        _mover = GetComponent<Mover>();
        CurrentHealth = health;
        bulletDetector?.TriggerEnter.AddListener(_onHitBullet ??= HitBullet);
        ShowLabel();
    }

    /// <summary>The label: prefix, the factor without decimals, suffix.</summary>
    public string Label => Compose(ratioPrefix, ratio, ratioSuffix);

    public static string Compose(string prefix, float ratio, string suffix) =>
        prefix + ratio.ToString("0", CultureInfo.InvariantCulture) + suffix;

    private void ShowLabel()
    {
        if (ratioTextField is null) return;
        _str.Clear();
        _str.Append(ratioPrefix).Append(ratio.ToString("0", CultureInfo.InvariantCulture)).Append(ratioSuffix);
        ratioTextField.Value = _str.ToString();
    }

    public void HitBullet(Bullet bullet)
    {
        if (_isDeath || bullet is null) return;
        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            if (_mover is not null && _mover.InitType == InitType.Manually) _mover.InitManuel();
        }
        enterSfx?.PlaySfx();
        enterParticle?.Play();
        bullet.IncreaseDamage(bullet.Damage * realRatio);
        // A share below 1 would shrink the boosted bullet's box.
        bullet.IncreaseColliderSize(MathF.Max(1f, realRatio));
        CurrentHealth -= 1;
        if (CurrentHealth > 0) return;
        _isDeath = true;
        Destroy(GameObject);
    }
}
