/*
 * Plays the same three levels twice with one seed, first without a collector and then with one, to
 * show that telemetry reports each level's start and end and leaves the play unchanged. Rows turns
 * both reports into text for comparison.
 */
namespace TapeRunner.Game.Tests.Telemetry;

public sealed class AutoplayTelemetryTests : TelemetryTest
{
    [Fact]
    public void A_bot_run_of_three_shipped_levels_sends_three_level_starts_and_three_level_ends_and_plays_the_same()
    {
        var options = new AutoplayOptions { FirstLevel = 1, LastLevel = 3, Seed = 1, ContentRoot = ShippedContent.Root, HeapEveryLevels = 0 };
        var without = AutoplayRun.Play(options);
        // The first run's progress must go, or the second would not start from the same state.
        DeleteSave();

        UseCollector();
        var with = AutoplayRun.Play(options);

        // The quit hands over the last batch; by the time the run returns it has been answered.
        var events = DeliveredOneTimeEvents().Select(KeyOf).ToArray();
        Assert.Equal(3, events.Count(k => k == OrbelInGameEventManager.LEVEL_STARTED));
        Assert.Equal(3, events.Count(k => k == OrbelInGameEventManager.LEVEL_COMPLETED));
        Assert.DoesNotContain(OrbelInGameEventManager.LEVEL_FAILED, events);
        Assert.True(with.AllWon);
        Assert.Equal(Rows(without), Rows(with));
        AssertKeyNeverLogged();
    }

    private static string[] Rows(AutoplayReport report) => report.Rows.Select(AutoplayReport.FormatRow).ToArray();

    private void DeleteSave()
    {
        foreach (var f in Directory.GetFiles(DataDir)) File.Delete(f);
        // Deleting the files is not enough, as values already loaded would survive in memory.
        TapeRunner.Engine.Preferences.Reload();
    }
}
