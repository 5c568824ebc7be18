using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// A shootable gate with a fill bar and a row of stars. Hits fill the bar; a full bar lights the current star,
/// which adds its value to the door's total. Running through raises the door's statistic by the total of the lit
/// stars. The title shows what lighting the next star would give, then the running total.
/// </summary>
public class StarUpgradeDoor : BaseInteractable
{
    public const string BoingStateName = UpgradeDoor.BoingStateName;
    public const float FillSeconds = 0.25f;

    // Fill steps of 1/3 or 1/5 add up to a hair under 1 in floats: that still fills the bar.
    private const float FullTolerance = 1e-4f;

    public BulletHitType bulletHitType;
    public UpgradeType upgradeType = UpgradeType.BulletDamage;
    public bool overrideFilledStar;
    public int overrideFilledStarCount;
    /// <summary>The row asked of the catalogue: its first row of this many stars, else its last row.</summary>
    public int starGroupStarCount = 1;
    public Material? starMoldMaterial;
    public DoorStarGroupCatalogue? doorStarGroupCatalogue;
    public StarValueCatalogue? starValueCatalogue;
    public Transform? starGroupParent;
    public UpgradeDoorDescriptions? upgradeDoorDescription;
    public Text? doorTitleText;
    public Image? fillImage;
    public Animator? animator;
    public ParticleSystem? playerEnterParticle;
    public ParticleSystem? bulletEnterParticle;
    public SfxData? playerEnterSfxData;
    public SfxData? bulletEnterSfxData;
    public SfxData? starActivatedSfxData;
    /// <summary>Kept for designers; no operation reads it.</summary>
    public bool stopMoverOnShot;

    public DesignerEvent<DoorStar> OnStarActivated = new();

    private DoorStarGroup? _currentDoorStarGroup;
    private float _totalStarUpgradeValue;
    private float _nextTotalStarUpgradeValue;
    private int _filledStarCount;
    private Tween _fillTween;
    private float _totalFillValue;
    // The bar's amount, kept here so a door without a bar image still lights its stars.
    private float _fillAmount;
    private float _fillFrom;
    private bool _hasFirstShot;
    private Action<float>? _onFill;
    private Action<DoorStar>? _onStar;

    public event Action<StarUpgradeDoor>? OnFirstShot;

    public DoorStarGroup? CurrentDoorStarGroup => _currentDoorStarGroup;

    public float TotalStarUpgradeValue => _totalStarUpgradeValue;

    public float NextTotalStarUpgradeValue => _nextTotalStarUpgradeValue;

    public int FilledStarCount => _filledStarCount;

    public int StarCount => _currentDoorStarGroup is null ? 0 : _currentDoorStarGroup.StarCount;

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float FillAmount => _fillAmount;

    public bool HasFirstShot => _hasFirstShot;

    protected override void Awake()
    {
        base.Awake();
        SetFill(0f);
        var template = doorStarGroupCatalogue?.GetStarGroup(starGroupStarCount);
        if (template is not null && starValueCatalogue is not null)
        {
            _currentDoorStarGroup = Instantiate(template, starGroupParent ?? Transform);
            _currentDoorStarGroup.Init(starValueCatalogue, starMoldMaterial);
            if (overrideFilledStar) _currentDoorStarGroup.ActivateStarts(overrideFilledStarCount);
            _onStar ??= StarActivated;
            var stars = _currentDoorStarGroup.doorStarList;
            for (int i = 0; i < stars.Count; i++)
            {
                stars[i].OnStarActivated += _onStar;
                if (!stars[i].IsFilled) continue;
                _filledStarCount++;
                _totalStarUpgradeValue += stars[i].UpgradeValue;
            }
        }
        _nextTotalStarUpgradeValue += _totalStarUpgradeValue;
        // Once every star is lit there is no next one to show: the title is the total.
        var current = _currentDoorStarGroup?.CurrentDoorStar;
        if (current is not null && !current.IsFilled) _nextTotalStarUpgradeValue += current.UpgradeValue;
        if (_filledStarCount > 0 && _filledStarCount == StarCount) SetFill(1f);
        WriteTitle();
    }

    protected override void OnDisable() => _fillTween.Kill();

    public override void BulletTriggerEnter(Bullet bullet)
    {
        if (IsInert) return;
        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            OnFirstShot?.Invoke(this);
        }
        bool filling = _filledStarCount < StarCount;
        if (filling)
        {
            bulletEnterSfxData?.PlaySfx();
            animator?.CrossFade(BoingStateName, 0f);
            if (bulletEnterParticle is not null)
            {
                bulletEnterParticle.Transform.Position = bullet.Transform.Position;
                bulletEnterParticle.Play();
            }
        }
        float amount = bulletHitType == BulletHitType.BulletDamage ? bullet.Damage : 1f;
        var star = _currentDoorStarGroup?.CurrentDoorStar;
        if (star is null || !filling) return;

        _totalFillValue += (float)Mathc.ClampedMap(amount, 0f, star.FillValueLimit, 0f, 1f);
        _fillTween.Kill();
        _fillFrom = _fillAmount;
        _onFill ??= OnFillTween;
        _fillTween = Tweens.Float(0f, 1f, FillSeconds, _onFill).SetTarget(this);
    }

    private void OnFillTween(float v)
    {
        float fill = _fillFrom + Math.Clamp(v, 0f, 1f) * (_totalFillValue - _fillFrom);
        SetFill(fill);
        if (fill < 1f - FullTolerance) return;
        _fillTween.Kill();
        _currentDoorStarGroup?.CurrentDoorStar?.ActivateStar();
        // The surplus of the hit that filled the bar is dropped.
        _totalFillValue = _filledStarCount >= StarCount ? 1f : 0f;
        SetFill(_totalFillValue);
        starActivatedSfxData?.PlaySfx();
    }

    private void StarActivated(DoorStar star)
    {
        _filledStarCount++;
        _totalStarUpgradeValue += star.UpgradeValue;
        _nextTotalStarUpgradeValue = _totalStarUpgradeValue;
        WriteTitle();
        OnStarActivated.Invoke(star);
    }

    public override void PlayerTriggerEnter(PlayerManager player)
    {
        if (IsInert) return;
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio!.ResetPitch();
        if (_filledStarCount > 0)
        {
            playerEnterSfxData?.PlaySfx();
            if (playerEnterParticle is not null)
            {
                playerEnterParticle.Transform.SetParent(player.Gyro ?? player.Transform, false);
                playerEnterParticle.Transform.LocalPosition = default;
                playerEnterParticle.Play();
            }
        }
        player.UpgradeInGameValues(upgradeType, _totalStarUpgradeValue);
        RemoveAllListener();
        Destroy(GameObject);
    }

    private void SetFill(float amount)
    {
        _fillAmount = Math.Clamp(amount, 0f, 1f);
        if (fillImage.IsAlive()) fillImage!.FillAmount = _fillAmount;
    }

    private void WriteTitle()
    {
        if (doorTitleText is null) return;
        var description = upgradeDoorDescription is null ? "" : upgradeDoorDescription.GetDescription(upgradeType);
        int n = (int)MathF.Floor(_nextTotalStarUpgradeValue);
        Span<char> chars = stackalloc char[16 + description.Length];
        int at = 0;
        if (n > 0) chars[at++] = '+';
        n.TryFormat(chars[at..], out int written, default, CultureInfo.InvariantCulture);
        at += written;
        chars[at++] = ' ';
        description.AsSpan().CopyTo(chars[at..]);
        doorTitleText.SetChars(chars[..(at + description.Length)]);
    }
}
