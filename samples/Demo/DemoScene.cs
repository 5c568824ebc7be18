/*
 * Builds the demo's showcase scene in code: cameras, sun, ground, scattered pieces, effects and
 * screen UI. Register stores a callback under the scene's name, and loading that scene runs Build,
 * which calls the Add methods in turn. One seeded random generator passes through the steps that
 * scatter things, so their order and number of draws decide the layout. Tape materials are made
 * once and handed on, and the hero roll's unwinder goes to the screen UI so that the slider can
 * drive it. The small helpers at the end (AddMesh, AddBox, AddText, AddImage, AddRect) create the
 * objects; the behaviours added here move them later.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Demo;

/// <summary>
/// A showcase of everything the window draws: a road along +Z with thousands of small pieces (cubes,
/// spheres, cylinders, tape rolls), runners with trails, a particle fountain, a tape line and a glass
/// gate, under a screen UI. The scene "demo" has as many cubes as it is registered with.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Shared by the main camera and the wide virtual camera in AddCameras, so both start from the
    /// same pose.
    /// </summary>
    public static readonly Vector3 WideCameraPosition = new(0f, 6.5f, -9f);
    public static readonly Vector3 WideCameraTarget = new(0f, 0f, 14f);

    /// <summary>
    /// The road box, the gate and RoadPoint follow this width. The steering limit in DemoSteering
    /// (3.4) and the lanes in AddRunners are numbers of their own and must be changed by hand with
    /// it.
    /// </summary>
    public const float RoadWidth = 8f;
    public const float RoadLength = 320f;

    // Colours the window test looks for.
    public static readonly Color RoadColor = new(0.34f, 0.36f, 0.44f);
    public static readonly Color SkyColor = new(0.53f, 0.75f, 0.95f);
    public static readonly Color GrassColor = new(0.33f, 0.62f, 0.3f);
    public static readonly Quaternion SunRotation = Rotation.Euler(55f, -35f, 0f);
    public const float SunIntensity = 0.85f;

    public const string Name = "demo";
    /// <summary>
    /// The help text in DemoOptions spells this number out, so change both together.
    /// </summary>
    public const int DefaultCubes = 3000;

    // The same layout every time.
    private const int LayoutSeed = 20240611;

    /// <summary>
    /// Feeds the tape materials, the tape line and the runners' trails. Entry 0 is also the hero
    /// roll's colour, and AddRunners picks entries 0, 2 and 4, so reordering the list recolours
    /// those too.
    /// </summary>
    private static readonly Color[] TapeColors =
    [
        new(0.95f, 0.3f, 0.3f), new(0.98f, 0.75f, 0.2f), new(0.3f, 0.75f, 0.4f),
        new(0.3f, 0.55f, 0.95f), new(0.75f, 0.4f, 0.9f), new(0.98f, 0.55f, 0.75f),
    ];

    /// <summary>Registers the scene <see cref="Name"/> with <paramref name="cubes"/> cubes on the road.</summary>
    public static void Register(SceneRegistry scenes, int cubes = DefaultCubes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Checked here as well as in Build, so a negative count fails at registration and not
        // later, when the scene loads. Zero is allowed and leaves out only the cubes.
        ArgumentOutOfRangeException.ThrowIfNegative(cubes);
        scenes.Register(Name, scene => Build(scene, cubes));
    }

    /// <summary>Builds the demo into the scene being loaded; the layout is the same every time.</summary>
    public static void Build(Scene scene, int cubes)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(cubes);
        // AddPieces and AddRollingRolls draw from this one generator. An extra draw, or a swap of
        // the two calls, moves everything placed after it; another cube count likewise shifts the
        // spheres, cylinders and rolls, since each cube takes five draws.
        var random = new Random(LayoutSeed);

        AddCameras();
        AddSun();
        AddGround();
        var tapes = TapeMaterials();
        AddPieces(random, tapes, cubes);
        var core = new Material(new Color(0.78f, 0.62f, 0.42f), ShaderKind.Lit, "Cardboard");
        AddRollingRolls(random, tapes, core);
        // Takes the first tape material because AddTapeLine uses the first tape colour, which
        // makes the strip look like part of this roll.
        var hero = AddHeroRoll(tapes[0], core);
        AddTapeLine();
        AddRunners(tapes);
        AddGateAndBeacon();
        AddFountain();
        AddGateLabel();
        // DemoNumbers skips its work while its template is null, so the template has to be set
        // here for any numbers to appear.
        new GameObject("Numbers").AddComponent<DemoNumbers>().template = MakeNumberTemplate();
        BuildScreenUi(hero);
    }

    // A wide and a close view; the director switches between them and the brain blends.
    private static void AddCameras()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        // The far plane ends the view well before the horizon: what lies beyond is skipped, not drawn.
        camera.farClip = 150f;
        cameraObject.Transform.Position = WideCameraPosition;
        cameraObject.Transform.LookAt(WideCameraTarget);
        cameraObject.AddComponent<CameraBrain>().DefaultBlend = 1.5f;
        // Wide starts at 11 and close at 10, which matches the director's initial state. It swaps
        // the two values at each switch, so its first switch, after 4 seconds, raises the close
        // camera. The 1.5 second blend fits well inside that interval.
        var wide = AddVirtualCamera("Wide camera", WideCameraPosition, WideCameraTarget, 11);
        var close = AddVirtualCamera("Close camera", new Vector3(0f, 4f, -5f), new Vector3(0f, 0f, 16f), 10);
        var director = new GameObject("Camera director").AddComponent<DemoCameraDirector>();
        director.first = wide;
        director.second = close;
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

    private static void AddSun()
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = SunIntensity;
        sun.Transform.Rotation = SunRotation;
    }

    // Grass, the road on it and the dashes down its middle.
    private static void AddGround()
    {
        // The layers are stacked by height so that their faces don't coincide: the grass top is at
        // -0.2, the road top at 0 and the dash tops at 0.015. Lengthwise the road runs from z =
        // -40 to 320, and the grass reaches 10 further at both ends.
        AddBox("Grass", new Vector3(0f, -0.3f, RoadLength * 0.5f - 20f), new Vector3(400f, 0.2f, RoadLength + 60f), new Material(GrassColor));
        AddBox("Road", new Vector3(0f, -0.1f, RoadLength * 0.5f - 20f), new Vector3(RoadWidth, 0.2f, RoadLength + 40f), new Material(RoadColor));
        var dash = new Material(new Color(0.95f, 0.95f, 0.9f), ShaderKind.Unlit, "Road dash");
        // Dashes start at z = -10 and come every 6 units, the last at 314, because 320 is no
        // longer below RoadLength. They all share one material.
        for (float z = -10f; z < RoadLength; z += 6f) AddBox("Dash", new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.02f, 2.5f), dash);
    }

    private static Material[] TapeMaterials()
    {
        // One material per colour, shared by every piece of that colour instead of one per piece.
        // Its length equals that of TapeColors, so the same index gives the same colour in both.
        var tapes = new Material[TapeColors.Length];
        for (int i = 0; i < tapes.Length; i++) tapes[i] = new Material(TapeColors[i], ShaderKind.Lit, "Tape " + i);
        return tapes;
    }

    // The pieces start a little ahead of the camera and spread down the road.
    private static void AddPieces(Random random, Material[] tapes, int cubes)
    {
        for (int i = 0; i < cubes; i++)
        {
            var cube = AddScattered(random, "Cube", Mesh.Cube, tapes, 0.25f, 0.3f, 0.5f);
            // Drawn after AddScattered has taken its four numbers, so it is the fifth draw for
            // each cube. A quarter turn covers every distinct look of a square seen from above.
            cube.Transform.Rotation = Rotation.Euler(0f, (float)random.NextDouble() * 90f, 0f);
        }
        for (int i = 0; i < 100; i++) AddScattered(random, "Sphere", Mesh.Sphere, tapes, 0.3f, 0.3f, 0.5f);
        for (int i = 0; i < 100; i++) AddScattered(random, "Cylinder", Mesh.Cylinder, tapes, 0.3f, 0.2f, 1f);
    }

    // A piece of a random size and tape colour on the road, its base at a share of its size.
    private static GameObject AddScattered(Random random, string name, Mesh mesh, Material[] tapes, float minSize, float sizeRange, float lift)
    {
        // Draws run in a fixed order: size, colour, then x and z in RoadPoint. The height is size
        // times lift, so a cube of size 0.4 with lift 0.5 has its centre at 0.2 and stands on the
        // road.
        float size = minSize + (float)random.NextDouble() * sizeRange;
        var material = tapes[random.Next(tapes.Length)];
        return AddMesh(name, mesh, material, RoadPoint(random, size * lift), new Vector3(size));
    }

    private static void AddRollingRolls(Random random, Material[] tapes, Material core)
    {
        for (int i = 0; i < 120; i++)
        {
            var tape = tapes[random.Next(tapes.Length)];
            var go = AddRoll("Tape roll", tape, core, RoadPoint(random, 0.5f), 1f);
            // Weights run from 0 to 100, as in DemoUnwinder, so these rolls get between 20 and
            // 100. Nothing changes the weight afterwards, as they carry no unwinder.
            go.GetComponent<MeshRenderer>()!.SetBlendShapeWeight(0, 20f + (float)random.NextDouble() * 80f);
            var spin = go.AddComponent<DemoSpinner>();
            // DemoSpinner turns around the node's own axis. AddRoll has tipped the roll by 90
            // degrees, so its own Y lies across the road and the turn looks like rolling, though
            // the roll stays where it is.
            spin.axis = Vector3.UnitY;
            spin.degreesPerSecond = 60f + (float)random.NextDouble() * 120f;
        }
    }

    // A hero roll near the camera that unwinds and rewinds, and follows the player's drags.
    private static DemoUnwinder AddHeroRoll(Material tape, Material core)
    {
        var hero = AddRoll("Hero roll", tape, core, new Vector3(-1.6f, 0.7f, 6f), 1.4f);
        // DemoUnwinder looks up the MeshRenderer once, in Awake, and does nothing without it, so
        // the renderer that AddRoll puts on must be there first.
        var unwinder = hero.AddComponent<DemoUnwinder>();
        hero.AddComponent<DemoSteering>();
        return unwinder;
    }

    // Standing on its edge, rolling along the road.
    private static GameObject AddRoll(string name, Material tape, Material core, Vector3 position, float size)
    {
        var go = AddMesh(name, Mesh.TapeRoll, tape, position, new Vector3(size));
        // The tape material from AddMesh covers the outside and slot 1 takes the cardboard. The
        // lookup can't be null, because AddMesh has just added the renderer.
        go.GetComponent<MeshRenderer>()!.SetSharedMaterial(1, core);
        go.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
        return go;
    }

    // A strip of tape from the hero roll across the road.
    private static void AddTapeLine()
    {
        var line = new GameObject("Tape line").AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = TapeColors[0];
        line.endColor = TapeColors[0];
        // The first point repeats the x and z of the hero roll in AddHeroRoll. Move one and the
        // other has to follow, or the strip starts beside the roll.
        line.SetPositions([new Vector3(-1.6f, 0.05f, 6f), new Vector3(2.5f, 0.05f, 12f)]);
    }

    private static void AddRunners(Material[] tapes)
    {
        for (int i = 0; i < 3; i++)
        {
            // The z given here is where the run begins, because DemoRunner reads it in Start. It
            // replaces x on each update with lane plus sway, so the 0 doesn't last.
            var runner = AddMesh("Runner", Mesh.Sphere, tapes[(i * 2) % tapes.Length], new Vector3(0f, 0.6f, 6f + i * 5f), new Vector3(0.5f));
            var run = runner.AddComponent<DemoRunner>();
            run.phase = i * 2.1f;
            // Lanes are -2.2, 0 and 2.2. DemoRunner sways 1.2 to each side, so the outer runners
            // reach 3.4 and stay on a road whose edge is at 4.
            run.lane = (i - 1) * 2.2f;
            var trail = runner.AddComponent<TrailRenderer>();
            trail.time = 1.2f;
            trail.startWidth = 0.35f;
            trail.endWidth = 0f;
            trail.startColor = TapeColors[(i * 2) % TapeColors.Length];
            // The same colour at zero alpha, so the tail fades out without shifting towards
            // another hue.
            trail.endColor = trail.startColor.WithAlpha(0f);
        }
    }

    private static void AddGateAndBeacon()
    {
        var gate = new Material(new Color(0.5f, 0.85f, 1f, 0.35f), ShaderKind.Transparent, "Glass gate");
        // Centred at half its height of 3, so it stands on the road's surface, and as wide as the
        // road.
        AddBox("Gate", new Vector3(0f, 1.5f, 24f), new Vector3(RoadWidth, 3f, 0.2f), gate);
        var glow = new Material(new Color(1f, 0.9f, 0.4f), ShaderKind.Lit, "Glow") { EmissionColor = new Color(0.5f, 0.35f, 0f) };
        AddMesh("Beacon", Mesh.Capsule, glow, new Vector3(3.2f, 1f, 12f), new Vector3(0.6f));
    }

    // Bursts of sparks that rise, fall and fade.
    private static void AddFountain()
    {
        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(1.8f, 0.4f, 9f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.duration = 2f;
        ps.loop = true;
        // No steady stream: the single burst of 120 at the start of each 2 second loop gives all
        // the sparks. The longest lifetime is 1.6 seconds, so a burst is gone before the next one,
        // and the limit of 300 is not reached.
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
        // Sparks keep full alpha for the first 60 percent of their life and lose it over the rest,
        // while the colour goes from white to orange throughout.
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.6f, 0.3f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        ps.colorOverLifetime = fade;
    }

    // A word floating over the glass gate, turned to the camera.
    private static void AddGateLabel()
    {
        var go = new GameObject("Gate label");
        // The gate's top is at 3, and the label's box, 1.2 high around 3.8, begins at 3.2, just
        // clear of the glass.
        go.Transform.Position = new Vector3(0f, 3.8f, 24f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(4f, 1.2f);
        var text = AddText(go, "Label", "x2 FIRE RATE", 0.7f, Color.White, new Vector2(4f, 1.2f), default);
        text.bold = true;
    }

    private static FloatingText MakeNumberTemplate()
    {
        // A template that FloatingTextPool copies, not a number shown itself. DemoNumbers sizes
        // the pool from the lifetime set below: 1.2 / 0.35 rounds up to 4, plus one makes 5
        // copies, so a longer lifetime also means more copies.
        var root = GameObject.CreateTemplate("Number");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.sizeDelta = new Vector2(2f, 0.8f);
        var number = AddText(root, "Value", "0", 0.7f, new Color(1f, 0.95f, 0.4f), new Vector2(2f, 0.8f), default);
        number.bold = true;
        var ft = root.AddComponent<FloatingText>();
        ft.numberText = number;
        ft.lifetime = 1.2f;
        ft.rise = new Vector3(0f, 1.5f, 0f);
        return ft;
    }

    // Title, a filling bar, a click counter, a slider that winds the hero roll, and a button with a sound.
    private static void BuildScreenUi(DemoUnwinder hero)
    {
        var canvasObject = new GameObject("Screen UI");
        canvasObject.AddComponent<Canvas>();
        // DemoUi hooks up the button and slider once, in Start, so all its fields must be filled
        // in here before that runs.
        var ui = canvasObject.AddComponent<DemoUi>();
        AddTitle(canvasObject);
        ui.fill = AddBar(canvasObject);
        var clicks = AddText(canvasObject, "Clicks", "CLICKS 0", 48f, Color.White, new Vector2(600f, 70f), new Vector2(0f, -320f));
        // AddText has already set the offset, and Anchor decides which edge it counts from. From
        // the top, the title takes 110 to 220, the bar 250 to 286, and this counter starts at 320.
        Anchor(clicks.RectTransform, new Vector2(0.5f, 1f));
        ui.clicksText = clicks;
        ui.slider = AddSlider(canvasObject);
        ui.hero = hero;
        ui.button = AddButton(canvasObject);
        ui.sound = ui.button.GameObject.AddComponent<AudioSource>();
        ui.click = AudioClip.Synth("Click", new SynthSettings { Waveform = SynthWaveform.Square, Frequency = 660f, EndFrequency = 990f, Duration = 0.12f, Volume = 0.5f });
    }

    private static void AddTitle(GameObject canvas)
    {
        var title = AddText(canvas, "Title", "TAPE RUNNER", 84f, Color.White, new Vector2(1000f, 110f), new Vector2(0f, -110f));
        title.bold = true;
        Anchor(title.RectTransform, new Vector2(0.5f, 1f));
    }

    private static Image AddBar(GameObject canvas)
    {
        var back = AddImage(canvas, "Bar", new Color(0f, 0f, 0f, 0.35f), new Vector2(640f, 36f), new Vector2(0f, -250f), UiSprite.Rounded(0.5f));
        Anchor(back.RectTransform, new Vector2(0.5f, 1f));
        var fill = AddImage(back.GameObject, "Fill", new Color(1f, 0.8f, 0.2f), new Vector2(640f, 36f), default, UiSprite.Rounded(0.5f));
        fill.fillMethod = ImageFillMethod.Horizontal;
        // Not a press target, so a press there lands on the bar behind it. DemoUi drives the fill
        // amount between 0 and 1 with a sine.
        fill.raycastTarget = false;
        return fill;
    }

    private static Slider AddSlider(GameObject canvas)
    {
        var back = AddImage(canvas, "Slider", new Color(0f, 0f, 0f, 0.4f), new Vector2(700f, 48f), new Vector2(0f, 330f), UiSprite.Rounded(0.5f));
        Anchor(back.RectTransform, new Vector2(0.5f, 0f));
        var fillArea = RectTransform.Of(back.GameObject.CreateChild("Fill Area"));
        fillArea.FillParent();
        var fill = AddImage(fillArea.GameObject, "Fill", new Color(0.95f, 0.45f, 0.3f), Vector2.Zero, default, UiSprite.Rounded(0.5f));
        fill.raycastTarget = false;
        fill.RectTransform.FillParent();
        var slider = back.GameObject.AddComponent<Slider>();
        slider.fillRect = fill.RectTransform;
        // DemoUi.Start passes this value to the hero roll's unwinder, overwriting its own default,
        // so the starting amount of tape is decided here.
        slider.Value = 0.8f;
        return slider;
    }

    private static Button AddButton(GameObject canvas)
    {
        // Spans 150 to 300 above the bottom edge, leaving a gap of 30 below the slider at 330.
        var button = AddImage(canvas, "Button", new Color(0.2f, 0.45f, 0.95f), new Vector2(440f, 150f), new Vector2(0f, 150f), UiSprite.Rounded(0.3f));
        Anchor(button.RectTransform, new Vector2(0.5f, 0f));
        var label = AddText(button.GameObject, "Label", "PRESS", 64f, Color.White, new Vector2(440f, 150f), default);
        label.bold = true;
        label.raycastTarget = false;
        return button.GameObject.AddComponent<Button>();
    }

    private static void Anchor(RectTransform rect, Vector2 anchor)
    {
        // Both anchors and the pivot go to one point, so the position is the distance from that
        // edge of the parent to the same edge of the box.
        rect.SetAnchors(anchor, anchor);
        rect.pivot = anchor;
    }

    private static Text AddText(GameObject parent, string name, string value, float size, Color color, Vector2 box, Vector2 position)
    {
        var text = AddRect(parent, name, box, position).GameObject.AddComponent<Text>();
        text.Value = value;
        text.fontSize = size;
        text.color = color;
        return text;
    }

    private static Image AddImage(GameObject parent, string name, Color color, Vector2 size, Vector2 position, UiSprite sprite)
    {
        var image = AddRect(parent, name, size, position).GameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        return image;
    }

    private static RectTransform AddRect(GameObject parent, string name, Vector2 size, Vector2 position)
    {
        var rect = RectTransform.Of(parent.CreateChild(name));
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    private static Vector3 RoadPoint(Random random, float y)
    {
        // With a width of 8, x falls between -3.5 and 3.5, half a unit inside each edge. Below, z
        // runs from 6 to 316, short of the road's end at 320. The x draw must stay before the z
        // draw to keep the layout.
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

    private static void AddBox(string name, Vector3 position, Vector3 size, Material material) =>
        AddMesh(name, Mesh.Cube, material, position, size);
}
