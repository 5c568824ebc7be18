using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// Where the input manager's finger callbacks come from. The engine's finger tracker in the game; tests put
/// in a stand-in that can hold more than one finger, which the desktop tracker cannot.
/// </summary>
internal interface IFingerSource
{
    int ActiveFingerCount { get; }

    event Action<Finger>? FingerDown;
    event Action<Finger>? FingerMove;
    event Action<Finger>? FingerUp;

    void EnableSupport();

    void DisableSupport();

    void Pump();
}

/// <summary>
/// The engine's finger-level touch. The engine already reports the mouse as finger 0, so there is no
/// separate touch simulation to switch on or off.
/// </summary>
internal sealed class EngineFingerSource : IFingerSource
{
    public static readonly EngineFingerSource Instance = new();

    private EngineFingerSource() { }

    public int ActiveFingerCount => Touch.ActiveFingerCount;

    public event Action<Finger>? FingerDown
    {
        add => Touch.FingerDown += value;
        remove => Touch.FingerDown -= value;
    }

    public event Action<Finger>? FingerMove
    {
        add => Touch.FingerMove += value;
        remove => Touch.FingerMove -= value;
    }

    public event Action<Finger>? FingerUp
    {
        add => Touch.FingerUp += value;
        remove => Touch.FingerUp -= value;
    }

    public void EnableSupport() => Touch.EnableSupport();

    public void DisableSupport() => Touch.DisableSupport();

    public void Pump() => Touch.Pump();
}
