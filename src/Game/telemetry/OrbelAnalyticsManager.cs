using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>Runs the event stream's sending loop and hands over what is left at quit.</summary>
public class OrbelAnalyticsManager : Behaviour
{
    // Real seconds: a paused game (time scale 0) still sends. One instance serves every wait.
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private TelemetrySender? _sender;

    public void Init(string appID, string authorizationKey)
    {
        _sender = OrbelPlatformManager.Sender;
        if (_sender is null) return;
        OrbelInGameEventManager.Attach(appID, authorizationKey, _sender);
        StartCoroutine(SendingLoop());
    }

    private static IEnumerator SendingLoop()
    {
        while (true)
        {
            if (OrbelInGameEventManager.ShouldStop)
            {
                yield return null;
                yield break;
            }
            if (OrbelInGameEventManager.LoopQueues()) yield return OneSecond;
            else yield return WaitForEndOfFrame.Instance;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_sender is null) return;
        OrbelInGameEventManager.ForceAllEventsToFinish("OnApplicationQuit", "From ComManager");
        GetComponent<OrbelPlatformManager>()?.Com?.EndSessionAtQuit();
        _sender.Shutdown(TelemetrySender.QuitGrace);
    }
}
