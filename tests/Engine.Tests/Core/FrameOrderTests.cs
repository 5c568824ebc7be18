/*
 * Pins down the order in which the world runs its systems, and the order of work within one frame.
 * It creates its own HeadlessHost and disposes it after each test. Some tests compare system names
 * read from World.Systems; the last one lets a behaviour, a button, a tween and a coroutine write
 * to a shared list and compares the result.
 */
using System.Numerics;
using System.Reflection;
using TapeRunner.Engine.Tests.UI;

namespace TapeRunner.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _order = new();

    public FrameOrderTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
        // Fixes the middle of the screen at (540, 960), the point the click test presses.
        Screen.SetSize(1080, 1920);
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists the systems that override the given hook, in world order. Reflection returns the most
    /// derived version, so a DeclaringType of WorldSystem means the hook is not overridden. A
    /// misspelled hook name gives null and fails on the next line.
    /// </summary>
    private static string Hooked(World world, string hook)
    {
        var names = new List<string>();
        foreach (var system in world.Systems)
        {
            var method = system.GetType().GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
            if (method.DeclaringType != typeof(WorldSystem)) names.Add(system.GetType().Name);
        }
        return string.Join(" ", names);
    }

    [Theory]
    [InlineData("FixedStep", "PhysicsSystem")]
    [InlineData("SampleInput", "InputSystem")]
    [InlineData("AfterUpdate", "UiSystem TweenSystem")]
    [InlineData("AfterLateUpdate", "CameraSystem")]
    [InlineData("EndOfFrame", "AudioSystem")]
    [InlineData("SceneUnloading", "FloatingTextPool")]
    public void Every_hook_runs_its_systems_in_one_fixed_order(string hook, string systems)
    {
        Assert.Equal(systems, Hooked(_host.World, hook));
    }

    [Fact]
    public void The_systems_keep_their_order_whatever_is_used_first()
    {
        var first = string.Join(" ", _host.World.Systems.Select(s => s.GetType().Name));
        using var other = new HeadlessHost();
        // Things that used to add their system on first use, in the opposite order.
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Tweens.Float(0f, 1f, 1f, _ => { });
        new GameObject("Box").AddComponent<BoxCollider>();
        other.Step(1);

        Assert.Equal(first, string.Join(" ", other.World.Systems.Select(s => s.GetType().Name)));
        Assert.Equal("PhysicsSystem InputSystem UiSystem TweenSystem CameraSystem FloatingTextPool AudioSystem", first);
        Assert.Same(other.World.System<UiSystem>(), other.World.Systems[2]);
        Assert.True(canvas.IsAlive());
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since Update adds to it without a null check.
        /// </summary>
        public List<string> Order = null!;
        protected internal override void Update() => Order.Add("update");
        protected internal override void LateUpdate() => Order.Add("late");
    }

    /// <summary>
    /// Yields before it records, so starting the routine writes nothing.
    /// </summary>
    private IEnumerator<object?> Routine()
    {
        while (true)
        {
            yield return null;
            _order.Add("routine");
        }
    }

    [Fact]
    public void A_frame_runs_updates_then_ui_then_tweens_then_routines_then_late_updates()
    {
        var pointer = new TestPointer();
        _host.World.System<UiSystem>().Pointer = pointer;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var rect = RectTransform.Of(canvas.GameObject.CreateChild("Button"));
        rect.sizeDelta = new Vector2(300f, 120f);
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        button.onClick.AddListener(() => _order.Add("click"));
        // A click that starts or stops a tween is seen by the tweens in the same frame.
        Tweens.Float(0f, 1f, 10f, _ => _order.Add("tween"));
        var recorder = new GameObject("Recorder").AddComponent<Recorder>();
        recorder.Order = _order;
        recorder.StartCoroutine(Routine());
        _host.Step(2);

        pointer.Down(new Vector2(540f, 960f));
        _host.Step(1);
        // Press and release need separate frames, and the press edge must be cleared so that the
        // second frame sees only the release.
        pointer.ClearEdges();
        pointer.Up(new Vector2(540f, 960f));
        // Drops what the earlier frames wrote, leaving just the frame in which the click happens.
        _order.Clear();
        _host.Step(1);

        Assert.Equal("update click tween routine late", string.Join(" ", _order));
    }
}
