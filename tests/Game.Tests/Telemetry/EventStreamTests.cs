/*
 * Checks what the telemetry layer sends for level events, timed spans and play time, by running
 * the platform headless against a local collector and reading the requests that arrive. Each test
 * calls UseCollector before StartPlatform, raises events or changes focus, then steps frames until
 * the collector has what is expected. Time is moved by hand through Clock, so the times in the
 * expected strings are exact. To show that something was not sent, RequestsBeforeProbe sends a
 * probe and returns what came before it; the probe itself stays in Collector.Delivered and takes
 * up an index there.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

public sealed class EventStreamTests : TelemetryTest
{
    /// <summary>
    /// The manual clock's start time as it appears in an event, so an event raised before any
    /// Clock.Advance carries exactly this text. Seven decimals are one digit per tick of 100 ns.
    /// </summary>
    private const string Start = "2024-05-01T09:30:00.0000000Z";

    [Fact]
    public void Two_levels_started_and_ended_within_a_second_go_out_as_one_request_with_four_events_in_order()
    {
        UseCollector();
        var host = StartPlatform();

        PublisherEvents.LevelStarted(1);
        PublisherEvents.LevelCompleted(1);
        // Frames pass between the two pairs, so a sender that posted at once would produce more
        // than one request and fail the Single below.
        host.Step(10);
        PublisherEvents.LevelStarted(2);
        PublisherEvents.LevelFailed(2);
        StepUntil(host, () => Collector.Delivered.Count > 0, "the batch");

        var request = Assert.Single(RequestsBeforeProbe(host));
        Assert.Equal(new[] { "level_started", "level_completed", "level_started", "level_failed" }, OneTimeEvents(request).Select(KeyOf));
        Assert.Empty(SpanningEvents(request));
        Assert.Equal(("POST", TelemetrySender.EventStreamPath), (request.Method, request.Path));
        Assert.Equal("Basic " + Key, request.Authorization);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("*/*", request.Accept);
        // Compares the member names as a sequence, so renaming, adding or reordering a member of
        // the body breaks this test.
        Assert.Equal(new[] { "AppId", "UserId", "Level", "OsType", "OneTimeEvents", "SpanningEvents" }, MemberNames(request.Body));
        var body = Parse(request.Body);
        Assert.Equal(AppId, body.GetProperty("AppId").GetString());
        Assert.Equal("android", body.GetProperty("OsType").GetString());
        // The player id is the one made for this install and kept in the preferences.
        string id = body.GetProperty("UserId").GetString()!;
        Assert.True(Guid.TryParseExact(id, "D", out _), id);
        Assert.Equal(Preferences.GetString("ID"), id);
    }

    [Fact]
    public void A_level_event_of_level_7_is_its_key_an_empty_value_the_utc_time_and_an_empty_description()
    {
        UseCollector();
        var host = StartPlatform();

        PublisherEvents.LevelCompleted(7);
        StepUntil(host, () => Collector.Delivered.Count > 0, "the event");

        var request = Assert.Single(Collector.Delivered);
        // The fields are key, value, time and description, joined by the separator. Empty fields
        // keep their place: the two separators in a row enclose the empty value, and the last one
        // is followed by the empty description.
        Assert.Equal(new[] { "level_completed#!!##!!#" + Start + "#!!#" }, OneTimeEvents(request));
        Assert.Equal(7, Parse(request.Body).GetProperty("Level").GetInt32());
        Assert.Equal(7, Preferences.GetInt(PublisherEvents.CurrentLevelKey));
    }

    [Fact]
    public void Local_times_are_written_in_utc()
    {
        // 11:30 at two hours ahead of UTC is 09:30 UTC. The value then goes through ToLocalTime,
        // so Time receives a local DateTime in the machine's own zone and has to convert it back.
        var local = new DateTimeOffset(2024, 5, 1, 11, 30, 0, TimeSpan.FromHours(2));
        Assert.Equal(Start, OrbelEventText.Time(local.UtcDateTime.ToLocalTime()));
        // 1,234,567 ticks are 0.1234567 seconds, so all seven decimals must survive.
        Assert.Equal("2024-05-01T09:30:00.1234567Z", OrbelEventText.Time(ManualTelemetryClock.Start.AddTicks(1_234_567)));
    }

    [Fact]
    public void With_nothing_queued_no_request_is_sent()
    {
        UseCollector();
        var host = StartPlatform();

        host.Step(600);

        // Had the idle checks sent anything, it would have arrived before the probe.
        Assert.Empty(RequestsBeforeProbe(host));
    }

    [Fact]
    public void A_span_left_open_past_its_30_second_expiry_is_sent_as_a_timeout_dated_a_day_before_its_start()
    {
        UseCollector();
        var host = StartPlatform();

        OrbelInGameEventManager.EventStarted("boss", "hp 300", "arena", 30);
        // One second short of the 30 second expiry. The frames that follow give the expiry check
        // its chance to run too early.
        Clock.Advance(29);
        host.Step(180);
        Assert.Empty(RequestsBeforeProbe(host));
        // Delivered[0] is the probe sent by the line above, which is why the timeout is awaited as
        // the second request and read at index 1.
        Assert.Empty(SpanningEvents(Collector.Delivered[0]));

        // 29 + 2 = 31 seconds since the start, just past the deadline.
        Clock.Advance(2);
        StepUntil(host, () => Collector.Delivered.Count == 2, "the timeout");

        var request = Collector.Delivered[1];
        Assert.Empty(OneTimeEvents(request));
        // A span has seven fields: key, start value, start time, end value, end time, start
        // description and end description. On a timeout the end value is empty, the end time is
        // the start minus one day, and the end description names the expiry in seconds.
        Assert.Equal(new[] { "boss#!!#hp 300#!!#" + Start + "#!!##!!#2024-04-30T09:30:00.0000000Z#!!#arena#!!#Timeout after 30" },
            SpanningEvents(request));
    }

    [Fact]
    public void A_finished_span_is_sent_with_both_ends_and_when_started_again_gets_a_deadline_of_its_own()
    {
        UseCollector();
        var host = StartPlatform();

        OrbelInGameEventManager.EventStarted("boss", "a", "first", 30);
        Clock.Advance(10);
        // Finished at second 10 of 30, so the span goes out with its real end time, 09:30:10, and
        // no timeout text.
        OrbelInGameEventManager.EventFinished("boss", "won", "fast");
        StepUntil(host, () => Collector.Delivered.Count == 1, "the first span");
        Assert.Equal(new[] { "boss#!!#a#!!#" + Start + "#!!#won#!!#2024-05-01T09:30:10.0000000Z#!!#first#!!#fast" },
            SpanningEvents(Collector.Delivered[0]));

        // Past the first span's deadline: the second one must not inherit it.
        Clock.Advance(25);
        // This start is at second 35 and its deadline at 65. The check below runs at second 36,
        // where a deadline left over from the first span, second 30, would already have sent a
        // timeout.
        OrbelInGameEventManager.EventStarted("boss", "b", "second", 30);
        Clock.Advance(1);
        host.Step(180);
        Assert.Single(RequestsBeforeProbe(host));

        OrbelInGameEventManager.EventFinished("boss", "lost", "");
        // The three deliveries are the first span, the probe and the second span, so the second
        // span is at index 2.
        StepUntil(host, () => Collector.Delivered.Count == 3, "the second span");
        // Index 3 of the seven fields is the end value.
        Assert.Equal("lost", SpanningEvents(Collector.Delivered[2])[0].Split(OrbelEventText.Separator)[3]);
    }

    [Fact]
    public void At_quit_open_spans_are_closed_and_everything_queued_is_sent_before_the_exit()
    {
        UseCollector();
        var host = StartPlatform();
        OrbelInGameEventManager.EventStarted("shop", "open");
        OrbelInGameEventManager.EventHappened("tap", "x", "y");

        // Disposing the host plays the quit. No frames are stepped afterwards, so whatever is to
        // be sent has to go out within this call.
        host.Dispose();

        // The events first, then the play time of the session the quit ends.
        Assert.Equal(new[] { TelemetrySender.EventStreamPath, TelemetrySender.PlayTimePath }, Collector.Delivered.Select(r => r.Path));
        var request = Collector.Delivered[0];
        Assert.Equal(new[] { "tap#!!#x#!!#" + Start + "#!!#y" }, OneTimeEvents(request));
        // A span closed by the quit has a fixed end value and end description, and is dated a day
        // before its start like a timeout. The empty field is the start description, which
        // EventStarted was not given.
        Assert.Equal(new[] { "shop#!!#open#!!#" + Start + "#!!#OnApplicationQuit#!!#2024-04-30T09:30:00.0000000Z#!!##!!#From ComManager" },
            SpanningEvents(request));
        // With everything delivered, no outbox may stay behind, or the next start would have
        // something to send again.
        Assert.False(File.Exists(Path.Combine(DataDir, TelemetrySender.OutboxFileName)));
    }

    [Fact]
    public void A_quit_with_the_focus_held_sends_the_session_and_a_quit_after_a_focus_loss_sends_nothing_more()
    {
        UseCollector();
        var host = StartPlatform();
        Clock.Advance(4);
        host.Dispose();
        // Four seconds with the focus held are one session of 4000 milliseconds, reported by the
        // quit itself.
        Assert.Equal(new[] { "4000" }, PlayTimesSentOrKept());

        host = StartPlatform();
        Clock.Advance(1);
        host.World.SetFocus(false);
        StepUntil(host, () => PlayTimesSentOrKept().Length == 2, "the play time of the focus loss");
        // The three seconds after the focus loss belong to no session. If the quit counted them, a
        // third entry would follow the 1000.
        Clock.Advance(3);
        host.Dispose();
        Assert.Equal(new[] { "4000", "1000" }, PlayTimesSentOrKept());
    }

    // Play times the collector took, then any the quit had to leave on disk for the next start (a slow machine).
    private string[] PlayTimesSentOrKept()
    {
        // Delivered requests come first and those from the outbox after them, so the result is in
        // time order only if the kept ones are the later ones. A play time found in both places
        // would be listed twice.
        var sent = Collector.Delivered.Where(r => r.Path == TelemetrySender.PlayTimePath)
            .Select(r => Parse(r.Body).GetProperty("milli_seconds").GetString()!).ToList();
        string outbox = Path.Combine(DataDir, TelemetrySender.OutboxFileName);
        // The pattern allows a backslash before each quote, so it finds the number both in plain
        // JSON and in a body stored as an escaped string inside other JSON.
        if (File.Exists(outbox))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(outbox), @"milli_seconds\\?""\s*:\s*\\?""(\d+)"))
                sent.Add(m.Groups[1].Value);
        return sent.ToArray();
    }

    [Fact]
    public void Losing_focus_2_5_seconds_after_gaining_it_sends_2500_milliseconds()
    {
        UseCollector();
        var host = StartPlatform();
        // Losing focus at once ends the session begun at the start and sends a first play time.
        // The measured session begins at the regained focus, so its request is the second one, at
        // index 1.
        host.World.SetFocus(false);
        host.World.SetFocus(true);

        Clock.Advance(2.5);
        host.World.SetFocus(false);
        StepUntil(host, () => Collector.Delivered.Count == 2, "the play times");

        var request = Collector.Delivered[1];
        Assert.Equal(TelemetrySender.PlayTimePath, request.Path);
        Assert.Equal("Basic " + Key, request.Authorization);
        Assert.Equal(new[] { "app_id", "player_id", "milli_seconds", "os_type", "version" }, MemberNames(request.Body));
        var body = Parse(request.Body);
        // The number travels as a JSON string; GetString would throw on a bare number.
        Assert.Equal("2500", body.GetProperty("milli_seconds").GetString());
        Assert.Equal(AppId, body.GetProperty("app_id").GetString());
        Assert.Equal(Preferences.GetString("ID"), body.GetProperty("player_id").GetString());
        Assert.Equal("android", body.GetProperty("os_type").GetString());
        Assert.Equal(Application.Version, body.GetProperty("version").GetString());
    }

    [Fact]
    public void A_clock_set_back_while_away_reports_no_play_time_rather_than_a_negative_one()
    {
        UseCollector();
        var host = StartPlatform();

        // The session now appears to last minus five seconds. A request is still expected, with
        // the length held at zero.
        Clock.Advance(-5);
        host.World.SetFocus(false);
        StepUntil(host, () => Collector.Delivered.Count == 1, "the play time");

        Assert.Equal("0", Parse(Collector.Delivered[0].Body).GetProperty("milli_seconds").GetString());
    }

    [Fact]
    public void With_the_com_manager_switched_off_remotely_focus_changes_send_nothing()
    {
        UseCollector();
        PublisherExtension.Service = new RemoteSwitch(RemoteKeys.EnableComManager, false);
        var host = StartPlatform();

        host.World.SetFocus(false);

        // There is no arrival to wait for, so the probe marks the point by which a play time would
        // have come.
        Assert.Empty(RequestsBeforeProbe(host));
    }

    [Fact]
    public void With_the_event_stream_switched_off_remotely_level_events_are_not_kept()
    {
        UseCollector();
        PublisherExtension.Service = new RemoteSwitch(RemoteKeys.EnableOrbelPlatformEvents, false);
        var host = StartPlatform();

        PublisherEvents.LevelStarted(1);
        host.Step(180);
        // Play time still goes out, and goes alone.
        host.World.SetFocus(false);
        StepUntil(host, () => Collector.Delivered.Count == 1, "the play time");
        // More frames after the play time give a late event request time to show up before the
        // requests are counted.
        host.Step(180);

        Assert.Equal(0, OrbelInGameEventManager.QueuedOneTimeCount);
        // Looks at Requests and not Delivered, so an attempt the collector had answered with an
        // error would count as well.
        Assert.Equal(new[] { TelemetrySender.PlayTimePath }, Collector.Requests.Select(r => r.Path));
    }

    [Fact]
    public void The_player_id_is_made_once_and_kept()
    {
        UseCollector();
        StartPlatform();
        string first = Preferences.GetString("ID");
        // Reloading before the comparison shows that the id was stored and not just held in
        // memory.
        Preferences.Reload();
        Assert.Equal(first, Preferences.GetString("ID"));

        // A second start finds an id already there and has to leave it alone.
        StartPlatform();
        Assert.Equal(first, Preferences.GetString("ID"));
    }

    [Fact]
    public void Frames_in_which_nothing_is_sent_allocate_nothing()
    {
        UseCollector();
        var host = StartPlatform();
        // An open span with a far deadline makes every check look at the expirations.
        OrbelInGameEventManager.EventStarted("far", "", "", 3600);
        // Warms up first, so that one-time work of the early frames is not counted in the measured
        // 300.
        host.Step(180);

        Assert.Equal(0, SteadyAllocation.Bytes(() => host.Step(300)));
    }
}
