namespace TapeRunner.Game.Core;

/// <summary>
/// Base of every bus event. Handlers cannot change an event: its payload is set by its constructor, or, for the
/// few events published many times a second, refilled by its publisher through an <see cref="EventSlot{T}"/>.
/// </summary>
public abstract class ReactiveGameEvent
{
    protected ReactiveGameEvent() { }
}

/// <summary>
/// One event object that a busy publisher fills again for every publish instead of making a new one, so steady
/// play allocates nothing. Delivery is synchronous, so handlers read the values they were given; a handler that
/// wants them later copies them. A publish of the same slot from inside its own delivery gets a fresh object, so
/// the outer handlers keep their values.
/// </summary>
public sealed class EventSlot<T>(T reused) where T : ReactiveGameEvent
{
    private bool _delivering;

    /// <summary>The object to fill for the next publish, or null while it is being delivered (make a new one then).</summary>
    public T? Take() => _delivering ? null : reused;

    public void Publish(T evnt)
    {
        if (!ReferenceEquals(evnt, reused))
        {
            ReactiveMessageHelper.Publish(evnt);
            return;
        }
        _delivering = true;
        try { ReactiveMessageHelper.Publish(evnt); }
        finally { _delivering = false; }
    }
}
