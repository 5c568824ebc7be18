using System.Numerics;

namespace TapeRunner.Game.Autoplay;

/// <summary>What the bot knows about one door ahead: where it stands, how wide it is and what it gives.</summary>
public readonly struct AutoplayDoor
{
    /// <param name="trend">Which way shots move <paramref name="value"/>: +1 up, -1 down, 0 not at all (at its limit).</param>
    /// <param name="cost">For a trap: how much worse it is than a bare trap, so of two traps that cannot both be missed the cheaper is taken.</param>
    public AutoplayDoor(float x, float z, float halfWidth, float value, bool blocked, float trend = 0f, float cost = 0f)
    {
        Cost = MathF.Max(0f, cost);
        X = x;
        Z = z;
        HalfWidth = halfWidth;
        Value = value;
        Blocked = blocked;
        Trend = Math.Sign(trend);
    }

    public float X { get; }
    public float Z { get; }
    public float HalfWidth { get; }

    /// <summary>What passing the door would add to its statistic (its value times its multiplier); below 0 hurts.</summary>
    public float Value { get; }

    /// <summary>Still closed by wood, brick or iron: passing gives nothing until it is shot open.</summary>
    public bool Blocked { get; }

    /// <summary>+1 when shots raise what the door gives, -1 when they lower it, 0 when they do nothing more.</summary>
    public int Trend { get; }

    /// <summary>Added to a trap's penalty: what the bot would rather not take from it (0 for the usual traps).</summary>
    public float Cost { get; }

    /// <summary>
    /// A door the bot will not take, whatever it gives: a trap whose <see cref="Cost"/> grows with how much passing
    /// would change the gun either way, so where a pair spans the road the half that changes it least is run through.
    /// </summary>
    public static AutoplayDoor Avoided(float x, float z, float halfWidth, float gives) => new(x, z, halfWidth, -1f, false, 0f, 1f + MathF.Abs(gives));
}

/// <summary>One bonus column still standing.</summary>
public readonly struct AutoplayColumn
{
    public AutoplayColumn(float x, float z, float durability, float halfWidth = 1f)
    {
        X = x;
        Z = z;
        Durability = durability;
        HalfWidth = halfWidth;
    }

    public float X { get; }
    public float Z { get; }
    public float Durability { get; }

    /// <summary>Half its width (and depth) as the runner meets it.</summary>
    public float HalfWidth { get; }
}

/// <summary>
/// The bot's choice of where to run: a score for each lane across the road from the doors, obstacles and tape
/// ahead, the best lane winning. Pure: it sees only the lists it is given, so it can be checked without a scene.
/// </summary>
public static class AutoplaySteering
{
    /// <summary>The bot never aims further out than this; the side walls stand at ±4.</summary>
    public const float MaxX = 3.5f;

    public const float LaneStep = 0.25f;

    /// <summary>How far ahead doors and obstacles count.</summary>
    public const float DoorLookAhead = 32f;

    /// <summary>How far ahead tape pieces count.</summary>
    public const float PieceLookAhead = 22f;

    /// <summary>Half the runner's width in play, plus a little room: closer than this to a door's edge counts as passing it.</summary>
    public const float RunnerHalfWidth = 0.55f;

    /// <summary>Half the runner's width in the bonus, where it is wider, plus a little room.</summary>
    public const float BonusRunnerHalfWidth = 0.85f;

    // Columns of one row stand at about the same z.
    private const float RowDepthTolerance = 0.75f;

    // Sideways reach of a stream of shots around the lane.
    private const float ShotReach = 1f;

    private const float GoodDoorScore = 20f;
    private const float TrapPenalty = 1000f;
    private const float ClosedTrapPenalty = 60f;
    private const float FarTrapPenalty = 3f;
    private const float FallingShotPenalty = 6f;
    private const float PieceScore = 4f;
    private const float TrendWorth = 3f;

    /// <summary>From this far ahead on, a door is judged by what passing it gives now; further off, by what the shots will make of it.</summary>
    public const float DefaultCommitDistance = 6f;

    private const int LaneCount = (int)(2f * MaxX / LaneStep) + 1;

    /// <summary>
    /// The x to run at from <paramref name="runnerX"/>, <paramref name="runnerZ"/>: through helpful doors (the best
    /// one of a pair), clear of harmful ones, in line with closed doors worth opening, otherwise where most tape is.
    /// </summary>
    /// <param name="commitDistance">
    /// How far ahead the runner must be sure of its lane: it needs that much road to swerve clear of a door or into
    /// one. Until then it may keep its shots off a door whose value falls with each hit, and wait beside a trap.
    /// </param>
    /// <param name="stacks">Ground stacks ahead, lined up with and then dodged (see <see cref="AutoplayStackAim"/>).</param>
    public static float ChooseX(float runnerX, float runnerZ, List<AutoplayDoor> doors, List<Vector2> pieces,
        float commitDistance = DefaultCommitDistance, List<AutoplayStack>? stacks = null)
    {
        ArgumentNullException.ThrowIfNull(doors);
        ArgumentNullException.ThrowIfNull(pieces);

        // Tape per lane in one pass over the pieces.
        Span<float> tape = stackalloc float[LaneCount];
        CountPieces(runnerZ, pieces, tape);
        float maxPieces = 0f;
        for (int lane = 0; lane < LaneCount; lane++)
            if (tape[lane] > maxPieces) maxPieces = tape[lane];

        float bestX = Math.Clamp(runnerX, -MaxX, MaxX);
        float best = float.NegativeInfinity;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            float x = LaneX(lane);
            float score = DoorScore(x, runnerZ, doors, commitDistance);
            if (maxPieces > 0f) score += PieceScore * tape[lane] / maxPieces;
            if (stacks is not null) score += AutoplayStackAim.Score(x, runnerZ, stacks);
            // Pulls: stay in the lane being shot clear unless tape elsewhere is clearly thicker, and keep off the walls.
            score -= 0.5f * MathF.Abs(x - runnerX) + 0.02f * MathF.Abs(x);
            if (score > best)
            {
                best = score;
                bestX = x;
            }
        }
        return bestX;
    }

    /// <summary>
    /// The x to run at in the bonus. A row of columns stops the runner unless it passes through a gap, so: the
    /// middle of a gap in the nearest row still ahead when a broken column left one, else the weakest column of
    /// that row, so the shots break it before the runner gets there; the middle of the road when no row is left.
    /// </summary>
    public static float ChooseBonusX(float runnerX, float runnerZ, List<AutoplayColumn> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        float rowZ = float.PositiveInfinity;
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            // A row counts until the runner is past its back.
            if (c.Z + c.HalfWidth + 0.3f > runnerZ && c.Z < rowZ) rowZ = c.Z;
        }
        if (float.IsPositiveInfinity(rowZ)) return 0f;

        // A gap: the lane with the most room between the row's columns, if the runner fits there.
        float gapX = 0f;
        float room = float.NegativeInfinity;
        for (int lane = 0; lane < LaneCount; lane++)
        {
            float x = LaneX(lane);
            // The side walls hem the runner in as the columns do.
            float clear = LevelData.RoadHalfWidth - MathF.Abs(x);
            for (int i = 0; i < columns.Count; i++)
            {
                var c = columns[i];
                if (MathF.Abs(c.Z - rowZ) > RowDepthTolerance) continue;
                clear = MathF.Min(clear, MathF.Abs(x - c.X) - c.HalfWidth);
            }
            if (clear > room + 1e-4f || (MathF.Abs(clear - room) <= 1e-4f && MathF.Abs(x - runnerX) < MathF.Abs(gapX - runnerX)))
            {
                room = clear;
                gapX = x;
            }
        }
        if (room >= BonusRunnerHalfWidth) return gapX;

        float bestX = 0f;
        float weakest = float.PositiveInfinity;
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            if (MathF.Abs(c.Z - rowZ) > RowDepthTolerance) continue;
            if (c.Durability < weakest || (c.Durability == weakest && MathF.Abs(c.X - runnerX) < MathF.Abs(bestX - runnerX)))
            {
                weakest = c.Durability;
                bestX = c.X;
            }
        }
        return Math.Clamp(bestX, -MaxX, MaxX);
    }

    private static float LaneX(int lane) => -MaxX + lane * LaneStep;

    private static float DoorScore(float x, float runnerZ, List<AutoplayDoor> doors, float commitDistance)
    {
        float score = 0f;
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            float dz = d.Z - runnerZ;
            // A door just passed can still be touched by the runner's back.
            if (dz < -0.5f || dz > DoorLookAhead) continue;
            // Nearer doors decide first; the runner can always move on to later ones.
            float weight = 1f / (1f + MathF.Max(0f, dz) / 8f);
            bool near = dz <= commitDistance;
            float off = MathF.Abs(x - d.X);
            bool touches = off < d.HalfWidth + RunnerHalfWidth;
            bool inside = off < d.HalfWidth - RunnerHalfWidth;
            bool inLine = off < d.HalfWidth;

            if (d.Blocked)
            {
                // Shots clear the block first and move the value only once it is open.
                float opened = d.Value + TrendWorth * d.Trend;
                if (d.Value >= 0f && opened > 0f)
                {
                    if (inside) score += weight * (GoodDoorScore + MathF.Min(opened, 20f) - 2f - off);
                }
                else if (d.Value < 0f && touches)
                {
                    score -= weight * ClosedTrapPenalty;
                }
                continue;
            }

            if (d.Value < 0f)
            {
                // Only the pass itself hurts: far off, a lane by a trap is merely worse than a free one. The cost of
                // passing counts only near: far off it would pull the shots from one door of a pair to the other,
                // raising both.
                if (touches) score -= near ? weight * (TrapPenalty + d.Cost) : FarTrapPenalty;
                continue;
            }

            if (near || d.Trend > 0)
            {
                // Near: what it gives now is what the pass gives. Far and rising: the shots of the approach add to it.
                float expected = near ? d.Value : d.Value + TrendWorth * d.Trend;
                // Towards its middle, so a late swerve or a spread of shots still lands in it.
                if (expected > 0f && inside) score += weight * (GoodDoorScore + MathF.Min(expected, 20f) - off);
            }
            else if (d.Trend < 0 && inLine)
            {
                // A door that every hit lowers is kept out of the line of fire until the last stretch.
                score -= FallingShotPenalty;
            }
            else if (d.Value > 0f && inside)
            {
                score += weight * (GoodDoorScore + MathF.Min(d.Value, 20f) - off);
            }
        }
        return score;
    }

    // Tape in each lane's line of fire, the pieces nearest the lane's middle counting most.
    private static void CountPieces(float runnerZ, List<Vector2> pieces, Span<float> tape)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float dz = p.Y - runnerZ;
            if (dz <= 0f || dz > PieceLookAhead) continue;
            int first = Math.Max(0, (int)MathF.Ceiling((p.X - ShotReach + MaxX) / LaneStep));
            int last = Math.Min(LaneCount - 1, (int)MathF.Floor((p.X + ShotReach + MaxX) / LaneStep));
            for (int lane = first; lane <= last; lane++)
            {
                float off = MathF.Abs(p.X - LaneX(lane));
                if (off < ShotReach) tape[lane] += 1f - off / ShotReach;
            }
        }
    }
}
