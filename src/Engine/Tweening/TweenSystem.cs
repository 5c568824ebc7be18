namespace TapeRunner.Engine;

/// <summary>
/// The world's tween phase: every live tween and sequence advances once per frame, after the per-frame
/// callbacks and before routines, in the order they were created. Tweens made while a world is current run in that world's.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    // Top-level tweens in creation order. Slots of tweens moved into a sequence become null;
    // dead tweens are dropped (and pooled) by the next pass, never from inside a callback.
    private TweenCore?[] _items;
    private int _count;

    internal TweenSystem(int capacity) => _items = new TweenCore?[Math.Max(16, capacity)];

    /// <summary>Tweens and sequences not yet killed, nested ones included.</summary>
    public int ActiveCount => LiveCount;

    internal int LiveCount;

    internal void Add(TweenCore core)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        core.ListIndex = _count;
        _items[_count++] = core;
        LiveCount++;
    }

    /// <summary>Takes a tween off the list when a sequence adopts it.</summary>
    internal void Detach(TweenCore core)
    {
        int i = core.ListIndex;
        if ((uint)i < (uint)_count && _items[i] == core) _items[i] = null;
        core.ListIndex = -1;
    }

    internal void EnsureCapacity(int capacity)
    {
        if (capacity > _items.Length) Array.Resize(ref _items, capacity);
    }

    /// <summary>Kills every top-level tween without completing it; those made by OnKill callbacks survive.</summary>
    internal void KillAll()
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            var core = _items[i]; // re-read: callbacks may grow the array
            if (core is not null && core.Alive && core.Parent is null) core.Die();
        }
    }

    protected internal override void AfterUpdate()
    {
        var clock = World.Clock;
        int frame = clock.FrameCount;
        int count = _count;
        int w = 0, r = 0;
        try
        {
            while (r < count)
            {
                var core = _items[r];
                // Never in the frame it was made: its clock has not moved yet.
                if (core is not null && core.Alive && core.CreatedFrame != frame) core.Advance(clock);
                r++;
                Keep(core, ref w);
            }
        }
        finally
        {
            // The tween that threw (tests rethrow), any not reached, and those made during the pass.
            for (int i = r; i < _count; i++) Keep(_items[i], ref w);
            Array.Clear(_items, w, _count - w);
            _count = w;
        }
    }

    private void Keep(TweenCore? core, ref int w)
    {
        if (core is null || core.Parent is not null) return;
        if (!core.Alive)
        {
            Tweens.Release(core);
            return;
        }
        core.ListIndex = w;
        _items[w++] = core;
    }
}
