using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// A block of tape on the road. This file holds what the experience bar needs from a piece: its collected
/// event, whether it is pooled, and the way back to its pool.
/// </summary>
public partial class TapeGroundPart : Behaviour, IPoolable<TapeGroundPart>
{
    /// <summary>A special piece: placed by hand, destroyed when collected instead of going back to a pool.</summary>
    public bool ignorePool;

    private bool _isInactive;
    private Action<TapeGroundPart>? _returnToPoolAction;

    /// <summary>Published once a thrown piece counts as collected, with the experience it gives.</summary>
    public sealed class TapeGroundPartCollectedREvent : ReactiveGameEvent
    {
        public TapeGroundPartCollectedREvent(TapeGroundPart tapeGroundPart, float exp)
        {
            TapeGroundPart = tapeGroundPart;
            Exp = exp;
        }

        public TapeGroundPart TapeGroundPart { get; }
        public float Exp { get; }
    }

    public bool IgnorePool => ignorePool;

    /// <summary>True once the piece has gone back to its pool, until it is pulled again.</summary>
    public bool IsInactive => _isInactive;

    public void Initialize(Action<TapeGroundPart> returnAction)
    {
        _returnToPoolAction = returnAction;
        _isInactive = false;
    }

    public void ReturnToPool()
    {
        _isInactive = true;
        _returnToPoolAction?.Invoke(this);
    }
}
