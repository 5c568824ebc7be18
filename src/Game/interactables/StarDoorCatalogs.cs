using System.Globalization;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// The star doors file: the rows of stars a door can show and the named value sets (what each star takes to fill
/// and what it gives). Every value set must cover the largest row, since a door may be given any row.
/// </summary>
public sealed class StarDoorCatalogs
{
    public const string FileName = "star-doors.json";

    // What the content loaded on this thread holds; level building reads it.
    [ThreadStatic] private static StarDoorCatalogs? _current;

    private readonly List<int> _groupSizes = new();
    private readonly List<StarValueCatalogue> _values = new();
    private DoorStarGroupCatalogue? _groups;
    private World? _groupsWorld;

    /// <summary>The catalogue the star doors of the levels being built use; null when none was loaded.</summary>
    public static StarDoorCatalogs? Current { get => _current; set => _current = value; }

    /// <summary>The file had problems: they are reported already, the doors are left off.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Star counts of the rows, in file order.</summary>
    public IReadOnlyList<int> GroupSizes => _groupSizes;

    public IReadOnlyList<StarValueCatalogue> Values => _values;

    /// <summary>The rows as templates, made in the current world the first time they are asked for.</summary>
    public DoorStarGroupCatalogue Groups
    {
        get
        {
            // Templates belong to a world: a new one (a new game, a new test) gets its own.
            var world = World.Current;
            if (_groups is not null && ReferenceEquals(_groupsWorld, world)) return _groups;
            var groups = new DoorStarGroupCatalogue { Name = "DoorStarGroups" };
            for (int i = 0; i < _groupSizes.Count; i++) groups.doorStarGroupList.Add(StarDoorBuilder.BuildStarGroup(_groupSizes[i]));
            _groupsWorld = world;
            return _groups = groups;
        }
    }

    public bool HasGroup(int stars) => _groupSizes.Contains(stars);

    /// <summary>The value set of that name; null when there is none.</summary>
    public StarValueCatalogue? FindValues(string name)
    {
        for (int i = 0; i < _values.Count; i++)
            if (_values[i].Name == name) return _values[i];
        return null;
    }

    public static StarDoorCatalogs Read(JsonElement root, ContentReader reader)
    {
        int before = reader.Errors.Count;
        var catalogs = new StarDoorCatalogs();
        if (!reader.RequireObject(root, ""))
        {
            catalogs.IsBroken = true;
            return catalogs;
        }
        reader.NoOtherMembers(root, "", "groups", "values");

        var groupPaths = new List<string>();
        foreach (var (item, path) in reader.Array(root, "", "groups", minCount: 1))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, "stars");
            int stars = reader.Int(item, path, "stars", min: 1, max: StarDoorBuilder.MaxStars);
            int first = catalogs._groupSizes.IndexOf(stars);
            // A door asks for the first row of its size: a second one would never be chosen.
            if (first >= 0) reader.Error(path + ".stars", $"a row of {stars} stars is given twice (the first is {groupPaths[first]}); only the first is ever chosen");
            catalogs._groupSizes.Add(stars);
            groupPaths.Add(path);
        }
        int most = 0;
        foreach (var s in catalogs._groupSizes) most = Math.Max(most, s);

        foreach (var (item, path) in reader.Array(root, "", "values", minCount: 1))
        {
            if (!reader.RequireObject(item, path)) continue;
            reader.NoOtherMembers(item, path, "name", "fillValueLimit", "upgradeValue");
            var name = reader.String(item, path, "name");
            if (reader.Has(item, "name"))
            {
                if (name.Length == 0) reader.Error(path + ".name", "must not be empty");
                else if (catalogs.FindValues(name) is not null) reader.Error(path + ".name", $"{ContentReader.Quote(name)} is given twice");
            }
            var values = new StarValueCatalogue { Name = name };
            // Each hit fills its share of the star's limit: a limit of 0 could never be shared out.
            ReadNumbers(item, path, "fillValueLimit", values.FillValueLimit, reader, "must be above 0 (the hits or damage a star takes to fill)");
            ReadNumbers(item, path, "upgradeValue", values.UpgradeValue, reader, "must be above 0 (what a lit star adds to the door's statistic)");
            CheckCovers(item, path, "fillValueLimit", values.FillValueLimit.Count, most, reader);
            CheckCovers(item, path, "upgradeValue", values.UpgradeValue.Count, most, reader);
            catalogs._values.Add(values);
        }
        catalogs.IsBroken = reader.Errors.Count > before;
        return catalogs;
    }

    private static void ReadNumbers(JsonElement obj, string path, string name, List<float> into, ContentReader reader, string notPositive)
    {
        foreach (var (item, itemPath) in reader.Array(obj, path, name, minCount: 1))
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                reader.Error(itemPath, $"must be a number, not {ContentReader.Clip(item.GetRawText())}");
                continue;
            }
            if (f <= 0f) reader.Error(itemPath, notPositive + ", not " + f.ToString("0.###", CultureInfo.InvariantCulture));
            into.Add(f);
        }
    }

    private static void CheckCovers(JsonElement obj, string path, string name, int count, int most, ContentReader reader)
    {
        // A missing or broken list is reported by its read.
        if (count == 0 || count >= most) return;
        reader.Error(path + "." + name, $"has {count} entries, but a row of the groups has {most} stars (each star takes its own entry)");
    }

    /// <summary>
    /// Reads the file of a content folder and makes it <see cref="Current"/> (null when the folder has none);
    /// problems go to <paramref name="errors"/>.
    /// </summary>
    public static StarDoorCatalogs? Load(string root, List<ContentError> errors)
    {
        var path = Path.Combine(root, FileName);
        // A folder without star doors needs no catalogue; a level that places one says what it lacks.
        if (!File.Exists(path)) return Current = null;
        var json = ContentReader.Open(path, FileName, errors, out var reader);
        var catalogs = json is null ? new StarDoorCatalogs { IsBroken = true } : Read(json.Value, reader);
        Current = catalogs;
        return catalogs;
    }
}
