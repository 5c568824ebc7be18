/*
 * Links one gun to the bullet creator that fires for it, and passes show, hide, enable and disable
 * requests on to both. PlayerInitialize or InitializeMini sets the creator up with statistics,
 * muzzles and a bullet blueprint. Only PlayerInitialize stores a gun, so after InitializeMini
 * alone those requests reach just the creator.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The player-side slot that carries one gun and owns the creator that fires its bullets.</summary>
public sealed class WeaponHolder : Behaviour
{
    [SerializeField] private BulletCreator? bulletCreator;
    public Transform? weaponParent;
    public Transform? weaponOffset;

    private GunController? _gunController;
    private GunSettings? _gunSettings;

    public BulletCreator? BulletCreator { get => bulletCreator; set => bulletCreator = value; }
    public GunController? GunController => _gunController;

    // The creator's state as the player reads it; a holder without a creator never fires.
    public bool CanFire => bulletCreator is not null && bulletCreator.CanFire;
    public bool DefaultCanFire => bulletCreator is not null && bulletCreator.DefaultCanFire;
    public float BulletXOffset => bulletCreator?.BulletXOffset ?? 0f;
    public float RateTime => bulletCreator?.RateTime ?? 0f;
    public Transform? Gyro => bulletCreator?.Gyro;

    public void PlayerInitialize(GunController gunController, float bulletXOffset, Transform? gyro)
    {
        ArgumentNullException.ThrowIfNull(gunController);
        _gunController = gunController;
        _gunSettings = gunController.GunSettings;
        var gun = gunController.Transform;
        if (weaponParent is not null) gun.SetParent(weaponParent, true);
        // Read after the reparenting and before the zeroing, so the gun's place under its parent
        // moves to weaponOffset: a gun at (0.3, 0.2, 0.5) leaves the offset at (0.3, 1, 0.5) and
        // itself at zero. Its own height is dropped for the fixed 1.
        var local = gun.LocalPosition;
        if (weaponOffset is not null) weaponOffset.LocalPosition = new Vector3(local.X, 1f, local.Z);
        gun.LocalPosition = Vector3.Zero;
        // Thrown even when the holder has no creator to initialize.
        if (_gunSettings is null) throw new InvalidOperationException($"The gun '{gunController.Name}' has no statistics.");
        bulletCreator?.Initialize(_gunSettings, gunController.IsActive, gunController.MuzzlePointsList, gunController.BulletBlueprint, bulletXOffset, gyro);
    }

    public void InitializeMini(float bulletXOffset, Transform? gyro, List<Transform> muzzleList, GameObject? bulletBlueprint)
    {
        // Statistics come from the shared gun instance, so that gun must exist first; muzzles and
        // blueprint are the caller's own.
        var settings = GunController.Instance?.GunSettings
            ?? throw new InvalidOperationException("A mini gun needs the player's gun statistics, and there is no gun.");
        bulletCreator?.Initialize(settings, true, muzzleList, bulletBlueprint, bulletXOffset, gyro);
    }

    public void SetBulletXOffset(float x) => bulletCreator?.SetBulletXOffset(x);

    /// <summary>
    /// Returns gun and creator to their defaults instead of forcing them on; EnableWeapon and
    /// DisableWeapon are what change the creator's default.
    /// </summary>
    public void ShowWeapon()
    {
        _gunController?.BackToDefaultActivate();
        bulletCreator?.BackToDefaultFireBulletStatus();
    }

    public void HideWeapon()
    {
        _gunController?.HideWeapon();
        bulletCreator?.SetStatusFireBullet(false);
    }

    public void StopShooting() => bulletCreator?.SetStatusFireBullet(false);

    /// <summary>
    /// Reaches only the creator; unlike HideWeapon, the gun is not told.
    /// </summary>
    public void DisableFireBullet() => bulletCreator?.SetStatusFireBullet(false);

    public void EnableFireBullet() => bulletCreator?.BackToDefaultFireBulletStatus();

    public void EnableWeapon()
    {
        _gunController?.EnableWeapon();
        bulletCreator?.ChangeDefaultStatusFireBullet(true);
    }

    public void DisableWeapon()
    {
        _gunController?.DisableWeapon();
        bulletCreator?.ChangeDefaultStatusFireBullet(false);
    }
}
