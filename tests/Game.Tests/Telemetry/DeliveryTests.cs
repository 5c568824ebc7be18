/*
 * Checks that telemetry survives a server that is down, slow, failing or refusing, without
 * stopping the game or losing its order. UseCollector sets up the test's own server and comes
 * before Boot, which starts the whole game, or StartPlatform. StatusFor and HoldFor then decide by
 * request number how the server behaves. Events are queued, closed into batches and sent one
 * request at a time; StepUntil steps frames until the server or the sender has reached the awaited
 * state. What is unsent at quit goes to the outbox file and is read back at the next start.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

/// <summary>What happens to the events when the studio's server is down, slow, failing or refusing.</summary>
public sealed class DeliveryTests : TelemetryTest
{
    private string Outbox => Path.Combine(DataDir, TelemetrySender.OutboxFileName);

    [Fact]
    public void With_the_server_down_at_start_the_game_plays_on_and_the_events_arrive_once_it_is_up()
    {
        UseCollector(running: false);
        Boot();
        StartTheRun();
        Host.RunFor(5f);
        Assert.Equal(GameState.InGame, GameStateHandler.Instance!.CurrentState);
        Assert.True(OrbelPlatformManager.Sender!.Failures > 0);

        Collector.Start();
        // The server records a request before it answers: wait for the game to have read the answer too.
        StepUntil(Host, () => DeliveredOneTimeEvents().Length > 0 && OrbelPlatformManager.Sender!.Failures == 0, "the level start");

        Assert.Equal(new[] { "level_started" }, DeliveredOneTimeEvents().Select(KeyOf));
        // Several attempts may fail in those five seconds, yet the outage is logged once and the
        // recovery once.
        Assert.Single(Logged, l => l.Message.Contains("could not reach", StringComparison.Ordinal));
        Assert.Single(Logged, l => l.Message.Contains("again", StringComparison.Ordinal) && l.Message.Contains("Telemetry", StringComparison.Ordinal));
        AssertKeyNeverLogged();
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(429)]
    [InlineData(404)]
    public void A_failed_batch_is_sent_again_until_the_server_takes_it_and_later_events_follow_it(int status)
    {
        UseCollector();
        // Requests are numbered from 1, so the first two fail and the third is taken.
        Collector.StatusFor = n => n <= 2 ? status : 200;
        var host = StartPlatform();

        OrbelInGameEventManager.EventHappened("first");
        // The second event waits until the first request is out; raised earlier, it could join the
        // same batch and the order of batches would not be tested.
        StepUntil(host, () => Collector.Requests.Count == 1, "the first attempt");
        OrbelInGameEventManager.EventHappened("second");
        // PendingCount is checked as well because the server records a request before the game has
        // read its answer.
        StepUntil(host, () => DeliveredOneTimeEvents().Length == 2 && OrbelPlatformManager.Sender!.PendingCount == 0, "both events");

        var attempts = Collector.Requests;
        // The same batch each time, not a new one per attempt, and nothing twice once it was taken.
        Assert.Equal(attempts[0].Body, attempts[1].Body);
        Assert.Equal(attempts[0].Body, attempts[2].Body);
        Assert.Equal(new[] { "first", "second" }, DeliveredOneTimeEvents().Select(KeyOf));
    }

    [Fact]
    public void A_server_that_takes_10_seconds_holds_up_no_frame_and_the_request_is_retried_after_the_timeout()
    {
        UseCollector(timeoutSeconds: 1);
        // Only the first request is held; its retry is answered at once.
        Collector.HoldFor = n => n == 1;
        var host = StartPlatform();

        OrbelInGameEventManager.EventHappened("slow");
        StepUntil(host, () => Collector.Holding == 1, "the held request");
        int frame = host.World.Clock.FrameCount;
        // Frames go on while the server sits on the request, and nothing else is sent beside it.
        OrbelInGameEventManager.EventHappened("meanwhile");
        host.World.SetFocus(false);
        host.Step(120);
        Assert.Equal(frame + 120, host.World.Clock.FrameCount);
        Assert.Equal(1, Collector.Holding);
        Assert.Single(Collector.Requests);
        // Three deliveries carry only two one-time events. "slow" was already closed into its
        // batch before "meanwhile" was raised, so one of the three holds neither.
        StepUntil(host, () => DeliveredOneTimeEvents().Length == 2 && Collector.Delivered.Count == 3, "the retry and what waited behind it");

        Assert.Equal(Collector.Requests[0].Body, Collector.Requests[1].Body);
        Assert.Equal(new[] { "slow", "meanwhile" }, DeliveredOneTimeEvents().Select(KeyOf));
        Assert.Contains(Logged, l => l.Message.Contains("no answer within the request timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_key_is_logged_once_without_the_key_and_the_events_are_kept()
    {
        UseCollector();
        Collector.StatusFor = _ => 401;
        var host = StartPlatform();
        // Reset in the finally block, so the setting does not outlive this test even when
        // StepUntil gives up.
        Log.DevMode = true;
        try
        {
            OrbelInGameEventManager.EventHappened("denied");
            StepUntil(host, () => Collector.Requests.Count >= 3, "three attempts");
        }
        finally { Log.DevMode = false; }

        // Three attempts were refused, but the refusal is logged only once.
        Assert.Single(Logged, l => l.Message.Contains("401", StringComparison.Ordinal));
        Assert.Contains("refused the app id or key", Logged.Single(l => l.Message.Contains("401", StringComparison.Ordinal)).Message);
        // A refused key keeps the batch waiting for another try, unlike the 400 in the next test,
        // which drops it.
        Assert.Equal(1, OrbelPlatformManager.Sender!.PendingCount);
        AssertKeyNeverLogged();
    }

    [Fact]
    public void A_body_the_server_rejects_as_malformed_is_dropped_so_it_does_not_hold_up_the_rest()
    {
        UseCollector();
        Collector.StatusFor = n => n == 1 ? 400 : 200;
        var host = StartPlatform();

        OrbelInGameEventManager.EventHappened("bad");
        // Waiting here puts "good" into a request of its own; in the same batch it would be
        // dropped along with "bad".
        StepUntil(host, () => Collector.Requests.Count == 1, "the rejected request");
        OrbelInGameEventManager.EventHappened("good");
        // Delivered leaves out the rejected request, so a count of one means that "good" was
        // taken.
        StepUntil(host, () => Collector.Delivered.Count == 1, "the next request");

        Assert.Equal(new[] { "good" }, DeliveredOneTimeEvents().Select(KeyOf));
        Assert.Single(Logged, l => l.Message.Contains("HTTP 400", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_queued_at_quit_are_kept_on_disk_and_sent_first_at_the_next_start()
    {
        UseCollector(running: false);
        Boot();
        // With the server down, nothing that the focus loss and the quit produce can be sent, so
        // it has to end up in the outbox.
        Host.World.SetFocus(false);
        Quit();

        Assert.True(File.Exists(Outbox));
        string kept = File.ReadAllText(Outbox);
        Assert.Contains("level_started", kept);
        Assert.Contains(TelemetrySender.PlayTimePath, kept);
        Assert.DoesNotContain(Key, kept);

        // The server is up before the second start, so the kept requests can go out without a
        // failure first.
        Collector.Start();
        Boot();
        StepUntil(Host, () => DeliveredOneTimeEvents().Length == 2, "both runs' level starts");

        // The last run's requests first, in the order they were made: the play time, then the batch closed at quit.
        Assert.Equal(TelemetrySender.PlayTimePath, Collector.Delivered[0].Path);
        Assert.Equal(TelemetrySender.EventStreamPath, Collector.Delivered[1].Path);
        // The kept batch holds only the first run's level start; the second run's comes in a later
        // request and is not merged into it.
        Assert.Equal(new[] { "level_started" }, OneTimeEvents(Collector.Delivered[1]).Select(KeyOf));
        // The file outlasts the deliveries by a moment, so its removal is waited for and not
        // asserted at once.
        StepUntil(Host, () => !File.Exists(Outbox), "the outbox file to go");
        Assert.Equal(new[] { "level_started", "level_started" }, DeliveredOneTimeEvents().Select(KeyOf));
        AssertKeyNeverLogged();
    }

    [Fact]
    public void An_outbox_file_cannot_send_requests_anywhere_but_the_two_known_paths()
    {
        UseCollector();
        Directory.CreateDirectory(DataDir);
        // The first entry has an unlisted path and the second a full address; only the third names
        // a path the sender knows, so it alone may be sent.
        File.WriteAllText(Outbox, """
            {"requests":[
              {"path":"/admin/delete-everything","body":"{}"},
              {"path":"http://elsewhere.example.com/x","body":"{}"},
              {"path":"/api/installations/player_play_time","body":"{\"milli_seconds\":\"7\"}"}
            ]}
            """);
        var host = StartPlatform();
        StepUntil(host, () => Collector.Delivered.Count == 1 && !File.Exists(Outbox), "the kept play time");

        var only = Assert.Single(RequestsBeforeProbe(host));
        Assert.Equal(TelemetrySender.PlayTimePath, only.Path);
    }

    [Fact]
    public void A_broken_outbox_file_is_reported_and_the_game_starts_as_usual()
    {
        UseCollector();
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Outbox, "{ not json");
        var host = StartPlatform();

        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Message.Contains(TelemetrySender.OutboxFileName, StringComparison.Ordinal));
        // The unreadable file is removed too, so the next start does not stumble over it again.
        Assert.False(File.Exists(Outbox));
        OrbelInGameEventManager.EventHappened("after");
        StepUntil(host, () => Collector.Delivered.Count == 1, "a new event");
    }

    [Fact]
    public void Waiting_events_are_bounded_and_the_oldest_go_first_with_the_count_in_the_log()
    {
        UseCollector(running: false);
        var host = StartPlatform();
        // This event is already in a failed batch held by the sender when the flood starts, so the
        // limit on queued events does not touch it.
        OrbelInGameEventManager.EventHappened("held up");
        StepUntil(host, () => OrbelPlatformManager.Sender!.Failures > 0, "the first failure");

        // No frame runs during the loop, so everything stays in the queue. Of the MaxQueuedEvents
        // + 150 events the oldest 150, e0 to e149, are dropped, which makes e150 the first one
        // kept.
        for (int i = 0; i < OrbelInGameEventManager.MaxQueuedEvents + 150; i++) OrbelInGameEventManager.EventHappened("e" + i);

        Assert.Equal(OrbelInGameEventManager.MaxQueuedEvents, OrbelInGameEventManager.QueuedOneTimeCount);
        Assert.Contains(Logged, l => l.Message.Contains("dropped the oldest (1 dropped so far)", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Message.Contains("dropped the oldest (100 dropped so far)", StringComparison.Ordinal));

        Collector.Start();
        // The full queue plus the one event in the waiting batch.
        StepUntil(host, () => DeliveredOneTimeEvents().Length == OrbelInGameEventManager.MaxQueuedEvents + 1, "what was kept");
        var keys = DeliveredOneTimeEvents().Select(KeyOf).ToArray();
        Assert.Equal("held up", keys[0]);
        Assert.Equal("e150", keys[1]);
        Assert.Equal("e" + (OrbelInGameEventManager.MaxQueuedEvents + 149), keys[^1]);
    }
}
