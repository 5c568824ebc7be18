/*
 * Reads the shipped level list and level files through the game's own content readers, and stops
 * at a reported read error before judging the result. ReadList and ReadLevel feed most of the
 * tests, and Levels turns the list into one theory row per file. The static tests measure that
 * data with small helpers for doors, tape pieces and run time. The tests of play write a save
 * first and call Boot after it, because the saved numbers choose the level; then they read the
 * scene through its singletons and step the host frame by frame.
 */
using System.Text.Json;
using TapeRunner.Engine;
using Xunit.Abstractions;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// The design goals of the shipped levels (what the validator does not call an error) and one headless play of
/// each through the real game scene.
/// </summary>
public sealed class ShippedLevelsTests : ShippedSceneTest
{
    /// <summary>
    /// Tighter than the pool itself: the validator tests treat 500 pieces as exactly full, so a
    /// level at this goal still leaves 50 spare.
    /// </summary>
    private const int PiecesPerLevelGoal = 450;
    /// <summary>
    /// Seconds from z = 0 to the level end at the runner's plain speed. At a speed of 10, the two
    /// limits allow level ends from z = 300 to z = 700.
    /// </summary>
    private const float ShortestRunSeconds = 30f;
    private const float LongestRunSeconds = 70f;
    // Fixed levels that only teach steering and shooting: no red doors yet.
    private const int LevelsWithoutTraps = 2;

    private readonly ITestOutputHelper _output;

    public ShippedLevelsTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The callback tells the reader whether a listed path exists under the shipped folder, so a
    /// name without a file can surface as a read error here. Joining the errors into the assert
    /// message shows them together instead of stopping at the first.
    /// </summary>
    internal static LevelListData ReadList()
    {
        var errors = new List<ContentError>();
        var json = ContentReader.Open(Path.Combine(ShippedContent.Root, GameContent.LevelListFile), GameContent.LevelListFile, errors, out var reader);
        Assert.NotNull(json);
        var list = LevelListData.Read(json!.Value, reader, name => File.Exists(Path.Combine(ShippedContent.Root, name)));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return list;
    }

    /// <summary>
    /// Takes the path as the level list gives it, relative to the content root.
    /// RoadObjectKinds.IsKnown decides which object kinds the reader accepts, so a kind must be
    /// registered there before a level using it can be read.
    /// </summary>
    internal static LevelData ReadLevel(string file)
    {
        var errors = new List<ContentError>();
        var json = ContentReader.Open(Path.Combine(ShippedContent.Root, file), file, errors, out var reader);
        Assert.NotNull(json);
        var level = LevelData.Read(json!.Value, reader, RoadObjectKinds.IsKnown);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return level;
    }

    /// <summary>
    /// Fixed levels come before loop levels, as in the other tests that walk both lists. The rows
    /// are built by reading the list, so a broken list fails here, before a theory has a row to
    /// run.
    /// </summary>
    public static TheoryData<string> Levels
    {
        get
        {
            var data = new TheoryData<string>();
            var list = ReadList();
            foreach (var f in list.Fixed) data.Add(f);
            foreach (var f in list.Loop) data.Add(f);
            return data;
        }
    }

    // The doors of one placed object: a pair has two, a blocked door one.
    internal static IEnumerable<JsonElement> Doors(LevelObjectData o)
    {
        // Kinds without a case yield nothing, so callers can pass every object of a level and use
        // Any() to ask whether it has doors. A new door kind needs a case here, or the trap and
        // statistic checks pass over it.
        switch (o.Kind)
        {
            case DoorKinds.Door:
            case DoorKinds.Obstacle:
                yield return o.Fields;
                break;
            case DoorKinds.DualDoor:
                yield return o.Fields.GetProperty("left");
                yield return o.Fields.GetProperty("right");
                break;
        }
    }

    /// <summary>
    /// The fallback covers a missing field only; a field that is present but not a number makes
    /// GetSingle throw. IsTrap picks 0 and 1 as fallbacks, so a door that leaves out both fields
    /// does not count as a trap.
    /// </summary>
    private static float Number(JsonElement door, string name, float fallback) =>
        door.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    // A red door, or one that gets worse with every hit.
    private static bool IsTrap(JsonElement door) => Number(door, "value", 0f) < 0f || Number(door, "perHit", 1f) < 0f;

    /// <summary>
    /// Whole pieces that fit along one side, and at least one even for a size below a piece. The
    /// 0.001 absorbs float error before the floor: with pieces of 0.5, a side of 6 gives 12, and a
    /// quotient that comes out as 11.9995 still gives 12 rather than 11.
    /// </summary>
    private static int Cells(float size) => Math.Max(1, (int)MathF.Floor(size / TapePieceLooks.PieceSize + 0.001f));

    /// <summary>
    /// Each tape field adds columns times rows. A field 8 wide and 10 long with pieces of 0.5 adds
    /// 16 × 20 = 320, so two of that size already break the goal of 450.
    /// </summary>
    private static int PooledPieces(LevelData level)
    {
        int sum = 0;
        foreach (var o in level.Objects)
            if (o.Kind == TapeField.KindName)
                sum += Cells(o.Fields.GetProperty("width").GetSingle()) * Cells(o.Fields.GetProperty("length").GetSingle());
        return sum;
    }

    // The runner's designed speed; the played levels check that the scene's runner agrees.
    private static float RunnerSpeed => new PlayerUnitSettings().UnitMoveSpeed;

    /// <summary>
    /// The counts are lower limits, so levels can be added without touching this test. The first
    /// line needs more than 20 characters including the "// ", which leaves at least 18 for the
    /// idea.
    /// </summary>
    [Fact]
    public void The_set_has_twenty_fixed_levels_and_ten_loop_levels_each_with_its_idea_on_the_first_line()
    {
        var list = ReadList();
        Assert.True(list.Fixed.Count >= 20, $"{list.Fixed.Count} fixed levels");
        Assert.True(list.Loop.Count >= 10, $"{list.Loop.Count} loop levels");
        foreach (var file in list.Fixed.Concat(list.Loop))
        {
            var first = File.ReadLines(Path.Combine(ShippedContent.Root, file)).First();
            Assert.True(first.StartsWith("// ", StringComparison.Ordinal) && first.Length > 20, $"{file} starts with \"{first}\"");
        }
    }

    /// <summary>
    /// Ties the readme to the level files word for word: changing a level's leading comment means
    /// changing its readme line too.
    /// </summary>
    [Fact]
    public void The_levels_readme_gives_each_level_the_idea_its_file_starts_with()
    {
        var list = ReadList();
        var readme = File.ReadAllLines(Path.Combine(ShippedContent.Root, "levels", "README.md"));
        foreach (var file in list.Fixed.Concat(list.Loop))
        {
            // The idea runs over the file's leading comment lines.
            var idea = string.Join(' ', File.ReadLines(Path.Combine(ShippedContent.Root, file))
                .TakeWhile(l => l.StartsWith("//", StringComparison.Ordinal))
                .Select(l => l.TrimStart('/').Trim()));
            string name = Path.GetFileName(file);
            // The closing backtick keeps one file name from matching a longer one that starts the
            // same way. SingleOrDefault gives null for a missing line but throws when two lines
            // name the same level, so a doubled entry fails as well.
            var line = readme.SingleOrDefault(l => l.StartsWith($"- `{name}`", StringComparison.Ordinal));
            Assert.True(line is not null, $"levels/README.md has no line for {name}");
            // The comment lines are joined with single spaces after their slashes and outer blanks
            // are trimmed, so where the comment wraps in the level file does not matter, but the
            // dash and the wording do.
            Assert.Equal($"- `{name}` — {idea}", line);
        }
    }

    /// <summary>
    /// Walks the levels in list order, fixed before loop, because "new" means not used by an
    /// earlier file. Moving a level within the list can therefore break this test without a change
    /// to the level.
    /// </summary>
    [Fact]
    public void Every_road_object_kind_is_used_and_the_later_levels_bring_one_new_kind_at_most_and_combine_the_others()
    {
        var list = ReadList();
        var files = list.Fixed.Concat(list.Loop).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++)
        {
            var kinds = ReadLevel(files[i]).Objects.Select(o => o.Kind).ToHashSet(StringComparer.Ordinal);
            // Must be worked out before the union at the end of the pass; afterwards no kind of
            // this level would look new.
            var fresh = kinds.Where(k => !seen.Contains(k)).ToList();
            // The first ten fixed and the first five loop levels were the first set. Past them a new kind comes
            // alone, and from the third level past them on each mixes many of the kinds already met.
            bool firstSet = i < 10 || (i >= list.Fixed.Count && i < list.Fixed.Count + 5);
            if (!firstSet) Assert.True(fresh.Count <= 1, $"{files[i]} brings {string.Join(", ", fresh)} at once");
            // The index runs over both lists. With 20 fixed levels the demand for six kinds covers
            // indexes 12 to 19 and from 25 on, while 10 and 11 are held only to the limit of one
            // new kind.
            if (!firstSet && i >= 12) Assert.True(kinds.Count >= 6, $"{files[i]} uses only {string.Join(", ", kinds)}");
            seen.UnionWith(kinds);
        }
        var unused = RoadObjectKinds.Names.Where(k => !seen.Contains(k)).ToList();
        Assert.True(unused.Count == 0, "no level uses " + string.Join(", ", unused));
    }

    [Fact]
    public void The_shipped_levels_use_at_least_four_colour_themes_and_the_first_keeps_the_meadow()
    {
        var list = ReadList();
        var themes = list.Fixed.Concat(list.Loop).Select(f => ReadLevel(f).Theme.Name).ToList();
        Assert.True(themes.Distinct().Count() >= 4, "themes used: " + string.Join(", ", themes.Distinct()));
        Assert.Equal("meadow", themes[0]);
    }

    [Fact]
    public void A_themed_level_paints_its_sky_and_its_road_in_play()
    {
        var list = ReadList();
        // FindIndex gives -1 when each fixed level has the meadow theme; the assert turns that
        // into a failure here instead of an index error two lines on.
        int index = list.Fixed.FindIndex(f => ReadLevel(f).Theme.Name != "meadow");
        Assert.True(index >= 0);
        var theme = ReadLevel(list.Fixed[index]).Theme;
        // Has to be saved before Boot, which starts the level the save names. Both numbers are the
        // same because a fixed level's running number equals its place in the fixed list.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = index, LevelIndex = index });
        Boot();
        var camera = Camera.Main!;
        Assert.Equal(theme.Sky, camera.backgroundColor);
        // The far road fades into the horizon of its own sky.
        Assert.Equal(camera.horizonColor, camera.fogColor);
        Assert.Equal(theme.FogStart, camera.fogStart);
        Assert.Equal(theme.FogEnd, camera.fogEnd);
        Assert.Equal(theme.FogAmount, camera.fogAmount);
        var deck = EngineObject.FindFirstObjectByType<Level>()!.Transform.Find("RoadLooks")!.Find("Deck")!;
        // Compares by reference. The theme was read apart from the booted scene, so this holds
        // only while both readings hand out the same material object for a theme.
        Assert.Same(theme.Road, deck.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_keeps_the_design_rules(string file)
    {
        var level = ReadLevel(file);
        // Plain distance over speed, without the effect of speed or slow zones: a level end at z =
        // 450 and a speed of 10 give 45 seconds.
        float seconds = level.LevelEndZ / RunnerSpeed;
        Assert.InRange(seconds, ShortestRunSeconds, LongestRunSeconds);
        Assert.True(level.RoadLength > level.LevelEndZ, "the road must run on past the level end");
        // The lower limit of 1 also demands at least one tape field in the level.
        Assert.InRange(PooledPieces(level), 1, PiecesPerLevelGoal);
        Assert.Contains(level.Objects, o => Doors(o).Any());
        // Stricter than the validator, which lets a door stand exactly at the level end.
        foreach (var o in level.Objects)
            Assert.True(o.Position.Z < level.LevelEndZ, $"{o.FieldPath} ({o.Kind}) at z = {o.Position.Z} is past the level end");

        var list = ReadList();
        int index = list.Fixed.IndexOf(file);
        // IndexOf gives -1 for a loop level, and -1 is below LevelsWithoutTraps too; without the
        // first condition loop levels would be forbidden red doors.
        if (index >= 0 && index < LevelsWithoutTraps)
            Assert.DoesNotContain(level.Objects, o => Doors(o).Any(IsTrap));
    }

    [Fact]
    public void Every_statistic_the_gun_reads_has_doors_and_the_loop_levels_are_tougher()
    {
        var list = ReadList();
        var seen = new HashSet<UpgradeType>();
        foreach (var file in list.Fixed.Concat(list.Loop))
            foreach (var o in ReadLevel(file).Objects)
                foreach (var door in Doors(o))
                    seen.Add(Enum.Parse<UpgradeType>(door.GetProperty("type").GetString()!));
        // Compares whole sets, so it fails both for a statistic the gun reads that has no door and
        // for a door whose statistic the gun does not read.
        Assert.Equal(Enum.GetValues<UpgradeType>().Where(PlayerBuilder.ShippedGunReads).ToHashSet(), seen);

        // Loop levels come back again and again after the fixed list: their tape is harder than the early levels'.
        static double MeanHealth(IEnumerable<LevelData> levels)
        {
            // Pools the fields of the given levels into one mean, so a level with many fields
            // weighs more than one with few. Average throws if there is no tape field at all.
            var healths = levels.SelectMany(l => l.Objects).Where(o => o.Kind == TapeField.KindName)
                .Select(o => (double)o.Fields.GetProperty("health").GetInt32()).ToList();
            return healths.Average();
        }
        double early = MeanHealth(list.Fixed.Take(5).Select(ReadLevel));
        double loop = MeanHealth(list.Loop.Select(ReadLevel));
        // The margin is one full point of health: an early mean of 4.0 needs a loop mean above
        // 5.0.
        Assert.True(loop > early + 1, $"loop tape health {loop:0.0} against {early:0.0} in the first five levels");
    }

    [Fact]
    public void The_tuning_fits_the_gun_models_and_the_first_level_buys_an_upgrade()
    {
        var (_, shop) = GameBoot.LoadContent(ShippedContent.Root);
        // One experience level per gun model: a level past the last model would evolve into nothing.
        var table = shop.ExpTable!.expDataList;
        // Levels count up from 0, so the last row's number is compared, not the number of rows.
        Assert.Equal(PlayerBuilder.TapeGunModelLevels, table[^1].Level);
        // A new player who finishes the first level can afford the cheapest upgrade.
        var first = ReadLevel(ReadList().Fixed[0]).Settings;
        Assert.True(first.StaticMoneyOption);
        float cheapest = shop.Upgrades.Min(u => u.Data.beginCost);
        // The lower limit of 1 rules out an upgrade that costs nothing, which would otherwise
        // satisfy the upper limit without the level paying.
        Assert.InRange(cheapest, 1f, first.MoneyValue);

        var sets = BonusWallSets.Load(ShippedContent.Root, new List<ContentError>());
        Assert.True(sets.Count >= 3, $"{sets.Count} bonus wall sets");
        // Starts at 1 because set 0 has no set before it. Only the first wall of each set is
        // compared, and equal values fail.
        for (int i = 1; i < sets.Count; i++)
        {
            Assert.True(sets[i].DataList[0].hardness > sets[i - 1].DataList[0].hardness, $"set {i} is not harder than the one before");
            Assert.True(sets[i].DataList[0].reward > sets[i - 1].DataList[0].reward, $"set {i} does not pay more than the one before");
            Assert.True(sets[i].PodiumReward > sets[i - 1].PodiumReward, $"the podium of set {i} does not pay more");
        }
    }

    [Fact]
    public void The_shops_fire_rate_and_range_upgrades_reach_the_gun_of_the_game_scene()
    {
        var host = Boot(seed: 7, input: IdleInputSource.Instance);
        // Holds on to the settings object and copies its two numbers, so the later reads of the
        // same object show what the purchases changed.
        var settings = GunController.Instance!.GunSettings!;
        float rate = settings.FireRate, range = settings.BulletRange;

        var upgrades = Singleton.Get<UpgradeManager>()!;
        upgrades.GetUpgradeData(UpgradeKeys.FireRate)!.Upgrade(false);
        upgrades.GetUpgradeData(UpgradeKeys.BulletRange)!.Upgrade(false);
        upgrades.GetUpgradeData(UpgradeKeys.BulletRange)!.Upgrade(false);
        // Gives the scene two frames to carry the purchases over to the gun before the values are
        // read.
        host.Step(2);

        // FireRate holds seconds per shot, so a faster gun has a smaller number, while the range
        // must grow. Two range purchases were made, hence the 2 expected in the container.
        Assert.True(settings.FireRate < rate, $"seconds per shot {settings.FireRate} after buying, {rate} before");
        Assert.Equal(2f, settings.BulletRangeGunPropertyContainer.permanentUpgrade);
        Assert.True(settings.BulletRange > range, $"range {settings.BulletRange} after buying, {range} before");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_through_its_bonus_to_the_win_panel_without_steering(string file)
    {
        var list = ReadList();
        var data = ReadLevel(file);
        bool loop = list.Loop.Contains(file);
        int index = loop ? list.Loop.IndexOf(file) : list.Fixed.IndexOf(file);
        // The running number goes on past the fixed list, while LevelIndex counts within its own
        // list. With 20 fixed levels, the fourth loop level is saved as number 23, index 3 and
        // IsRandom true.
        int shown = loop ? list.Fixed.Count + index : index;
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = shown, LevelIndex = index, IsRandom = loop });

        var host = Boot(seed: 7);
        // Confirms that the save led to the intended level; otherwise the play below could pass on
        // a different one.
        Assert.Equal(data.Name + "(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);

        bool started = false, ended = false;
        int bonusFrame = 0;
        // Subscribed before the run starts, so that neither event can go by unheard.
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => started = true);
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => ended = true);
        float money = Singleton.Get<ScoreManager>()!.GameScore!.Value;

        StartTheRun();
        // The run to the level end, and half a minute for the bonus.
        float speed = PlayerManager.Instance!.unitManager!.unitSettings!.UnitMoveSpeed;
        // Backs the run times in Each_level_keeps_the_design_rules, which rest on RunnerSpeed
        // instead of the scene's runner.
        Assert.Equal(RunnerSpeed, speed);
        // Counted at 60 frames a second: a level end at z = 450 and a speed of 10 allow (45 + 30)
        // × 60 = 4500 frames. The limit keeps a run that gets stuck from looping for ever.
        int limit = (int)((data.LevelEndZ / speed + 30f) * 60f);
        int frame = 0;
        for (; frame < limit && !ended; frame++)
        {
            host.Step();
            // Zero stands for "not yet seen", so the first frame after the start event is kept and
            // later frames do not overwrite it.
            if (started && bonusFrame == 0) bonusFrame = frame;
        }
        // Half a second more at 60 frames a second, so the state and the win panel are read after
        // the bonus end has had time to take effect.
        host.Step(30);

        Assert.True(started, $"the bonus never started in {frame} frames");
        Assert.True(ended, $"the bonus did not end in {frame - bonusFrame} frames");
        Assert.False(PlayerManager.Instance!.IsFall);
        Assert.Equal(GameState.Finished, GameStateHandler.Instance!.CurrentState);
        Assert.True(EngineObject.FindFirstObjectByType<UIManager>()!.winPanel!.ActiveSelf);
        float gained = Singleton.Get<ScoreManager>()!.GameScore!.Value - money;
        Assert.True(gained > 0f, "the level paid nothing");
        _output.WriteLine($"{file}: bonus at frame {bonusFrame}, ended at {frame}, paid {gained}, gun level {ExpBar.Instance?.CurrentExpData.Level}");
    }
}
