using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>What the bot knows about an obstacle ahead that knocks the runner back while it stands.</summary>
public readonly struct AutoplayHazard
{
    /// <param name="hitsLeft">Bullet hits that would clear it; 0 when bullets cannot.</param>
    /// <param name="aimX">Where the next hit should land (the piece nearest the runner, or the middle).</param>
    public AutoplayHazard(float x, float z, float halfWidth, int hitsLeft, float aimX, float aimHalfWidth, int id = 0)
    {
        Id = id;
        X = x;
        Z = z;
        HalfWidth = halfWidth;
        HitsLeft = hitsLeft;
        AimX = aimX;
        AimHalfWidth = aimHalfWidth;
    }

    /// <summary>Which obstacle it is, so an aim once taken is kept.</summary>
    public int Id { get; }
    public float X { get; }
    public float Z { get; }
    public float HalfWidth { get; }
    public int HitsLeft { get; }
    public float AimX { get; }
    public float AimHalfWidth { get; }
    public bool Shootable => HitsLeft > 0;
}

/// <summary>
/// The bot's view of the road's obstacles. Blocks, walls with pieces standing and open breakables are traps to run
/// round; a wall or breakable that the shots of the approach can clear is worth lining up with first (piece by
/// piece for a wall), so the lane stays free; whatever still stands at the last stretch is dodged. Ramps, drops and
/// zones span the road and are simply run over; collectables give the runner nothing either way.
/// </summary>
public sealed class AutoplayRoad
{
    /// <summary>Shots reckoned to be on their way to an obstacle already being shot at.</summary>
    public const float InFlightShots = 2f;

    /// <summary>Road beyond the commit distance from which a standing obstacle is dodged.</summary>
    public const float DodgeMargin = 4f;

    /// <summary>How far ahead obstacles count.</summary>
    public const float LookAhead = 40f;

    private readonly List<DefaultObstacle> _blocks = new();
    private readonly List<WallObstacle> _walls = new();
    private readonly List<ObstacleBase> _breakables = new();
    private readonly List<ObstacleImpactModule> _impacts = new();
    private readonly List<AutoplayHazard> _hazards = new();
    // Obstacles the bot has started to shoot at: kept in line until the last stretch, though the shots still to
    // come shrink as it nears them (those in flight count too).
    private readonly List<int> _aimed = new();

    /// <summary>The obstacles read at the last <see cref="Read"/>.</summary>
    public List<AutoplayHazard> Hazards => _hazards;

    /// <summary>Lets go of the level's objects (they would keep an old level in memory).</summary>
    public void Forget()
    {
        _blocks.Clear();
        _walls.Clear();
        _breakables.Clear();
        _impacts.Clear();
        _hazards.Clear();
    }

    /// <summary>Looks the level's obstacles up again; the aims taken stay, for the obstacles still there.</summary>
    public void Scan(GameObject level)
    {
        Forget();
        level.GetComponentsInChildren(_blocks);
        level.GetComponentsInChildren(_walls);
        level.GetComponentsInChildren(_impacts);
        // Only component obstacles that knock back stand in the way.
        for (int i = 0; i < _impacts.Count; i++)
        {
            var owner = _impacts[i].obstacleBase;
            if (_impacts[i].goBack && owner is not null && !_breakables.Contains(owner)) _breakables.Add(owner);
        }
        _impacts.Clear();
        for (int i = _aimed.Count - 1; i >= 0; i--)
            if (!HasObstacle(_aimed[i])) _aimed.RemoveAt(i);
    }

    /// <summary>The obstacles still standing ahead of <paramref name="runnerX"/>, <paramref name="runnerZ"/>.</summary>
    public void Read(float runnerX, float runnerZ)
    {
        _hazards.Clear();
        for (int i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            if (!Live(b) || b.IsInert) continue;
            if (!Ahead(b.Transform.Position, runnerZ, out var p)) continue;
            float half = HalfWidthOf(b.playerDetector);
            _hazards.Add(new AutoplayHazard(p.X, p.Z, half, 0, p.X, half));
        }
        for (int i = 0; i < _walls.Count; i++)
        {
            var w = _walls[i];
            if (!Live(w) || w.IsInert || w.StandingPieces == 0) continue;
            if (!Ahead(w.Transform.Position, runnerZ, out var p)) continue;
            // The next piece to knock out: the one nearest the runner's line.
            float aimX = p.X;
            float aimHalf = 0.3f;
            float best = float.PositiveInfinity;
            for (int k = 0; k < w.wallObstaclePieceList.Count; k++)
            {
                var piece = w.wallObstaclePieceList[k];
                if (!piece.IsAlive()) continue;
                float x = piece.Transform.Position.X;
                if (MathF.Abs(x - runnerX) < best)
                {
                    best = MathF.Abs(x - runnerX);
                    aimX = x;
                    aimHalf = piece.boxCollider is null ? 0.3f : piece.boxCollider.size.X * piece.Transform.LossyScale.X * 0.5f;
                }
            }
            float half = HalfWidthOf(w.playerDetector);
            _hazards.Add(new AutoplayHazard(p.X, p.Z, half, w.StandingPieces, aimX, aimHalf, w.InstanceId));
        }
        for (int i = 0; i < _breakables.Count; i++)
        {
            var o = _breakables[i];
            if (!Live(o) || o.IsClosed || !o.playerDetector.IsAlive() || !o.playerDetector!.GameObject.ActiveInHierarchy) continue;
            if (!Ahead(o.Transform.Position, runnerZ, out var p)) continue;
            float half = HalfWidthOf(o.playerDetector);
            int hits = o.canBulletHitToClose && o.bulletDetector.IsAlive() ? Math.Max(1, o.bulletHitCount) : 0;
            _hazards.Add(new AutoplayHazard(p.X, p.Z, half, hits, p.X, half, o.InstanceId));
        }
    }

    /// <summary>
    /// Every obstacle as a trap for the lane choice; the ones the approach's shots can clear also as something to
    /// line up with until <paramref name="commitDistance"/> from it.
    /// </summary>
    /// <param name="aimed">Obstacles already being shot at (by <see cref="AutoplayHazard.Id"/>); updated.</param>
    public static void AddTo(List<AutoplayHazard> hazards, float runnerZ, float commitDistance, float shotsPerUnit,
        float bulletRange, List<AutoplayDoor> doors, List<AutoplayStack> aims, List<int>? aimed = null)
    {
        // Obstacles are dodged from further off than doors: the runner must clear a whole block, not pick a side.
        float dodge = commitDistance + DodgeMargin;
        for (int i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            float dz = h.Z - runnerZ;
            // Within the dodge distance it counts as at hand, where the lane choice keeps clear of traps whatever the cost.
            float trapZ = dz <= dodge ? runnerZ + MathF.Min(dz, commitDistance) : h.Z;
            doors.Add(new AutoplayDoor(h.X, trapZ, h.HalfWidth, -1f, false));
            if (!h.Shootable || dz <= dodge) continue;
            // Shots count from where they reach it on; once it is being shot at, those on their way count too.
            float shots = (MathF.Min(dz, bulletRange) - dodge) * shotsPerUnit;
            bool started = aimed is not null && h.Id != 0 && aimed.Contains(h.Id);
            if (started) shots += InFlightShots;
            if (shots < h.HitsLeft) continue;
            if (!started && aimed is not null && h.Id != 0) aimed.Add(h.Id);
            // The aim counts within the stack's margin of its middle.
            aims.Add(new AutoplayStack(h.AimX, h.Z, h.AimHalfWidth + 0.15f, false));
        }
    }

    /// <summary>Reads the obstacles ahead of the runner and adds them to the lane choice's lists.</summary>
    public void AddTo(PlayerManager player, Vector3 runner, float commitDistance, List<AutoplayDoor> doors, List<AutoplayStack> aims)
    {
        Read(runner.X, runner.Z);
        if (_hazards.Count == 0) return;
        var gun = GunController.Instance;
        float range = gun.IsAlive() && gun!.GunSettings.IsAlive() ? gun.GunSettings!.BulletRange : LookAhead;
        AddTo(_hazards, runner.Z, commitDistance, ShotsPerUnit(player), range, doors, aims, _aimed);
    }

    /// <summary>Bullets that land per unit run: the shots of every gun over the range of the bullets.</summary>
    public static float ShotsPerUnit(PlayerManager player)
    {
        var gun = GunController.Instance;
        var tape = gun.IsAlive() ? gun!.TapeWeaponController : null;
        if (!tape.IsAlive() || tape!.FireRate <= 0f) return 0f;
        int guns = Math.Max(1, player.WeaponHolders.Count);
        return guns / (tape.FireRate * MathF.Max(player.CurrentSpeed, 1f));
    }

    private bool HasObstacle(int id)
    {
        for (int i = 0; i < _walls.Count; i++) if (_walls[i].InstanceId == id) return true;
        for (int i = 0; i < _breakables.Count; i++) if (_breakables[i].InstanceId == id) return true;
        return false;
    }

    private static bool Live(Behaviour b) => b.IsAlive() && !b.IsMarkedForDestroy && b.IsActiveAndEnabled;

    private static bool Ahead(Vector3 at, float runnerZ, out Vector3 p)
    {
        p = at;
        float dz = at.Z - runnerZ;
        return dz >= -0.5f && dz <= LookAhead;
    }

    // Half the trigger's width across the road.
    private static float HalfWidthOf(PlayerDetector? detector)
    {
        if (!detector.IsAlive()) return 0.5f;
        var box = detector!.GetComponent<BoxCollider>();
        return box is null ? 0.5f : box.size.X * detector.Transform.LossyScale.X * 0.5f;
    }
}
