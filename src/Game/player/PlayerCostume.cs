using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// The player's costume: arms, the rolling ball, the gyro and the gun mounts. Builds one gun per mount
/// point for the gun count, each with its own copy of the gun settings, and hands arms and guns to the player.
/// </summary>
public class PlayerCostume : Behaviour
{
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? rotationTransform;
    public Transform? gyroTransform;
    public GunPointsController? gunPointsController;
    public GunController? gunControllerBlueprint;
    public GunSettings? gunSettingsBlueprint;

    private readonly List<GunController> _gunControllers = new();
    private int _currentGunCount = 1;
    private PlayerManager? _shootSource;
    private Action? _playShootAnim;

    public IReadOnlyList<GunController> GunControllers => _gunControllers;

    public int CurrentGunCount => _currentGunCount;

    public void Initialize()
    {
        var player = PlayerManager.Instance;
        if (!player.IsAlive()) return;
        player!.InitializeArm(leftArm, rightArm);
        if (Singleton.Get<GameManager>().IsAlive())
        {
            _currentGunCount = 1;
            BuildGuns(1);
        }
        _playShootAnim ??= PlayShootAnim;
        if (_shootSource.IsAlive()) _shootSource!.OnShoot -= _playShootAnim;
        player.OnShoot += _playShootAnim;
        _shootSource = player;
        player.InitializeWeapons(_gunControllers, stopShooting: true);
        player.InitializeBallLocomotionCostumeTransforms(rotationTransform, gyroTransform);
        player.SyncCostume(this);
    }

    /// <summary>
    /// A gun-count upgrade: rebuilds the guns for <paramref name="gunCount"/> more and gives every new gun
    /// the in-run upgrades the old first gun had.
    /// </summary>
    public void ReInitWeapons(int gunCount)
    {
        // A lowering door never takes the last gun: no mount table has zero guns, and the fallback is the largest.
        _currentGunCount = Math.Max(1, _currentGunCount + gunCount);

        float damage = 0f, range = 0f, speed = 0f, fireRate = 0f, bounce = 0f, spread = 0f;
        var first = _gunControllers.Count > 0 ? _gunControllers[0].GunSettings : null;
        if (first is not null)
        {
            damage = first.BulletDamageGunPropertyContainer.temporaryUpgrade;
            range = first.BulletRangeGunPropertyContainer.temporaryUpgrade;
            speed = first.BulletSpeedGunPropertyContainer.temporaryUpgrade;
            fireRate = first.FireRateGunPropertyContainer.temporaryUpgrade;
            // Bounce and spread have no in-run part of their own: it is what the copy gained over its
            // blueprint. Carrying the whole count would add the blueprint's base to the new copy a second time.
            bounce = first.bounceCount - (gunSettingsBlueprint?.bounceCount ?? 0f);
            spread = first.splash - (gunSettingsBlueprint?.splash ?? 0f);
        }

        DestroySettingsCopies();
        _gunControllers.Clear();

        if (Singleton.Get<GameManager>().IsAlive())
        {
            BuildGuns(_currentGunCount);
            for (int i = 0; i < _gunControllers.Count; i++)
            {
                var settings = _gunControllers[i].GunSettings;
                if (settings is null) continue;
                settings.ApplyTemporaryUpgrade(damage, UpgradeType.BulletDamage);
                settings.ApplyTemporaryUpgrade(range, UpgradeType.BulletRange);
                settings.ApplyTemporaryUpgrade(speed, UpgradeType.BulletSpeed);
                settings.ApplyTemporaryUpgrade(fireRate, UpgradeType.FireRate);
                settings.ApplyTemporaryUpgrade(bounce, UpgradeType.Bounce);
                settings.ApplyTemporaryUpgrade(spread, UpgradeType.Spread);
            }
        }

        // The old gun objects go with their weapon holders.
        var player = PlayerManager.Instance;
        if (player.IsAlive()) player!.InitializeWeapons(_gunControllers, stopShooting: false);
    }

    protected override void OnDisable() => DestroySettingsCopies();

    protected override void OnDestroy()
    {
        if (_shootSource.IsAlive() && _playShootAnim is not null) _shootSource!.OnShoot -= _playShootAnim;
    }

    private void BuildGuns(int gunCount)
    {
        if (gunPointsController is null || gunControllerBlueprint is null) return;
        var points = gunPointsController.GetGunPoints(gunCount);
        for (int i = 0; i < points.Count; i++)
        {
            var mount = points[i];
            if (mount is null) continue;
            var gun = Instantiate(gunControllerBlueprint, mount);
            if (gunSettingsBlueprint is not null) gun.ChangeGunSettings(Instantiate(gunSettingsBlueprint));
            gun.Initialize();
            _gunControllers.Add(gun);
        }
    }

    private void DestroySettingsCopies()
    {
        for (int i = 0; i < _gunControllers.Count; i++)
        {
            var gun = _gunControllers[i];
            if (gun.IsAlive() && gun.GunSettings.IsAlive()) Destroy(gun.GunSettings);
        }
    }

    // The costume has no shoot animation yet.
    private void PlayShootAnim() { }
}

/// <summary>Which costume the player wears.</summary>
public sealed class PlayerData : DataAsset
{
    [SerializeField] private PlayerCostume? defaultCostumeObject;

    public PlayerCostume? DefaultCostumeObject { get => defaultCostumeObject; set => defaultCostumeObject = value; }
}

/// <summary>Puts the player's costume on under the model node at the start.</summary>
public class PlayerCostumeController : Behaviour
{
    public Transform? targetParent;
    public PlayerData? playerData;

    private PlayerCostume? _currentCostumeObject;

    public PlayerCostume? CurrentCostumeObject => _currentCostumeObject;

    protected override void Start()
    {
        if (_currentCostumeObject.IsAlive()) Destroy(_currentCostumeObject!.GameObject);
        var template = playerData?.DefaultCostumeObject;
        if (template is null) return;
        var costume = Instantiate(template, targetParent);
        costume.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        costume.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        _currentCostumeObject = costume;
        costume.Initialize();
    }

    /// <summary>Wears <paramref name="costumeObject"/> (for scene bindings).</summary>
    public void ChangedCostume(PlayerCostume costumeObject)
    {
        _currentCostumeObject = costumeObject;
        costumeObject.Initialize();
    }
}
