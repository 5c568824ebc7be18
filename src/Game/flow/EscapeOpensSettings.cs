using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>On a desktop, Esc opens the settings window (which pauses) and closes it again.</summary>
public sealed class EscapeOpensSettings : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var ui = GetComponent<UIManager>();
        if (ui is null) return;
        var settings = ui.settingsManager;
        if (settings.IsAlive() && settings.panel is { ActiveSelf: true })
            settings.exitButton?.onClick.Invoke();
        else if (ui.InGameUI is { ActiveInHierarchy: true })
            ui.settingsButton?.onClick.Invoke();
    }
}
