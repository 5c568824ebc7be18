using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Demo;

/// <summary>Turns its node at a steady rate.</summary>
public sealed class DemoSpinner : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime, Space.Self);
}

/// <summary>Weaves down the road and back, so its trail has something to show.</summary>
public sealed class DemoRunner : Behaviour
{
    public float lane;
    public float phase;
    public float speed = 9f;

    private float _z;
    private TrailRenderer? _trail;

    protected override void Start()
    {
        _z = Transform.Position.Z;
        _trail = GetComponent<TrailRenderer>();
    }

    protected override void Update()
    {
        _z += speed * Time.DeltaTime;
        if (_z > 40f)
        {
            // Back to the start without a streak across the road.
            _z = 6f;
            _trail?.Clear();
        }
        float x = lane + MathF.Sin(Time.TimeSinceStart * 2.5f + phase) * 1.2f;
        Transform.Position = new Vector3(x, 0.6f, _z);
    }
}

/// <summary>Shows how much tape is left on its roll (0..1) through blend shape 0, easing towards the wanted amount.</summary>
public sealed class DemoUnwinder : Behaviour
{
    public float wound = 0.8f;
    public float speed = 2f;

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer is null) return;
        float current = _renderer.GetBlendShapeWeight(0);
        float wanted = Math.Clamp(wound, 0f, 1f) * 100f;
        float step = speed * 100f * Time.DeltaTime;
        _renderer.SetBlendShapeWeight(0, Math.Abs(wanted - current) <= step ? wanted : current + MathF.Sign(wanted - current) * step);
    }
}

/// <summary>Sideways drags across the road move the node, as a player steers; each finished drag is logged.</summary>
public sealed class DemoSteering : Behaviour
{
    public float metresPerPixel = 0.02f;
    public float halfWidth = 3.4f;

    public const string DragStartMessage = "Demo drag started";
    public const string UiPressMessage = "Demo press on the UI";

    private readonly List<UiHit> _hits = new();
    private bool _dragging;
    private float _startX;
    private float _lastX;

    protected override void Update()
    {
        var pointer = Input.PointerPosition;
        if (Input.GetMouseButtonDown(0))
        {
            // Said at once, so a script that drives the window knows the press was seen before it moves or lets go.
            if (OverUi(pointer)) Log.Info(UiPressMessage);
            else
            {
                _dragging = true;
                _startX = _lastX = pointer.X;
                Log.Info(DragStartMessage);
            }
        }
        if (_dragging && Input.GetMouseButton(0))
        {
            var p = Transform.Position;
            p.X = Math.Clamp(p.X + (pointer.X - _lastX) * metresPerPixel, -halfWidth, halfWidth);
            Transform.Position = p;
            _lastX = pointer.X;
        }
        if (_dragging && Input.GetMouseButtonUp(0))
        {
            _dragging = false;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Demo drag: {pointer.X - _startX:0} px, roll at x = {Transform.Position.X:0.00}"));
        }
    }

    // Presses on the buttons and the slider are theirs.
    private bool OverUi(Vector2 pointer)
    {
        UiRaycaster.RaycastAll(pointer, _hits);
        bool hit = _hits.Count > 0;
        _hits.Clear();
        return hit;
    }
}

/// <summary>Switches the live virtual camera every few seconds; the brain blends between them.</summary>
public sealed class DemoCameraDirector : Behaviour
{
    public VirtualCamera? first;
    public VirtualCamera? second;
    public float secondsPerCamera = 4f;

    private float _next;
    private bool _secondLive;

    protected override void Start() => _next = secondsPerCamera;

    protected override void Update()
    {
        if (Time.TimeSinceStart < _next || first is null || second is null) return;
        _next += secondsPerCamera;
        _secondLive = !_secondLive;
        first.priority = _secondLive ? 10 : 11;
        second.priority = _secondLive ? 11 : 10;
    }
}

/// <summary>Pops rising numbers over the road ahead.</summary>
public sealed class DemoNumbers : Behaviour
{
    public FloatingText? template;
    public float interval = 0.35f;

    private float _wait;
    private readonly Random _random = new(7);

    // As many copies as can be on screen at once, made before the first one is needed.
    protected override void Start()
    {
        if (template is null || interval <= 0f) return;
        var world = World.Current;
        if (world is not null) world.System<FloatingTextPool>().Prewarm(template, (int)MathF.Ceiling(template.lifetime / interval) + 1);
    }

    protected override void Update()
    {
        if (template is null) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait += interval;
        var at = new Vector3(((float)_random.NextDouble() - 0.5f) * 6f, 1.2f, 6f + (float)_random.NextDouble() * 18f);
        var number = FloatingTextPool.Spawn(template, at);
        number.SetNumber(_random.Next(1, 100));
    }
}

/// <summary>The demo's screen UI: the bar fills and empties, the slider winds the hero roll, the button counts and clicks.</summary>
public sealed class DemoUi : Behaviour
{
    public Image? fill;
    public Text? clicksText;
    public Slider? slider;
    public Button? button;
    public AudioSource? sound;
    public AudioClip? click;
    public DemoUnwinder? hero;

    private int _clicks;

    /// <summary>Button presses seen so far.</summary>
    public int Clicks => _clicks;

    protected override void Start()
    {
        button?.onClick.AddListener(OnClick);
        slider?.onValueChanged.AddListener(OnSlider);
        if (slider is not null) OnSlider(slider.Value);
    }

    protected override void Update()
    {
        if (fill is not null) fill.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart * 1.5f);
    }

    private void OnSlider(float value)
    {
        if (hero is not null) hero.wound = value;
    }

    private void OnClick()
    {
        _clicks++;
        clicksText?.SetChars(ClickLabel(_clicks));
        if (sound is not null && click is not null) sound.PlayOneShot(click);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Demo button clicked ({_clicks})"));
    }

    private readonly char[] _label = new char[24];

    private ReadOnlySpan<char> ClickLabel(int n)
    {
        "CLICKS ".CopyTo(_label);
        n.TryFormat(_label.AsSpan(7), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return _label.AsSpan(0, 7 + written);
    }
}
