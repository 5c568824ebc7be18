using System.Numerics;

namespace TapeRunner.Engine.Tests.InputTests;

/// <summary>Reads the pointer from inside the frame's update callbacks, like game code does.</summary>
public sealed class PointerProbe : Behaviour
{
    public readonly List<(int Frame, bool Down, bool Held, bool Up, Vector3 Position)> frames = new();

    protected internal override void Update() =>
        frames.Add((Time.FrameCount, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0), Input.MousePosition));
}

/// <summary>Pumps the finger events once per frame from its update and logs them.</summary>
public sealed class FingerLog : Behaviour
{
    public readonly List<string> lines = new();
    public readonly List<Finger> fingers = new();
    public bool pumpEveryFrame = true;

    public void Subscribe()
    {
        Touch.FingerDown += OnDown;
        Touch.FingerMove += OnMove;
        Touch.FingerUp += OnUp;
    }

    protected internal override void Update()
    {
        if (pumpEveryFrame) Touch.Pump();
    }

    private void OnDown(Finger f) => Add("down", f);
    private void OnMove(Finger f) => Add("move", f);
    private void OnUp(Finger f) => Add("up", f);

    private void Add(string kind, Finger f)
    {
        lines.Add($"{kind} {f.Index} {f.Position.X},{f.Position.Y} {f.Phase} n={Touch.ActiveFingerCount}");
        fingers.Add(f);
    }
}
