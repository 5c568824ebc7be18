namespace TapeRunner.Engine;

/// <summary>The world's clock; the static <see cref="Time"/> reads the current world's.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    public float DeltaTimeRaw { get; private set; }
    /// <summary>The frame's time as the host gave it, after the cap and before a pause: fed back to a tick it makes the same frame.</summary>
    public float RealDeltaTime { get; private set; }
    /// <summary>Seconds of the last frame whatever the time scale; 0 while <see cref="Paused"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    public double TimeAsDouble { get; private set; }
    /// <summary>Seconds of play whatever the time scale; stands still while <see cref="Paused"/>.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    /// <summary>Seconds since the world started, paused or not: for input and sound, which go on in a pause.</summary>
    public double RealTimeAsDouble { get; private set; }

    /// <summary>
    /// Holds the world still: scaled and unscaled time, fixed steps, and so every tween, routine and moving
    /// object stop; callbacks still run each frame (with no time passing), so a pause menu works.
    /// </summary>
    public bool Paused { get; set; }
    public double FixedTimeAsDouble { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
    internal double FixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        float dt = MathF.Min(realDelta, MaximumDeltaTime);
        RealDeltaTime = dt;
        RealTimeAsDouble += dt;
        if (Paused) dt = 0f;
        UnscaledDeltaTime = dt;
        DeltaTimeRaw = dt * _timeScale;
        UnscaledTimeAsDouble += dt;
        TimeAsDouble += DeltaTimeRaw;
        FixedAccumulator += DeltaTimeRaw;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame runs; time beyond the cap is dropped.</summary>
    internal int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        if (step <= 0) return 0;
        int steps = (int)(FixedAccumulator / step + 1e-9);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            FixedAccumulator %= step;
        }
        else
        {
            FixedAccumulator -= steps * step;
            if (FixedAccumulator < 0) FixedAccumulator = 0;
        }
        return steps;
    }

    internal void AdvanceFixed() => FixedTimeAsDouble += FixedDeltaTime;
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    private static Clock C => World.Require().Clock;

    /// <summary>Scaled seconds of the last frame; the fixed step while fixed-step callbacks run.</summary>
    public static float DeltaTime { get { var c = C; return c.InFixedStep ? c.FixedDeltaTime : c.DeltaTimeRaw; } }
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float RealDeltaTime => C.RealDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)C.TimeAsDouble;
    public static double TimeSinceStartAsDouble => C.TimeAsDouble;
    public static float UnscaledTimeSinceStart => (float)C.UnscaledTimeAsDouble;
    public static double UnscaledTimeSinceStartAsDouble => C.UnscaledTimeAsDouble;
    public static float FixedTime => (float)C.FixedTimeAsDouble;
    public static int FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}
