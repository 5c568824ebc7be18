using System.Diagnostics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualTelemetryClock : TelemetryClock
{
    public static readonly DateTime Start = new(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc);

    public DateTime Time = Start;

    public override DateTime Now => Time;

    public void Advance(double seconds) => Time = Time.AddSeconds(seconds);
}

/// <summary>
/// Telemetry pointed at a <see cref="LoopbackCollector"/> on this machine, with a clock the test moves. The game
/// runs either as the shipped scene (<see cref="ShippedSceneTest.Boot"/>) or as just the platform manager
/// (<see cref="StartPlatform"/>).
/// </summary>
public abstract class TelemetryTest : ShippedSceneTest
{
    public const string Key = "k3y-S3CRET-d0-not-log";
    public const string AppId = "taperunner-test";

    private HeadlessHost? _platformHost;

    protected TelemetryTest()
    {
        TelemetryClock.Current = Clock;
    }

    protected ManualTelemetryClock Clock { get; } = new();

    protected LoopbackCollector Collector { get; private set; } = null!;

    /// <summary>A collector (running unless told otherwise) and settings that point at it.</summary>
    protected LoopbackCollector UseCollector(bool running = true, double timeoutSeconds = 10)
    {
        Collector = new LoopbackCollector(running);
        OrbelPlatformSettings.Current = new OrbelPlatformSettings(Collector.Url, AppId, Key) { RequestTimeout = TimeSpan.FromSeconds(timeoutSeconds) };
        return Collector;
    }

    /// <summary>A world with only the platform manager, made the way the scene makes it.</summary>
    protected HeadlessHost StartPlatform()
    {
        _platformHost?.Dispose();
        var host = _platformHost = new HeadlessHost();
        new GameObject("OrbelPlatformManager").AddComponent<OrbelPlatformManager>();
        host.Step();
        return host;
    }

    /// <summary>Steps frames until <paramref name="done"/>; the network answers in real time, so a few real seconds are allowed.</summary>
    protected static void StepUntil(HeadlessHost host, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("Timed out waiting for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends one more event and waits for it: one request goes at a time, so whatever the game sent before has
    /// arrived by then. Returns the requests that came before the probe.
    /// </summary>
    protected IReadOnlyList<LoopbackCollector.Request> RequestsBeforeProbe(HeadlessHost host)
    {
        OrbelInGameEventManager.EventHappened("probe");
        StepUntil(host, () => Collector.Delivered.Any(r => r.Path == TelemetrySender.EventStreamPath && OneTimeEvents(r).Any(e => KeyOf(e) == "probe")), "the probe");
        var all = Collector.Requests;
        int probe = all.ToList().FindIndex(r => r.Path == TelemetrySender.EventStreamPath && OneTimeEvents(r).Any(e => KeyOf(e) == "probe"));
        return all.Take(probe).ToArray();
    }

    /// <summary>Waits, without stepping, until <paramref name="done"/> (for what happens after a quit).</summary>
    protected static void WaitUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    protected static string[] OneTimeEvents(LoopbackCollector.Request r) => Strings(r, "OneTimeEvents");

    protected static string[] SpanningEvents(LoopbackCollector.Request r) => Strings(r, "SpanningEvents");

    /// <summary>The one-time events of every delivered event-stream request, in order.</summary>
    protected string[] DeliveredOneTimeEvents() =>
        Collector.Delivered.Where(r => r.Path == TelemetrySender.EventStreamPath).SelectMany(OneTimeEvents).ToArray();

    protected static string KeyOf(string text) => text.Split(OrbelEventText.Separator)[0];

    protected static string[] MemberNames(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    protected static JsonElement Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }

    protected void AssertKeyNeverLogged()
    {
        foreach (var (_, message) in Logged) Assert.DoesNotContain(Key, message);
    }

    private static string[] Strings(LoopbackCollector.Request r, string member) =>
        Parse(r.Body).GetProperty(member).EnumerateArray().Select(e => e.GetString()!).ToArray();

    public override void Dispose()
    {
        _platformHost?.Dispose();
        base.Dispose();
        Collector?.Dispose();
        OrbelPlatformSettings.Current = null;
        OrbelPlatformSettings.OffReason = null!;
        OrbelPlatformSettings.OffIsProblem = false;
        TelemetryClock.Current = null!;
    }
}
