using System.Numerics;

namespace TapeRunner.Engine;

internal enum TweenKind : byte
{
    Float,
    LocalMove,
    LocalMoveX,
    LocalRotate,
    Scale,
    LocalJump,
    Jump,
    DelayedCall,
    Sequence,
}

/// <summary>One slot of a sequence's timeline: a nested tween or a callback at a position.</summary>
internal struct SequenceItem
{
    public TweenCore? Tween;
    public Action? Callback;
    public double Position;
    public bool Done;
}

/// <summary>
/// The pooled state behind <see cref="Tween"/> and <see cref="Sequence"/> handles. <see cref="Version"/> is bumped
/// the moment the tween dies, so every handle taken earlier goes stale before the object can be reused.
/// The object goes back to the pool only when the tween list drops it (or with its sequence), never from a callback.
/// </summary>
internal sealed class TweenCore
{
    internal int Version;
    internal bool Alive;
    internal TweenKind Kind;
    internal TweenSystem System = null!;
    internal TweenCore? Parent;
    internal int ListIndex = -1;

    internal bool Started;
    internal bool Paused;
    // Set once the tween is on its way to the end, so Kill(complete) from its own callbacks cannot re-enter.
    internal bool Completing;
    internal bool Unscaled;
    internal int CreatedFrame;
    // Play time is clock − StartTime, StartTime = Created + Delay + PausedTotal: with no delay and no pause
    // the sum is exactly Created, so the end test is the routine waits' `now − start >= seconds`.
    internal double Created;
    internal double PausedTotal;
    internal double PausedAt;
    internal double StartTime;
    internal float Delay;
    internal float Duration;

    internal Ease Ease;
    internal float Overshoot;
    internal Func<float, float>? Curve;

    internal EngineObject? Target;
    internal Transform? Transform;
    internal Vector3 From;
    internal Vector3 To;
    internal Quaternion FromRotation;
    internal Quaternion ToRotation;
    internal float JumpPower;
    internal int Jumps;
    internal Action<float>? OnValue;
    internal Action? Callback;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal SequenceItem[] Items = Array.Empty<SequenceItem>();
    internal int ItemCount;
    internal double FullDuration;
    internal double LastTweenPosition;

    /// <summary>A pooled object for sequences, with room for the items a sequence usually holds (its first append then grows nothing).</summary>
    internal static TweenCore NewSequence() => new() { Items = new SequenceItem[InitialItems] };

    internal const int InitialItems = 8;

    internal void Init(TweenSystem system, TweenKind kind, float duration, bool unscaled)
    {
        System = system;
        Kind = kind;
        Alive = true;
        Duration = duration;
        Unscaled = unscaled;
        Ease = Ease.OutQuad;
        Overshoot = Easing.DefaultOvershoot;
        var clock = system.World.Clock;
        CreatedFrame = clock.FrameCount;
        Created = Now(clock);
        PausedTotal = 0;
        Delay = 0f;
        StartTime = Created;
    }

    /// <summary>Clears everything a pooled object must not keep (callbacks, targets, children).</summary>
    internal void Reset()
    {
        Alive = false;
        Parent = null;
        ListIndex = -1;
        Started = Paused = Completing = false;
        Curve = null;
        Target = null;
        Transform = null;
        OnValue = null;
        Callback = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        if (ItemCount > 0) Array.Clear(Items, 0, ItemCount);
        ItemCount = 0;
        FullDuration = 0;
        LastTweenPosition = 0;
        System = null!;
    }

    internal TweenCore Root => Parent ?? this;

    internal double Now(Clock clock) => Unscaled ? clock.UnscaledTimeAsDouble : clock.TimeAsDouble;

    private void RecomputeStart() => StartTime = Created + Delay + PausedTotal;

    internal bool TargetLost() => (Target is not null && !Target.IsAlive()) || (Transform is not null && !Transform.IsAlive());

    internal bool IsPlaying => Alive && (Parent is null ? !Paused : Parent.IsPlaying);

    // ---- control ----

    internal void SetDelay(float delay)
    {
        if (Started || Parent is not null) return; // nested delays were folded into the position
        Delay = delay;
        RecomputeStart();
    }

    internal void SetUnscaled(bool unscaled)
    {
        if (unscaled == Unscaled) return;
        var clock = System.World.Clock;
        double oldNow = Now(clock);
        Unscaled = unscaled;
        double newNow = Now(clock);
        // Keep the time already spent (zero in the usual creation-frame call, which keeps the sum exact).
        Created = newNow - (oldNow - Created);
        if (Paused) PausedAt = newNow - (oldNow - PausedAt);
        RecomputeStart();
    }

    internal void Pause()
    {
        if (!Alive || Parent is not null || Paused) return;
        Paused = true;
        PausedAt = Now(System.World.Clock);
    }

    internal void Play()
    {
        if (!Alive || Parent is not null || !Paused) return;
        Paused = false;
        PausedTotal += Now(System.World.Clock) - PausedAt;
        RecomputeStart();
    }

    /// <summary>Kill from a handle; nested tweens live and die with their sequence.</summary>
    internal void Kill(bool complete)
    {
        if (!Alive || Parent is not null) return;
        if (!complete)
        {
            Die();
            return;
        }
        if (Completing) return; // already finishing
        if (TargetLost()) Die();
        else Complete();
    }

    /// <summary>Marks the tween dead (handles go stale at once), kills nested tweens, then runs OnKill.</summary>
    internal void Die()
    {
        if (!Alive) return;
        Alive = false;
        Version++;
        System.LiveCount--;
        for (int i = 0; i < ItemCount; i++)
        {
            var child = Items[i].Tween;
            if (child is null || !child.Alive) continue;
            child.Alive = false;
            child.Version++;
            System.LiveCount--;
            child.Call(child.KillCallback);
        }
        Call(KillCallback);
    }

    private void Complete()
    {
        Completing = true;
        if (!Started)
        {
            Begin();
            if (!Alive) return;
        }
        if (Kind == TweenKind.Sequence) RunItems(FullDuration, toEnd: true);
        else Apply(1f);
        if (!Alive) return;
        Finish();
    }

    private void Finish()
    {
        Call(Callback);
        if (!Alive) return;
        Call(CompleteCallback);
        if (!Alive) return;
        Die();
    }

    // ---- per frame ----

    /// <summary>One update of a top-level tween or sequence.</summary>
    internal void Advance(Clock clock)
    {
        if (TargetLost())
        {
            Die();
            return;
        }
        if (Paused) return;
        double play = Now(clock) - StartTime;
        if (play < 0) return; // still in its delay
        if (!Started)
        {
            Begin();
            if (!Alive) return;
        }
        if (Kind == TweenKind.Sequence)
        {
            bool end = play >= FullDuration;
            if (end) Completing = true;
            RunItems(end ? FullDuration : play, end);
            if (!Alive) return;
            Call(UpdateCallback);
            if (!Alive) return;
            if (end) Finish();
        }
        else
        {
            bool end = play >= Duration;
            if (end) Completing = true;
            Apply(end ? 1f : (float)(play / Duration));
            if (!Alive) return;
            Call(UpdateCallback);
            if (!Alive) return;
            if (end) Finish();
        }
    }

    private void Begin()
    {
        Started = true;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
                From = t!.LocalPosition;
                break;
            case TweenKind.LocalMoveX:
                From = new Vector3(t!.LocalPosition.X, 0f, 0f);
                break;
            case TweenKind.Jump:
                From = t!.Position;
                break;
            case TweenKind.Scale:
                From = t!.LocalScale;
                break;
            case TweenKind.LocalRotate:
                FromRotation = t!.LocalRotation;
                break;
            case TweenKind.Sequence:
                SortItems();
                break;
        }
        Call(StartCallback);
    }

    // Sequence time runs linearly; items are visited in time order and each finishes exactly once.
    private void RunItems(double time, bool toEnd)
    {
        for (int i = 0; i < ItemCount; i++)
        {
            if (Items[i].Done) continue;
            double position = Items[i].Position;
            if (!toEnd && time < position) break; // sorted: nothing later is due either
            var child = Items[i].Tween;
            if (child is null)
            {
                Items[i].Done = true;
                Call(Items[i].Callback);
                if (!Alive) return;
                continue;
            }
            if (child.TargetLost())
            {
                Die();
                return;
            }
            double local = time - position;
            bool end = toEnd || local >= child.Duration;
            if (!child.Started)
            {
                child.Begin();
                if (!Alive) return;
            }
            child.Apply(end ? 1f : (float)(local / child.Duration));
            if (!Alive) return;
            child.Call(child.UpdateCallback);
            if (!Alive) return;
            if (!end) continue;
            Items[i].Done = true;
            child.Call(child.Callback);
            if (!Alive) return;
            child.Call(child.CompleteCallback);
            if (!Alive) return;
        }
    }

    private void Apply(float t)
    {
        if (Kind == TweenKind.DelayedCall) return;
        float e = Curve is null ? Easing.Evaluate(Ease, t, Overshoot) : EvaluateCurve(t);
        if (!Root.Alive) return;
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Float:
                CallValue(Lerp(From.X, To.X, e));
                break;
            case TweenKind.LocalMove:
                tr!.LocalPosition = Lerp(From, To, e);
                break;
            case TweenKind.LocalMoveX:
            {
                var p = tr!.LocalPosition;
                p.X = Lerp(From.X, To.X, e);
                tr.LocalPosition = p;
                break;
            }
            case TweenKind.LocalRotate:
                tr!.LocalRotation = e == 1f ? ToRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = Lerp(From, To, e);
                break;
            case TweenKind.LocalJump:
                tr!.LocalPosition = JumpPoint(t, e);
                break;
            case TweenKind.Jump:
                tr!.Position = JumpPoint(t, e);
                break;
        }
    }

    // x/z (and the straight rise or fall of y) follow the ease; each jump adds a parabola of height JumpPower
    // over its share of the raw time, which is zero at the end, so the tween lands exactly on To.
    private Vector3 JumpPoint(float t, float e)
    {
        var p = Lerp(From, To, e);
        float x = t * Jumps;
        float u = x - MathF.Floor(x);
        p.Y += JumpPower * 4f * u * (1f - u);
        return p;
    }

    // a(1 − e) + b·e lands exactly on b at e = 1 (a + (b − a)·e need not).
    private static float Lerp(float a, float b, float e) => a * (1f - e) + b * e;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => a * (1f - e) + b * e;

    private void SortItems()
    {
        var items = Items;
        for (int i = 1; i < ItemCount; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Position > item.Position)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    // ---- sequence building ----

    internal bool CanAdd(string what)
    {
        if (!Started) return true;
        Log.Warning($"A sequence that has started cannot take {what}; ignored.");
        return false;
    }

    internal void AddTween(TweenCore child, double position)
    {
        if (!CanAdd("more tweens")) return;
        if (child.Parent is not null || child.Started || child.Kind == TweenKind.Sequence || child.System != System)
        {
            Log.Warning("Only a tween that has not started and is in no sequence can be added to a sequence; ignored.");
            return;
        }
        System.Detach(child);
        child.Parent = this;
        child.Paused = false;
        position += child.Delay; // its own delay becomes an offset on the timeline
        child.Delay = 0f;
        AddItem(child, null, position);
        LastTweenPosition = position;
        double end = position + child.Duration;
        if (end > FullDuration) FullDuration = end;
    }

    internal void AddCallback(Action callback, double position)
    {
        if (!CanAdd("more callbacks")) return;
        AddItem(null, callback, position);
        if (position > FullDuration) FullDuration = position;
    }

    private void AddItem(TweenCore? tween, Action? callback, double position)
    {
        if (ItemCount == Items.Length) Array.Resize(ref Items, Math.Max(InitialItems, Items.Length * 2));
        Items[ItemCount++] = new SequenceItem { Tween = tween, Callback = callback, Position = position };
    }

    // ---- guarded calls: a failing callback is logged and kills its tween, so it cannot fail every frame ----

    internal void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) when (!System.World.RethrowExceptions) { Fail(e); }
    }

    private void CallValue(float value)
    {
        var cb = OnValue;
        if (cb is null) return;
        try { cb(value); }
        catch (Exception e) when (!System.World.RethrowExceptions) { Fail(e); }
    }

    private float EvaluateCurve(float t)
    {
        try { return Curve!(t); }
        catch (Exception e) when (!System.World.RethrowExceptions)
        {
            Fail(e);
            return 1f;
        }
    }

    private void Fail(Exception e)
    {
        Log.Error($"A tween callback failed; the tween is killed: {e}");
        Root.Die();
    }
}
