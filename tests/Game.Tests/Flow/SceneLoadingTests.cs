/*
 * Follows the start-up from logo to loading screen to game scene, along with the static loading
 * flag that is raised and lowered on the way. The logo and the loader move on after their delays,
 * the loader raises the flag in its first frame, and a setter that outlives scene loads lowers it
 * shortly after the loader's scene is gone. SceneTest gives each test a fresh world and records
 * each notification of the flag. Time passes just by stepped frames, so waits are checked by
 * running to slightly before and slightly after the expected moment.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>Marks the dummy game scene.</summary>
public sealed class GameSceneMarker : Behaviour { }

/// <summary>A fresh world, the loading flag down and its changes recorded.</summary>
public abstract class SceneTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<bool> FlagChanges = new();
    /// <summary>
    /// The loading event is static and would keep this handler beyond the test, so the delegate is
    /// held for Dispose to remove.
    /// </summary>
    private readonly Action<bool> _record;

    protected SceneTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Screen.SetSize(1080, 1920);
        Host = new HeadlessHost();
        // Lowered before subscribing: a request notifies even when the value stays the same, so
        // the other order would put an extra false into FlagChanges.
        LoadingStateHandler.ChangeLoadingStatus(false);
        _record = FlagChanges.Add;
        LoadingStateHandler.OnLoadingStatusChanged += _record;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        LoadingStateHandler.OnLoadingStatusChanged -= _record;
        // The flag is static too, so it is lowered last, after the world is gone, and the next
        // test finds it down whatever this one did.
        LoadingStateHandler.ChangeLoadingStatus(false);
    }

    protected string ActiveScene => Host.World.Scenes.ActiveScene.Name;

    /// <summary>
    /// The order of registration is the build order, and the logo loads whichever scene comes after
    /// it, so Loading has to follow Logo here.
    /// </summary>
    protected void RegisterStartUpScenes()
    {
        Host.World.Scenes.Register(LoadingScenes.LogoSceneName, LoadingScenes.BuildLogo);
        Host.World.Scenes.Register(LoadingScenes.LoadingSceneName, LoadingScenes.BuildLoading);
        RegisterDummy(LoadingScenes.GameSceneName);
    }

    protected void RegisterDummy(string name) =>
        Host.World.Scenes.Register(name, _ => new GameObject(name).AddComponent<GameSceneMarker>());

    /// <summary>Steps until <paramref name="scene"/> is the active scene (at most ten seconds); the game time that took.</summary>
    protected float SecondsUntilScene(string scene)
    {
        float start = Time.TimeSinceStart;
        // At 60 frames per second, 600 frames are ten seconds. If the scene is already active no
        // frame is stepped and the result is 0; if it never comes, the check below fails.
        for (int i = 0; i < 600 && ActiveScene != scene; i++) Host.Step();
        Assert.Equal(scene, ActiveScene);
        return Time.TimeSinceStart - start;
    }

    /// <summary>
    /// The result can be null despite the operator that hides it, so a test that needs the object's
    /// presence proven has to check for it.
    /// </summary>
    protected static T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>()!;
}

public sealed class SceneFlowTests : SceneTest
{
    [Fact]
    public void Logo_then_loading_then_game_scene_with_the_flag_up_in_between_and_down_a_little_after()
    {
        RegisterStartUpScenes();
        Host.World.Scenes.LoadNow("Logo");

        Assert.InRange(SecondsUntilScene("Loading"), 1.98f, 2.05f);
        // The loading scene is active but its loader has not had a frame yet, so the flag goes up
        // with the next step and not with the load.
        Assert.False(LoadingStateHandler.InLoadingScreen);
        Host.Step();
        Assert.True(LoadingStateHandler.InLoadingScreen);

        // The built loading screen waits the short second.
        Assert.InRange(SecondsUntilScene("GameScene"), 0.98f, 1.05f);
        Assert.NotNull(Find<GameSceneMarker>());
        Assert.True(LoadingStateHandler.InLoadingScreen);

        // The two runs, 0.28 and then 0.05 seconds, enclose the setter's delay of 0.3 seconds:
        // still up at 0.28, down by 0.33.
        Host.RunFor(0.28f);
        Assert.True(LoadingStateHandler.InLoadingScreen);
        Host.RunFor(0.05f);
        Assert.False(LoadingStateHandler.InLoadingScreen);
        Assert.Equal([true, false], FlagChanges);

        // The setter made by the logo scene is still there, and only one of it.
        var setters = new List<BetweenScenesValueSetter>();
        EngineObject.FindObjectsByType(setters);
        var setter = Assert.Single(setters);
        Assert.Same(setter, BetweenScenesValueSetter.Instance);
        // The setter sits in the persistent scene, which is why the two scene loads did not
        // destroy it.
        Assert.Same(Host.World.Scenes.Persistent, setter.GameObject.Scene);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void The_logo_waits_its_delay_then_loads_the_scene_after_it_in_the_build_order(float delay)
    {
        // Placed before the logo to show that the logo goes to the scene after its own, not to the
        // first one registered.
        RegisterDummy("Splash");
        Host.World.Scenes.Register("Logo", scene => new GameObject("Logo").AddComponent<LogoScreen>().delayTime = delay);
        RegisterDummy("AfterLogo");
        Host.World.Scenes.LoadNow("Logo");

        Host.RunFor(delay - 0.05f);
        Assert.Equal("Logo", ActiveScene);
        Host.RunFor(0.1f);
        Assert.Equal("AfterLogo", ActiveScene);
    }

    /// <summary>
    /// With canDelay set the wait is one second whatever delayTime says: 5 is cut down to 1 and 0.2
    /// is stretched to it. Without it, delayTime is the wait.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 1f)]
    [InlineData(true, 0.2f, 1f)]
    [InlineData(false, 5f, 5f)]
    [InlineData(false, 2.5f, 2.5f)]
    public void The_loader_waits_a_second_when_it_can_delay_else_its_delay_then_loads_its_target(bool canDelay, float delayTime, float expectedWait)
    {
        Host.World.Scenes.Register("Loading", scene =>
        {
            var loader = new GameObject("Loader").AddComponent<SceneLoader>();
            loader.canDelay = canDelay;
            loader.delayTime = delayTime;
            loader.targetSceneName = "Arena";
        });
        // The default target exists as well, so arriving in Arena proves that targetSceneName was
        // followed.
        RegisterDummy("GameScene");
        RegisterDummy("Arena");
        Host.World.Scenes.LoadNow("Loading");

        Host.RunFor(expectedWait - 0.05f);
        Assert.Equal("Loading", ActiveScene);
        Host.RunFor(0.1f);
        Assert.Equal("Arena", ActiveScene);
    }

    [Fact]
    public void The_loader_defaults_to_the_game_scene_after_five_seconds()
    {
        Host.World.Scenes.Register("Loading", scene => new GameObject("Loader").AddComponent<SceneLoader>());
        RegisterDummy("GameScene");
        Host.World.Scenes.LoadNow("Loading");

        Host.RunFor(4.95f);
        Assert.Equal("Loading", ActiveScene);
        Host.RunFor(0.1f);
        Assert.Equal("GameScene", ActiveScene);
    }

    [Fact]
    public void The_loader_raises_the_flag_at_its_first_frame_and_shows_its_canvas()
    {
        Host.World.Scenes.Register("Loading", scene =>
        {
            var canvas = new GameObject("LoadingCanvas");
            canvas.SetActive(false);
            new GameObject("Loader").AddComponent<SceneLoader>().canvasGO = canvas;
        });
        RegisterDummy("GameScene");
        Host.World.Scenes.LoadNow("Loading");
        // Creating the loader must not raise the flag; that happens in its first frame, which the
        // step below runs.
        Assert.False(LoadingStateHandler.InLoadingScreen);

        Host.Step();

        Assert.True(LoadingStateHandler.InLoadingScreen);
        Assert.True(GameObjectNamed("LoadingCanvas").ActiveSelf);
    }

    [Fact]
    public void Without_a_setter_the_flag_stays_up_after_the_loading_scene()
    {
        Host.World.Scenes.Register("Loading", scene => new GameObject("Loader").AddComponent<SceneLoader>().canDelay = true);
        RegisterDummy("GameScene");
        Host.World.Scenes.LoadNow("Loading");

        // The loader's one second and a setter's 0.3 seconds would both be over after 1.3 seconds,
        // so a flag still up at 2 shows that nothing else lowers it.
        Host.RunFor(2f);

        Assert.Equal("GameScene", ActiveScene);
        Assert.True(LoadingStateHandler.InLoadingScreen);
    }

    /// <summary>
    /// The handler is called for each request, without a comparison with the old value, so
    /// subscribers have to cope with the same value twice in a row.
    /// </summary>
    [Fact]
    public void The_flag_notifies_every_request_even_without_a_change()
    {
        LoadingStateHandler.ChangeLoadingStatus(true);
        LoadingStateHandler.ChangeLoadingStatus(true);
        LoadingStateHandler.ChangeLoadingStatus(false);

        Assert.Equal([true, true, false], FlagChanges);
    }

    [Fact]
    public void The_built_scenes_hold_the_title_camera_logo_screen_caption_and_loader()
    {
        RegisterStartUpScenes();
        Host.World.Scenes.LoadNow("Logo");

        Assert.NotNull(Find<LogoScreen>());
        Assert.NotNull(Find<Camera>());
        Assert.Contains(Texts(), t => t.Value == "TapeRunner" && t.Canvas is { renderMode: CanvasRenderMode.ScreenSpace });

        Host.World.Scenes.LoadNow("Loading");
        var loader = Find<SceneLoader>();
        Assert.Equal("GameScene", loader.targetSceneName);
        Assert.NotNull(loader.canvasGO!.GetComponent<Canvas>());
        var animation = Find<LoadingScreenAnimation>();
        Assert.Equal("Loading", animation.loadingText!.Value);
        // The caption has to be on the very canvas that the loader switches on, or it would not
        // appear together with it.
        Assert.Same(loader.canvasGO, animation.loadingText.Canvas!.GameObject);
        Assert.Contains(Texts(), t => t.Value == "TapeRunner");
        Assert.NotNull(Find<Camera>());
    }

    private static List<Text> Texts()
    {
        var texts = new List<Text>();
        EngineObject.FindObjectsByType(texts);
        return texts;
    }

    /// <summary>
    /// Searches the root objects of the active scene and not their children. Single throws when the
    /// name is missing or used twice.
    /// </summary>
    private GameObject GameObjectNamed(string name)
    {
        var roots = new List<GameObject>();
        Host.World.Scenes.ActiveScene.GetRootGameObjects(roots);
        return roots.Single(r => r.Name == name);
    }
}

public sealed class BetweenScenesValueSetterTests : SceneTest
{
    private BetweenScenesValueSetter MakeSetter() => new GameObject("BetweenScenes").AddComponent<BetweenScenesValueSetter>();

    [Fact]
    public void The_first_setter_survives_a_scene_load_and_a_later_copy_destroys_itself()
    {
        RegisterDummy("Next");
        var first = MakeSetter();
        // Created while the first one already holds Instance, so this copy is the one that has to
        // give way.
        var second = MakeSetter();
        Host.Step();

        Assert.Same(first, BetweenScenesValueSetter.Instance);
        Assert.True(second.IsDestroyed);

        Host.World.Scenes.LoadNow("Next");
        Assert.True(first.IsAlive());
        Assert.Same(first, BetweenScenesValueSetter.Instance);
    }

    [Fact]
    public void A_late_value_is_applied_after_its_delay_across_a_scene_load()
    {
        RegisterDummy("Next");
        var setter = MakeSetter();
        LoadingStateHandler.ChangeLoadingStatus(true);
        // Raising the flag above was recorded too, so the list is emptied to leave just what the
        // late request does.
        FlagChanges.Clear();

        setter.SetLoadingScreenValueLate(0.3f, false);
        // The load falls inside the delay. The wait goes on because the setter survives the load:
        // 0.25 seconds is too early, 0.35 is past the 0.3.
        Host.World.Scenes.LoadNow("Next");
        Host.RunFor(0.25f);
        Assert.True(LoadingStateHandler.InLoadingScreen);
        Host.RunFor(0.1f);

        Assert.False(LoadingStateHandler.InLoadingScreen);
        Assert.Equal([false], FlagChanges);
    }

    [Fact]
    public void A_second_request_within_the_delay_replaces_the_first_and_waits_its_own_delay()
    {
        var setter = MakeSetter();
        setter.SetLoadingScreenValueLate(0.3f, true);
        Host.RunFor(0.2f);
        // The first request was due at 0.3 seconds and this one, made at 0.2, is due at 0.5. The
        // check at 0.45 is therefore past the first due time and finds nothing, and the one at
        // 0.55 finds the second value alone.
        setter.SetLoadingScreenValueLate(0.3f, false);

        Host.RunFor(0.25f);
        Assert.Empty(FlagChanges);
        Host.RunFor(0.1f);
        Assert.Equal([false], FlagChanges);
        Host.RunFor(1f);
        Assert.Equal([false], FlagChanges);
    }

    [Fact]
    public void Disabling_the_setter_with_a_value_pending_applies_it_at_once_and_only_once()
    {
        var setter = MakeSetter();
        setter.SetLoadingScreenValueLate(0.3f, true);
        Host.RunFor(0.1f);

        // Disabling at 0.1 seconds must not lose the pending value, or the flag could stay wrong
        // for good. It is applied at once, and the further second proves that the old wait does
        // not apply it again.
        setter.Enabled = false;
        Assert.Equal([true], FlagChanges);
        Assert.True(LoadingStateHandler.InLoadingScreen);

        Host.RunFor(1f);
        Assert.Equal([true], FlagChanges);
    }

    [Fact]
    public void Disabling_a_setter_that_never_had_a_request_leaves_the_flag_alone()
    {
        var setter = MakeSetter();
        Host.Step();

        // Goes through the game object instead of the Enabled property. With no request pending
        // there is nothing to apply, so not even an unchanged value may be sent.
        setter.GameObject.SetActive(false);

        Assert.Empty(FlagChanges);
    }

    [Fact]
    public void The_loaders_scene_going_away_lowers_the_flag_through_the_setter()
    {
        RegisterDummy("Loading");
        RegisterDummy("GameScene");
        Host.World.Scenes.LoadNow("Loading");
        var setter = MakeSetter();
        new GameObject("Loader").AddComponent<SceneLoader>();
        Host.Step();
        Assert.True(LoadingStateHandler.InLoadingScreen);

        // The loader's default wait is five seconds, so this load takes its scene away early. The
        // flag still comes down 0.3 seconds later, because the loader's end hands the request to
        // the setter, which has to exist by then.
        Host.World.Scenes.LoadNow("GameScene");
        Host.RunFor(0.25f);
        Assert.True(LoadingStateHandler.InLoadingScreen);
        Host.RunFor(0.1f);
        Assert.False(LoadingStateHandler.InLoadingScreen);
        Assert.True(setter.IsAlive());
    }
}

public sealed class LoadingScreenAnimationTests : SceneTest
{
    /// <summary>
    /// Without patterns the list stays empty and the animation falls back to its default captions.
    /// The text starts as "Loading", so a first change can be told from the starting value.
    /// </summary>
    private (LoadingScreenAnimation Animation, Text Caption) MakeCaption(params string[] patterns)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = canvas.GameObject.CreateChild("Caption");
        RectTransform.Of(go);
        var caption = go.AddComponent<Text>();
        caption.Value = "Loading";
        var animation = go.AddComponent<LoadingScreenAnimation>();
        animation.loadingText = caption;
        animation.stringPatternList.AddRange(patterns);
        return (animation, caption);
    }

    /// <summary>The captions shown over <paramref name="seconds"/>, one entry per change, with the frame it showed up in.</summary>
    private List<(string Value, int Frame)> Watch(Text caption, float seconds)
    {
        var shown = new List<(string, int)>();
        string last = caption.Value;
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // The assignment inside the tuple also moves last forward, so a caption is listed once
            // per change. The caption shown at the start is not listed, nor is a tick that sets
            // the same text again.
            if (caption.Value != last) shown.Add((last = caption.Value, Time.FrameCount));
        }
        return shown;
    }

    [Fact]
    public void The_default_captions_cycle_every_three_tenths_starting_with_one_dot()
    {
        var (_, caption) = MakeCaption();

        // In 2.5 seconds there is room for eight changes 0.3 seconds apart, the last at about 2.4,
        // which is two full rounds of the four captions.
        var shown = Watch(caption, 2.5f);

        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading", "Loading.", "Loading..", "Loading...", "Loading"],
            shown.Select(s => s.Value));
        // 0.3 seconds is 18 frames at 60 per second (19 when the sum of frame times falls a hair short).
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i].Frame - shown[i - 1].Frame, 18, 19);
        Assert.InRange(shown[0].Frame, 18, 19);
    }

    [Fact]
    public void A_pattern_list_of_two_alternates_starting_with_the_second()
    {
        var (_, caption) = MakeCaption("Wait", "Wait!");
        caption.Value = "";

        var shown = Watch(caption, 1.3f);

        // The index moves on before a caption is shown, so the second pattern comes first. Ticks
        // at 0.3, 0.6, 0.9 and 1.2 seconds make the four changes.
        Assert.Equal(["Wait!", "Wait", "Wait!", "Wait"], shown.Select(s => s.Value));
    }

    [Fact]
    public void A_single_pattern_is_shown_without_reading_past_the_list()
    {
        var (_, caption) = MakeCaption("Hold on");

        // Three ticks fall within this second, and each wraps back to the one entry. The text
        // changes at the first and stays the same after that, so one change is seen.
        var shown = Watch(caption, 1f);

        Assert.Equal(["Hold on"], shown.Select(s => s.Value));
        Assert.Equal("Hold on", caption.Value);
    }

    /// <summary>
    /// The width of a line is its characters times emPerChar times the font size, so "Loading" at
    /// 0.45 is 3.15 font sizes wide and "Loading..." is 4.5. Two values check that the start holds
    /// for narrow and wide letters.
    /// </summary>
    [Theory]
    [InlineData(0.45f)]
    [InlineData(0.65f)]
    public void The_built_caption_starts_in_one_place_while_its_dots_grow_and_stays_about_the_middle(float emPerChar)
    {
        RegisterStartUpScenes();
        Host.World.Scenes.LoadNow("Loading");
        var caption = Find<LoadingScreenAnimation>().loadingText!;
        var canvasMiddle = caption.Canvas!.RectTransform.GetCanvasRect().Center.X;

        // Whatever the font, a line grows with its characters; where it starts must not.
        var starts = new List<float>();
        var seen = new List<string>();
        float longest = 0f;
        // The scene shows its captions for a second: long enough for all four.
        for (int i = 0; i < 57; i++)
        {
            // Measures once per new caption, including the one already there before the first
            // step.
            if (seen.Count == 0 || seen[^1] != caption.Value)
            {
                seen.Add(caption.Value);
                float width = caption.Value.Length * emPerChar * caption.fontSize;
                starts.Add(caption.LineStartX(caption.RectTransform.GetCanvasRect(), width));
                longest = MathF.Max(longest, width);
            }
            Host.Step();
        }
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading..."], seen);
        Assert.All(starts, x => Assert.Equal(starts[0], x, 3));
        // The longest caption sits about the middle of the screen.
        Assert.InRange(starts[0] + longest / 2f - canvasMiddle, -0.2f * longest, 0.2f * longest);
    }

    [Fact]
    public void Without_a_caption_text_the_animation_just_keeps_time()
    {
        var (animation, caption) = MakeCaption();
        animation.loadingText = null;

        // One second covers three caption changes, so the missing text is met at several ticks and
        // not just at the start.
        Host.RunFor(1f);

        Assert.Equal("Loading", caption.Value);
    }
}
