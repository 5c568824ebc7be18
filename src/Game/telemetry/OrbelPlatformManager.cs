using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Sets up the studio telemetry when it is made: with deployment settings (<see cref="OrbelPlatformSettings.Current"/>)
/// it adds the play-time reporter and the event stream's sending loop to its own object; without them telemetry
/// is off (the start-up says so once) and the scene has no such manager. It drives the world's one <see cref="TelemetrySender"/> every frame.
/// </summary>
public class OrbelPlatformManager : ManagerBase
{
    public bool canAddComManager = true;
    public bool canAddAnalytics = true;

    private sealed class WorldState
    {
        public TelemetrySender? Sender;
    }

    private static WorldState W => World.Local<WorldState>();

    public string AppID { get; private set; } = "";

    /// <summary>Copied from the settings for the reporters; never logged or shown.</summary>
    public string AuthorizationKey { get; private set; } = "";

    /// <summary>This world's sender; null while telemetry is off.</summary>
    public static TelemetrySender? Sender => W.Sender;

    private TelemetrySender? _sender;
    private OrbelAnalyticsManager? _analytics;
    private ComManager? _com;

    /// <summary>The play-time reporter of this manager, if it made one.</summary>
    internal ComManager? Com => _com;

    protected override void Awake()
    {
        var settings = OrbelPlatformSettings.Current;
        // Built only with settings; one made by hand without them stays idle (the start-up said why).
        if (settings is null) return;
        if (string.IsNullOrWhiteSpace(settings.AppID)) Log.Warning("Platform settings AppID is null or whitespace");
        if (string.IsNullOrWhiteSpace(settings.AuthorizationKey)) Log.Warning("Platform settings AuthorizationKey is null or whitespace");
        AppID = settings.AppID;
        AuthorizationKey = settings.AuthorizationKey;

        // One sender per run: a second game scene goes on with the first one's queue.
        var w = W;
        if (w.Sender is null)
        {
            w.Sender = new TelemetrySender(settings, DataPaths.PersistentDataPath + "/" + TelemetrySender.OutboxFileName);
            w.Sender.LoadOutbox();
            Log.Info($"Telemetry goes to {settings.ShownServer}.");
        }
        _sender = w.Sender;

        if (canAddComManager)
        {
            _com = GameObject.AddComponent<ComManager>();
            _com.Init(AppID, AuthorizationKey);
        }
        if (canAddAnalytics && PublisherExtension.GetRemoteBool(RemoteKeys.EnableOrbelPlatformEvents, DefaultValueKeys.EnableAnalytics))
        {
            _analytics = GameObject.AddComponent<OrbelAnalyticsManager>();
            _analytics.Init(AppID, AuthorizationKey);
        }
    }

    protected override void Update()
    {
        // Real time: a paused game holds its world still, but its reports still go out and back off.
        if (World.Current is { } w) _sender?.Update(w.Clock.RealTimeAsDouble);
    }

    protected override void OnApplicationQuit()
    {
        // With the event stream on, its quit hands over the last events first and then closes the sender.
        if (_analytics is null)
        {
            _com?.EndSessionAtQuit();
            _sender?.Shutdown(TelemetrySender.QuitGrace);
        }
    }

    protected override void OnDestroy()
    {
        // Scene changes keep the sender; the end of the run lets its connections go.
        var world = World.Current;
        if (world is null || !world.HasQuit || _sender is null) return;
        _sender.Dispose();
    }
}
