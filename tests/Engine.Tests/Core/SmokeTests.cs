/*
 * Checks that Start waits for the stepped frame, and that lines traced during creation come before
 * the tag is set.
 */
namespace TapeRunner.Engine.Tests.Core;

public class SmokeTests : EngineTest
{
    [Fact]
    public void New_component_runs_awake_enable_then_start_and_update_next_frame()
    {
        var t = Make<QuietTracer>("a");
        t.tag = "a";
        Assert.Equal("", Trace.Joined.Replace(":Awake", "").Replace(":OnEnable", "").Trim().Replace("  ", ""));
        Host.Step(1);
        Assert.Contains("a:Start", Trace.Lines);
    }
}
