using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// Spawns and launches a gun's bullets from a pool. Manual creators fire on <see cref="Shoot"/> and, as
/// player creators, on the tape gun's shoot events; the others fire on their own at the gun's fire rate.
/// </summary>
public sealed class BulletCreator : Behaviour
{
    public const string TriplePowerId = "BulletPower_Triple";
    public const int PrewarmCount = 10;
    // Guns mounted further out start their timer later, so a row of guns fires in a stagger.
    private const float StaggerPerUnit = 0.25f;
    // Seconds of flight the shot pool is sized for; a gun whose shots fly longer grows it in play.
    private const float MaxReservedFlight = 10f;

    public bool isPlayer = true;
    public SfxData? shootSfxData;
    public bool isManuelShoot;
    public bool isPlayerCreator;

    private readonly List<Transform> _muzzleList = new();
    private Transform? _gyro;
    private ObjectPool<Bullet>? _bulletPool;
    private float _rateTime;
    private float _bulletXOffset;
    private bool _initialized;
    private bool _defaultCanFire;
    private bool _canFire;
    private GunSettings? _gunSetting;
    private float _shootTimer = float.NegativeInfinity;
    private readonly List<IDisposable> _disposableList = new();
    private bool _canMultiShot;
    private Action<TapeWeaponShootREvent>? _onTapeShoot;
    private Action<BulletPowerShapeChanger.BulletPowerShapeChangedREvent>? _onPowerShot;

    public event Action? OnShoot;

    public bool IsInitialized => _initialized;
    public bool CanFire => _canFire;
    public bool DefaultCanFire => _defaultCanFire;
    public bool CanMultiShot => _canMultiShot;
    public float BulletXOffset => _bulletXOffset;
    /// <summary>The automatic timer: seconds since the last shot, negative while a staggered start waits.</summary>
    public float RateTime => _rateTime;
    public Transform? Gyro => _gyro;
    public GunSettings? GunSetting => _gunSetting;
    public ObjectPool<Bullet>? BulletPool => _bulletPool;

    public void Initialize(GunSettings gunSetting, bool canFire, List<Transform> muzzleList, GameObject? bulletBlueprint, float bulletXOffset, Transform? gyro)
    {
        ArgumentNullException.ThrowIfNull(gunSetting);
        ArgumentNullException.ThrowIfNull(muzzleList);
        if (bulletBlueprint is null) throw new ArgumentNullException(nameof(bulletBlueprint), "A bullet creator needs a bullet template.");
        _gunSetting = gunSetting;
        _muzzleList.Clear();
        _muzzleList.AddRange(muzzleList);
        SetBulletXOffset(bulletXOffset);
        _gyro = gyro;
        _canFire = _defaultCanFire = canFire;
        // The bullets live under the scene's pool node, not under the gun: the old pool's must not stay there.
        // Those still flying finish their flight.
        _bulletPool?.Close(destroyOut: false);
        _bulletPool = new ObjectPool<Bullet>(bulletBlueprint, null, null, PrewarmCount, null, true);
        ReserveShotLooks(gunSetting, bulletBlueprint);
        _initialized = true;
    }

    // The roll models and trails of the shots this gun can have out at once, made now rather than shot by shot
    // in play: a model flies with its shot, a trail stays behind its fade time after the shot lands. No gun fires
    // faster than the tape gun's shortest cycle, whatever the doors do to the rate.
    private void ReserveShotLooks(GunSettings settings, GameObject bulletBlueprint)
    {
        var roll = bulletBlueprint.GetComponent<Bullet>()?.TapeBullet;
        float speed = settings.BulletSpeed;
        if (roll is null || !(speed > 0f)) return;
        float cycle = isManuelShoot ? TapeWeaponController.MinCycleSeconds : MathF.Max(TapeWeaponController.MinCycleSeconds, settings.FireRate);
        float range = settings.BulletRange + (isPlayer ? Bullet.PlayerRangeBonus : 0f);
        float flight = MathF.Min(range / speed, MaxReservedFlight);
        int shots = (int)MathF.Ceiling(flight / cycle) + 1;
        int trails = (int)MathF.Ceiling((flight + TapeTrailBase.FadeDelay + TapeTrailBase.FadeDuration) / cycle) + 1;
        roll.ReserveLooks(isPlayer, shots, trails);
        TapeBullet.ReserveLeftTrailRoom();
        // Shots and their rolls are registered while they fly (and a while after, when dropped or stuck).
        OrbelObjectHelper.Reserve<Bullet>(Math.Max(PrewarmCount, trails));
        OrbelObjectHelper.Reserve<TapeBullet>(Math.Max(PrewarmCount, trails));
    }

    public void SetBulletXOffset(float bulletXOffset)
    {
        _rateTime = -StaggerPerUnit * MathF.Abs(bulletXOffset);
        _bulletXOffset = bulletXOffset;
    }

    public void SetStatusFireBullet(bool status) => _canFire = status;

    public void ChangeDefaultStatusFireBullet(bool status) => _defaultCanFire = status;

    public void BackToDefaultFireBulletStatus() => _canFire = _defaultCanFire;

    protected override void OnEnable()
    {
        DisposeSubscriptions();
        if (!isPlayerCreator) return;
        _onTapeShoot ??= OnTapeWeaponShoot;
        _disposableList.Add(ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(_onTapeShoot));
        _onPowerShot ??= OnPowerShot;
        _disposableList.Add(ReactiveMessageHelper.OnEvent<BulletPowerShapeChanger.BulletPowerShapeChangedREvent>().Subscribe(_onPowerShot));
    }

    protected override void OnDisable() => DisposeSubscriptions();

    // The bullets live under the scene's pool node and would stay parked there for good. A gun swapped in play lets
    // its shots in the air land first; a level that goes takes its shots with it.
    protected override void OnDestroy()
    {
        var level = GetComponentInParent<LevelMono>(includeInactive: true);
        _bulletPool?.Close(destroyOut: level is not null && level.GameObject.IsMarkedForDestroy);
    }

    private void DisposeSubscriptions()
    {
        for (int i = 0; i < _disposableList.Count; i++) _disposableList[i].Dispose();
        _disposableList.Clear();
    }

    private void OnTapeWeaponShoot(TapeWeaponShootREvent e)
    {
        // The tape gun is the clock here, but a hidden or stopped gun (a pause, a fall, the level's end) stays quiet.
        if (isManuelShoot && _canFire) Shoot(e.Level, e.BulletOrder, e.Level);
    }

    private void OnPowerShot(BulletPowerShapeChanger.BulletPowerShapeChangedREvent e) => BulletPowerShapeChanged(e.BulletPowerData.ID);

    /// <summary>A bullet power changed a bullet's look; the triple power makes the next shot fire from every muzzle.</summary>
    public void BulletPowerShapeChanged(string? powerId)
    {
        if (isPlayerCreator && powerId == TriplePowerId) _canMultiShot = true;
    }

    protected override void Update()
    {
        if (isManuelShoot || !_initialized || !_canFire || _gunSetting is null) return;
        _rateTime += InGameTime.GetScaledDeltaTime(Time.DeltaTime);
        if (_rateTime < _gunSetting.FireRate) return;
        _rateTime = 0f;
        Shoot(-1f, 0, -1);
    }

    public void Shoot(float overrideDamage, int bulletOrder, int startLevel)
    {
        OnShoot?.Invoke();
        if (!_initialized) return;
        if (_muzzleList.Count > 0) GetBullet(_muzzleList[0], false, overrideDamage, bulletOrder, startLevel);
        if (!_canMultiShot) return;
        _canMultiShot = false;
        for (int i = 1; i < _muzzleList.Count; i++) GetBullet(_muzzleList[i], true, overrideDamage, bulletOrder + 100 + i, startLevel);
    }

    private Bullet GetBullet(Transform muzzle, bool ignorePower, float overrideDamage, int bulletOrder, int startLevel)
    {
        var settings = _gunSetting!;
        var bullet = _bulletPool!.Pull();
        var t = bullet.Transform;
        var parent = t.Parent;
        t.SetParent(muzzle, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.SetParent(parent, true);

        float targetX = 0f;
        if (isPlayer)
        {
            var local = Transform.InverseTransformPoint(muzzle.Position);
            float s = local.X > 0f ? _bulletXOffset : -_bulletXOffset;
            targetX = (_gyro ?? Transform).TransformPoint(new Vector3(s, 0f, 0f)).X;
        }
        float damage = overrideDamage >= 0f ? overrideDamage : settings.BulletDamage;
        // An angle is drawn for every bullet, bouncing or not, so the bag stays in step.
        bullet.Construct(damage, settings.BulletRange, settings.BulletSpeed, isPlayer, targetX, settings.BounceCount,
            settings.FetchRandomBounceAngle(), settings.CanBounceFromSides, bulletOrder, startLevel);
        if (isPlayer)
        {
            PlaySfx();
            bullet.IgnorePower = ignorePower;
            bullet.PowerShapeChanger?.CheckChange(bullet);
        }
        return bullet;
    }

    private void PlaySfx()
    {
        if (shootSfxData is null) return;
        float now = Time.TimeSinceStart;
        if (now - _shootTimer <= _gunSetting!.FireRate) return;
        shootSfxData.PlaySfx();
        _shootTimer = now;
    }
}
