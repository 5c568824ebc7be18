using System.Collections.Concurrent;
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// The studio's event stream: one-time events and spanning events (a start and an end, optionally timing out)
/// wait in queues, and the sending loop of <see cref="OrbelAnalyticsManager"/> posts everything queued as one
/// request. Events are taken only while a loop is attached: with telemetry off nothing piles up. The state
/// belongs to the running world (the game has one for its whole run; each test starts clean).
/// </summary>
public static class OrbelInGameEventManager
{
    public const string LEVEL_STARTED = "level_started";
    public const string LEVEL_FAILED = "level_failed";
    public const string LEVEL_COMPLETED = "level_completed";

    /// <summary>The most events of each kind kept waiting; beyond it the oldest is dropped and counted in the log.</summary>
    public const int MaxQueuedEvents = 1000;

    public const string PlayerIdKey = "ID";

    private sealed class State
    {
        public string Token = "";
        public string AppId = "";
        public bool Initialized;
        public string PlayerId = "";
        public int Level;
        public bool ShouldStop;
        public TelemetrySender? Sender;
        public int Dropped;
        public readonly ConcurrentQueue<OrbelInGameOneTimeEventDto> QueueOneTimeEvents = new();
        public readonly ConcurrentQueue<OrbelInGameSpanningEventDto> QueueSpanningEvents = new();
        public readonly object SpanningEventsLock = new();
        public readonly Dictionary<string, (string StartValue, string StartDescription, DateTime StartDateTime)> DictSpanningEventStartParameters = new(StringComparer.Ordinal);
        public readonly Dictionary<string, DateTime> DictSpanningEventExpirations = new(StringComparer.Ordinal);
        public readonly List<string> Expired = new();
    }

    private static State S => World.Local<State>();

    // Without settings no loop can be attached: the stream is not even made, so a run without telemetry keeps nothing.
    private static bool Off => OrbelPlatformSettings.Current is null;

    /// <summary>The authorization key of the stream's requests.</summary>
    public static string Token { get => S.Token; set => S.Token = value ?? ""; }

    public static bool ShouldStop => S.ShouldStop;

    internal static string AppId => S.AppId;
    internal static int Level => S.Level;
    internal static int QueuedOneTimeCount => S.QueueOneTimeEvents.Count;
    internal static int QueuedSpanningCount => S.QueueSpanningEvents.Count;

    /// <summary>Starts taking events for <paramref name="sender"/>; called by the sending loop's owner.</summary>
    internal static void Attach(string appId, string token, TelemetrySender sender)
    {
        var s = S;
        s.AppId = appId ?? "";
        s.Token = token ?? "";
        s.Sender = sender ?? throw new ArgumentNullException(nameof(sender));
        s.ShouldStop = false;
    }

    // ---- level events ----

    public static void LevelStarted() => LevelEvent(LEVEL_STARTED, "");
    public static void LevelStarted(string eventValue) => LevelEvent(LEVEL_STARTED, eventValue);
    public static void LevelCompleted() => LevelEvent(LEVEL_COMPLETED, "");
    public static void LevelCompleted(string eventValue) => LevelEvent(LEVEL_COMPLETED, eventValue);
    public static void LevelFailed() => LevelEvent(LEVEL_FAILED, "");
    public static void LevelFailed(string eventValue) => LevelEvent(LEVEL_FAILED, eventValue);

    private static void LevelEvent(string key, string value)
    {
        if (Off || S.Sender is null) return;
        S.Level = Preferences.GetInt(PublisherEvents.CurrentLevelKey, 0);
        EventHappened(key, value, "");
    }

    // ---- one-time events ----

    public static void EventHappened(string eventKey) => EventHappened(eventKey, "", "");

    public static void EventHappened(string eventKey, string eventValue, string eventDescription)
    {
        if (Off) return;
        var s = S;
        if (s.Sender is null) return;
        InitializeIfNeeded();
        var queue = s.QueueOneTimeEvents;
        if (queue.Count >= MaxQueuedEvents && queue.TryDequeue(out _)) CountDrop(s);
        queue.Enqueue(new OrbelInGameOneTimeEventDto(eventKey ?? "", eventValue ?? "", Now, eventDescription ?? ""));
    }

    // ---- spanning events ----

    public static void EventStarted(string eventKey) => EventStarted(eventKey, "", "", 0);
    public static void EventStarted(string eventKey, string eventStartValue) => EventStarted(eventKey, eventStartValue, "", 0);

    public static void EventStarted(string eventKey, string eventStartValue, string eventStartDescription, int expiresAfterXSeconds)
    {
        if (Off) return;
        var s = S;
        if (s.Sender is null || eventKey is null) return;
        InitializeIfNeeded();
        var now = Now;
        lock (s.SpanningEventsLock)
        {
            if (!s.DictSpanningEventStartParameters.ContainsKey(eventKey))
                s.DictSpanningEventStartParameters[eventKey] = (eventStartValue ?? "", eventStartDescription ?? "", now);
            if (expiresAfterXSeconds > 0 && !s.DictSpanningEventExpirations.ContainsKey(eventKey))
                s.DictSpanningEventExpirations[eventKey] = now.AddSeconds(expiresAfterXSeconds);
        }
    }

    public static void EventFinished(string eventKey) => EventFinished(eventKey, "", "");

    public static void EventFinished(string eventKey, string eventEndValue, string eventEndDescription)
    {
        if (Off) return;
        var s = S;
        if (s.Sender is null || eventKey is null) return;
        var now = Now;
        lock (s.SpanningEventsLock)
        {
            if (!s.DictSpanningEventStartParameters.Remove(eventKey, out var start)) return;
            // A closed span's deadline goes with it, or the next span of that key would inherit a stale one.
            s.DictSpanningEventExpirations.Remove(eventKey);
            EnqueueSpanning(s, new OrbelInGameSpanningEventDto(eventKey, start.StartValue, eventEndValue ?? "", start.StartDateTime, now,
                start.StartDescription, eventEndDescription ?? ""));
        }
    }

    /// <summary>
    /// Closes every open span with the given end (dated a day before its start, as the server tells forced ends
    /// apart) and hands everything queued to the sender at once. Called at quit.
    /// </summary>
    public static void ForceAllEventsToFinish(string endValue, string endDescription)
    {
        var s = S;
        if (s.Sender is null) return;
        lock (s.SpanningEventsLock)
        {
            foreach (var (key, start) in s.DictSpanningEventStartParameters)
                EnqueueSpanning(s, new OrbelInGameSpanningEventDto(key, start.StartValue, endValue ?? "", start.StartDateTime,
                    start.StartDateTime.AddDays(-1), start.StartDescription, endDescription ?? ""));
            s.DictSpanningEventStartParameters.Clear();
            s.DictSpanningEventExpirations.Clear();
        }
        ConsumeQueues();
    }

    /// <summary>Ends the sending loop at its next check.</summary>
    public static void StopImmediately() => S.ShouldStop = true;

    /// <summary>
    /// One check of the sending loop: expirations first, then everything queued goes to the sender as one
    /// request. True when there was nothing to send (the loop then waits a second), false when it just sent.
    /// Allocates nothing when nothing is sent.
    /// </summary>
    public static bool LoopQueues()
    {
        var s = S;
        CheckExpirations();
        if (!s.Initialized || (s.QueueOneTimeEvents.IsEmpty && s.QueueSpanningEvents.IsEmpty)) return true;
        // While an earlier batch waits for the server, new events gather behind it: one request, not many.
        if (s.Sender is null || s.Sender.HasEventBatch) return true;
        ConsumeQueues();
        return false;
    }

    private static void ConsumeQueues()
    {
        var s = S;
        if (s.Sender is null) return;
        var oneTime = new List<OrbelInGameOneTimeEventDto>();
        while (s.QueueOneTimeEvents.TryDequeue(out var e)) oneTime.Add(e);
        var spanning = new List<OrbelInGameSpanningEventDto>();
        while (s.QueueSpanningEvents.TryDequeue(out var e)) spanning.Add(e);
        if (oneTime.Count > 0 || spanning.Count > 0) Send(oneTime, spanning);
    }

    private static void Send(List<OrbelInGameOneTimeEventDto> oneTimeEvents, List<OrbelInGameSpanningEventDto> spanningEvents)
    {
        var s = S;
        var oneTimeTexts = new string[oneTimeEvents.Count];
        for (int i = 0; i < oneTimeTexts.Length; i++) oneTimeTexts[i] = oneTimeEvents[i].ToText();
        var spanningTexts = new string[spanningEvents.Count];
        for (int i = 0; i < spanningTexts.Length; i++) spanningTexts[i] = spanningEvents[i].ToText();
        var body = new OrbelInGameEventDto(s.AppId, s.PlayerId, s.Level, OrbelInGameEventDto.OsTypeAndroid, oneTimeTexts, spanningTexts);
        // The sender keeps the batch until the server has taken it.
        s.Sender!.Enqueue(TelemetrySender.EventStreamPath, body.ToJson(), isEventBatch: true);
    }

    private static void InitializeIfNeeded()
    {
        var s = S;
        if (s.Initialized) return;
        s.PlayerId = Preferences.GetString(PlayerIdKey, "");
        s.Level = Preferences.GetInt(PublisherEvents.CurrentLevelKey, 0);
        s.Initialized = true;
    }

    private static void CheckExpirations()
    {
        var s = S;
        if (s.DictSpanningEventExpirations.Count == 0) return;
        var now = Now;
        lock (s.SpanningEventsLock)
        {
            var expired = s.Expired;
            expired.Clear();
            foreach (var (key, deadline) in s.DictSpanningEventExpirations)
                if (deadline < now && s.DictSpanningEventStartParameters.ContainsKey(key)) expired.Add(key);
            for (int i = 0; i < expired.Count; i++)
            {
                string key = expired[i];
                var start = s.DictSpanningEventStartParameters[key];
                var deadline = s.DictSpanningEventExpirations[key];
                string seconds = (deadline - start.StartDateTime).TotalSeconds.ToString(CultureInfo.InvariantCulture);
                EnqueueSpanning(s, new OrbelInGameSpanningEventDto(key, start.StartValue, "", start.StartDateTime,
                    start.StartDateTime.AddDays(-1), start.StartDescription, "Timeout after " + seconds));
                s.DictSpanningEventStartParameters.Remove(key);
                s.DictSpanningEventExpirations.Remove(key);
            }
            expired.Clear();
        }
    }

    private static void EnqueueSpanning(State s, OrbelInGameSpanningEventDto e)
    {
        var queue = s.QueueSpanningEvents;
        if (queue.Count >= MaxQueuedEvents && queue.TryDequeue(out _)) CountDrop(s);
        queue.Enqueue(e);
    }

    private static void CountDrop(State s)
    {
        s.Dropped++;
        if (s.Dropped == 1 || s.Dropped % 100 == 0)
            Log.Warning($"Telemetry: too many events waiting; dropped the oldest ({s.Dropped} dropped so far).");
    }

    private static DateTime Now => TelemetryClock.Current.Now;
}
