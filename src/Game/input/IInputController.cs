namespace TapeRunner.Game.Inputs;

/// <summary>A component steered by the touch notifications of the input manager.</summary>
public interface IInputController
{
    bool DisableInput { get; set; }

    bool TouchStarted { get; set; }

    void StartTouch(TouchEventArgs args);

    void PerformingTouch(TouchEventArgs args);

    void EndTouch(TouchEventArgs args);
}
