using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The cross-hair: shows where the main gun's first muzzle points. The sight follows sideways faster when
/// the gun fires faster and snaps in height and depth.
/// </summary>
public sealed class CrossAirController : Behaviour
{
    public const float RayLength = 20f;
    private const float MinFireRate = 0.02f;

    public Transform? followRoot;
    public Transform? scaleRoot;
    public Transform? offsetRoot;
    /// <summary>Shown while the ray hits.</summary>
    public Transform? root;
    /// <summary>Added to the hit point.</summary>
    public Vector3 offset;
    public LayerMask crossLayer = LayerMask.Everything;
    /// <summary>Follow speed factor.</summary>
    public float power2 = 1.5f;

    /// <summary>The muzzle the ray starts from; none until the run starts.</summary>
    public Transform? MuzzleTarget { get; private set; }

    protected override void Awake()
    {
        ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>(this, _ => Clear());
        ReactiveMessageHelper.OnEvent<Level.FirstTouchREvent>(this, _ =>
        {
            ShowRoot(true);
            var gun = GunController.Instance;
            MuzzleTarget = gun.IsAlive() && gun!.MuzzlePointsList.Count > 0 ? gun.MuzzlePointsList[0] : null;
        });
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, _ => Clear());
    }

    private void Clear()
    {
        MuzzleTarget = null;
        ShowRoot(false);
    }

    private void ShowRoot(bool show)
    {
        if (root.IsAlive()) root!.GameObject.SetActive(show);
    }

    protected override void Update()
    {
        var muzzle = MuzzleTarget;
        if (muzzle is null) return;
        if (!muzzle.IsAlive())
        {
            MuzzleTarget = null;
            return;
        }
        if (!Physics.Raycast(muzzle.Position, muzzle.Forward, out var hit, RayLength, crossLayer))
        {
            ShowRoot(false);
            return;
        }
        ShowRoot(true);
        if (followRoot is null) return;
        float t = Math.Clamp(1f / MathF.Max(MainFireRate(), MinFireRate) * Time.DeltaTime * power2, 0f, 1f);
        var h = hit.Point;
        float x = followRoot.Position.X;
        followRoot.Position = new Vector3(x + (h.X + offset.X - x) * t, h.Y + offset.Y, h.Z + offset.Z);
    }

    // The main statistics' seconds per shot.
    private static float MainFireRate()
    {
        var gun = GunController.Instance;
        return gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.FireRate : 1f;
    }
}
