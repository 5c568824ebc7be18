using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// A small tape gun a delivered drum leaves on one of the main gun's mounts. It runs its own shoot cycle with its
/// own model and fires its own creator at the end of each; its first cycle is cut to a start fraction so the mini
/// guns do not fire in step with the main gun or each other.
/// </summary>
public sealed class TapeMiniGunController : TapeGunBase
{
    public static readonly int ChangeAnimKey = Animator.StringToHash("Change");
    public static readonly int BoingAnimKey = Animator.StringToHash("Boing");

    public const float ResetDuration = 0.2f;

    public WeaponHolder? weaponHolder;
    public Transform? gyro;
    public List<Transform> muzzleList = new();
    public GameObject? bulletPrefab;
    [SerializeField] private Transform? scaleRoot;

    private float _startPercent = -1f;
    private Sequence _resetSeq;
    private bool _isFirstShoot;
    private bool _subscribed;

    public Transform? ScaleRoot { get => scaleRoot; set => scaleRoot = value; }
    public int GunLevel { get; private set; }
    /// <summary>Never set: the mini gun's creator decides by itself.</summary>
    public bool CanShoot { get; private set; }
    /// <summary>The share of a cycle its first cycle (and the first after the bonus start) lasts.</summary>
    public float StartPercent => _startPercent;
    /// <summary>Shots fired; read by tests and the bot's table.</summary>
    public int ShotCount { get; private set; }

    protected override string GunKind => "mini gun";

    /// <summary>Called once by the tape gun right after it made this mini gun on a mount.</summary>
    public void BuildWeapon(int gunLevel, float startPercent, float scaleRate)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>(this, _ => FinishAtColumn()));
            // The first cycle after the bonus start is cut short again, so the formation does not fire in step.
            ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => _isFirstShoot = false));
        }
        // Handed over after the level ended (a drum still on its way): it never starts.
        if (GameStateHandler.Instance?.CurrentState == GameState.Finished) Finish();
        GunLevel = gunLevel;
        IsShootingStarted = true;
        weaponHolder?.InitializeMini(0f, gyro, muzzleList, bulletPrefab);
        CheckGunEvolve(GunLevel, true);
        if (scaleRate > 0f && scaleRoot is not null) scaleRoot.LocalScale = new Vector3(scaleRate);
        // The first build decides it for good.
        if (_startPercent < 0f) _startPercent = startPercent;
        StartShooting();
    }

    /// <summary>Shows the model of <paramref name="targetLevel"/>; after the first call a change also restarts the gun.</summary>
    public void CheckGunEvolve(int targetLevel, bool isFirstCall)
    {
        if (!ChangeModel(targetLevel, restartBarrel: false)) return;
        if (isFirstCall) return;
        BuildWeapon(GunLevel, 1f, -1f);
        StopShooting();
        if (IsShootingStarted) StartShooting();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _resetSeq.Kill();
    }

    protected override void OnGameStateChanged(GameState state)
    {
        base.OnGameStateChanged(state);
        // A level lost in a gap ends with no column hit: the mini gun must stop behind the fail panel all the same.
        if (state == GameState.Finished) Finish();
    }

    // The first cycle (and the first after the bonus start) is the start fraction of one.
    protected override float NextCycleShare()
    {
        if (_isFirstShoot) return 1f;
        _isFirstShoot = true;
        return _startPercent > 0f ? _startPercent : 1f;
    }

    // A mini gun's barrel always turns about its own z axis.
    protected override Vector3 BarrelAngles(TapeGunModel model, int shots) => new(0f, 0f, DegreesPerShot * shots);

    /// <summary>One bullet from the first muzzle, carrying the model's tape level as its damage.</summary>
    public override void Shoot()
    {
        if (!IsShootingStarted || !ActiveGunModel.IsAlive()) return;
        var creator = weaponHolder?.BulletCreator;
        if (creator is null) return;
        int t = ActiveGunModel!.TapeLevel;
        ShotCount++;
        creator.Shoot(t, 0, t);
    }

    /// <summary>Glides into the slot it was just moved to.</summary>
    public void ResetZero()
    {
        _resetSeq.Kill();
        var t = Transform;
        _resetSeq = Tweens.Sequence().SetTarget(this);
        _resetSeq.Append(t.LocalMove(Vector3.Zero, ResetDuration));
        _resetSeq.Join(t.LocalRotate(Vector3.Zero, ResetDuration));
        _resetSeq.Join(t.ScaleTo(1f, ResetDuration));
    }
}
