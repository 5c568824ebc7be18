using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

public sealed class TelemetrySettingsTests : TelemetryTest
{
    private readonly Dictionary<string, string> _environment = new();

    private string? Env(string name) => _environment.TryGetValue(name, out var v) ? v : null;

    private OrbelPlatformSettings? Load(string? commandLine, out string reason, out bool problem) =>
        OrbelPlatformSettings.Load(DataDir, Env, commandLine, out reason, out problem);

    private void WriteFile(string json)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, OrbelPlatformSettings.FileName), json);
    }

    [Theory]
    [InlineData("https://telemetry.example.com", true)]
    [InlineData("https://telemetry.example.com:8443/collector", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.9.9.9", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("http://telemetry.example.com", false)]
    [InlineData("http://10.0.0.5:5000", false)]
    [InlineData("http://localhost.example.com", false)]
    [InlineData("https://user:hunter2@telemetry.example.com", false)]
    [InlineData("https://telemetry.example.com/?key=1", false)]
    [InlineData("ftp://telemetry.example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Https_is_required_and_plain_http_is_allowed_only_to_this_machine(string url, bool accepted)
    {
        var settings = Load(url, out string reason, out bool problem);

        Assert.Equal(accepted, settings is not null);
        Assert.Equal(!accepted, problem);
        if (!accepted) Assert.NotEqual("", reason);
        // The reason never repeats a password that was put in the address.
        Assert.DoesNotContain("hunter2", reason);
    }

    [Fact]
    public void Plain_http_to_another_host_is_refused_with_a_clear_line_and_no_reporter_is_built()
    {
        OrbelPlatformSettings.Configure(DataDir, Env, "http://telemetry.example.com:5000");

        Assert.Null(OrbelPlatformSettings.Current);
        var line = Assert.Single(Logged, l => l.Message.StartsWith("Telemetry is off", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("refused to send telemetry over plain HTTP to http://telemetry.example.com:5000", line.Message);
        Boot();
        Assert.Null(Singleton.Get<OrbelPlatformManager>());
    }

    [Fact]
    public void Without_settings_telemetry_is_off_said_once_and_the_game_plays_as_before()
    {
        OrbelPlatformSettings.Configure(DataDir, Env, null);
        Boot();
        StartTheRun();
        Host.RunFor(2f);
        Host.World.SetFocus(false);
        Quit();
        Boot();

        var line = Assert.Single(Logged, l => l.Message.Contains("Telemetry", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Info, "Telemetry is off: no telemetry.json in the data folder, no TAPERUNNER_TELEMETRY_URL and no --telemetry URL."), line);
        Assert.Null(Singleton.Get<OrbelPlatformManager>());
        Assert.False(File.Exists(Path.Combine(DataDir, TelemetrySender.OutboxFileName)));
    }

    [Fact]
    public void The_file_then_the_environment_then_the_command_line_each_win_over_the_one_before()
    {
        WriteFile("""{ "url": "https://file.example.com", "appId": "file-app", "key": "file-key", "timeoutSeconds": 3 }""");

        var fromFile = Load(null, out _, out _)!;
        Assert.Equal(("https://file.example.com", "file-app", "file-key", 3.0),
            (fromFile.ShownServer, fromFile.AppID, fromFile.AuthorizationKey, fromFile.RequestTimeout.TotalSeconds));

        _environment[OrbelPlatformSettings.UrlVariable] = "https://env.example.com";
        _environment[OrbelPlatformSettings.KeyVariable] = "env-key";
        var fromEnv = Load(null, out _, out _)!;
        Assert.Equal(("https://env.example.com", "file-app", "env-key"), (fromEnv.ShownServer, fromEnv.AppID, fromEnv.AuthorizationKey));

        var fromCommandLine = Load("https://cli.example.com", out _, out _)!;
        Assert.Equal(("https://cli.example.com", "file-app", "env-key"), (fromCommandLine.ShownServer, fromCommandLine.AppID, fromCommandLine.AuthorizationKey));
    }

    [Theory]
    [InlineData("""{ "url": "https://t.example.com", "key": "k3y-S3CRET-d0-not-log", """)]
    [InlineData("""{ "url": "https://t.example.com", "key": 12345 }""")]
    [InlineData("""{ "url": "https://t.example.com", "timeoutSeconds": 0 }""")]
    [InlineData("""[ "k3y-S3CRET-d0-not-log" ]""")]
    public void A_broken_settings_file_turns_telemetry_off_with_a_reason_that_names_the_file_and_not_the_key(string json)
    {
        WriteFile(json);

        Assert.Null(Load(null, out string reason, out bool problem));
        Assert.True(problem);
        Assert.Contains(OrbelPlatformSettings.FileName, reason);
        Assert.DoesNotContain(Key, reason);
    }

    [Fact]
    public void A_key_that_could_forge_a_header_is_refused()
    {
        _environment[OrbelPlatformSettings.UrlVariable] = "https://t.example.com";
        _environment[OrbelPlatformSettings.KeyVariable] = "abc\r\nX-Admin: yes";

        Assert.Null(Load(null, out string reason, out _));
        Assert.Contains("key", reason);
        Assert.DoesNotContain("X-Admin", reason);
    }

    [Fact]
    public void A_settings_file_others_can_read_gets_a_warning_without_the_key()
    {
        if (OperatingSystem.IsWindows()) return;
        WriteFile("""{ "url": "https://t.example.com", "key": "k3y-S3CRET-d0-not-log" }""");
        string path = Path.Combine(DataDir, OrbelPlatformSettings.FileName);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.NotNull(Load(null, out _, out _));
        Assert.Contains(Warnings, w => w.Contains("chmod 600", StringComparison.Ordinal));

        Logged.Clear();
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.NotNull(Load(null, out _, out _));
        Assert.Empty(Warnings);
        AssertKeyNeverLogged();
    }

    [Fact]
    public void An_empty_app_id_or_key_is_warned_about_and_requests_still_go_out()
    {
        UseCollector();
        OrbelPlatformSettings.Current = new OrbelPlatformSettings(Collector.Url, " ", "");
        var host = StartPlatform();

        Assert.Contains("Platform settings AppID is null or whitespace", Warnings);
        Assert.Contains("Platform settings AuthorizationKey is null or whitespace", Warnings);
        OrbelInGameEventManager.EventHappened("anyway");
        StepUntil(host, () => Collector.Delivered.Count == 1, "the event");
        Assert.Equal("Basic", Collector.Delivered[0].Authorization?.Trim());
    }
}
