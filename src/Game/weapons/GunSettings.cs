using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// A gun's statistics. Each gun the player carries works on its own copy, so door upgrades touch only the
/// copies and vanish with them; the shop's fire-rate and range levels feed every live copy.
/// </summary>
public sealed class GunSettings : DataAsset
{
    public const float MaxCount = 20f;

    public UpgradeData? fireRateUpgradeData;
    public UpgradeData? bulletRangeUpgradeData;

    [SerializeField] private GunPropertyContainer bulletSpeedGunPropertyContainer = new() { upgradeType = UpgradeType.BulletSpeed };
    [SerializeField] private GunPropertyContainer fireRateGunPropertyContainer = new() { upgradeType = UpgradeType.FireRate };
    [SerializeField] private GunPropertyContainer bulletDamageGunPropertyContainer = new() { upgradeType = UpgradeType.BulletDamage };
    [SerializeField] private GunPropertyContainer bulletRangeGunPropertyContainer = new() { upgradeType = UpgradeType.BulletRange };

    /// <summary>Spread count; stored and carried over, not read when firing.</summary>
    public float splash = 1f;
    [SerializeField] private float splashAngle = 2f;
    public float bounceCount;
    [SerializeField] private bool canBounceFromSides;
    public List<float> bounceAngles = new();
    /// <summary>The bag of angles not yet drawn.</summary>
    public List<float> bounceAnglesCopy = new();

    /// <summary>After every spread change.</summary>
    public Action? OnSplashUpgradeAction;

    private UpgradeData? _fireRateUpgradeDataInstance;
    private UpgradeData? _bulletRangeUpgradeInstance;
    private Action<int>? _onFireRateUpgrade;
    private Action<int>? _onRangeUpgrade;

    public GunPropertyContainer BulletSpeedGunPropertyContainer { get => bulletSpeedGunPropertyContainer; set => bulletSpeedGunPropertyContainer = value; }
    public GunPropertyContainer FireRateGunPropertyContainer { get => fireRateGunPropertyContainer; set => fireRateGunPropertyContainer = value; }
    public GunPropertyContainer BulletDamageGunPropertyContainer { get => bulletDamageGunPropertyContainer; set => bulletDamageGunPropertyContainer = value; }
    public GunPropertyContainer BulletRangeGunPropertyContainer { get => bulletRangeGunPropertyContainer; set => bulletRangeGunPropertyContainer = value; }

    /// <summary>Seconds between shots.</summary>
    public float FireRate => 1f / fireRateGunPropertyContainer.RealValue;
    public float BulletDamage => bulletDamageGunPropertyContainer.RealValue;
    public float BulletRange => bulletRangeGunPropertyContainer.RealValue;
    public float BulletSpeed => bulletSpeedGunPropertyContainer.RealValue;
    public float SplashAngle => splashAngle;
    public bool CanBounceFromSides { get => canBounceFromSides; set => canBounceFromSides = value; }
    public int BounceCount => ClampCount(bounceCount);
    public int Splash => ClampCount(splash);

    private static int ClampCount(float value) => (int)MathF.Floor(Math.Clamp(value, 0f, MaxCount));

    public void Init()
    {
        ResetTemporaryUpgrades();
        UpdatePermanentUpgrades();
    }

    public void ResetTemporaryUpgrades()
    {
        bulletSpeedGunPropertyContainer.ResetTemporaryUpgrades();
        fireRateGunPropertyContainer.ResetTemporaryUpgrades();
        bulletDamageGunPropertyContainer.ResetTemporaryUpgrades();
        bulletRangeGunPropertyContainer.ResetTemporaryUpgrades();
    }

    public void UpdatePermanentUpgrades()
    {
        var upgrades = Singleton.Get<UpgradeManager>();
        if (!upgrades.IsAlive()) return;
        // A second initialisation must not hang a second handler on the shop records.
        Unhook();
        _bulletRangeUpgradeInstance = upgrades!.GetUpgradeData(bulletRangeUpgradeData?.UpgradeName);
        if (_bulletRangeUpgradeInstance is not null)
        {
            ApplyPermanentUpgrade(_bulletRangeUpgradeInstance.UpgradeLevel, UpgradeType.BulletRange);
            _onRangeUpgrade ??= level => ApplyPermanentUpgrade(level, UpgradeType.BulletRange);
            _bulletRangeUpgradeInstance.OnUpgrade += _onRangeUpgrade;
        }
        _fireRateUpgradeDataInstance = upgrades.GetUpgradeData(fireRateUpgradeData?.UpgradeName);
        if (_fireRateUpgradeDataInstance is not null)
        {
            ApplyPermanentUpgrade(_fireRateUpgradeDataInstance.UpgradeLevel, UpgradeType.FireRate);
            _onFireRateUpgrade ??= level => ApplyPermanentUpgrade(level, UpgradeType.FireRate);
            _fireRateUpgradeDataInstance.OnUpgrade += _onFireRateUpgrade;
        }
    }

    private void Unhook()
    {
        if (_bulletRangeUpgradeInstance is not null && _onRangeUpgrade is not null) _bulletRangeUpgradeInstance.OnUpgrade -= _onRangeUpgrade;
        if (_fireRateUpgradeDataInstance is not null && _onFireRateUpgrade is not null) _fireRateUpgradeDataInstance.OnUpgrade -= _onFireRateUpgrade;
        _bulletRangeUpgradeInstance = null;
        _fireRateUpgradeDataInstance = null;
    }

    public void ApplyTemporaryUpgrade(float upgradeLevel, UpgradeType type)
    {
        switch (type)
        {
            case UpgradeType.Spread:
                UpgradeSplash(upgradeLevel);
                return;
            case UpgradeType.Bounce:
                bounceCount += upgradeLevel;
                return;
        }
        var property = GetProperty(type);
        if (property is null) return;
        property.temporaryUpgrade += upgradeLevel;
        property.UpdateRealValue();
    }

    /// <summary>Replaces (does not add to) the permanent part.</summary>
    public void ApplyPermanentUpgrade(float upgradeLevel, UpgradeType type)
    {
        var property = GetProperty(type);
        if (property is null) return;
        property.permanentUpgrade = upgradeLevel;
        property.UpdateRealValue();
    }

    public void UpgradeSplash(float upgradeLevel)
    {
        splash += upgradeLevel;
        OnSplashUpgradeAction?.Invoke();
    }

    /// <summary>Every angle of the list once, in random order, before any repeats.</summary>
    public float FetchRandomBounceAngle()
    {
        if (bounceAnglesCopy.Count == 0) bounceAnglesCopy.AddRange(bounceAngles);
        // An empty designer list has nothing to draw: fly straight.
        if (bounceAnglesCopy.Count == 0) return 0f;
        int i = Rand.Range(0, bounceAnglesCopy.Count);
        float angle = bounceAnglesCopy[i];
        bounceAnglesCopy.RemoveAt(i);
        return angle;
    }

    public GunPropertyContainer? GetProperty(UpgradeType type)
    {
        switch (type)
        {
            case UpgradeType.FireRate: return fireRateGunPropertyContainer;
            case UpgradeType.BulletDamage: return bulletDamageGunPropertyContainer;
            case UpgradeType.BulletRange: return bulletRangeGunPropertyContainer;
            case UpgradeType.BulletSpeed: return bulletSpeedGunPropertyContainer;
            default:
                Log.Debug("Property not found");
                return null;
        }
    }

    protected override void OnDestroy()
    {
        ResetTemporaryUpgrades();
        // A destroyed copy must not keep following the shop.
        Unhook();
    }
}

/// <summary>One gun model of the catalogue, from the year it appears.</summary>
[Serializable]
public sealed class GunContainer
{
    public GunController? gunController;
    public int year;
    public GunSettings? gunSettingsBlueprint;
}

/// <summary>The gun models by year, and one working copy of a statistics asset.</summary>
public sealed class GunSettingsContainer : DataAsset
{
    public List<GunContainer> gunContainers = new();
    private GunSettings? _currentGunSetting;

    /// <summary>The working copy, made from <paramref name="gunSettings"/> on first use.</summary>
    public GunSettings GetGunSetting(GunSettings gunSettings)
    {
        if (!_currentGunSetting.IsAlive()) _currentGunSetting = Instantiate(gunSettings);
        return _currentGunSetting!;
    }

    public void Dispose()
    {
        if (_currentGunSetting.IsAlive()) Destroy(_currentGunSetting!);
        _currentGunSetting = null;
    }

    /// <summary>The last entry whose year is at most <paramref name="year"/>; the first entry when none is.</summary>
    public GunContainer? GetGunContainerByYear(int year)
    {
        GunContainer? found = null;
        for (int i = 0; i < gunContainers.Count; i++)
            if (gunContainers[i].year <= year) found = gunContainers[i];
        return found ?? (gunContainers.Count > 0 ? gunContainers[0] : null);
    }
}
