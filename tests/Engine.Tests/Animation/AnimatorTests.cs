/*
 * Checks how an Animator moves between the states of a controller, driven by parameters, by direct
 * Play and CrossFade calls and by exit time. The state tests build a HeadlessHost first, then an
 * animator, usually from GunController; they set parameters and call host.Step so that transitions
 * run before the state is read. The constructor hooks Capture into the static Log, which makes
 * warnings readable in _warnings, and Dispose undoes both changes to Log. The last tests pin
 * StringToHash to FNV-1a, because a hash can stand in for a state or parameter name.
 */
namespace TapeRunner.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the level as it was before
    /// the constructor raises it.
    /// </summary>
    private readonly LogLevel _consoleLevel = Log.ConsoleLevel;

    public AnimatorTests()
    {
        // The level limits the console only: warnings still reach the sink, as the test for
        // missing names shows.
        Log.ConsoleLevel = LogLevel.Error;
        Log.AddSink(Capture);
    }

    public void Dispose()
    {
        // xUnit builds a new instance for each test case, so a sink left in the static Log would
        // go on collecting for a finished test. The two Capture delegates are separate objects but
        // compare equal, having the same target and method.
        Log.RemoveSink(Capture);
        Log.ConsoleLevel = _consoleLevel;
    }

    private void Capture(LogLevel level, string message)
    {
        // Messages at other levels are dropped, so an empty _warnings says nothing about errors.
        if (level == LogLevel.Warning) _warnings.Add(message);
    }

    // Idle ⇄ Shoot on a bool, Idle → Fast above a float, Idle → Max on an int, any state → Recoil on a
    // trigger, Recoil → Idle when its (empty, one-second) state has played through.
    private static AnimatorController GunController()
    {
        var c = new AnimatorController("Gun");
        // The order matters: the default value test reaches these parameters as parameters[0] to
        // parameters[2].
        c.AddBool("IsShooting");
        c.AddFloat("Blend");
        c.AddInt("Level");
        c.AddTrigger("Fire");
        // With no defaultState set, the animator starts in Idle, the first state added. The order
        // also gives the indices, Idle 0 to Max 4, so a state inserted in between breaks the check
        // on CurrentStateIndex.
        var idle = c.AddState("Idle");
        var shoot = c.AddState("Shoot");
        c.AddState("Fast");
        var recoil = c.AddState("Recoil");
        c.AddState("Max");
        idle.AddTransition("Shoot").When("IsShooting", AnimatorConditionMode.IsTrue);
        shoot.AddTransition("Idle").When("IsShooting", AnimatorConditionMode.IsFalse);
        idle.AddTransition("Fast").When("Blend", AnimatorConditionMode.Greater, 0.5f);
        idle.AddTransition("Max").When("Level", AnimatorConditionMode.Equal, 3f);
        c.AddAnyStateTransition("Recoil").When("Fire", AnimatorConditionMode.IsTrue);
        recoil.AddTransition("Idle").AfterExitTime(1f);
        return c;
    }

    private static Animator Gun(AnimatorController? controller = null)
    {
        var animator = new GameObject("gun").AddComponent<Animator>();
        // Assigning the controller puts the start state and parameter values in place at once;
        // several tests read them without a Step.
        animator.controller = controller ?? GunController();
        return animator;
    }

    [Fact]
    public void Starts_in_the_default_state_with_the_default_parameter_values()
    {
        using var host = new HeadlessHost();
        var c = GunController();
        // Defaults are changed before Gun assigns the controller, and are read back with no Step
        // in between.
        c.parameters[0].defaultBool = true;
        c.parameters[1].defaultFloat = 0.25f;
        c.parameters[2].defaultInt = 2;
        c.defaultState = "Fast";
        var animator = Gun(c);

        Assert.True(animator.HasController);
        Assert.Equal("Fast", animator.GetCurrentStateName());
        Assert.True(animator.GetBool("IsShooting"));
        Assert.Equal(0.25f, animator.GetFloat("Blend"));
        Assert.Equal(2, animator.GetInteger("Level"));
        // A trigger is read through GetBool, which tells whether it is set and not yet used.
        Assert.False(animator.GetBool("Fire"));
    }

    [Fact]
    public void A_bool_moves_the_state_there_and_back()
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        host.Step();
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetBool("IsShooting", true);
        host.Step();
        Assert.True(animator.IsInState("Shoot"));

        // The hash reaches the same parameter that was set by name above, so the two forms can be
        // mixed.
        animator.SetBool(Animator.StringToHash("IsShooting"), false);
        host.Step();
        Assert.True(animator.IsInState("Idle"));
    }

    /// <summary>
    /// 0.5 is the threshold itself and stays in Idle, so Greater is a strict comparison.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "Idle")]
    [InlineData(0.5f, "Idle")]
    [InlineData(0.6f, "Fast")]
    public void A_float_above_the_threshold_fires_its_transition(float blend, string expected)
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        animator.SetFloat("Blend", blend);
        host.Step();
        Assert.Equal(expected, animator.GetCurrentStateName());
    }

    /// <summary>
    /// The values on both sides of 3 show that Equal matches neither below nor above it, although
    /// the threshold is stored as a float.
    /// </summary>
    [Theory]
    [InlineData(2, "Idle")]
    [InlineData(3, "Max")]
    [InlineData(4, "Idle")]
    public void An_int_equal_to_the_threshold_fires_its_transition(int level, string expected)
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        animator.SetInteger("Level", level);
        host.Step();
        Assert.Equal(expected, animator.GetCurrentStateName());
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        // At 0.25 s a frame, the one second in Recoil takes four steps: three reach 0.75 and the
        // fourth reaches 1. These sums are exact in binary, so no rounding moves the last step.
        using var host = new HeadlessHost(frameTime: 0.25f);
        var animator = Gun();
        animator.SetTrigger("Fire");
        Assert.True(animator.GetBool("Fire"));

        host.Step();
        Assert.Equal("Recoil", animator.GetCurrentStateName());
        Assert.False(animator.GetBool("Fire"));

        // Exit time 1 of an empty state: one second later it is back in Idle, and stays there.
        host.Step(3);
        Assert.Equal("Recoil", animator.GetCurrentStateName());
        host.Step();
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // A trigger that was still set would send the animator back to Recoil, since that
        // transition starts from any state.
        host.Step(8);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void A_reset_trigger_fires_nothing()
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        animator.SetTrigger(Animator.StringToHash("Fire"));
        animator.ResetTrigger("Fire");
        host.Step();
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void CrossFade_zero_and_Play_switch_at_once_by_name_or_hash(bool byHash, bool play)
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        // Time passes in Idle first, so that the NormalizedTime of 0 checked below belongs to the
        // newly entered state.
        host.Step(3);
        int hash = Animator.StringToHash("Max");

        // No Step follows these calls: the switch has to be complete when the call returns.
        if (play && byHash) animator.Play(hash);
        else if (play) animator.Play("Max");
        else if (byHash) animator.CrossFade(hash, 0f);
        else animator.CrossFade("Max", 0f);

        Assert.Equal("Max", animator.GetCurrentStateName());
        Assert.Equal(hash, animator.CurrentStateHash);
        Assert.Equal(4, animator.CurrentStateIndex);
        Assert.True(animator.IsInState(hash));
        Assert.False(animator.IsInTransition);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Missing_states_and_parameters_warn_once_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        // Leaves the default state first, so that a failed lookup falling back to Idle would show
        // up.
        animator.Play("Shoot");

        // Three misses on the same state, two by name and one by hash, add up to one warning. The
        // missing parameter, set twice and read once, adds the second, which gives the count of 2.
        animator.CrossFade("Nope", 0f);
        animator.Play("Nope");
        animator.CrossFade(Animator.StringToHash("Nope"), 0.3f);
        animator.SetBool("Missing", true);
        animator.SetBool("Missing", true);
        Assert.False(animator.GetBool("Missing"));

        Assert.Equal("Shoot", animator.GetCurrentStateName());
        Assert.Equal(2, _warnings.Count);
        Assert.Contains("'Nope'", _warnings[0]);
        Assert.Contains("'Missing'", _warnings[1]);
    }

    [Fact]
    public void Without_a_controller_every_call_is_a_no_op()
    {
        using var host = new HeadlessHost();
        var animator = new GameObject("plain").AddComponent<Animator>();
        // A position other than the origin shows that stepping without a controller leaves the
        // transform alone.
        animator.Transform.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f);

        Assert.False(animator.HasController);
        animator.SetBool("IsShooting", true);
        animator.SetFloat("Blend", 1f);
        animator.SetInteger("Level", 3);
        animator.SetTrigger("Fire");
        animator.ResetTrigger("Fire");
        animator.Play("Idle");
        animator.CrossFade("Idle", 0.2f);
        host.Step(3);

        Assert.False(animator.GetBool("IsShooting"));
        Assert.Equal(0f, animator.GetFloat("Blend"));
        Assert.Equal("", animator.GetCurrentStateName());
        Assert.Equal(0, animator.CurrentStateHash);
        Assert.Equal(-1, animator.CurrentStateIndex);
        Assert.False(animator.IsInState("Idle"));
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), animator.Transform.LocalPosition);
        Assert.Empty(_warnings);

        // The same component comes to life as soon as it gets a controller, again without a Step.
        animator.controller = GunController();
        Assert.True(animator.HasController);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void A_disabled_animator_still_takes_calls_but_runs_no_transitions()
    {
        using var host = new HeadlessHost();
        var animator = Gun();
        animator.Enabled = false;
        // The value is stored while the animator is disabled. Three steps do not act on it, and
        // the first step after enabling takes the transition.
        animator.SetBool("IsShooting", true);
        host.Step(3);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.Enabled = true;
        host.Step();
        Assert.Equal("Shoot", animator.GetCurrentStateName());
    }

    /// <summary>
    /// The expected values are unsigned constants above int.MaxValue. Without unchecked, converting
    /// such a constant to int is a compile error; with it, the bits are kept and the number turns
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)2166136261u))]
    [InlineData("a", unchecked((int)0xE40C292Cu))]
    [InlineData("foobar", unchecked((int)0xBF9CF968u))]
    public void StringToHash_is_32_bit_FNV_1a(string name, int expected) =>
        Assert.Equal(expected, Animator.StringToHash(name));

    [Fact]
    public void StringToHash_hashes_the_UTF8_bytes()
    {
        // "é" is C3 A9 in UTF-8; FNV-1a over those two bytes.
        uint h = 2166136261u;
        // XOR comes before the multiplication, which is what sets FNV-1a apart from FNV-1. The
        // product wraps around at 32 bits.
        foreach (byte b in new byte[] { 0xC3, 0xA9 }) h = (h ^ b) * 16777619u;
        Assert.Equal(unchecked((int)h), Animator.StringToHash("é"));
        Assert.NotEqual(Animator.StringToHash("Open"), Animator.StringToHash("Close"));
    }
}
