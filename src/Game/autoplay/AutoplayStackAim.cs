namespace TapeRunner.Game.Autoplay;

/// <summary>What the bot knows about a ground stack ahead: where it stands, how wide it is and whether a gate boosts the shots at it.</summary>
public readonly struct AutoplayStack
{
    public AutoplayStack(float x, float z, float halfWidth, bool gated)
    {
        X = x;
        Z = z;
        HalfWidth = halfWidth;
        Gated = gated;
    }

    public float X { get; }
    public float Z { get; }
    public float HalfWidth { get; }

    /// <summary>A live multiplier gate stands between the runner and the stack in its line.</summary>
    public bool Gated { get; }
}

/// <summary>
/// The lane score of ground stacks: far off, the lanes whose shots hit a stack (through its gate, best) are worth
/// more than tape; at the last stretch a stack still standing is dodged, since running into it loses what is left.
/// </summary>
public static class AutoplayStackAim
{
    /// <summary>How far ahead stacks draw the runner's line.</summary>
    public const float LookAhead = 45f;

    /// <summary>From this close on, a stack still standing is dodged.</summary>
    public const float DodgeDistance = 2.5f;

    private const float StackScore = 12f;
    private const float GateScore = 6f;
    private const float CrashPenalty = 300f;
    // Shots land within this of the lane's middle.
    private const float AimMargin = 0.15f;

    public static float Score(float x, float runnerZ, List<AutoplayStack> stacks)
    {
        ArgumentNullException.ThrowIfNull(stacks);
        float score = 0f;
        for (int i = 0; i < stacks.Count; i++)
        {
            var s = stacks[i];
            float dz = s.Z - runnerZ;
            if (dz < -0.5f || dz > LookAhead) continue;
            float off = MathF.Abs(x - s.X);
            if (dz <= DodgeDistance)
            {
                if (off < s.HalfWidth + AutoplaySteering.RunnerHalfWidth) score -= CrashPenalty;
                continue;
            }
            if (off < s.HalfWidth - AimMargin) score += StackScore + (s.Gated ? GateScore : 0f) - off;
        }
        return score;
    }
}
