using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The first level's hint once the run is on: a fingertip swaying between two arrows over "DRAG TO STEER",
/// shown until the player first drags sideways.
/// </summary>
public sealed class SteerHint : Behaviour
{
    public const string Caption = "DRAG TO STEER";
    private const float SwaySeconds = 1.6f;
    private const float SwayWidth = 150f;
    // A drag this far across the screen counts as having steered.
    private const float DragShare = 0.05f;

    public GameObject? hint;
    public RectTransform? finger;

    private float _age;
    private bool _pressed;
    private float _pressX;

    /// <summary>The player has dragged sideways in this level.</summary>
    public bool Learned { get; private set; }

    protected override void Awake()
    {
        ReactiveMessageHelper.OnEvent<Level.LevelStartedREvent>(this, _ => OnLevelStarted());
        Show(false);
    }

    // Which level this is does not change while it runs: read once, not every frame.
    private bool _firstLevel;

    private void OnLevelStarted()
    {
        Learned = false;
        var core = Singleton.Get<GameManager>()?.CoreSaveData;
        _firstLevel = core is not null && core.LevelNumber == 0;
    }

    protected override void Update()
    {
        WatchDrag();
        var state = GameStateHandler.Instance;
        bool wanted = _firstLevel && !Learned && state is not null && state.CurrentState == GameState.InGame;
        Show(wanted);
        if (!wanted || finger is null) return;
        _age += Time.DeltaTime;
        var p = finger.anchoredPosition;
        finger.anchoredPosition = new System.Numerics.Vector2(MathF.Sin(_age * MathF.PI * 2f / SwaySeconds) * SwayWidth, p.Y);
    }

    private void WatchDrag()
    {
        if (Input.TouchCount == 0 && !Input.GetMouseButton(0))
        {
            _pressed = false;
            return;
        }
        float x = Input.PointerPosition.X;
        if (!_pressed)
        {
            _pressed = true;
            _pressX = x;
            return;
        }
        if (MathF.Abs(x - _pressX) > DragShare * Math.Max(1, Screen.Width)) Learned = true;
    }

    private void Show(bool on)
    {
        if (hint is not null && hint.ActiveSelf != on) hint.SetActive(on);
    }
}
