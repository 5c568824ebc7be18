namespace TapeRunner.Game;

/// <summary>Adds experience to the current run.</summary>
public sealed class IncreaseExpREvent(float exp) : ReactiveGameEvent
{
    public float Exp { get; } = exp;
}

/// <summary>Takes experience from the current run; the run's experience may go below zero.</summary>
public sealed class DecreaseExpREvent(float exp) : ReactiveGameEvent
{
    public float Exp { get; } = exp;
}

/// <summary>Sets the current run's experience back to zero.</summary>
public sealed class ResetInGameExpREvent : ReactiveGameEvent;

/// <summary>
/// The total experience changed. <see cref="IsFirst"/> marks a start or reset announcement: listeners update
/// without effects.
/// </summary>
public sealed class TotalExpChangedREvent(float totalExp, bool isFirst) : ReactiveGameEvent
{
    public float TotalExp { get; } = totalExp;
    public bool IsFirst { get; } = isFirst;
}

/// <summary>The bar filled and moved on to the range that holds the total.</summary>
public sealed class UpgradeExpREvent : ReactiveGameEvent;
