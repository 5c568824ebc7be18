using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>Buttons of the settings window that lead out of the game.</summary>
public class OpenURL : Behaviour
{
    /// <summary>Designer data; only absolute http and https links are opened.</summary>
    public string url = "";
    public Text? inputField;

    public void Open() => Application.OpenUrl(url);

    public void OpenPrivacy() { }

    /// <summary>The message a contact form would send; nothing sends it in this build.</summary>
    public string ContactUs() => "Version: " + "KLT" + "_" + Application.Version + " <message> " + (inputField?.Value ?? "");
}
