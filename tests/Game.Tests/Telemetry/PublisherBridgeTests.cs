/*
 * Checks the code between the game and its publisher: level reports, event parameters and the
 * links a player can open. A level report goes to PublisherEvents.Analytics, into the preferences
 * and, with the platform running, to the studio's collector, and a failure in the first must not
 * stop the last. Analytics and Application.UrlLauncher are static, so each test that replaces one
 * puts it back in a finally block, or later tests would use its fake.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

public sealed class PublisherBridgeTests : TelemetryTest
{
    [Theory]
    [InlineData("started", 3)]
    [InlineData("completed", 12)]
    [InlineData("failed", 7)]
    public void Each_level_report_goes_to_the_publisher_and_remembers_the_level_number(string what, int level)
    {
        // No platform is started here, so the report and the stored level number must work without
        // one.
        var calls = new RecordingAnalytics();
        PublisherEvents.Analytics = calls;
        try
        {
            if (what == "started") PublisherEvents.LevelStarted(level);
            else if (what == "completed") PublisherEvents.LevelCompleted(level);
            else PublisherEvents.LevelFailed(level);
        }
        finally { PublisherEvents.Analytics = null!; }

        Assert.Equal(new[] { $"{what} {level}" }, calls.Calls);
        Assert.Equal(level, Preferences.GetInt(PublisherEvents.CurrentLevelKey));
    }

    [Fact]
    public void A_failing_publisher_sdk_does_not_stop_the_level_report_to_the_studio()
    {
        UseCollector();
        var host = StartPlatform();
        PublisherEvents.Analytics = new ThrowingAnalytics();
        try
        {
            // Both calls make the fake throw. The exceptions must be caught inside
            // PublisherEvents, or they would end the test here.
            PublisherEvents.LevelStarted(2);
            PublisherEvents.LevelCompleted(2);
        }
        finally { PublisherEvents.Analytics = null!; }

        StepUntil(host, () => DeliveredOneTimeEvents().Length == 2, "the studio's events");
        // Two failures and one matching warning: the failure is reported the first time and not
        // repeated.
        Assert.Single(Warnings, w => w.Contains("publisher's analytics failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("string")]
    [InlineData("int")]
    [InlineData("double")]
    public void Parameters_take_four_values_of_a_type_and_refuse_a_fifth_key_or_a_replacement_once_full(string type)
    {
        var p = OrbelParams.New();
        // The type of the second argument picks the overload and with it the map. The half added
        // for doubles keeps them from passing as whole numbers.
        void Set(string key, int n)
        {
            if (type == "string") p.Set(key, "v" + n);
            else if (type == "int") p.Set(key, n);
            else p.Set(key, n + 0.5);
        }
        int Count() => type == "string" ? p.stringVals.Count : type == "int" ? p.intVals.Count : p.doubleVals.Count;
        // The invariant culture keeps the decimal point, so 2.5 does not read as 2,5 on a machine
        // with another locale.
        string Value(string key) => type == "string" ? p.stringVals[key] : type == "int" ? p.intVals[key].ToString() : p.doubleVals[key].ToString(System.Globalization.CultureInfo.InvariantCulture);

        Set("a", 1);
        // Setting a key again while there is room replaces its value and takes no second place, so
        // a, b, c and d fill the map exactly.
        Set("a", 2);
        Assert.Equal(type == "string" ? "v2" : type == "int" ? "2" : "2.5", Value("a"));
        Set("b", 3);
        Set("c", 4);
        Set("d", 5);
        // Four keys are still within the limit; only the next two calls may log an error.
        Assert.Empty(Logged);
        Set("e", 6);
        // Once the map is full even a known key is refused, so a keeps the value from its second
        // Set and not the 7.
        Set("a", 7);

        Assert.Equal(4, Count());
        Assert.Equal(type == "string" ? "v2" : type == "int" ? "2" : "2.5", Value("a"));
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error && l.Message == "You cannot set more than 4 string values for event parameters."));
    }

    [Fact]
    public void The_maps_of_each_type_are_limited_apart_and_the_builder_chains()
    {
        // Six values are accepted in total because each type has its own count of four, and the
        // custom string counts toward none of them.
        var p = OrbelParams.New().Set("s1", "a").Set("s2", "b").Set("s3", "c").Set("s4", "d")
            .Set("i1", 1).Set("d1", 1.5).CustomString("extra");

        Assert.Equal((4, 1, 1, "extra"), (p.stringVals.Count, p.intVals.Count, p.doubleVals.Count, p.customData));
        Assert.Empty(Logged);
    }

    [Fact]
    public void Open_url_opens_only_web_links_and_contact_us_composes_the_version_and_the_message()
    {
        var opened = new List<Uri>();
        var saved = Application.UrlLauncher;
        // Records the address and reports success, so no browser is opened by the test.
        Application.UrlLauncher = u => { opened.Add(u); return true; };
        try
        {
            using var host = new HeadlessHost();
            var go = new GameObject("Links");
            var link = go.AddComponent<OpenURL>();
            link.url = "https://example.com/privacy";
            link.Open();
            link.url = "file:///etc/passwd";
            link.Open();
            link.OpenPrivacy();
            link.inputField = go.AddComponent<Text>();
            link.inputField.Value = "the game froze";

            // Three calls were made and one address recorded, so neither the file link nor
            // OpenPrivacy reached the launcher.
            Assert.Equal(new[] { new Uri("https://example.com/privacy") }, opened);
            Assert.Equal("Version: KLT_" + Application.Version + " <message> the game froze", link.ContactUs());
        }
        finally { Application.UrlLauncher = saved; }
    }

    /// <summary>
    /// Writes each call as the word and level number that the theory builds for its expected entry.
    /// </summary>
    private sealed class RecordingAnalytics : IPublisherAnalytics
    {
        public readonly List<string> Calls = new();
        public void LevelStarted(int levelNumber) => Calls.Add($"started {levelNumber}");
        public void LevelCompleted(int levelNumber) => Calls.Add($"completed {levelNumber}");
        public void LevelFailed(int levelNumber) => Calls.Add($"failed {levelNumber}");
    }

    /// <summary>
    /// Throws from each report, like an SDK that is called before it is ready.
    /// </summary>
    private sealed class ThrowingAnalytics : IPublisherAnalytics
    {
        public void LevelStarted(int levelNumber) => throw new InvalidOperationException("sdk not ready");
        public void LevelCompleted(int levelNumber) => throw new InvalidOperationException("sdk not ready");
        public void LevelFailed(int levelNumber) => throw new InvalidOperationException("sdk not ready");
    }
}
