/*
 * Checks how layer settings are parsed, validated, loaded from disk and used by LayerMask and
 * GameObject.Layer. Most tests call PhysicsSettings.Parse or Load and inspect the returned object,
 * which leaves the global state alone. The mask test has to assign Physics.Settings, because
 * LayerMask looks names up there, so the class saves that value on construction and puts it back
 * in Dispose. Files for the Load tests go in a temporary directory made for the test instance and
 * deleted with it.
 */
namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

public class PhysicsSettingsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the settings
    /// from before any change made here.
    /// </summary>
    private readonly PhysicsSettings _saved = Physics.Settings;
    /// <summary>
    /// The GUID keeps test instances that run at the same time out of each other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "taperunner-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Physics.Settings = _saved;
        // The delete is recursive because the Load test leaves its files behind.
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Defaults_name_only_layer_zero_and_let_everything_interact()
    {
        var s = PhysicsSettings.Default;
        Assert.Equal("Default", s.LayerToName(0));
        Assert.Equal("", s.LayerToName(8));
        // Layer 40 is outside the 32 layers, and asking for its name gives an empty string, not an
        // exception.
        Assert.Equal("", s.LayerToName(40));
        Assert.Equal(-1, s.NameToLayer("Road"));
        // A mask of -1 has all 32 bits set, so it says that the layer interacts with every layer,
        // itself included.
        for (int a = 0; a < 32; a++)
            Assert.Equal(-1, s.InteractionMask(a));
    }

    [Fact]
    public void A_layer_file_names_layers_and_lists_the_pairs_that_do_not_interact()
    {
        var s = PhysicsSettings.Parse("""
            {
              // comments are allowed
              "layers": { "8": "Road", "9": "WallPiece", "11": "Bullet" },
              "ignoredPairs": [ ["Bullet", "Bullet"], ["WallPiece", "Road"] ]
            }
            """, "test.json");
        // Layer 0 keeps its built-in name although the file does not mention it.
        Assert.Equal("Default", s.LayerToName(0));
        Assert.Equal(9, s.NameToLayer("WallPiece"));
        Assert.Equal("Bullet", s.LayerToName(11));
        Assert.False(s.LayersInteract(11, 11));
        // The file lists this pair once, as WallPiece then Road, and both orders of asking must
        // agree.
        Assert.False(s.LayersInteract(8, 9));
        Assert.False(s.LayersInteract(9, 8));
        Assert.True(s.LayersInteract(8, 11));
        Assert.True(s.LayersInteract(0, 9));
        // The mask has one bit per partner layer: for WallPiece, bit 8 (Road) is cleared and the
        // other 31 bits stay set, its own included.
        Assert.Equal(~(1 << 8), s.InteractionMask(9));
    }

    [Fact]
    public void Pairs_listed_as_making_no_trigger_contacts_still_interact_as_solids()
    {
        var s = PhysicsSettings.Parse("""
            {
              "layers": { "8": "Road", "11": "Bullet", "12": "Piece" },
              "ignoredPairs": [ ["Bullet", "Bullet"] ],
              "noTriggerContacts": [ ["Road", "Piece"], ["Piece", "Piece"] ]
            }
            """);
        // LayersInteract looks at ignoredPairs alone. A pair under noTriggerContacts still answers
        // true here and false from LayersMakeTriggerContacts, in either order.
        Assert.True(s.LayersInteract(8, 12));
        Assert.True(s.LayersInteract(12, 12));
        Assert.False(s.LayersMakeTriggerContacts(8, 12));
        Assert.False(s.LayersMakeTriggerContacts(12, 8));
        Assert.False(s.LayersMakeTriggerContacts(12, 12));
        Assert.False(s.LayersMakeTriggerContacts(11, 11));   // ignored: no contacts of any kind
        Assert.True(s.LayersMakeTriggerContacts(11, 12));
        Assert.True(s.LayersMakeTriggerContacts(8, 8));
        Assert.True(PhysicsSettings.Default.LayersMakeTriggerContacts(8, 12));
    }

    /// <summary>
    /// Each row gives a faulty JSON text and a part of the message it must produce. The messages
    /// point at the place by field and zero-based index, so ignoredPairs[1][1] is the second name
    /// of the second pair. Rows may quote just the start of a message. The key "08" shows that
    /// indices are compared as numbers, since it clashes with "8", and the last two pair rows show
    /// that a pair counts as the same when its names are swapped.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": { \"40\": \"Far\" } }", "layers.\"40\": the layer index must be a whole number from 0 to 31")]
    [InlineData("{ \"layers\": { \"-1\": \"Neg\" } }", "layers.\"-1\": the layer index")]
    [InlineData("{ \"layers\": { \"road\": \"Road\" } }", "layers.\"road\": the layer index")]
    [InlineData("{ \"layers\": { \"8\": 5 } }", "layers.\"8\": the layer name must be a string")]
    [InlineData("{ \"layers\": { \"8\": \"  \" } }", "layers.\"8\": the layer name is empty")]
    [InlineData("{ \"layers\": { \"8\": \"Road\", \"9\": \"Road\" } }", "layers.\"9\": the name \"Road\" is already used by layer 8")]
    [InlineData("{ \"layers\": { \"8\": \"Road\", \"08\": \"Lane\" } }", "layers.\"08\": layer 8 is named twice")]
    [InlineData("{ \"layers\": [\"Default\"] }", "layers: must be an object")]
    [InlineData("{ \"ignoredPairs\": { } }", "ignoredPairs: must be an array")]
    [InlineData("{ \"ignoredPairs\": [ [\"Default\"] ] }", "ignoredPairs[0]: each entry must be a pair of two layer names")]
    [InlineData("{ \"layers\": { \"8\": \"Road\" }, \"ignoredPairs\": [ [\"Road\", \"Road\"], [\"Road\", \"Roads\"] ] }", "ignoredPairs[1][1]: no layer is named \"Roads\"")]
    [InlineData("{ \"ignoredPairs\": [ [\"Default\", 3] ] }", "ignoredPairs[0][1]: must be a layer name")]
    [InlineData("{ \"noTriggerContacts\": \"Default\" }", "noTriggerContacts: must be an array of layer-name pairs")]
    [InlineData("{ \"noTriggerContacts\": [ [\"Default\", \"Default\", \"Default\"] ] }", "noTriggerContacts[0]: each entry must be a pair of two layer names")]
    [InlineData("{ \"layers\": { \"8\": \"Road\" }, \"noTriggerContacts\": [ [\"Road\", \"Piece\"] ] }", "noTriggerContacts[0][1]: no layer is named \"Piece\"")]
    [InlineData("{ \"layers\": { \"8\": \"Road\" }, \"ignoredPairs\": [ [\"Road\", \"Default\"] ], \"noTriggerContacts\": [ [\"Default\", \"Road\"] ] }",
        "noTriggerContacts[0]: \"Default\" and \"Road\" are an ignored pair, which makes no contacts of any kind")]
    [InlineData("{ \"layers\": { \"8\": \"Road\" }, \"noTriggerContacts\": [ [\"Road\", \"Default\"], [\"Default\", \"Road\"] ] }",
        "noTriggerContacts[1]: \"Default\" and \"Road\" are listed twice")]
    [InlineData("{ \"layer\": { } }", "layer: unknown field")]
    [InlineData("[ 1, 2 ]", "the file must hold one JSON object")]
    [InlineData("{ \"layers\": { \"8\": \"Road\" ", "not valid JSON (line 1")]
    public void Bad_data_is_reported_with_the_file_and_the_field(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type and no subclass, so parse errors as well
        // as field errors must arrive as InvalidDataException.
        var e = Assert.Throws<InvalidDataException>(() => PhysicsSettings.Parse(json, "layers.json"));
        Assert.StartsWith("layers.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_names_it_in_errors()
    {
        var good = Path.Combine(_dir, "good.json");
        File.WriteAllText(good, "{ \"layers\": { \"8\": \"Road\" } }");
        var s = PhysicsSettings.Load(good);
        Assert.Equal(8, s.NameToLayer("Road"));
        // Source keeps the path as it was passed in, which is also the prefix of the error
        // messages below.
        Assert.Equal(good, s.Source);

        var bad = Path.Combine(_dir, "bad.json");
        File.WriteAllText(bad, "{ \"layers\": { \"8\": \"Road\" }, \"ignoredPairs\": [[\"Road\", \"Nowhere\"]] }");
        var e = Assert.Throws<InvalidDataException>(() => PhysicsSettings.Load(bad));
        // The whole message is compared here, final full stop included, so a change of wording
        // breaks this line first.
        Assert.Equal($"{bad}: ignoredPairs[0][1]: no layer is named \"Nowhere\".", e.Message);

        var missing = Path.Combine(_dir, "missing.json");
        // A file that does not exist is also reported as InvalidDataException with its path in
        // front, so a caller needs to catch one type.
        e = Assert.Throws<InvalidDataException>(() => PhysicsSettings.Load(missing));
        Assert.StartsWith(missing + ": ", e.Message);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the directory the tests run in until a folder holds the solution file.
        // DirectoryInfo.Parent is null at the drive root, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapeRunner.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_project_layer_file_loads_and_names_the_layers_the_game_code_uses()
    {
        var s = PhysicsSettings.Load(Path.Combine(RepositoryRoot(), "content", PhysicsSettings.FileName));
        Assert.Equal(0, s.NameToLayer("Default"));
        // An unknown name gives -1 and layer 0 is Default, so "greater than 0" proves that the
        // name is defined without fixing its number. The layers can be renumbered in the content
        // file without touching this test.
        Assert.True(s.NameToLayer("Road") > 0);
        Assert.True(s.NameToLayer("WallPiece") > 0);
    }

    [Fact]
    public void Layer_masks_come_from_the_current_settings()
    {
        Physics.Settings = PhysicsSettings.Parse("{ \"layers\": { \"8\": \"Road\", \"9\": \"WallPiece\" } }");
        // The mask joins one bit per name, 256 + 512 = 768, and no names at all give 0, a mask
        // that selects nothing.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Road", "WallPiece"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Equal(9, LayerMask.NameToLayer("WallPiece"));
        Assert.Equal(-1, LayerMask.NameToLayer("Water"));
        Assert.Equal("Road", LayerMask.LayerToName(8));
        // GetMask throws on an unknown name and quotes it, whereas NameToLayer answers -1 for one.
        var e = Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Road", "Raod"));
        Assert.Contains("\"Raod\"", e.Message);

        // The mask converts to and from int without a cast, and bit 8 alone has the value 256.
        LayerMask mask = LayerMask.GetMask("Road");
        Assert.True(mask.Contains(8));
        Assert.False(mask.Contains(9));
        int raw = mask;
        Assert.Equal(256, raw);
        Assert.Equal(-1, (int)LayerMask.Everything);
    }

    [Fact]
    public void An_object_layer_outside_0_to_31_is_refused()
    {
        // This class does not derive from PhysicsTest, so the test makes the host for its object
        // itself and disposes of it on leaving.
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        go.Layer = 31;
        Assert.Equal(31, go.Layer);
    }
}
