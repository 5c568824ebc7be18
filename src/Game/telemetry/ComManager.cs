using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>Reports play time: at every loss of focus, the whole milliseconds since focus was last gained.</summary>
public class ComManager : Behaviour
{
    public const string OsTypeAndroid = "android";
    public const string OsTypeIos = "ios";

    private SendData _sendData = new();
    private string _appID = "";
    private string _authorizationKey = "";

    /// <summary>When the application last gained focus (or the reporter started).</summary>
    public DateTime StartedDatetime { get; private set; }

    internal SendData Data => _sendData;

    public void Init(string appID, string authorizationKey)
    {
        _appID = appID ?? "";
        _authorizationKey = authorizationKey ?? "";
        _sendData = new SendData();
        StartedDatetime = TelemetryClock.Current.Now;
        _sendData.app_id = _appID;
        _sendData.os_type = OsTypeAndroid;
        _sendData.version = Application.Version;
        if (string.IsNullOrEmpty(Preferences.GetString(OrbelInGameEventManager.PlayerIdKey, "")))
        {
            Preferences.SetString(OrbelInGameEventManager.PlayerIdKey, Guid.NewGuid().ToString("D"));
            // The id names this player from now on; a crash before the quit must not make it a new one.
            Preferences.Save();
        }
        _sendData.player_id = Preferences.GetString(OrbelInGameEventManager.PlayerIdKey, "");
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!PublisherExtension.GetRemoteBool(RemoteKeys.EnableComManager, DefaultValueKeys.EnableComManager)) return;
        var now = TelemetryClock.Current.Now;
        if (hasFocus)
        {
            StartedDatetime = now;
            return;
        }
        // A clock set back while away would give a negative time; none was played.
        long ms = Math.Max(0L, (long)(now - StartedDatetime).TotalMilliseconds);
        _sendData.milli_seconds = ms.ToString(CultureInfo.InvariantCulture);
        OrbelPlatformManager.Sender?.Enqueue(TelemetrySender.PlayTimePath, _sendData.ToJson(), isEventBatch: false);
    }
}
