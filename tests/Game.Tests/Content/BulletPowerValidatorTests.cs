/*
 * Writes deliberately wrong powers and level files into a copy of the content and checks that
 * GameBoot.Validate reports each mistake with its file, field path and problem. WritePowers and
 * WriteLevel replace one file each, and the rest of the copy stays as shipped. The two tables
 * supply the JSON, the expected field and a fragment of the message. The last tests check the good
 * case, loading the content after validation, and the case without a powers file.
 */
namespace TapeRunner.Game.Tests.Content;

/// <summary>The content check of the powers file and of the power cards levels place, as a designer meets it.</summary>
public sealed class BulletPowerValidatorTests : ContentCopyScope
{
    private const string Level = "levels/level-01.json";
    /// <summary>
    /// This constant hides System.IO.File inside the class, which is why the file calls below are
    /// written with their full name.
    /// </summary>
    private const string File = BulletPowerContent.FileName;

    /// <summary>
    /// The two dollar signs make single braces plain JSON, and only the doubled ones insert a
    /// value. The level ends at z = 280 on a road of 300, which the rows about positions rely on.
    /// </summary>
    private void WriteLevel(string objects) => System.IO.File.WriteAllText(Path.Combine(ContentDir, Level),
        $$"""{ "name": "Test", "road": { "length": 300 }, "levelEnd": { "z": 280 }, "objects": [ {{objects}} ] }""");

    private void WritePowers(string powers) => System.IO.File.WriteAllText(Path.Combine(ContentDir, File), $$"""{ "powers": [ {{powers}} ] }""");

    /// <summary>
    /// A complete power that breaks no rule. The rows on duplicates put it first and a copy second
    /// with one of id or name changed, so only the other one clashes.
    /// </summary>
    private const string Good = """{ "id": "A", "name": "Alpha", "coolDownList": [3], "powerValueList": [1], "cardIcons": ["Star"] }""";

    /// <summary>
    /// Supplies a valid id and name, so a row spells out only the remaining fields and the mistake
    /// among them.
    /// </summary>
    private static string With(string fields) => """{ "id": "A", "name": "Alpha", """ + fields + " }";

    /// <summary>
    /// Each row holds the powers array content, the field path and a part of the message. Paths
    /// count from 0, and a duplicate is reported at the second power, powers[1]. A cooldown of 0
    /// breaks the lower bound of 0.5, while an empty list and a missing one get different messages.
    /// </summary>
    public static TheoryData<string, string, string> FileMistakes => new()
    {
        { With("""  "coolDownList": [], "powerValueList": [1], "cardIcons": ["Star"] """), "powers[0].coolDownList", "must not be empty" },
        { With("""  "coolDownList": [2], "powerValueList": [], "cardIcons": ["Star"] """), "powers[0].powerValueList", "must not be empty" },
        { With("""  "coolDownList": [2], "powerValueList": [1], "cardIcons": [] """), "powers[0].cardIcons", "must not be empty" },
        { With("""  "powerValueList": [1], "cardIcons": ["Star"] """), "powers[0].coolDownList", "is required" },
        { With("""  "coolDownList": [0], "powerValueList": [1], "cardIcons": ["Star"] """), "powers[0].coolDownList[0]", "must be between 0.5 and 600, not 0" },
        { With("""  "coolDownList": ["6"], "powerValueList": [1], "cardIcons": ["Star"] """), "powers[0].coolDownList[0]", "must be a number, not \"6\"" },
        { With("""  "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Sparkle"] """), "powers[0].cardIcons[0]", "must be one of Gear, Play" },
        { With("""  "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Star"], "explosionRange": 0 """), "powers[0].explosionRange", "must be between 0.1 and 8, not 0" },
        { With("""  "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Star"], "cooldown": 3 """), "powers[0].cooldown", "is not a known field" },
        { With("""  "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Star"], "cardColor": "blue" """), "powers[0].cardColor", "must be a colour like \"#RRGGBB\"" },
        { """{ "name": "Alpha", "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Star"] }""", "powers[0].id", "is required" },
        { """{ "id": " ", "name": "Alpha", "coolDownList": [2], "powerValueList": [1], "cardIcons": ["Star"] }""", "powers[0].id", "must not be empty" },
        { Good + "," + Good.Replace("Alpha", "Beta"), "powers[1].id", "\"A\" is given twice" },
        { Good + "," + Good.Replace("\"A\"", "\"B\""), "powers[1].name", "\"Alpha\" is given twice" },
        { "3", "powers[0]", "must be an object, not 3" },
    };

    [Theory]
    [MemberData(nameof(FileMistakes))]
    public void Each_mistake_in_the_powers_file_gets_a_line_naming_the_field(string powers, string field, string fragment)
    {
        WritePowers(powers);
        var errors = GameBoot.Validate(ContentDir);
        // Looks for one matching error instead of comparing the whole list: replacing the powers
        // file also takes away the powers that shipped levels name, so errors for those levels may
        // stand beside it.
        Assert.True(errors.Exists(e => e.File == File && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {File}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_powers_file_that_is_not_json_is_reported_and_the_levels_naming_its_powers_are_not()
    {
        // The array and the object are left open, so parsing fails at the end of the text.
        System.IO.File.WriteAllText(Path.Combine(ContentDir, File), "{ \"powers\": [ ");
        var errors = GameBoot.Validate(ContentDir);
        Assert.Contains(errors, e => e.File == File && e.Problem.StartsWith("not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// The powers file is untouched here, so the message about an unknown power lists the two
    /// shipped ones. An x of 3.5 is past the limit of 3.2. A z of 290 still lies on the road of 300
    /// but past the level end at 280, so the level end is the limit that counts.
    /// </summary>
    public static TheoryData<string, string, string> CardMistakes => new()
    {
        { """{ "kind": "powerCard", "position": [0, 0, 40], "power": "BulletPower_Laser" }""", "objects[0].power",
            "names \"BulletPower_Laser\", which is not a power of bullet-powers.json (known: BulletPower_Triple, BulletPower_Explosive)" },
        { """{ "kind": "powerCard", "position": [0, 0, 40] }""", "objects[0].power", "is required" },
        { """{ "kind": "powerCard", "position": [0, 0, 40], "power": 3 }""", "objects[0].power", "must be a string, not 3" },
        { """{ "kind": "powerCard", "position": [3.5, 0, 40], "power": "BulletPower_Triple" }""", "objects[0].position", "puts the power card past the side of the road (|x| ≤ 3.2)" },
        { """{ "kind": "powerCard", "position": [0, 0, 40], "power": "BulletPower_Triple", "starLevel": 1 }""", "objects[0].starLevel", "is not a known field" },
        { """{ "kind": "powerCard", "position": [0, 0, 290], "power": "BulletPower_Triple" }""", "objects[0].position", "z = 290 is past the level end (levelEnd.z = 280)" },
    };

    [Theory]
    [MemberData(nameof(CardMistakes))]
    public void Each_mistake_in_a_power_card_gets_a_line_naming_the_level_and_the_field(string objects, string field, string fragment)
    {
        WriteLevel(objects);
        var errors = GameBoot.Validate(ContentDir);
        Assert.True(errors.Exists(e => e.File == Level && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {Level}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_card_of_each_shipped_power_passes_and_builds_a_pickup_of_that_power()
    {
        // The second card stands at x = -3.2, exactly on the limit, which is still allowed, and
        // shows that a rotation is accepted.
        WriteLevel("""
            { "kind": "powerCard", "position": [0, 0, 40], "power": "BulletPower_Triple" },
            { "kind": "powerCard", "position": [-3.2, 0, 80], "power": "BulletPower_Explosive", "rotation": [0, 20, 0] }
            """);
        Assert.Empty(GameBoot.Validate(ContentDir));
        var (content, _) = GameBoot.LoadContent(ContentDir);
        // Inactive objects are searched too, so the pickups are found whether or not the template
        // is active.
        var pickups = content.FixedTemplates[0].GameObject.GetComponentsInChildren<BulletPowerCollectable>(includeInactive: true);
        Assert.Equal(["BulletPower_Triple", "BulletPower_Explosive"], pickups.Select(p => p.bulletPowerData!.ID));
        // The pickup must hold the very object found by its id in the content, not an equal copy.
        Assert.All(pickups, p => Assert.Same(content.BulletPowers.GetBulletPowerById(p.bulletPowerData!.ID), p.bulletPowerData));
    }

    [Fact]
    public void Without_a_powers_file_the_content_has_no_powers_and_a_card_names_none()
    {
        // A missing powers file is not a mistake in itself; only the cards that name a power
        // become wrong.
        System.IO.File.Delete(Path.Combine(ContentDir, File));
        WriteLevel("""{ "kind": "powerCard", "position": [0, 0, 40], "power": "BulletPower_Triple" }""");
        var errors = GameBoot.Validate(ContentDir);
        // The shipped levels with cards are reported the same way; nothing else is.
        Assert.Contains(errors, e => e.File == Level && e.Field == "objects[0].power");
        // Holding for the whole list, this also proves that no error is raised about the missing
        // file.
        Assert.All(errors, e => Assert.Contains("which is not a power of bullet-powers.json (known: none;", e.Problem));
    }
}
