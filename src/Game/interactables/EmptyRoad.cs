using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// A gap in the road. The runner's fall check finds it through its "Road" collider; touching its trigger loses the
/// level at once, whatever the game state. Once the runner is far past without falling, the road collider goes off.
/// </summary>
public class EmptyRoad : Behaviour, IOrbelObject
{
    public PlayerDetector? playerDetector;
    public LevelEndPlayerDetector? levelEndPlayerDetector;
    public Collider? myCollider;

    private Action<PlayerManager>? _fallHandler;
    private Action? _passHandler;
    private bool _started;

    public int InstanceID { get; set; }

    /// <summary>The runner touched this gap and the level was lost through it.</summary>
    public bool HasFailedLevel { get; private set; }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
        _fallHandler ??= OnPlayerEnter;
        _passHandler ??= OnPlayerFarAway;
        if (playerDetector is not null)
        {
            playerDetector.TriggerEnter.RemoveListener(_fallHandler);
            playerDetector.TriggerEnter.AddListener(_fallHandler);
        }
        if (levelEndPlayerDetector is not null)
        {
            levelEndPlayerDetector.OnFarAwayInteraction -= _passHandler;
            levelEndPlayerDetector.OnFarAwayInteraction += _passHandler;
            // A gap made with its level is enabled before the level's runner exists; the start measures again.
            if (_started) levelEndPlayerDetector.Initialize();
        }
    }

    protected override void Start()
    {
        _started = true;
        levelEndPlayerDetector?.Initialize();
    }

    protected override void OnDisable()
    {
        OrbelObjectHelper.RemoveObj(this);
        if (playerDetector is not null && _fallHandler is not null) playerDetector.TriggerEnter.RemoveListener(_fallHandler);
        if (levelEndPlayerDetector is not null && _passHandler is not null) levelEndPlayerDetector.OnFarAwayInteraction -= _passHandler;
    }

    private void OnPlayerEnter(PlayerManager player)
    {
        var level = GetComponentInParent<LevelMono>() ?? Singleton.Get<Level>();
        // A level already won or lost stays so: a second gap (or this one again) must not end it twice.
        if (level.IsAlive() && level!.HasEnded) return;
        if (HasFailedLevel) return;
        HasFailedLevel = true;
        GameStateHandler.Instance?.ChangeGameState(GameState.Finished);
        if (level.IsAlive()) level!.FireLevelFailStartedCase();
    }

    private void OnPlayerFarAway()
    {
        var player = PlayerManager.Instance;
        if (player.IsAlive() && player!.IsFall) return;
        if (myCollider is not null) myCollider.Enabled = false;
    }
}
