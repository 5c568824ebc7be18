namespace TapeRunner.Game.Progression;

/// <summary>Adds experience to the current run.</summary>
public sealed class IncreaseExpREvent(float exp) : ReactiveGameEvent
{
    public float Exp { get; private set; } = exp;

    internal IncreaseExpREvent Refill(float exp)
    {
        Exp = exp;
        return this;
    }

    // Published for every collected piece: one shared object (see EventSlot).
    // One per thread: parallel tests each fill their own.
    [ThreadStatic] private static EventSlot<IncreaseExpREvent>? _slotOfThread;
    internal static EventSlot<IncreaseExpREvent> Slot => _slotOfThread ??= new(new IncreaseExpREvent(0f));

    /// <summary>Makes this thread's shared object now (while a level loads), not at the first collected piece.</summary>
    internal static void PrepareShared() => _ = Slot;

    internal static void PublishShared(float exp) => Slot.Publish((Slot.Take() ?? new IncreaseExpREvent(exp)).Refill(exp));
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
    public float TotalExp { get; private set; } = totalExp;
    public bool IsFirst { get; private set; } = isFirst;

    internal TotalExpChangedREvent Refill(float totalExp, bool isFirst)
    {
        TotalExp = totalExp;
        IsFirst = isFirst;
        return this;
    }

    // Published for every collected piece: one shared object (see EventSlot).
    // One per thread: parallel tests each fill their own.
    [ThreadStatic] private static EventSlot<TotalExpChangedREvent>? _slotOfThread;
    internal static EventSlot<TotalExpChangedREvent> Slot => _slotOfThread ??= new(new TotalExpChangedREvent(0f, false));

    internal static void PublishShared(float totalExp, bool isFirst) =>
        Slot.Publish((Slot.Take() ?? new TotalExpChangedREvent(totalExp, isFirst)).Refill(totalExp, isFirst));
}

/// <summary>The bar filled and moved on to the range that holds the total.</summary>
public sealed class UpgradeExpREvent : ReactiveGameEvent;
