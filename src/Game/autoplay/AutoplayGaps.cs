using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>
/// What the bot does about gaps in the road. The careful bot treats every stretch of a gap as a trap to keep clear
/// of; the reckless one runs into the first gap ahead, once per level number: after that level is lost, its replay
/// is played carefully, so a run still gets through.
/// </summary>
public sealed class AutoplayGaps
{
    /// <summary>A gap counts as a row of traps this far apart along its length.</summary>
    public const float TrapStep = 1f;

    // What passing a trap point would cost; any value below 0 makes the steering keep off it.
    private const float TrapValue = -100f;

    private readonly List<EmptyRoad> _gapObjects = new();
    private readonly HashSet<int> _lostLevels = new();

    /// <summary>Runs into the first gap of every level from <see cref="RecklessFromLevel"/> on.</summary>
    public bool Reckless { get; set; }

    /// <summary>The first level number (as the game shows it) the reckless bot throws away.</summary>
    public int RecklessFromLevel { get; set; } = 1;

    /// <summary>The level number being played, as the game shows it.</summary>
    public static int ShownLevelNumber
    {
        get
        {
            var game = Singleton.Get<GameManager>();
            var core = game.IsAlive() ? game!.CoreSaveData : null;
            return core is null ? 0 : core.LevelNumber + 1;
        }
    }

    /// <summary>Reckless in the level being played: it has not been lost once yet.</summary>
    public bool IsRecklessNow
    {
        get
        {
            if (!Reckless) return false;
            int level = ShownLevelNumber;
            return level >= RecklessFromLevel && !_lostLevels.Contains(level);
        }
    }

    /// <summary>Called each frame: a fail panel means the level being played was lost.</summary>
    public void Watch(UIManager ui)
    {
        if (Reckless && ui.gameOverPanel.IsAlive() && ui.gameOverPanel!.ActiveInHierarchy) _lostLevels.Add(ShownLevelNumber);
    }

    public void Rescan(GameObject level) => level.GetComponentsInChildren(_gapObjects);

    public void Forget() => _gapObjects.Clear();

    /// <summary>Adds a trap for each step of every gap that lies ahead within the steering's look-ahead.</summary>
    public void AddTraps(List<AutoplayDoor> doors, float runnerZ)
    {
        for (int i = 0; i < _gapObjects.Count; i++)
        {
            if (!TryArea(_gapObjects[i], out float x, out float halfWidth, out float near, out float far)) continue;
            if (far < runnerZ - 0.5f || near > runnerZ + AutoplaySteering.DoorLookAhead) continue;
            for (float z = near; z <= far + 1e-3f; z += TrapStep)
                doors.Add(new AutoplayDoor(x, z, halfWidth, TrapValue, false));
        }
    }

    /// <summary>
    /// <paramref name="wanted"/>, unless getting there from <paramref name="runnerX"/> crosses a gap that starts within
    /// <paramref name="ahead"/> or lies beside the runner: then the nearest lane on the runner's own side of it.
    /// The steering scores lanes, not the way to them; a gap, unlike a door, is long enough to be run across.
    /// </summary>
    public float KeepSide(float runnerX, float runnerZ, float wanted, float ahead)
    {
        for (int i = 0; i < _gapObjects.Count; i++)
        {
            if (!TryArea(_gapObjects[i], out float x, out float halfWidth, out float near, out float far)) continue;
            if (far < runnerZ - 0.5f || near > runnerZ + ahead) continue;
            float edge = halfWidth + AutoplaySteering.RunnerHalfWidth + SideMargin;
            if (runnerX <= x - edge + SideMargin && wanted > x - edge) wanted = x - edge;
            else if (runnerX >= x + edge - SideMargin && wanted < x + edge) wanted = x + edge;
        }
        return wanted;
    }

    // Room kept between the runner and a gap's side while it runs past.
    private const float SideMargin = 0.1f;

    /// <summary>The reckless bot's lane: the middle of the nearest gap it has not yet passed, if one is in sight.</summary>
    public bool TryRecklessX(float runnerZ, out float x)
    {
        x = 0f;
        if (!IsRecklessNow) return false;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < _gapObjects.Count; i++)
        {
            if (!TryArea(_gapObjects[i], out float gx, out _, out float near, out float far)) continue;
            if (far < runnerZ || near > runnerZ + AutoplaySteering.DoorLookAhead || near >= nearest) continue;
            nearest = near;
            x = gx;
        }
        return !float.IsPositiveInfinity(nearest);
    }

    // The gap's lane across the road and its near and far ends, from its road collider.
    private static bool TryArea(EmptyRoad gap, out float x, out float halfWidth, out float near, out float far)
    {
        x = halfWidth = near = far = 0f;
        if (!gap.IsAlive() || !gap.IsActiveAndEnabled || gap.myCollider is not BoxCollider box) return false;
        var t = gap.Transform;
        var scale = t.LossyScale;
        var centre = t.TransformPoint(box.center);
        x = centre.X;
        halfWidth = box.size.X * scale.X * 0.5f;
        float halfLength = box.size.Z * scale.Z * 0.5f;
        near = centre.Z - halfLength;
        far = centre.Z + halfLength;
        return true;
    }
}
