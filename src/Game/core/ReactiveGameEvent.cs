namespace TapeRunner.Game;

/// <summary>Base of every bus event. Events are immutable: their payload is set by their constructor.</summary>
public abstract class ReactiveGameEvent
{
    protected ReactiveGameEvent() { }
}
