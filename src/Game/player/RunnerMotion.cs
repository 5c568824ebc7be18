using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// Makes the runner look like it runs: the upper body bobs with each stride while the run is on and leans into
/// a steer, back upright when it goes straight. Only the looks move; the runner's colliders are elsewhere.
/// </summary>
public sealed class RunnerMotion : Behaviour
{
    public const float StridesPerSecond = 2.4f;
    public const float BobHeight = 0.07f;
    public const float MaxLean = 16f;
    // Degrees of lean per metre a second sideways.
    private const float LeanPerSpeed = 2.2f;
    private const float LeanEase = 10f;

    public List<Transform> parts = new();

    private Vector3[] _basePositions = [];
    private Quaternion[] _baseRotations = [];
    private float _phase;
    private float _lastX;
    private bool _hasLast;

    /// <summary>The lean now, in degrees about the forward axis (positive leans left).</summary>
    public float Lean { get; private set; }

    protected override void Start()
    {
        _basePositions = new Vector3[parts.Count];
        _baseRotations = new Quaternion[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            _basePositions[i] = parts[i].LocalPosition;
            _baseRotations[i] = parts[i].LocalRotation;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var state = GameStateHandler.Instance?.CurrentState;
        bool running = state is GameState.InGame or GameState.Bonus;
        float x = Transform.Position.X;
        float sideways = _hasLast ? (x - _lastX) / dt : 0f;
        _lastX = x;
        _hasLast = true;

        float wantedLean = running ? Math.Clamp(-sideways * LeanPerSpeed, -MaxLean, MaxLean) : 0f;
        Lean += (wantedLean - Lean) * Math.Min(1f, LeanEase * dt);
        if (running) _phase += dt * StridesPerSecond * MathF.PI;
        else _phase = 0f;
        float bob = running ? MathF.Abs(MathF.Sin(_phase)) * BobHeight : 0f;

        var tilt = Rotation.Euler(0f, 0f, Lean);
        for (int i = 0; i < parts.Count && i < _basePositions.Length; i++)
        {
            parts[i].LocalPosition = _basePositions[i] + new Vector3(0f, bob, 0f);
            parts[i].LocalRotation = _baseRotations[i] * tilt;
        }
    }
}
