using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Copies of floating-text templates, reused: a spawn takes a resting copy when there is one and
/// makes a new one otherwise, so a steady stream of hits stops creating objects after warm-up.
/// Copies live at the root of the active scene and are forgotten when their scene unloads.
/// </summary>
public sealed class FloatingTextPool : WorldSystem
{
    private readonly Dictionary<FloatingText, Stack<FloatingText>> _resting = new(ReferenceEqualityComparer.Instance);
    private readonly List<FloatingText> _live = new();

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/>, showing the template's texts.</summary>
    public static FloatingText Spawn(FloatingText template, Vector3 position) => World.Require().System<FloatingTextPool>().SpawnCopy(template, position);

    /// <summary>Copies made so far that are still alive (resting or on screen).</summary>
    public int CopyCount
    {
        get
        {
            int n = _live.Count;
            foreach (var stack in _resting.Values)
                foreach (var c in stack)
                    if (c.IsAlive()) n++;
            return n;
        }
    }

    /// <summary>Copies on screen now.</summary>
    public int ActiveCount => _live.Count;

    public int RestingCount(FloatingText template) => _resting.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>
    /// Makes resting copies of <paramref name="template"/> until it has at least <paramref name="count"/> copies
    /// (resting or on screen), so the words a level pops are made while it loads and not in its first seconds.
    /// </summary>
    public void Prewarm(FloatingText template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_resting.TryGetValue(template, out var stack)) _resting[template] = stack = new Stack<FloatingText>(Math.Max(8, count));
        int have = stack.Count;
        for (int i = 0; i < _live.Count; i++)
            if (ReferenceEquals(_live[i].Template, template)) have++;
        // Room on screen for all of them, so spawning them does not grow the list either.
        _live.EnsureCapacity(_live.Count + count);
        for (; have < count; have++)
        {
            var copy = EngineObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            copy.GameObject.SetActive(false);
            stack.Push(copy);
        }
    }

    public FloatingText SpawnCopy(FloatingText template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        FloatingText? copy = null;
        if (_resting.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsAlive() && !c.IsMarkedForDestroy) { copy = c; break; }
            }
        }

        if (copy is null)
        {
            copy = EngineObject.Instantiate(template, position, template.Transform.Rotation);
            copy.GameObject.SetActive(true);
        }
        else copy.GameObject.SetActive(true);

        copy.Launch(this, template, position);
        _live.Add(copy);
        return copy;
    }

    /// <summary>Ends a copy early; it rests until the next spawn of its template.</summary>
    public void Return(FloatingText copy)
    {
        if (!RemoveLive(copy)) return;
        if (copy.IsAlive() && !copy.IsMarkedForDestroy)
        {
            copy.GameObject.SetActive(false);
            var template = copy.Template!;
            if (!_resting.TryGetValue(template, out var stack)) _resting[template] = stack = new Stack<FloatingText>(8);
            stack.Push(copy);
        }
    }

    // Destroyed from outside while on screen; resting ones are skipped when popped.
    internal void Forget(FloatingText copy) => RemoveLive(copy);

    // By reference: List.Remove would set up an equality comparer at the first return, in play.
    private bool RemoveLive(FloatingText copy)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_live[i], copy)) continue;
            _live.RemoveAt(i);
            return true;
        }
        return false;
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            if (_live[i].GameObject.Scene == scene) _live.RemoveAt(i);
        foreach (var stack in _resting.Values)
        {
            if (stack.Count == 0) continue;
            bool any = false;
            foreach (var c in stack)
                if (c.GameObject.Scene == scene) { any = true; break; }
            if (!any) continue;
            var keep = stack.ToArray();
            stack.Clear();
            for (int i = keep.Length - 1; i >= 0; i--)
                if (keep[i].GameObject.Scene != scene) stack.Push(keep[i]);
        }
    }
}
