/*
 * Checks how floating texts are spawned, animated and recycled by their pool. xUnit builds a new
 * instance for each test, so the constructor makes a fresh template, and tests get copies of it
 * through the static Spawn call. Host.Step then moves time on by whole frames, after which the
 * tests read the copy's state and the pool's counters. ActiveCount covers copies on show,
 * RestingCount the idle copies of one template, and CopyCount both together. Tests that need a
 * copy at rest step 31 frames, one more than its 30-frame life.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.UI;

public sealed class FloatingTextTests : UiTest
{
    private readonly FloatingText _template;
    /// <summary>
    /// Kept in a field because the reuse and colour tests compare a copy's word with the colour the
    /// template was given.
    /// </summary>
    private readonly Color _wordColor = new(1f, 0.9f, 0.2f, 1f);

    public FloatingTextTests()
    {
        // 60 frames per second, so a 0.5 s life is 30 frames.
        var root = GameObject.CreateTemplate("Hit Text");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(2f, 0.6f);
        var word = RectTransform.Of(root.CreateChild("Word")).GameObject.AddComponent<Text>();
        word.Value = "HIT";
        word.color = _wordColor;
        var number = RectTransform.Of(root.CreateChild("Number")).GameObject.AddComponent<Text>();
        number.Value = "0";
        _template = root.AddComponent<FloatingText>();
        _template.leftText = word;
        _template.numberText = number;
        _template.lifetime = 0.5f;
        _template.rise = new Vector3(0f, 2f, 0f);
        // A fraction of the life, not seconds: fading begins at half of 0.5 s, which is frame 15.
        _template.fadeStart = 0.5f;
    }

    /// <summary>
    /// Looked up in the host's world at each access. The static Spawn feeds the same pool, which is
    /// why these counters react to it.
    /// </summary>
    private FloatingTextPool Pool => Host.World.System<FloatingTextPool>();

    [Fact]
    public void ItRisesAndFadesOverItsLifetimeThenRests()
    {
        var start = new Vector3(1f, 0f, 5f);
        var ft = FloatingTextPool.Spawn(_template, start);
        Assert.Equal(start, ft.Transform.Position);
        Assert.Equal(1f, ft.Alpha);

        // Starting from zero works because the copy spawns at y = 0, so the first frame must
        // already have lifted it.
        float lastY = 0f;
        for (int frame = 1; frame <= 12; frame++) // up to 0.2 s: still opaque, always higher
        {
            Host.Step(1);
            Assert.True(ft.Transform.Position.Y > lastY, $"frame {frame}: {ft.Transform.Position.Y} is not above {lastY}");
            lastY = ft.Transform.Position.Y;
            Assert.Equal(1f, ft.Alpha);
        }
        Host.Step(10); // 22 frames: 0.733 of the life, a little under half-way through the fade
        Assert.Equal(FloatingText.FadeAlpha(22f / 30f, 0.5f), ft.Alpha, 3);
        // FadeAlpha gives 1 - (0.7333 - 0.5) / 0.5, about 0.533. This range check does not depend
        // on FadeAlpha, so an error shared by the method and the copy would still show up.
        Assert.InRange(ft.Alpha, 0.4f, 0.6f);
        Assert.Equal(start.X, ft.Transform.Position.X, 5);

        Host.Step(8); // 30 frames: the life is over
        Assert.False(ft.GameObject.ActiveSelf);
        Assert.Equal(0, Pool.ActiveCount);
        Assert.Equal(1, Pool.RestingCount(_template));
    }

    [Fact]
    public void Prewarmed_copies_rest_out_of_sight_and_serve_the_next_spawns_without_new_copies()
    {
        // Spawned before the prewarm so that one copy is in use when the pool works out how many
        // to add.
        var onScreen = FloatingTextPool.Spawn(_template, Vector3.Zero);
        Pool.Prewarm(_template, 4);
        // The copy on screen counts: three more are made, all resting and inactive.
        Assert.Equal(3, Pool.RestingCount(_template));
        Assert.Equal(4, Pool.CopyCount);
        // The argument is a minimum total, not a number to add: four copies exist already, so
        // asking for two changes nothing.
        Pool.Prewarm(_template, 2);
        Assert.Equal(4, Pool.CopyCount);

        var spawned = new List<FloatingText>();
        // Exactly as many spawns as there are resting copies, so the pool is emptied without
        // having to grow.
        for (int i = 0; i < 3; i++) spawned.Add(FloatingTextPool.Spawn(_template, new Vector3(i, 0f, 0f)));

        Assert.Equal(4, Pool.CopyCount);
        Assert.Equal(0, Pool.RestingCount(_template));
        Assert.All(spawned, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(2f, 0f, 0f), spawned[2].Transform.Position);
        Assert.Equal("HIT", spawned[0].leftText!.Value);
        Assert.DoesNotContain(onScreen, spawned);
    }

    /// <summary>
    /// Age and fadeStart are both fractions of the life. Alpha falls in a straight line from 1 at
    /// fadeStart to 0 at age 1, so age 0.75 with a start of 0.5 gives 0.5. A start of 0 fades from
    /// birth, and a start of 1 leaves no fade span, so age 0.99 is still opaque.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.99f, 1f, 1f)]
    public void FadeAlphaIsOpaqueUntilTheFadeStarts(float age, float fadeStart, float alpha)
    {
        Assert.Equal(alpha, FloatingText.FadeAlpha(age, fadeStart), 5);
    }

    [Fact]
    public void ACopyIsReusedAndStartsLikeANewOne()
    {
        var first = FloatingTextPool.Spawn(_template, Vector3.Zero);
        // Word, colour and number are all changed from the template's values, so anything left
        // over from the first use would be seen in the second.
        first.SetLeftText("CRIT", useCustomColor: true, customColor: Color.Red);
        first.SetNumber(1234);
        Assert.Equal("CRIT", first.leftText!.Value);
        Assert.Equal(Color.Red, first.leftText.color);
        Assert.Equal("1234", first.numberText!.Chars.ToString());
        // Lets the copy finish its life and go to rest; spawning earlier would produce a second
        // copy instead of reusing this one.
        Host.Step(31);

        var second = FloatingTextPool.Spawn(_template, new Vector3(0f, 3f, 0f));

        Assert.Same(first, second);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 3f, 0f), second.Transform.Position);
        Assert.Equal(0f, second.Age);
        Assert.Equal("HIT", second.leftText!.Value);
        Assert.Equal(_wordColor, second.leftText.color);
        Assert.Equal("0", second.numberText!.Value);
        Assert.Equal(1, Pool.CopyCount);
    }

    [Fact]
    public void WithoutTheCustomColourSwitchTheWordKeepsTheTemplateColour()
    {
        var ft = FloatingTextPool.Spawn(_template, Vector3.Zero);

        // Blue is passed on purpose: with the switch off the colour argument must have no effect,
        // while the word itself still changes.
        ft.SetLeftText("MISS", useCustomColor: false, customColor: Color.Blue);

        Assert.Equal("MISS", ft.leftText!.Value);
        Assert.Equal(_wordColor, ft.leftText.color);
    }

    [Fact]
    public void OverlappingSpawnsGetTheirOwnCopies()
    {
        var a = FloatingTextPool.Spawn(_template, Vector3.Zero);
        var b = FloatingTextPool.Spawn(_template, Vector3.Zero);

        Assert.NotSame(a, b);
        Assert.Equal(2, Pool.ActiveCount);
    }

    [Fact]
    public void ASteadyStreamStopsGrowingAndAllocatingAfterWarmUp()
    {
        // Three spawns a frame with a 30-frame life: about 90 copies alive at once.
        void Run(int frames)
        {
            // Spawning comes before the step, so each frame's three copies age from that same
            // frame. The changing numbers make the text update part of the measured work.
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < 3; i++)
                {
                    var ft = FloatingTextPool.Spawn(_template, new Vector3(i, 0f, 0f));
                    ft.SetNumber(f * 10 + i);
                }
                Host.Step(1);
            }
        }

        // 90 frames are three full lives, enough for expired copies to be feeding the new spawns
        // before anything is measured.
        Run(90);
        int copies = Pool.CopyCount;
        // 3 spawns times 30 frames gives 90; the upper bound leaves room for two more frames'
        // worth of spawns.
        Assert.InRange(copies, 90, 96);

        long allocated = TapeRunner.Game.Tests.Fixtures.SteadyAllocation.Bytes(() => Run(120));

        Assert.Equal(copies, Pool.CopyCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void CopiesDestroyedElsewhereAreNotHandedOut()
    {
        var first = FloatingTextPool.Spawn(_template, Vector3.Zero);
        Host.Step(31);
        // The copy is resting in the pool when it is destroyed from outside, so the pool is not
        // told through its own calls.
        EngineObject.Destroy(first.GameObject);
        Host.Step(1);

        var next = FloatingTextPool.Spawn(_template, Vector3.Zero);

        Assert.NotSame(first, next);
        Assert.True(next.IsAlive());
        // The destroyed copy has dropped out of the count, leaving just the new one.
        Assert.Equal(1, Pool.CopyCount);
    }

    [Fact]
    public void CopiesOfAnUnloadedSceneAreForgotten()
    {
        Host.World.Scenes.Register("A", _ => { });
        Host.World.Scenes.Register("B", _ => { });
        Host.World.Scenes.LoadNow("A");
        FloatingTextPool.Spawn(_template, Vector3.Zero);
        FloatingTextPool.Spawn(_template, Vector3.Zero);
        Host.Step(31);
        // Reuses one of the two rested copies, so the scene is unloaded with one copy active and
        // one resting, and both kinds must be forgotten.
        FloatingTextPool.Spawn(_template, Vector3.Zero);

        Host.World.Scenes.LoadNow("B");

        Assert.Equal(0, Pool.ActiveCount);
        Assert.Equal(0, Pool.RestingCount(_template));
        // The template still works after the scene change, and the new copy is the pool's sole
        // one.
        var fresh = FloatingTextPool.Spawn(_template, Vector3.Zero);
        Assert.True(fresh.IsAlive());
        Assert.Equal(1, Pool.CopyCount);
    }
}
