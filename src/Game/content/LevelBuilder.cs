using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>Turns a level file into a level template: the level root, its road and the level-end point.</summary>
public static class LevelBuilder
{
    // Kept per world: a new world starts clean.
    private static StaticState S => World.Local<StaticState>();

    private sealed class StaticState
    {
        public PlayerManager? PlayerTemplate;
    }

    public const string RoadLayerName = "Road";
    public const float RoadThickness = 1f;

    /// <param name="levelEnd">The bonus run built at the level-end point; none gives a level without a bonus.</param>
    public static Level Build(LevelData data, ContentReader reader, LevelEndTypeDefault? levelEnd = null)
    {
        var root = GameObject.CreateTemplate(string.IsNullOrEmpty(data.Name) ? Path.GetFileNameWithoutExtension(data.File) : data.Name);
        var level = root.AddComponent<Level>();
        var s = data.Settings;
        level.staticMoneyOption = s.StaticMoneyOption;
        level.moneyValue = s.MoneyValue;
        level.TotalExpGained = (int)MathF.Round(s.TotalExpGained);
        level.MaxCollectedCubeCount = s.MaxCollectedCubeCount;
        level.OddExpValue = s.OddExpValue;

        var road = root.CreateChild("Road");
        int roadLayer = Physics.Settings.NameToLayer(RoadLayerName);
        if (roadLayer < 0) reader.Error("", $"the layer settings have no layer named \"{RoadLayerName}\"");
        else road.Layer = roadLayer;
        road.Transform.LocalPosition = new Vector3(0f, -RoadThickness / 2f, data.RoadLength / 2f);
        var box = road.AddComponent<BoxCollider>();
        box.size = new Vector3(LevelData.RoadWidth, RoadThickness, data.RoadLength);
        AddRoadLooks(root, data.RoadLength, data.Theme);
        var sky = root.AddComponent<LevelSky>();
        sky.sky = data.Theme.Sky;
        sky.fogStart = data.Theme.FogStart;
        sky.fogEnd = data.Theme.FogEnd;
        sky.fogAmount = data.Theme.FogAmount;

        var end = root.CreateChild("LevelEnd");
        end.Transform.LocalPosition = new Vector3(0f, 0f, data.LevelEndZ);
        AddLevelEndLooks(end);
        if (levelEnd is not null) LevelEndBuilder.AddTo(end, levelEnd);

        for (int i = 0; i < data.Objects.Count; i++) RoadObjectKinds.Build(root, data.Objects[i], reader);

        // The player lives with the level: it starts at the beginning of the road.
        var player = EngineObject.Instantiate(PlayerTemplate.GameObject, root.Transform);
        player.Name = "Player";
        player.Transform.LocalPosition = Vector3.Zero;
        return level;
    }

    /// <summary>The runner every level starts with; built once and shared by all level templates.</summary>
    public static PlayerManager PlayerTemplate => S.PlayerTemplate.IsAlive() ? S.PlayerTemplate : S.PlayerTemplate = PlayerBuilder.Build();

    private static readonly Material StripeMaterial = new(new Color(0.95f, 0.95f, 0.98f, 1f), ShaderKind.Lit, "RoadStripe");
    private static readonly Material FinishMaterial = new(new Color(1f, 0.85f, 0.2f, 1f), ShaderKind.Lit, "LevelEnd");

    // What the road looks like: the deck, dashed centre stripes, low side walls at the ricochet lines, grass.
    private static void AddRoadLooks(GameObject root, float length, LevelTheme theme)
    {
        var looks = root.CreateChild("RoadLooks");
        MeshChild.Add(looks, "Deck", new Vector3(0f, -RoadThickness / 2f, length / 2f), new Vector3(LevelData.RoadWidth, RoadThickness, length), theme.Road);
        MeshChild.Add(looks, "Grass", new Vector3(0f, -RoadThickness - 0.05f, length / 2f), new Vector3(80f, 0.1f, length + 80f), theme.Ground);
        for (float z = 4f; z < length; z += 8f)
            MeshChild.Add(looks, "Stripe", new Vector3(0f, 0.01f, z), new Vector3(0.25f, 0.02f, 3f), StripeMaterial);
        foreach (float x in new[] { -LevelData.RoadHalfWidth - 0.15f, LevelData.RoadHalfWidth + 0.15f })
            MeshChild.Add(looks, "Wall", new Vector3(x, 0.15f, length / 2f), new Vector3(0.3f, 0.3f, length), theme.Walls);
    }

    private static void AddLevelEndLooks(GameObject end)
    {
        MeshChild.Add(end, "FinishLine", new Vector3(0f, 0.02f, 0f), new Vector3(LevelData.RoadWidth, 0.04f, 1.5f), FinishMaterial);
    }
}
