using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>Turns a level file into a level template: the level root, its road and the level-end point.</summary>
public static class LevelBuilder
{
    public const string RoadLayerName = "Road";
    public const float RoadThickness = 1f;

    public static Level Build(LevelData data, ContentReader reader)
    {
        var root = GameObject.CreateTemplate(string.IsNullOrEmpty(data.Name) ? Path.GetFileNameWithoutExtension(data.File) : data.Name);
        var level = root.AddComponent<Level>();
        var s = data.Settings;
        level.staticMoneyOption = s.StaticMoneyOption;
        level.moneyValue = s.MoneyValue;
        level.totalExpGained = (int)MathF.Round(s.TotalExpGained);
        level.maxCollectedCubeCount = s.MaxCollectedCubeCount;
        level.oddExpValue = s.OddExpValue;

        var road = root.CreateChild("Road");
        int roadLayer = Physics.Settings.NameToLayer(RoadLayerName);
        if (roadLayer < 0) reader.Error("", $"the layer settings have no layer named \"{RoadLayerName}\"");
        else road.Layer = roadLayer;
        road.Transform.LocalPosition = new Vector3(0f, -RoadThickness / 2f, data.RoadLength / 2f);
        var box = road.AddComponent<BoxCollider>();
        box.size = new Vector3(LevelData.RoadWidth, RoadThickness, data.RoadLength);
        RoadLooks?.Invoke(road, data);

        var end = root.CreateChild("LevelEnd");
        end.Transform.LocalPosition = new Vector3(0f, 0f, data.LevelEndZ);

        for (int i = 0; i < data.Objects.Count; i++) RoadObjectKinds.Build(root, data.Objects[i], reader);
        return level;
    }

    /// <summary>Adds what the road looks like (meshes, materials); kept apart so headless content stays light.</summary>
    public static Action<GameObject, LevelData>? RoadLooks { get; set; }
}
