/*
 * Builds the demo and benchmark scenes in code and holds the small behaviours that keep them
 * moving. Register hands the registry one callback per cube count; when a callback runs, Build
 * creates the cameras, the light, the road pieces and the UI, then wires them together through
 * public fields. From then on the behaviours work frame by frame: the director swaps camera
 * priorities, the runners and spinners move their own nodes, and DemoUi passes the slider's value
 * to the hero roll's DemoUnwinder. Components look up or hook their partners in Awake or Start, so
 * the order in which Build adds components and fills fields matters.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner;

/// <summary>
/// A showcase of everything the window draws: a road along +Z with thousands of small pieces (cubes,
/// spheres, cylinders, tape rolls), runners with trails, a particle fountain, a tape line and a glass
/// gate. "demo" has <see cref="DefaultCubes"/> cubes; "demo-500", "demo-3000" and "demo-10000" set the
/// count for the benchmark.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const int DefaultCubes = 3000;
    /// <summary>
    /// The 3000 entry equals DefaultCubes, so "demo-3000" and "demo" build the same layout under
    /// two names.
    /// </summary>
    public static readonly int[] BenchmarkCubeCounts = [500, 3000, 10000];

    public const float RoadWidth = 8f;
    public const float RoadLength = 320f;

    /// <summary>
    /// The real camera and the wide virtual camera both take this pose, so the view already matches
    /// the virtual camera that is live first.
    /// </summary>
    public static readonly Vector3 WideCameraPosition = new(0f, 6.5f, -9f);
    public static readonly Vector3 WideCameraTarget = new(0f, 0f, 14f);

    // Colours the window test looks for.
    public static readonly Color RoadColor = new(0.34f, 0.36f, 0.44f);
    public static readonly Color SkyColor = new(0.53f, 0.75f, 0.95f);
    public static readonly Color GrassColor = new(0.33f, 0.62f, 0.3f);
    public static readonly Quaternion SunRotation = Rotation.Euler(55f, -35f, 0f);
    public const float SunIntensity = 0.85f;

    private static readonly Color[] TapeColors =
    [
        new(0.95f, 0.3f, 0.3f), new(0.98f, 0.75f, 0.2f), new(0.3f, 0.75f, 0.4f),
        new(0.3f, 0.55f, 0.95f), new(0.75f, 0.4f, 0.9f), new(0.98f, 0.55f, 0.75f),
    ];

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Name, scene => Build(scene, DefaultCubes));
        foreach (int n in BenchmarkCubeCounts)
        {
            int cubes = n;
            // The number is formatted with the invariant culture, so the scene name stays the same
            // whatever the machine's locale.
            scenes.Register(Name + "-" + cubes.ToString(System.Globalization.CultureInfo.InvariantCulture), scene => Build(scene, cubes));
        }
    }

    /// <summary>Builds the demo into the scene being loaded; the layout is the same every time.</summary>
    public static void Build(Scene scene, int cubes)
    {
        // The argument is only checked here; the objects below come from the GameObject
        // constructor, so Build has to run while that scene is the one being loaded.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(cubes);
        // One seeded sequence feeds all the pieces, so adding, removing or reordering a draw moves
        // everything placed after it. A higher cube count keeps the earlier cubes where they were
        // but shifts the spheres, cylinders and tape rolls.
        var random = new Random(20240611);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        // The far plane ends the view well before the horizon: what lies beyond is skipped, not drawn.
        camera.farClip = 150f;
        cameraObject.Transform.Position = WideCameraPosition;
        cameraObject.Transform.LookAt(WideCameraTarget);
        cameraObject.AddComponent<CameraBrain>().DefaultBlend = 1.5f;
        // The priorities 11 and 10 are the same pair DemoCameraDirector swaps, and the higher one
        // is live. The wide camera must start with 11 to agree with the director's _secondLive
        // being false.
        var wide = AddVirtualCamera("Wide camera", WideCameraPosition, WideCameraTarget, 11);
        var close = AddVirtualCamera("Close camera", new Vector3(0f, 4f, -5f), new Vector3(0f, 0f, 16f), 10);
        var director = new GameObject("Camera director").AddComponent<DemoCameraDirector>();
        director.first = wide;
        director.second = close;

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = SunIntensity;
        sun.Transform.Rotation = SunRotation;

        // Centred at z = 140 and 380 long, the grass runs from -50 to 330, ten past the road at
        // both ends. Its top is at y = -0.2, level with the road's underside, so the two top faces
        // do not coincide and flicker.
        AddBox("Grass", new Vector3(0f, -0.3f, RoadLength * 0.5f - 20f), new Vector3(400f, 0.2f, RoadLength + 60f), new Material(GrassColor));
        // The top of the road lies at y = 0, which is the ground level that the heights of the
        // other objects are measured from. It runs from z = -40 to 320.
        AddBox("Road", new Vector3(0f, -0.1f, RoadLength * 0.5f - 20f), new Vector3(RoadWidth, 0.2f, RoadLength + 40f), new Material(RoadColor));
        var dash = new Material(new Color(0.95f, 0.95f, 0.9f), ShaderKind.Unlit, "Road dash");
        // A dash reaches y = 0.015, just above the road, so it is not hidden in the surface. The
        // loop places 55 of them, from z = -10 to 314.
        for (float z = -10f; z < RoadLength; z += 6f) AddBox("Dash", new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.02f, 2.5f), dash);

        // The materials are shared by all the pieces, the hero roll and the runners, so changing
        // one of them at run time recolours everything that uses it.
        var tapes = new Material[TapeColors.Length];
        for (int i = 0; i < tapes.Length; i++) tapes[i] = new Material(TapeColors[i], ShaderKind.Lit, "Tape " + i);

        // The pieces start a little ahead of the camera and spread down the road.
        for (int i = 0; i < cubes; i++)
        {
            float size = 0.25f + (float)random.NextDouble() * 0.3f;
            // Half the size as height puts the cube's underside on the road at y = 0.
            var go = AddMesh("Cube", Mesh.Cube, tapes[random.Next(tapes.Length)], RoadPoint(random, size * 0.5f), new Vector3(size));
            // A quarter turn covers every distinct look, since a cube repeats itself after 90
            // degrees.
            go.Transform.Rotation = Rotation.Euler(0f, (float)random.NextDouble() * 90f, 0f);
        }
        for (int i = 0; i < 100; i++)
        {
            float size = 0.3f + (float)random.NextDouble() * 0.3f;
            AddMesh("Sphere", Mesh.Sphere, tapes[random.Next(tapes.Length)], RoadPoint(random, size * 0.5f), new Vector3(size));
        }
        for (int i = 0; i < 100; i++)
        {
            float size = 0.3f + (float)random.NextDouble() * 0.2f;
            AddMesh("Cylinder", Mesh.Cylinder, tapes[random.Next(tapes.Length)], RoadPoint(random, size), new Vector3(size));
        }

        var core = new Material(new Color(0.78f, 0.62f, 0.42f), ShaderKind.Lit, "Cardboard");
        for (int i = 0; i < 120; i++)
        {
            var tape = tapes[random.Next(tapes.Length)];
            var go = AddMesh("Tape roll", Mesh.TapeRoll, tape, RoadPoint(random, 0.5f), new Vector3(1f));
            var renderer = go.GetComponent<MeshRenderer>()!;
            // The roll mesh has a second material slot: AddMesh gave it the tape colour, and slot
            // 1 takes the cardboard core.
            renderer.SetSharedMaterial(1, core);
            // Weights run from 0 to 100, the scale DemoUnwinder also uses, so these rolls are
            // between 20 and 100 percent wound.
            renderer.SetBlendShapeWeight(0, 20f + (float)random.NextDouble() * 80f);
            // Standing on its edge, rolling along the road.
            go.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
            var spin = go.AddComponent<DemoSpinner>();
            // The spinner turns about the node's own axes. The 90 degree tilt about Z has laid
            // local Y across the road, so turning about it looks like rolling, though the roll
            // stays in place.
            spin.axis = Vector3.UnitY;
            spin.degreesPerSecond = 60f + (float)random.NextDouble() * 120f;
        }
        // A hero roll near the camera that unwinds and rewinds.
        var hero = AddMesh("Hero roll", Mesh.TapeRoll, tapes[0], new Vector3(-1.6f, 0.7f, 6f), new Vector3(1.4f));
        hero.GetComponent<MeshRenderer>()!.SetSharedMaterial(1, core);
        hero.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
        // BuildScreenUi is given this component at the end of Build, so it has to be on the hero
        // roll by then.
        hero.AddComponent<DemoUnwinder>();
        hero.AddComponent<DemoSteering>();

        // A strip of tape from the hero roll across the road.
        var line = new GameObject("Tape line").AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = TapeColors[0];
        line.endColor = TapeColors[0];
        // The first point lies under the hero roll's starting place; the points are set once here,
        // so steering the roll does not change them.
        line.SetPositions([new Vector3(-1.6f, 0.05f, 6f), new Vector3(2.5f, 0.05f, 12f)]);

        for (int i = 0; i < 3; i++)
        {
            // Steps of two through the six colours give entries 0, 2 and 4, so the runners differ;
            // the trail below uses the same index to match its runner.
            var runner = AddMesh("Runner", Mesh.Sphere, tapes[(i * 2) % tapes.Length], new Vector3(0f, 0.6f, 6f + i * 5f), new Vector3(0.5f));
            var run = runner.AddComponent<DemoRunner>();
            // 2.1 radians is about a third of a full circle, which spreads the three weaves evenly
            // out of step.
            run.phase = i * 2.1f;
            // The lanes are at -2.2, 0 and 2.2. With DemoRunner's sway of 1.2 the outermost x is
            // 3.4, inside the road's half width of 4.
            run.lane = (i - 1) * 2.2f;
            var trail = runner.AddComponent<TrailRenderer>();
            trail.time = 1.2f;
            trail.startWidth = 0.35f;
            trail.endWidth = 0f;
            trail.startColor = TapeColors[(i * 2) % TapeColors.Length];
            // Fading to the same colour with zero alpha keeps the hue along the trail instead of
            // drifting towards another colour.
            trail.endColor = trail.startColor.WithAlpha(0f);
        }

        var gate = new Material(new Color(0.5f, 0.85f, 1f, 0.35f), ShaderKind.Transparent, "Glass gate");
        AddBox("Gate", new Vector3(0f, 1.5f, 24f), new Vector3(RoadWidth, 3f, 0.2f), gate);

        var glow = new Material(new Color(1f, 0.9f, 0.4f), ShaderKind.Lit, "Glow") { EmissionColor = new Color(0.5f, 0.35f, 0f) };
        AddMesh("Beacon", Mesh.Capsule, glow, new Vector3(3.2f, 1f, 12f), new Vector3(0.6f));

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(1.8f, 0.4f, 9f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.duration = 2f;
        ps.loop = true;
        // With no steady rate, the particles come from the burst alone: 120 at the start of each 2
        // second loop. The longest lifetime is 1.6, so a burst has died out before the next, and
        // the count stays below the limit of 300.
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 120)];
        ps.startLifetime = new FloatRange(0.9f, 1.6f);
        ps.startSpeed = new FloatRange(3f, 6f);
        ps.startSize = new FloatRange(0.25f, 0.45f);
        ps.gravityModifier = 0.8f;
        ps.shape = ParticleShape.Hemisphere;
        ps.maxParticles = 300;
        ps.startColor = new Color(1f, 0.92f, 0.35f);
        var fade = new Gradient();
        // Colour shifts over the whole lifetime, while alpha holds at 1 until 60 percent and then
        // falls to 0, so particles fade out rather than vanish.
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.6f, 0.3f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        ps.colorOverLifetime = fade;

        AddGateLabel();
        var numbers = new GameObject("Numbers").AddComponent<DemoNumbers>();
        numbers.template = MakeNumberTemplate();
        BuildScreenUi(hero.GetComponent<DemoUnwinder>()!);
    }

    private static VirtualCamera AddVirtualCamera(string name, Vector3 position, Vector3 target, int priority)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var vcam = go.AddComponent<VirtualCamera>();
        vcam.priority = priority;
        vcam.lens = new LensSettings(60f);
        return vcam;
    }

    // A word floating over the glass gate, turned to the camera.
    private static void AddGateLabel()
    {
        var go = new GameObject("Gate label");
        // The gate is 3 high and the label 1.2, so a centre at 3.8 puts the label's lower edge at
        // 3.2, just clear of the glass.
        go.Transform.Position = new Vector3(0f, 3.8f, 24f);
        var canvas = go.AddComponent<Canvas>();
        // In world space the sizes are scene units, hence a font size of 0.7 here against 84 for
        // the title on the screen canvas.
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(4f, 1.2f);
        var text = AddText(go, "Label", "x2 FIRE RATE", 0.7f, Color.White, new Vector2(4f, 1.2f), default);
        text.bold = true;
    }

    private static FloatingText MakeNumberTemplate()
    {
        var root = GameObject.CreateTemplate("Number");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(2f, 0.8f);
        var number = AddText(root, "Value", "0", 0.7f, new Color(1f, 0.95f, 0.4f), new Vector2(2f, 0.8f), default);
        number.bold = true;
        var ft = root.AddComponent<FloatingText>();
        ft.numberText = number;
        // DemoNumbers also reads this lifetime to work out how many copies to make in advance, so
        // a longer one enlarges the pool.
        ft.lifetime = 1.2f;
        ft.rise = new Vector3(0f, 1.5f, 0f);
        return ft;
    }

    // Title, a filling bar, a click counter, a slider that winds the hero roll, and a button with a sound.
    private static void BuildScreenUi(DemoUnwinder hero)
    {
        var canvasObject = new GameObject("Screen UI");
        canvasObject.AddComponent<Canvas>();
        // The fields of this component are filled in further down and must be set before its Start
        // runs, which hooks up the button and slider once and skips whatever is null.
        var ui = canvasObject.AddComponent<DemoUi>();

        var title = AddText(canvasObject, "Title", "TAPE RUNNER", 84f, Color.White, new Vector2(1000f, 110f), new Vector2(0f, -110f));
        title.bold = true;
        Anchor(title.RectTransform, new Vector2(0.5f, 1f));

        var barBack = AddImage(canvasObject, "Bar", new Color(0f, 0f, 0f, 0.35f), new Vector2(640f, 36f), new Vector2(0f, -250f), UiSprite.Rounded(0.5f));
        Anchor(barBack.RectTransform, new Vector2(0.5f, 1f));
        var barFill = AddImage(barBack.GameObject, "Fill", new Color(1f, 0.8f, 0.2f), new Vector2(640f, 36f), default, UiSprite.Rounded(0.5f));
        barFill.fillMethod = ImageFillMethod.Horizontal;
        barFill.raycastTarget = false;
        ui.fill = barFill;

        var clicks = AddText(canvasObject, "Clicks", "CLICKS 0", 48f, Color.White, new Vector2(600f, 70f), new Vector2(0f, -320f));
        Anchor(clicks.RectTransform, new Vector2(0.5f, 1f));
        ui.clicksText = clicks;

        var sliderBack = AddImage(canvasObject, "Slider", new Color(0f, 0f, 0f, 0.4f), new Vector2(700f, 48f), new Vector2(0f, 330f), UiSprite.Rounded(0.5f));
        Anchor(sliderBack.RectTransform, new Vector2(0.5f, 0f));
        var fillArea = RectTransform.Of(sliderBack.GameObject.CreateChild("Fill Area"));
        fillArea.FillParent();
        var sliderFill = AddImage(fillArea.GameObject, "Fill", new Color(0.95f, 0.45f, 0.3f), Vector2.Zero, default, UiSprite.Rounded(0.5f));
        // The fill lets presses through to the back image, whose object carries the Slider.
        sliderFill.raycastTarget = false;
        sliderFill.RectTransform.FillParent();
        var slider = sliderBack.GameObject.AddComponent<Slider>();
        slider.fillRect = sliderFill.RectTransform;
        // Matches the default of DemoUnwinder.wound. No listener is attached yet, so DemoUi.Start
        // passes this value on itself.
        slider.Value = 0.8f;
        ui.slider = slider;
        ui.hero = hero;

        var button = AddImage(canvasObject, "Button", new Color(0.2f, 0.45f, 0.95f), new Vector2(440f, 150f), new Vector2(0f, 150f), UiSprite.Rounded(0.3f));
        Anchor(button.RectTransform, new Vector2(0.5f, 0f));
        var label = AddText(button.GameObject, "Label", "PRESS", 64f, Color.White, new Vector2(440f, 150f), default);
        label.bold = true;
        // The label covers the whole button, so it must not catch the press meant for the object
        // below it.
        label.raycastTarget = false;
        ui.button = button.GameObject.AddComponent<Button>();
        ui.sound = button.GameObject.AddComponent<AudioSource>();
        ui.click = AudioClip.Synth("Click", new SynthSettings { Waveform = SynthWaveform.Square, Frequency = 660f, EndFrequency = 990f, Duration = 0.12f, Volume = 0.5f });
    }

    /// <summary>
    /// Anchor and pivot share one point, so a position is the gap between the screen edge and the
    /// element's nearest edge. At the bottom, the button fills 150 to 300 and the slider starts at
    /// 330, so they do not overlap.
    /// </summary>
    private static void Anchor(RectTransform rect, Vector2 anchor)
    {
        rect.SetAnchors(anchor, anchor);
        rect.pivot = anchor;
    }

    private static Text AddText(GameObject parent, string name, string value, float size, Color color, Vector2 box, Vector2 position)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        rect.sizeDelta = box;
        rect.anchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.fontSize = size;
        text.color = color;
        return text;
    }

    private static Image AddImage(GameObject parent, string name, Color color, Vector2 size, Vector2 position, UiSprite sprite)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Draws x first, then z: x lies within 3.5 of the centre line, half a unit inside the road's
    /// edges, and z runs from 6 to 316. The caller chooses y because the resting height depends on
    /// the shape.
    /// </summary>
    private static Vector3 RoadPoint(Random random, float y)
    {
        float x = ((float)random.NextDouble() - 0.5f) * (RoadWidth - 1f);
        float z = 6f + (float)random.NextDouble() * (RoadLength - 10f);
        return new Vector3(x, y, z);
    }

    private static GameObject AddMesh(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The size goes in as the scale of the cube mesh, and the position is the box's centre, not
    /// its base.
    /// </summary>
    private static void AddBox(string name, Vector3 position, Vector3 size, Material material) =>
        AddMesh(name, Mesh.Cube, material, position, size);
}

/// <summary>Turns its node at a steady rate.</summary>
public sealed class DemoSpinner : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame time makes the speed independent of the frame rate.
    /// </summary>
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
        // Keeps the z given by Build, so the runners set off 5 apart. The starting x and y are not
        // kept, since Update overwrites both.
        _z = Transform.Position.Z;
        // Looked up in Start rather than Awake because Build adds the trail after this component.
        // A runner without a trail still works.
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
        // The sway follows the global clock, not the distance run, so jumping back to z = 6 does
        // not break the weave.
        float x = lane + MathF.Sin(Time.TimeSinceStart * 2.5f + phase) * 1.2f;
        Transform.Position = new Vector3(x, 0.6f, _z);
    }
}

/// <summary>Shows how much tape is left on its roll (0..1) through blend shape 0, easing towards the wanted amount.</summary>
public sealed class DemoUnwinder : Behaviour
{
    public float wound = 0.8f;
    /// <summary>
    /// Full windings per second: at 2 the weight moves 200 units a second, so going from 80 to 0
    /// takes 0.4 seconds.
    /// </summary>
    public float speed = 2f;

    private MeshRenderer? _renderer;

    /// <summary>
    /// The renderer must already be on the node when this component is added; without one, Update
    /// does nothing.
    /// </summary>
    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer is null) return;
        float current = _renderer.GetBlendShapeWeight(0);
        float wanted = Math.Clamp(wound, 0f, 1f) * 100f;
        float step = speed * 100f * Time.DeltaTime;
        // Moves at a constant rate and lands exactly on the target once it is within one step;
        // otherwise it would overshoot and jitter around it. With a step of 3, going from 80 to 75
        // passes through 77 and then stops at 75.
        _renderer.SetBlendShapeWeight(0, Math.Abs(wanted - current) <= step ? wanted : current + MathF.Sign(wanted - current) * step);
    }
}

/// <summary>Sideways drags across the road move the node, as a player steers; each finished drag is logged.</summary>
public sealed class DemoSteering : Behaviour
{
    public float metresPerPixel = 0.02f;
    public float halfWidth = 3.4f;

    /// <summary>
    /// Reused for each press check so that a new list is not needed; OverUi empties it before
    /// returning.
    /// </summary>
    private readonly List<UiHit> _hits = new();
    private bool _dragging;
    private float _startX;
    private float _lastX;

    protected override void Update()
    {
        var pointer = Input.PointerPosition;
        // The check is made at the press alone: a drag begun on the road goes on over the UI, and
        // a press begun on the UI does not turn into a drag.
        if (Input.GetMouseButtonDown(0) && !OverUi(pointer))
        {
            _dragging = true;
            _startX = _lastX = pointer.X;
        }
        if (_dragging && Input.GetMouseButton(0))
        {
            var p = Transform.Position;
            // Works from the movement since the last frame, so travel beyond the limit is dropped
            // and turning back responds at once. From x = 3.3, 20 pixels right stops at 3.4
            // instead of 3.7, and 10 pixels left then gives 3.2.
            p.X = Math.Clamp(p.X + (pointer.X - _lastX) * metresPerPixel, -halfWidth, halfWidth);
            Transform.Position = p;
            _lastX = pointer.X;
        }
        if (_dragging && Input.GetMouseButtonUp(0))
        {
            _dragging = false;
            // The pixel count is the pointer's whole travel from press to release, so it can be
            // more than the roll moved when the limit held it.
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
        // Adding to the due time, rather than to the current time, keeps late frames from piling
        // up: a switch due at 8 that happens at 8.02 is still followed by one at 12.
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
    /// <summary>
    /// A generator of its own with a fixed seed repeats the same places and values on each run and
    /// leaves the layout's sequence alone.
    /// </summary>
    private readonly Random _random = new(7);

    // As many copies as can be on screen at once, made before the first one is needed.
    protected override void Start()
    {
        // Also keeps a zero interval out of the division below.
        if (template is null || interval <= 0f) return;
        var world = World.Current;
        // With a lifetime of 1.2 and an interval of 0.35, 3.43 rounds up to 4 and one spare makes
        // 5 copies.
        if (world is not null) world.System<FloatingTextPool>().Prewarm(template, (int)MathF.Ceiling(template.lifetime / interval) + 1);
    }

    protected override void Update()
    {
        if (template is null) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        // Adding the interval carries the overshoot over, so the average pace holds: a wait of
        // -0.01 becomes 0.34. At most one number appears per frame, and the first comes in the
        // first Update.
        _wait += interval;
        // x stays within 3 of the centre and z runs from 6 to 24, which is where the glass gate
        // stands.
        var at = new Vector3(((float)_random.NextDouble() - 0.5f) * 6f, 1.2f, 6f + (float)_random.NextDouble() * 18f);
        var number = FloatingTextPool.Spawn(template, at);
        // The upper bound is exclusive, so the values are 1 to 99.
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
        // The listener hears later changes only, so the value set while building is passed on by
        // hand.
        if (slider is not null) OnSlider(slider.Value);
    }

    protected override void Update()
    {
        // Maps the sine from -1..1 to 0..1; one fill and emptying takes about 4.2 seconds.
        if (fill is not null) fill.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart * 1.5f);
    }

    private void OnSlider(float value)
    {
        // Sets just the target; DemoUnwinder moves the roll there over the following frames.
        if (hero is not null) hero.wound = value;
    }

    private void OnClick()
    {
        _clicks++;
        clicksText?.SetChars(ClickLabel(_clicks));
        if (sound is not null && click is not null) sound.PlayOneShot(click);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Demo button clicked ({_clicks})"));
    }

    /// <summary>
    /// Seven characters of prefix and at most eleven for an int make 18, so the number always fits.
    /// </summary>
    private readonly char[] _label = new char[24];

    /// <summary>
    /// The returned span is a view of _label, valid until the next call overwrites it, so it should
    /// be used at once and not kept.
    /// </summary>
    private ReadOnlySpan<char> ClickLabel(int n)
    {
        "CLICKS ".CopyTo(_label);
        // Writing starts at 7, right after "CLICKS ". For 12 clicks written is 2, and the span
        // covers the 9 characters of "CLICKS 12", leaving out the rest of the buffer.
        n.TryFormat(_label.AsSpan(7), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return _label.AsSpan(0, 7 + written);
    }
}
