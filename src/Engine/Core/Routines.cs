/*
 * Runs coroutines and delayed calls at set points of a world's frame. Starting a routine runs it
 * at once up to its first wait; Advance moves it on, and File puts it into the list that fits the
 * value it yielded. The resume methods each work through one such list, while newly filed routines
 * go to a separate "next" list, so a pass is not disturbed by what it sets off. Stopping a routine
 * only marks it done, and a pass drops it when it gets there. Delayed calls sit in a list of their
 * own, which is worked through at the end of ResumeFrame.
 */
using System.Collections;
using System.Reflection;

namespace TapeRunner.Engine;

/// <summary>Wait for <see cref="Seconds"/> of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for <see cref="Seconds"/> of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait of the routine's own making: it keeps waiting while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// The condition is polled once per frame pass, and not in the frame of the yield, so even one that
/// is already true costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The routine given to Start lies at the bottom, nested ones above it; only the top one is
    /// moved. It is empty once the routine is done.
    /// </summary>
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind _wait;
    /// <summary>
    /// Read from the scaled or the unscaled clock, depending on the wait kind; Due must compare
    /// with the same clock.
    /// </summary>
    internal double _waitStart;
    internal float _waitSeconds;
    internal int _waitFrame;
    /// <summary>
    /// The custom instruction or the other routine being waited for; null for the other waits.
    /// </summary>
    internal object? _waitObject;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// Leaves the scheduler's lists and the owner's list alone, so it may be called while either is
    /// being walked. A second call does nothing.
    /// </summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _waitObject = null;
    }

    internal void Finish() => Stop();
}

internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Fixed, Custom, Routine }

/// <summary>Runs routines and delayed method calls at their places in the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    /// <summary>
    /// The first list of each pair is the one being worked through, the second takes what is filed
    /// meanwhile.
    /// </summary>
    private List<Coroutine> _frame = new(64), _frameNext = new(64);
    private List<Coroutine> _fixed = new(8), _fixedNext = new(8);
    private List<Coroutine> _endOfFrame = new(8), _endOfFrameNext = new(8);
    private readonly List<InvokeEntry> _invokes = new(16);
    /// <summary>
    /// Static and so shared by all schedulers, which is why its use is locked.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> _methods = new();

    private sealed class InvokeEntry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public string? Name;
        public double Start;
        public float Delay;
        public int Frame;
        /// <summary>
        /// Also set when the call is run, so that one sweep removes both kinds.
        /// </summary>
        public bool Cancelled;
    }

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines currently waiting (for tests and diagnostics).</summary>
    public int WaitingCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// The first stretch of the routine runs before this returns, so the handle may come back
    /// already done.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        // The refused routine gets a finished handle, so another routine that waits for it goes on
        // instead of hanging. The owner's enabled flag plays no part.
        if (owner._destroyed || !owner.GameObject._activeInHierarchy || !owner.GameObject.IsLive)
        {
            Log.Warning($"A routine of {owner.GetType().Name} on '{owner.Name}' was not started: the object is inactive or destroyed.");
            co.Finish();
            return co;
        }
        (owner._routines ??= new List<Coroutine>(2)).Add(co);
        co._stack.Push(routine);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Also works from inside one of the routines: Advance sees IsDone after MoveNext and leaves.
    /// </summary>
    internal void StopOwnedBy(Behaviour owner)
    {
        var list = owner._routines;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Stop();
        list.Clear();
    }

    // Runs the routine until it yields a wait, then files it in the list for that wait.
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co._stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                // The failure ends the whole stack: an outer routine does not get to go on after a
                // nested one has thrown.
                Log.Error($"A routine of {co.Owner.GetType().Name} on '{co.Owner.Name}' failed: {e}");
                End(co);
                return;
            }
            // Stop has emptied the stack, so the Pop and the filing below must not be reached.
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                co._stack.Pop();
                if (co._stack.Count == 0)
                {
                    End(co);
                    return;
                }
                // A nested routine has ended, and the one that yielded it goes on at once, without
                // losing a frame.
                continue;
            }
            if (File(co, top.Current)) return;
        }
    }

    /// <summary>
    /// Unlike Stop alone, this also takes the routine off its owner's list, so finished ones do not
    /// pile up there.
    /// </summary>
    private void End(Coroutine co)
    {
        co.Finish();
        co.Owner._routines?.Remove(co);
    }

    // True when the routine now waits; false to keep running (a nested routine was pushed).
    private bool File(Coroutine co, object? yielded)
    {
        var clock = _world.Clock;
        // ResumeFrame compares this with the current frame, so a routine filed before that pass is
        // not resumed in the same frame: a null yielded in frame 10 resumes in frame 11.
        co._waitFrame = clock.FrameCount;
        co._waitObject = null;
        switch (yielded)
        {
            case null:
                co._wait = WaitKind.NextFrame;
                AddFrameWaiter(co);
                return true;
            case WaitForSeconds w:
                co._wait = WaitKind.Seconds;
                co._waitStart = clock.TimeAsDouble;
                co._waitSeconds = w.Seconds;
                AddFrameWaiter(co);
                return true;
            case WaitForSecondsRealtime w:
                co._wait = WaitKind.RealSeconds;
                co._waitStart = clock.UnscaledTimeAsDouble;
                co._waitSeconds = w.Seconds;
                AddFrameWaiter(co);
                return true;
            case WaitForEndOfFrame:
                co._wait = WaitKind.EndOfFrame;
                _endOfFrameNext.Add(co);
                return true;
            case WaitForFixedUpdate:
                co._wait = WaitKind.Fixed;
                _fixedNext.Add(co);
                return true;
            case CustomYieldInstruction c:
                co._wait = WaitKind.Custom;
                co._waitObject = c;
                AddFrameWaiter(co);
                return true;
            // Only IsDone of the other routine is looked at, so being stopped or failing releases
            // the waiter just as finishing does.
            case Coroutine other:
                co._wait = WaitKind.Routine;
                co._waitObject = other;
                AddFrameWaiter(co);
                return true;
            case IEnumerator nested:
                // The nested routine has the same handle and owner, and Advance starts it
                // immediately.
                co._stack.Push(nested);
                return false;
            default:
                // Anything else waits one frame.
                co._wait = WaitKind.NextFrame;
                AddFrameWaiter(co);
                return true;
        }
    }

    private void AddFrameWaiter(Coroutine co) => _frameNext.Add(co);

    /// <summary>Frame, time and condition waits, then delayed calls: after the tweens of the frame.</summary>
    internal void ResumeFrame()
    {
        MergeNext(ref _frame, _frameNext);
        var clock = _world.Clock;
        int frame = clock.FrameCount;
        // Routines filed during this pass go to _frameNext and are looked at next frame.
        var list = _frame;
        // Closes up the list in place; w never passes i, so no unread entry is overwritten. With A
        // waiting, B due and C waiting, C moves to index 1 and the last slot is cut off.
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            // Stopped routines are dropped here by not being copied.
            if (co.IsDone) continue;
            if (co._waitFrame >= frame || !Due(co, clock))
            {
                list[w++] = co;
                continue;
            }
            co._wait = WaitKind.None;
            Advance(co);
        }
        list.RemoveRange(w, list.Count - w);
        RunInvokes(clock);
    }

    /// <summary>
    /// A wait of 0.5 seconds filed at time 2.0 ends in the first pass where the time is at least
    /// 2.5. Zero or negative lengths are due at once, so they last until the next frame.
    /// </summary>
    private static bool Due(Coroutine co, Clock clock) => co._wait switch
    {
        WaitKind.NextFrame => true,
        // Same form as the tweens' elapsed time, so equal lengths end in the same frame.
        WaitKind.Seconds => clock.TimeAsDouble - co._waitStart >= co._waitSeconds,
        WaitKind.RealSeconds => clock.UnscaledTimeAsDouble - co._waitStart >= co._waitSeconds,
        WaitKind.Custom => !((CustomYieldInstruction)co._waitObject!).KeepWaiting,
        WaitKind.Routine => ((Coroutine)co._waitObject!).IsDone,
        _ => true,
    };

    internal void ResumeFixed() => ResumeAll(ref _fixed, ref _fixedNext);

    internal void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame, ref _endOfFrameNext);

    // Resumes everything filed so far; what files itself again meanwhile waits for the next round.
    private void ResumeAll(ref List<Coroutine> current, ref List<Coroutine> next)
    {
        // The current list is empty between rounds, so with nothing newly filed there is no one to
        // resume.
        if (next.Count == 0) return;
        (current, next) = (next, current);
        var list = current;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (co.IsDone) continue;
            co._wait = WaitKind.None;
            // A routine that yields the same wait again lands in the other list, as the two were
            // swapped above. There is no frame check here, so it can resume in the next round even
            // within the same frame.
            Advance(co);
        }
        list.Clear();
    }

    private static void MergeNext(ref List<Coroutine> current, List<Coroutine> next)
    {
        if (next.Count == 0) return;
        // Appending keeps those who have waited longest in front.
        current.AddRange(next);
        next.Clear();
    }

    // ---- delayed calls ----

    internal void Invoke(Behaviour owner, string methodName, float delay)
    {
        var type = owner.GetType();
        MethodInfo? m;
        lock (_methods)
        {
            if (!_methods.TryGetValue((type, methodName), out m))
            {
                // Private methods are found only if the owner's own type declares them, not those
                // of a base class. A failed lookup is not cached and is repeated on the next call.
                m = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (m is not null) _methods[(type, methodName)] = m;
            }
        }
        if (m is null)
        {
            Log.Error($"{type.Name} has no parameterless method named '{methodName}' to invoke.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        AddInvoke(owner, action, methodName, delay);
    }

    internal void Invoke(Behaviour owner, Action action, float delay) => AddInvoke(owner, action, null, delay);

    /// <summary>
    /// Negative delays count as zero. The frame is stored too, so that even a zero delay does not
    /// run in the frame that asked for it.
    /// </summary>
    private void AddInvoke(Behaviour owner, Action action, string? name, float delay)
    {
        if (owner._destroyed) return;
        _invokes.Add(new InvokeEntry
        {
            Owner = owner,
            Action = action,
            Name = name,
            Start = _world.Clock.TimeAsDouble,
            Delay = MathF.Max(0f, delay),
            Frame = _world.Clock.FrameCount,
        });
    }

    /// <summary>
    /// Entries are only marked, since this may be called from a delayed call while RunInvokes walks
    /// the list. A null name cancels all calls of the owner; a given name does not match calls made
    /// from an Action, which have none.
    /// </summary>
    internal void CancelInvokes(Behaviour owner, string? name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        }
    }

    /// <summary>
    /// A call that is just running no longer counts, as it is marked before it starts.
    /// </summary>
    internal bool IsInvoking(Behaviour owner, string name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var e = _invokes[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        }
        return false;
    }

    private void RunInvokes(Clock clock)
    {
        if (_invokes.Count == 0) return;
        // Fixed before the loop, so calls added by an action wait for a later frame. The list
        // cannot shrink meanwhile, because removal happens only after the loop.
        int count = _invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled || e.Frame >= clock.FrameCount || clock.TimeAsDouble - e.Start < e.Delay) continue;
            // Marked before the call, so an action that invokes itself again adds a fresh entry
            // and leaves this one spent.
            e.Cancelled = true;
            // The owner may have been destroyed since the call was requested; the call is then
            // dropped silently.
            if (e.Owner._destroyed) continue;
            try { e.Action(); }
            catch (Exception ex) when (!_world.RethrowExceptions)
            {
                Log.Error($"Delayed call on {e.Owner.GetType().Name} failed: {ex}");
            }
        }
        _invokes.RemoveAll(static e => e.Cancelled);
    }
}
