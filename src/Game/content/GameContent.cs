using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>
/// Everything the game loads from its content folder, checked as it is read: a bad or missing file stops the
/// start with one message per problem naming the file, the field and what is wrong.
/// </summary>
public sealed class GameContent
{
    public const string LevelListFile = "levels.json";

    public List<LevelData> FixedLevels { get; } = new();
    public List<LevelData> LoopLevels { get; } = new();
    public List<Level> FixedTemplates { get; } = new();
    public List<Level> LoopTemplates { get; } = new();

    /// <summary>The bonus run's wall sets, from <see cref="BonusWallSets.FileName"/>.</summary>
    public List<BonusWallValues> WallSets { get; } = new();

    /// <summary>The bullet powers, from <see cref="BulletPowerContent.FileName"/>; level files name them.</summary>
    public BulletPowerCatalog BulletPowers { get; private set; } = new();

    private LevelEndTypeDefault? _levelEnd;

    /// <summary>Reads and checks every file; returns the problems found (empty when all is well).</summary>
    public static List<ContentError> Check(string root, out GameContent content)
    {
        var errors = new List<ContentError>();
        content = new GameContent();
        LoadProjectSettings(root, errors);
        content.BulletPowers = BulletPowerContent.Load(root, errors);
        // Before the levels: their star doors are built from it.
        StarDoorCatalogs.Load(root, errors);
        var listRoot = ContentReader.Open(Path.Combine(root, LevelListFile), LevelListFile, errors, out var listReader);
        if (listRoot is null) return errors;
        var list = LevelListData.Read(listRoot.Value, listReader, f => File.Exists(Path.Combine(root, f)));

        var cache = new Dictionary<string, LevelData?>(StringComparer.Ordinal);
        ReadLevels(root, list.Fixed, content.FixedLevels, cache, errors);
        ReadLevels(root, list.Loop, content.LoopLevels, cache, errors);
        content.WallSets.AddRange(BonusWallSets.Load(root, errors));
        return errors;
    }

    /// <summary>Layers and the collision matrix, which the rest of the content relies on.</summary>
    public static void LoadProjectSettings(string root, List<ContentError> errors)
    {
        var path = Path.Combine(root, PhysicsSettings.FileName);
        try
        {
            Physics.Settings = PhysicsSettings.Load(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The settings' own messages name the file and the field; the line names the file once, and keeps the
            // path where the system's message quotes it (a missing file).
            errors.Add(new ContentError(PhysicsSettings.FileName, "", e.Message.Replace(path + ": ", "", StringComparison.Ordinal)));
            return;
        }
        foreach (var name in RequiredLayers)
            if (Physics.Settings.NameToLayer(name) < 0)
                errors.Add(new ContentError(PhysicsSettings.FileName, "layers", $"needs a layer named \"{name}\" (the game puts its objects on it)"));
    }

    /// <summary>The layers the game's objects are put on and masked by; without one they fall back to the default layer.</summary>
    public static readonly string[] RequiredLayers =
    {
        LevelBuilder.RoadLayerName,
        LevelEndBuilder.WallPieceLayerName,
        PlayerBuilder.PlayerLayerName,
        PlayerBuilder.BulletLayerName,
        TapePieceLooks.PieceLayerName,
    };

    private static void ReadLevels(string root, List<string> names, List<LevelData> into, Dictionary<string, LevelData?> cache, List<ContentError> errors)
    {
        foreach (var name in names)
        {
            if (!cache.TryGetValue(name, out var level))
            {
                level = null;
                var json = ContentReader.Open(Path.Combine(root, name), name, errors, out var reader);
                if (json is not null) level = LevelData.Read(json.Value, reader, RoadObjectKinds.IsKnown);
                cache[name] = level;
            }
            if (level is not null) into.Add(level);
        }
    }

    /// <summary>Loads, checks and builds the level templates; throws with every problem when anything is wrong.</summary>
    public static GameContent Load(string root)
    {
        var errors = Check(root, out var content);
        // Levels that read cleanly are built even when another file has problems, so the problems only
        // building finds (a kind's own fields) show in the same run. Without the layers nothing is built.
        var broken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in errors) broken.Add(e.File);
        if (!broken.Contains(PhysicsSettings.FileName))
        {
            var built = new Dictionary<LevelData, Level>(ReferenceEqualityComparer.Instance);
            content.BuildTemplates(content.FixedLevels, content.FixedTemplates, built, broken, errors);
            content.BuildTemplates(content.LoopLevels, content.LoopTemplates, built, broken, errors);
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return content;
    }

    /// <summary>
    /// Reads, checks and builds one more level file, which may lie outside the content folder (a designer's copy); it
    /// is only read. Throws with every problem, each naming <paramref name="shownName"/>.
    /// </summary>
    public (LevelData Data, Level Template) LoadLevelFile(string path, string shownName)
    {
        var errors = new List<ContentError>();
        var json = ContentReader.Open(path, shownName, errors, out var reader);
        LevelData? data = json is null ? null : LevelData.Read(json.Value, reader, RoadObjectKinds.IsKnown);
        Level? template = null;
        if (data is not null && errors.Count == 0)
        {
            if (_levelEnd is null && WallSets.Count > 0) _levelEnd = LevelEndBuilder.BuildSequence(WallSets);
            template = LevelBuilder.Build(data, ContentReader.ForBuilding(shownName, errors), _levelEnd);
        }
        if (errors.Count > 0 || data is null || template is null) throw new ContentException(errors);
        return (data, template);
    }

    /// <summary>Makes this level the only one, fixed and loop alike: every Next or Restart plays it again.</summary>
    public void PlayOnly(LevelData data, Level template)
    {
        FixedLevels.Clear();
        LoopLevels.Clear();
        FixedTemplates.Clear();
        LoopTemplates.Clear();
        FixedLevels.Add(data);
        LoopLevels.Add(data);
        FixedTemplates.Add(template);
        LoopTemplates.Add(template);
    }

    private void BuildTemplates(List<LevelData> levels, List<Level> into, Dictionary<LevelData, Level> built, HashSet<string> broken, List<ContentError> errors)
    {
        foreach (var data in levels)
        {
            if (broken.Contains(data.File)) continue;
            if (!built.TryGetValue(data, out var template))
            {
                var reader = ContentReader.ForBuilding(data.File, errors);
                // One bonus-run template serves every level.
                if (_levelEnd is null && WallSets.Count > 0) _levelEnd = LevelEndBuilder.BuildSequence(WallSets);
                template = LevelBuilder.Build(data, reader, _levelEnd);
                built[data] = template;
            }
            into.Add(template);
        }
    }
}
