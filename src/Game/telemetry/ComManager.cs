using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Reports play time: at every loss of focus, the whole milliseconds since focus was last gained; a quit with the
/// focus still held ends the session the same way, so a session that ends by quitting is not lost.
/// </summary>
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

    private bool _focused = true;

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
            _focused = true;
            return;
        }
        _focused = false;
        SendSession(now);
    }

    /// <summary>Sends the running session's time if the focus is still held; called before the sender's last flush at quit.</summary>
    internal void EndSessionAtQuit()
    {
        if (!_focused || !PublisherExtension.GetRemoteBool(RemoteKeys.EnableComManager, DefaultValueKeys.EnableComManager)) return;
        _focused = false;
        SendSession(TelemetryClock.Current.Now);
    }

    private void SendSession(DateTime now)
    {
        // A clock set back while away would give a negative time; none was played.
        long ms = Math.Max(0L, (long)(now - StartedDatetime).TotalMilliseconds);
        _sendData.milli_seconds = ms.ToString(CultureInfo.InvariantCulture);
        OrbelPlatformManager.Sender?.Enqueue(TelemetrySender.PlayTimePath, _sendData.ToJson(), isEventBatch: false);
    }
}
