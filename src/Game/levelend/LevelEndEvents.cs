using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

// The bonus-run events belong to the level-end sequence types, which are partial so the sequence itself
// can live in its own files; many components react to these events before the sequence exists.

public partial class LevelEndTypeBase : Behaviour
{
    /// <summary>The player has entered the bonus run.</summary>
    public sealed class BonusStartedREvent : ReactiveGameEvent;

    /// <summary>The bonus run is over, after its closing delay; published right before the level is won.</summary>
    public sealed class BonusEndREvent : ReactiveGameEvent;
}

public partial class LevelEndTypeDefault : LevelEndTypeBase
{
    /// <summary>The run has ended, at a standing column or at the finish: the guns stop shooting.</summary>
    public sealed class BonusColumnHitREvent : ReactiveGameEvent;
}
