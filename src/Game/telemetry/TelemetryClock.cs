namespace TapeRunner.Game.Telemetry;

/// <summary>
/// The date and time telemetry stamps its events with and measures expirations and play time by.
/// Tests put a clock of their own here so the stamps are known in advance.
/// </summary>
public abstract class TelemetryClock
{
    public static readonly TelemetryClock System = new SystemClock();

    // Per thread, like the settings: parallel tests each keep their own.
    [ThreadStatic] private static TelemetryClock? _currentOfThread;

    /// <summary>The clock in use; the system's unless one was put here.</summary>
    public static TelemetryClock Current
    {
        get => _currentOfThread ?? System;
        set => _currentOfThread = value;
    }

    /// <summary>Now, as a local (or UTC) date-time; the text forms convert it to UTC.</summary>
    public abstract DateTime Now { get; }

    private sealed class SystemClock : TelemetryClock
    {
        public override DateTime Now => DateTime.Now;
    }
}
