/*
 * Runs the whole content loading, both on the shipped folder and on a small temporary folder that
 * each test breaks in its own way. Check returns the problems as a list, while Load throws a
 * ContentException carrying them. The constructor puts only the physics settings file and an empty
 * levels folder in place, and tests add the rest through Write. Loading can replace the global
 * Physics.Settings, so they are saved first and put back in Dispose.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

public sealed class GameContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-content-" + Guid.NewGuid().ToString("N"));

    private readonly PhysicsSettings _savedLayers = Physics.Settings;

    public GameContentTests()
    {
        // With a good settings file present, the missing levels.json is the only problem left,
        // which the test that expects a single error relies on.
        Directory.CreateDirectory(Path.Combine(_dir, "levels"));
        File.Copy(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName), Path.Combine(_dir, PhysicsSettings.FileName));
    }

    public void Dispose()
    {
        Physics.Settings = _savedLayers;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_dir, name), text);

    [Fact]
    public void The_shipped_content_is_valid_and_builds_level_templates()
    {
        // Check comes first so that a failure prints the full list of problems rather than an
        // exception from Load.
        var errors = GameContent.Check(ShippedContent.Root, out _);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var content = GameContent.Load(ShippedContent.Root);
        Assert.NotEmpty(content.FixedTemplates);
        Assert.NotEmpty(content.LoopTemplates);
        var level = content.FixedTemplates[0];
        Assert.True(level.GameObject.IsTemplate);
        var road = level.Transform.Find("Road")!;
        Assert.Equal(LevelData.RoadWidth, road.GetComponent<BoxCollider>()!.size.X);
        Assert.Equal("Road", LayerMask.LayerToName(road.GameObject.Layer));
    }

    [Fact]
    public void A_missing_list_file_is_reported_by_name()
    {
        var errors = GameContent.Check(_dir, out _);
        Assert.Equal("levels.json: the file is missing", Assert.Single(errors).ToString());
    }

    [Fact]
    public void A_bad_layer_file_is_reported_with_the_level_problems()
    {
        // Overwrites the good copy made by the constructor. Both problems must then appear, so a
        // bad settings file may not stop the check of the level list.
        Write(PhysicsSettings.FileName, "{ \"layers\": { \"40\": \"Road\" } }");
        var errors = GameContent.Check(_dir, out _);
        Assert.Contains(errors, e => e.File == PhysicsSettings.FileName);
        Assert.Contains(errors, e => e.ToString() == "levels.json: the file is missing");
    }

    [Fact]
    public void Broken_level_files_stop_loading_with_every_problem_named()
    {
        // The file a.json stands in both lists and puts its end at 120 on a road of 100, while
        // b.json breaks off after a comma.
        Write("levels.json", """{ "fixed": ["levels/a.json", "levels/b.json"], "loop": ["levels/a.json"] }""");
        Write("levels/a.json", """{ "name": "A", "road": { "length": 100 }, "levelEnd": { "z": 120 } }""");
        Write("levels/b.json", """{ "name": "B", "road": { "length": 100 }, "levelEnd": { "z": 90 }, """);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(_dir));
        Assert.Contains("levels/a.json: levelEnd.z: must lie on the road", e.Message);
        Assert.Contains("levels/b.json: not valid JSON", e.Message);
        // A file named twice is read and reported once.
        Assert.Single(e.Errors, x => x.File == "levels/a.json");
    }
}
