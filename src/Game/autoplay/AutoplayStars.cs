using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>
/// The bot's view of star doors: each one ahead is a door worth its lit stars, rising while the shots that land
/// before the runner gets there can still light its next star. So it lines up with a door it can light, keeps its
/// shots on it, and runs through once a star is lit; a star door never hurts, so one it cannot light is ignored.
/// </summary>
public sealed class AutoplayStars
{
    private readonly List<StarUpgradeDoor> _doors = new();

    public void Rescan(GameObject level) => level.GetComponentsInChildren(_doors);

    public void Forget() => _doors.Clear();

    /// <summary>Adds the star doors still ahead of <paramref name="runnerZ"/> to <paramref name="into"/>.</summary>
    /// <param name="avoid">Each door as a trap to run round instead, as the frugal bot wants.</param>
    public void Read(List<AutoplayDoor> into, PlayerManager player, float runnerZ, bool avoid = false)
    {
        for (int i = 0; i < _doors.Count; i++)
        {
            var d = _doors[i];
            if (!d.IsAlive() || d.IsMarkedForDestroy || d.IsInert || !d.IsActiveAndEnabled) continue;
            var p = d.Transform.Position;
            if (p.Z < runnerZ - 0.5f) continue;
            if (avoid)
            {
                into.Add(AutoplayDoor.Avoided(p.X, p.Z, StarDoorBuilder.DoorWidth * 0.5f, d.TotalStarUpgradeValue));
                continue;
            }
            float trend = CanLightNext(d, player, p.Z - runnerZ) ? 1f : 0f;
            into.Add(new AutoplayDoor(p.X, p.Z, StarDoorBuilder.DoorWidth * 0.5f, d.TotalStarUpgradeValue, false, trend));
        }
    }

    /// <summary>
    /// Whether one gun's rolls that reach the door before the runner does fill what its current star still lacks.
    /// </summary>
    public static bool CanLightNext(StarUpgradeDoor door, PlayerManager player, float distance)
    {
        var star = door.CurrentDoorStarGroup?.CurrentDoorStar;
        if (star is null || star.IsFilled || star.FillValueLimit <= 0f) return false;
        var gun = GunController.Instance;
        var tape = gun.IsAlive() ? gun!.TapeWeaponController : null;
        if (!tape.IsAlive() || !tape!.ActiveGunModel.IsAlive() || tape.FireRate <= 0f) return false;
        float range = gun!.GunSettings.IsAlive() ? gun.GunSettings!.BulletRange : 0f;
        float seconds = MathF.Min(distance, range) / MathF.Max(player.CurrentSpeed, 1f);
        float rolls = seconds / tape.FireRate;
        float perRoll = door.bulletHitType == BulletHitType.BulletDamage ? tape.ActiveGunModel!.TapeLevel : 1f;
        return rolls * perRoll >= (1f - door.FillAmount) * star.FillValueLimit;
    }
}
