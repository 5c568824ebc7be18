using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// How far the runner is from the start of the level to its bonus run, as a filling bar on the HUD. It finds the
/// level's end when the level starts and reads the runner's place each frame; full from the bonus on.
/// </summary>
public sealed class LevelProgressBar : Behaviour
{
    public Image? fill;

    private Transform? _end;
    private float _startZ;
    private bool _done;

    /// <summary>0 at the level's start, 1 at its bonus run.</summary>
    public float Progress { get; private set; }

    /// <summary>Metres run since the level's start, and from the start to the bonus run (0 when there is no end).</summary>
    public float Distance { get; private set; }
    public float Length { get; private set; }

    protected override void Awake()
    {
        ReactiveMessageHelper.OnEvent<Level.LevelStartedREvent>(this, OnLevelStarted);
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>(this, OnBonusStarted);
    }

    private void OnLevelStarted(Level.LevelStartedREvent e)
    {
        // The end's starter stands where the bonus run begins; the run itself is built there later.
        Behaviour? end = FindFirstObjectByType<LevelEndManager>();
        if (!end.IsAlive()) end = FindFirstObjectByType<LevelEndController>();
        _end = end.IsAlive() ? end!.Transform : null;
        var player = PlayerManager.Instance;
        _startZ = player.IsAlive() ? player!.Transform.Position.Z : 0f;
        _done = false;
        Distance = 0f;
        Length = _end is not null ? MathF.Max(0f, _end.Position.Z - _startZ) : 0f;
        Show(0f);
    }

    private void OnBonusStarted(LevelEndTypeBase.BonusStartedREvent e)
    {
        _done = true;
        Show(1f);
    }

    protected override void Update() => Refresh();

    /// <summary>Reads the runner's place now (the panels that come up at a fall read it before this frame's update).</summary>
    public void Refresh()
    {
        if (_done || !_end.IsAlive()) return;
        var player = PlayerManager.Instance;
        if (!player.IsAlive()) return;
        float length = _end!.Position.Z - _startZ;
        Length = MathF.Max(0f, length);
        Distance = Math.Clamp(player!.Transform.Position.Z - _startZ, 0f, Length);
        Show(length > 0f ? Math.Clamp((player.Transform.Position.Z - _startZ) / length, 0f, 1f) : 0f);
    }

    private void Show(float progress)
    {
        Progress = progress;
        if (fill.IsAlive()) fill!.fillAmount = progress;
    }
}
