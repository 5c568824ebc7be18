/*
 * Represents one gun on the player and keeps its mesh, aim and first muzzle in step with the run.
 * Awake makes the gun the current Instance, hooks it to the tape gun's parent-change events and
 * subscribes to the level events that turn the aim. The isActive flag only records whether the gun
 * is in use; BackToDefaultActivate turns it into a shown or hidden mesh. Both ways of hiding share
 * one delayed timer, which a later show cancels.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>A gun model on the player: its muzzles, mesh, animator and statistics copy.</summary>
public sealed class GunController : Behaviour
{
    public static readonly int Open = Animator.StringToHash("Open");
    public static readonly int Close = Animator.StringToHash("Close");
    public static readonly int Fire = Animator.StringToHash("Fire");

    private const float HideDelay = 0.1f;
    private const float AimTurnDuration = 0.25f;

    [SerializeField] private GameObject? bulletBlueprint;
    public Animator? mAnimator;
    [SerializeField] private bool isLeft;
    [SerializeField] private bool isActive;
    [SerializeField] private Transform? meshRoot;
    [SerializeField] private List<Transform> muzzlePointsList = new();
    [SerializeField] private GunSettings? gunSettings;
    /// <summary>The tape gun whose bonus moves the first muzzle follows; unset, the one the gun is mounted under.</summary>
    [SerializeField] private TapeWeaponController? tapeWeaponController;
    public Transform? atrRoot;

    private Transform? _cachedMuzzleParent;
    private Action<Transform>? _changeParentBegin;
    private Action? _changeParentEnd;
    private Action? _hideMesh;
    private Tween _hideTween;

    public static GunController? Instance { get => WorldInstance<GunController>.Current; private set => WorldInstance<GunController>.Current = value; }

    public GameObject? BulletBlueprint { get => bulletBlueprint; set => bulletBlueprint = value; }
    public bool IsLeft { get => isLeft; set => isLeft = value; }
    public bool IsActive { get => isActive; set => isActive = value; }
    public Transform? MeshRoot { get => meshRoot; set => meshRoot = value; }
    public List<Transform> MuzzlePointsList => muzzlePointsList;
    public GunSettings? GunSettings { get => gunSettings; set => gunSettings = value; }
    public TapeWeaponController? TapeWeaponController { get => tapeWeaponController; set => tapeWeaponController = value; }

    protected override void Awake()
    {
        Instance = this;
        meshRoot?.GameObject.SetActive(isActive);
        // The player carries one tape gun for all its guns, so a gun built into the player finds it above itself.
        tapeWeaponController ??= GetComponentInParent<TapeWeaponController>(true);
        var tape = tapeWeaponController;
        if (tape is not null)
        {
            // Kept in fields so OnDestroy can remove these handlers; a null field there means
            // Awake never subscribed.
            _changeParentBegin = ChangeParentBegin;
            _changeParentEnd = ChangeParentEnd;
            tape.OnChangeParentBegin += _changeParentBegin;
            tape.OnChangeParentEnd += _changeParentEnd;
        }
        ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>().Subscribe(_ => ResetAim()));
        // The aim rests at identity before the run, turns to this pose on the first touch, turns
        // back to zero when the bonus starts and is set to identity when it ends.
        ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<Level.FirstTouchREvent>().Subscribe(_ => TurnAim(new Vector3(90f, -90f, 0f))));
        ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => TurnAim(Vector3.Zero)));
        ReactiveMessageHelper.ClearOnLevelChanged(ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => ResetAim()));
    }

    protected override void OnDestroy()
    {
        var tape = tapeWeaponController;
        if (tape is not null && _changeParentBegin is not null)
        {
            tape.OnChangeParentBegin -= _changeParentBegin;
            tape.OnChangeParentEnd -= _changeParentEnd;
        }
        // Another gun that woke later may hold the slot by now, so it is cleared only if it still
        // points here.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void ResetAim()
    {
        if (atrRoot.IsAlive()) atrRoot!.LocalRotation = Quaternion.Identity;
    }

    private void TurnAim(Vector3 euler)
    {
        if (atrRoot.IsAlive()) atrRoot!.LocalRotate(euler, AimTurnDuration).SetTarget(atrRoot);
    }

    public void Initialize() => gunSettings?.Init();

    public void ChangeGunSettings(GunSettings newSettings) => gunSettings = newSettings;

    /// <summary>
    /// Sets the flag only; the mesh changes at the next BackToDefaultActivate.
    /// </summary>
    public void EnableWeapon() => isActive = true;

    public void DisableWeapon() => isActive = false;

    /// <summary>
    /// Lends the first muzzle to target and remembers its parent for ChangeParentEnd. Each begin
    /// needs its end before the next begin, or the remembered parent would be the temporary one.
    /// </summary>
    public void ChangeParentBegin(Transform target)
    {
        if (muzzlePointsList.Count == 0) return;
        var muzzle = muzzlePointsList[0];
        _cachedMuzzleParent = muzzle.Parent;
        muzzle.SetParent(target, true);
    }

    public void ChangeParentEnd()
    {
        if (muzzlePointsList.Count == 0) return;
        muzzlePointsList[0].SetParent(_cachedMuzzleParent, true);
    }

    /// <summary>
    /// Hides the mesh whatever isActive says and leaves the flag alone, so BackToDefaultActivate
    /// can bring an active gun back.
    /// </summary>
    public void HideWeapon()
    {
        PlayAnimation(Close, 0f);
        HideMeshLater();
    }

    public void BackToDefaultActivate()
    {
        if (isActive)
        {
            // A hide still pending from an earlier call must not undo this show.
            _hideTween.Kill();
            // Must come before PlayAnimation, which does nothing while the mesh is inactive.
            meshRoot?.GameObject.SetActive(true);
            PlayAnimation(Fire, 0f);
            return;
        }
        PlayAnimation(Close, 0f);
        HideMeshLater();
    }

    private void HideMeshLater()
    {
        // Created once and reused by later hides. It checks meshRoot when it runs, because the
        // mesh may be destroyed during the delay.
        _hideMesh ??= () =>
        {
            if (meshRoot.IsAlive()) meshRoot!.GameObject.SetActive(false);
        };
        // Restarts the wait, so only the last call counts: calls at 0 s and 0.06 s hide the mesh
        // at 0.16 s.
        _hideTween.Kill();
        _hideTween = Tweens.DelayedCall(HideDelay, _hideMesh).SetTarget(this);
    }

    private void PlayAnimation(int state, float duration)
    {
        // ActiveInHierarchy also covers a mesh hidden through an inactive parent; the request is
        // then dropped, not kept for later.
        if (meshRoot is null || !meshRoot.GameObject.ActiveInHierarchy) return;
        if (mAnimator is null || !mAnimator.HasController) return;
        mAnimator.CrossFade(state, duration);
    }
}
