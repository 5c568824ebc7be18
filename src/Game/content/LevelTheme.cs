using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// A level's colours: the road deck, its side walls, the ground beside it and the sky. Levels name one by
/// "theme"; without it they take the first, the meadow.
/// </summary>
public sealed class LevelTheme
{
    public string Name { get; }
    public Material Road { get; }
    public Material Walls { get; }
    public Material Ground { get; }
    public Color Sky { get; }

    /// <summary>The haze the far road melts into: where it begins and is thickest, and how thick that is.</summary>
    public float FogStart { get; }
    public float FogEnd { get; }
    public float FogAmount { get; }

    private LevelTheme(string name, Color road, Color walls, Color ground, Color sky, float fogStart, float fogEnd, float fogAmount)
    {
        Name = name;
        FogStart = fogStart;
        FogEnd = fogEnd;
        FogAmount = fogAmount;
        Road = new Material(road, ShaderKind.Lit, "Road-" + name);
        Walls = new Material(walls, ShaderKind.Lit, "SideWall-" + name);
        Ground = new Material(ground, ShaderKind.Lit, "Ground-" + name);
        Sky = sky;
    }

    public static readonly LevelTheme Meadow = new("meadow",
        new Color(0.36f, 0.38f, 0.44f, 1f), new Color(1f, 0.55f, 0.2f, 1f), new Color(0.45f, 0.7f, 0.4f, 1f), new Color(0.53f, 0.75f, 0.95f, 1f), 60f, 200f, 0.8f);

    /// <summary>The shipped themes, the default first.</summary>
    public static readonly IReadOnlyList<LevelTheme> All =
    [
        Meadow,
        new("desert", new Color(0.45f, 0.38f, 0.33f, 1f), new Color(0.85f, 0.3f, 0.25f, 1f), new Color(0.9f, 0.75f, 0.45f, 1f), new Color(0.98f, 0.8f, 0.55f, 1f), 50f, 180f, 0.85f),
        new("dusk", new Color(0.3f, 0.28f, 0.38f, 1f), new Color(0.95f, 0.4f, 0.6f, 1f), new Color(0.35f, 0.3f, 0.5f, 1f), new Color(0.55f, 0.4f, 0.7f, 1f), 55f, 190f, 0.85f),
        new("snow", new Color(0.38f, 0.4f, 0.44f, 1f), new Color(0.25f, 0.6f, 0.95f, 1f), new Color(0.92f, 0.95f, 0.98f, 1f), new Color(0.75f, 0.85f, 0.95f, 1f), 45f, 170f, 0.85f),
        new("candy", new Color(0.42f, 0.4f, 0.45f, 1f), new Color(0.4f, 0.9f, 0.85f, 1f), new Color(0.98f, 0.6f, 0.75f, 1f), new Color(0.7f, 0.9f, 1f, 1f), 65f, 210f, 0.75f),
    ];

    public static LevelTheme? Find(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i].Name, name, StringComparison.Ordinal)) return All[i];
        return null;
    }

    /// <summary>The theme names, quoted and listed for messages.</summary>
    public static string Names()
    {
        var names = new string[All.Count];
        for (int i = 0; i < All.Count; i++) names[i] = "\"" + All[i].Name + "\"";
        return string.Join(", ", names);
    }
}

/// <summary>Paints the sky of the level it stands in, and its haze: the main camera's background and fog while the level runs.</summary>
public sealed class LevelSky : Behaviour
{
    public Color sky = LevelTheme.Meadow.Sky;
    public float fogStart = LevelTheme.Meadow.FogStart;
    public float fogEnd = LevelTheme.Meadow.FogEnd;
    public float fogAmount = LevelTheme.Meadow.FogAmount;

    protected override void Start()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        camera.backgroundColor = sky;
        // Paler towards the horizon, so the far road stands out against the sky.
        var horizon = Color.Lerp(sky, Color.White, 0.55f);
        camera.horizonColor = horizon;
        // The far road fades into the sky's own horizon, so road and sky meet without a hard edge.
        camera.fogColor = horizon;
        camera.fogStart = fogStart;
        camera.fogEnd = fogEnd;
        camera.fogAmount = fogAmount;
    }
}
