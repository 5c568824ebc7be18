using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game;

// Stand-ins for the weapon types the player and its costume drive, until the weapons are merged. They
// keep the weapon types' names and the members the player uses, so the player code stays as it is when
// this file is replaced by the real ones; firing itself (bullet creators, bullets) is not here.

/// <summary>The gun statistics doors, the shop and in-run upgrades select.</summary>
public enum UpgradeType
{
    FireRate = 0,
    BulletDamage = 1,
    BulletRange = 2,
    BulletSpeed = 3,
    Spread = 4,
    Bounce = 5,
    GunCount = 6,
}

/// <summary>One gun statistic's levels: designer base, shop part and in-run part.</summary>
[Serializable]
public sealed class GunPropertyContainer
{
    public UpgradeType upgradeType;
    public float baseValue;
    public float temporaryUpgrade;
    public float permanentUpgrade;

    /// <summary>The summed level; the real value's curve comes with the weapons.</summary>
    public float Level => baseValue + temporaryUpgrade + permanentUpgrade;

    public void ResetTemporaryUpgrades() => temporaryUpgrade = 0f;
}

/// <summary>A gun's statistics; every player gun gets its own copy.</summary>
public sealed class GunSettings : DataAsset
{
    public GunPropertyContainer bulletSpeedGunPropertyContainer = new() { upgradeType = UpgradeType.BulletSpeed };
    public GunPropertyContainer fireRateGunPropertyContainer = new() { upgradeType = UpgradeType.FireRate };
    public GunPropertyContainer bulletDamageGunPropertyContainer = new() { upgradeType = UpgradeType.BulletDamage };
    public GunPropertyContainer bulletRangeGunPropertyContainer = new() { upgradeType = UpgradeType.BulletRange };
    public float splash = 1f;
    public float splashAngle = 2f;
    public float bounceCount;

    public Action? OnSplashUpgradeAction;

    public GunPropertyContainer BulletSpeedGunPropertyContainer => bulletSpeedGunPropertyContainer;
    public GunPropertyContainer FireRateGunPropertyContainer => fireRateGunPropertyContainer;
    public GunPropertyContainer BulletDamageGunPropertyContainer => bulletDamageGunPropertyContainer;
    public GunPropertyContainer BulletRangeGunPropertyContainer => bulletRangeGunPropertyContainer;

    public int BounceCount => (int)MathF.Floor(Math.Clamp(bounceCount, 0f, 20f));

    public int Splash => (int)MathF.Floor(Math.Clamp(splash, 0f, 20f));

    public void Init()
    {
        bulletSpeedGunPropertyContainer.ResetTemporaryUpgrades();
        fireRateGunPropertyContainer.ResetTemporaryUpgrades();
        bulletDamageGunPropertyContainer.ResetTemporaryUpgrades();
        bulletRangeGunPropertyContainer.ResetTemporaryUpgrades();
    }

    public void ApplyTemporaryUpgrade(float upgradeLevel, UpgradeType type)
    {
        switch (type)
        {
            case UpgradeType.Spread:
                splash += upgradeLevel;
                OnSplashUpgradeAction?.Invoke();
                break;
            case UpgradeType.Bounce:
                bounceCount += upgradeLevel;
                break;
            default:
                var property = GetProperty(type);
                if (property is not null) property.temporaryUpgrade += upgradeLevel;
                break;
        }
    }

    public GunPropertyContainer? GetProperty(UpgradeType type) => type switch
    {
        UpgradeType.FireRate => fireRateGunPropertyContainer,
        UpgradeType.BulletDamage => bulletDamageGunPropertyContainer,
        UpgradeType.BulletRange => bulletRangeGunPropertyContainer,
        UpgradeType.BulletSpeed => bulletSpeedGunPropertyContainer,
        _ => null,
    };
}

/// <summary>A gun model on the player: its mesh, muzzles and statistics copy.</summary>
public class GunController : Behaviour
{
    public GameObject? bulletBlueprint;
    public bool isLeft;
    public bool isActive;
    public Transform? meshRoot;
    public List<Transform> muzzlePointsList = new();
    public GunSettings? gunSettings;

    public static GunController? Instance { get; private set; }

    public GameObject? BulletBlueprint => bulletBlueprint;
    public bool IsLeft => isLeft;
    public bool IsActive => isActive;
    public Transform? MeshRoot => meshRoot;
    public List<Transform> MuzzlePointsList => muzzlePointsList;
    public GunSettings? GunSettings => gunSettings;

    protected override void Awake()
    {
        Instance = this;
        meshRoot?.GameObject.SetActive(isActive);
    }

    public void Initialize() => gunSettings?.Init();

    public void ChangeGunSettings(GunSettings newSettings) => gunSettings = newSettings;

    public void EnableWeapon() => isActive = true;

    public void DisableWeapon() => isActive = false;

    public void HideWeapon() => meshRoot?.GameObject.SetActive(false);

    public void BackToDefaultActivate() => meshRoot?.GameObject.SetActive(isActive);

    public void StopAnimations() { }
}

/// <summary>The player-side slot of one gun; the firing permission stands in for its bullet creator's.</summary>
public class WeaponHolder : Behaviour
{
    public Transform? weaponParent;
    public Transform? weaponOffset;

    private GunController? _gunController;
    private GunSettings? _gunSettings;

    public GunController? GunController => _gunController;

    /// <summary>Whether the gun may fire now.</summary>
    public bool CanFire { get; private set; }

    /// <summary>What <see cref="CanFire"/> returns to when the weapon is shown again.</summary>
    public bool DefaultCanFire { get; private set; }

    public float BulletXOffset { get; private set; }

    /// <summary>Start of the fire timer: guns further out start later.</summary>
    public float RateTime { get; private set; }

    public Transform? Gyro { get; private set; }

    public void PlayerInitialize(GunController gunController, float bulletXOffset, Transform? gyro)
    {
        _gunController = gunController;
        _gunSettings = gunController.GunSettings;
        var parent = weaponParent ?? Transform;
        gunController.Transform.SetParent(parent, true);
        var local = gunController.Transform.LocalPosition;
        if (weaponOffset is not null) weaponOffset.LocalPosition = new Vector3(local.X, 1f, local.Z);
        gunController.Transform.LocalPosition = Vector3.Zero;
        CanFire = DefaultCanFire = gunController.IsActive;
        SetBulletXOffset(bulletXOffset);
        Gyro = gyro;
    }

    public void SetBulletXOffset(float x)
    {
        RateTime = -0.25f * MathF.Abs(x);
        BulletXOffset = x;
    }

    public void ShowWeapon()
    {
        _gunController?.BackToDefaultActivate();
        CanFire = DefaultCanFire;
    }

    public void HideWeapon()
    {
        _gunController?.HideWeapon();
        CanFire = false;
    }

    public void StopShooting() => CanFire = false;

    public void DisableFireBullet() => CanFire = false;

    public void EnableFireBullet() => CanFire = DefaultCanFire;

    public void EnableWeapon()
    {
        _gunController?.EnableWeapon();
        DefaultCanFire = true;
    }

    public void DisableWeapon()
    {
        _gunController?.DisableWeapon();
        DefaultCanFire = false;
    }
}
