/*
 * Takes tape fields from level JSON to pieces on the road, and covers the tape ground that opens
 * holes. Build parses the text, reads it into LevelData and builds a level template only if no
 * error was found. The tests then instantiate the template and step a frame, since pieces are laid
 * when the level starts and not when it is made. Standing finds the pieces still on their spots,
 * so what bullets broke shows up as the difference. The tape ground test wires its parts by hand
 * and needs no level file.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

public sealed class TapeFieldTests : TapeTest
{
    private static (Level? Template, List<ContentError> Errors) Build(string objects)
    {
        var errors = new List<ContentError>();
        // The shared level around the objects under test: 60 experience over 30 cubes makes each
        // piece worth 2.
        var json = $$"""
            { "name": "Tape", "road": { "length": 100 }, "levelEnd": { "z": 90 },
              "level": { "totalExpGained": 60, "maxCollectedCubeCount": 30 },
              "objects": [ {{objects}} ] }
            """;
        var root = ContentReader.Parse(json, "levels/tape.json", errors, out var reader);
        var data = LevelData.Read(root!.Value, reader, RoadObjectKinds.IsKnown);
        // A level with reading errors is not built, so callers get either a template or the errors
        // that stopped it. Errors met while building land in the same list.
        if (errors.Count > 0) return (null, errors);
        return (LevelBuilder.Build(data, ContentReader.ForBuilding("levels/tape.json", errors)), errors);
    }

    private static List<TapeGroundPart> Standing()
    {
        var all = new List<TapeGroundPart>();
        EngineObject.FindObjectsByType(all);
        // Thrown pieces are left out twice over, by their flag and by having no spot as parent.
        return all.FindAll(p => !p.IsThrown && p.Transform.Parent is { } parent && parent.Name.StartsWith("Spot"));
    }

    [Fact]
    public void The_tape_field_kind_is_known_to_level_files()
    {
        Assert.True(RoadObjectKinds.IsKnown("tapeField"));
    }

    [Fact]
    public void A_level_with_a_tape_field_lays_its_pieces_when_it_starts_and_bullets_break_them_until_their_budget_is_spent()
    {
        var (template, errors) = Build("""{ "kind": "tapeField", "position": [0, 0, 10], "width": 2, "length": 3, "health": 1 }""");
        Assert.Empty(errors);

        var level = EngineObject.Instantiate(template!);
        // Nothing stands yet: the pieces come with the level's first frame.
        Assert.Empty(Standing());
        Host.Step();

        var pieces = Standing();
        // Pieces sit half a unit apart, so width 2 gives 4 columns and length 3 gives 6 rows.
        Assert.Equal(4 * 6, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(1, p.CurrentHealth));
        var zs = pieces.ConvertAll(p => p.Transform.Position.Z);
        // The field runs from z 8.5 to 11.5 around its centre at 10, which puts the first row at
        // 8.75 and the last at 11.25.
        Assert.InRange(zs.Min(), 8.7f, 8.8f);
        Assert.InRange(zs.Max(), 11.2f, 11.3f);
        Assert.All(pieces, p => Assert.Equal(0.25f, p.Transform.Position.Y, 3));

        // A bullet of 3 along the column at x = 0.25 breaks three pieces and is spent at the fourth.
        var bullet = TestBullets.Live();
        var returned = new List<Bullet>();
        bullet.Initialize(returned.Add);
        var collected = new List<float>();
        // Subscribed before the shot, so no collection can be missed.
        ReactiveMessageHelper.OnEvent<TapeGroundPart.TapeGroundPartCollectedREvent>().Subscribe(e => collected.Add(e.Exp));
        bullet.Transform.Position = new Vector3(0.25f, 1f, 5f);
        // Damage 3 against health 1 pays for three pieces; x = 0.25 is the middle of a column.
        bullet.Construct(3f, 100f, 10f, false, 0.25f, 0, 0f, false, 0, 0);

        Host.RunFor(1.2f);

        Assert.Single(returned);
        var thrown = pieces.FindAll(p => p.IsThrown);
        Assert.Equal(3, thrown.Count);
        var standing = Standing();
        Assert.Equal(21, standing.Count);
        // The broken ones were the first three of the bullet's column.
        var column = standing.FindAll(p => MathF.Abs(p.Transform.Position.X - 0.25f) < 0.01f);
        Assert.Equal(3, column.Count);
        // The column's rows at 8.75, 9.25 and 9.75 are gone, which leaves 10.25 as the nearest.
        Assert.All(column, p => Assert.True(p.Transform.Position.Z > 10.2f));
        // A piece counts as collected about a second after it breaks, so the events need this
        // extra time.
        Host.RunFor(1f);
        // Each gives the level's share: 60 over 30 pieces.
        Assert.Equal([2f, 2f, 2f], collected);
        Assert.True(level.IsAlive());
    }

    [Fact]
    public void A_stronger_field_holds_a_bullet_with_the_fields_health()
    {
        // Half a unit each way is room for a single piece.
        var (template, _) = Build("""{ "kind": "tapeField", "position": [0, 0, 10], "width": 0.5, "length": 0.5, "health": 7 }""");
        EngineObject.Instantiate(template!);
        Host.Step();
        var piece = Assert.Single(Standing());
        Assert.Equal(7, piece.CurrentHealth);
        // The pool's template keeps its own health for the next puller.
        Assert.Equal(1, piece.health);
    }

    /// <summary>
    /// Each row breaks one rule of the tapeField entry. The third has its width refused because of
    /// where it stands: 4 wide around x = 3 reaches from 1 to 5.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "tapeField", "position": [0, 0, 10], "length": 3 }""", "objects[0].width", "is required")]
    [InlineData("""{ "kind": "tapeField", "position": [0, 0, 10], "width": 12, "length": 3 }""", "objects[0].width", "between")]
    [InlineData("""{ "kind": "tapeField", "position": [3, 0, 10], "width": 4, "length": 3 }""", "objects[0].width", "off the road")]
    [InlineData("""{ "kind": "tapeField", "position": [0, 0, 10], "width": 2, "length": 3, "health": 0 }""", "objects[0].health", "between")]
    [InlineData("""{ "kind": "tapeField", "position": [0, 0, 10], "width": 2, "length": 3, "hp": 2 }""", "objects[0].hp", "not a known field")]
    public void A_bad_tape_field_is_reported_with_its_field(string entry, string field, string problem)
    {
        var (_, errors) = Build(entry);
        // Exactly one error may name the field, so a single mistake must not be reported twice.
        var error = Assert.Single(errors, e => e.Field == field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_tape_ground_opens_a_hole_of_the_bullets_remaining_damage_rounded_up_at_least_1()
    {
        var catalog = new HoleCatalog();
        catalog.voxHolePrefabDict[1] = Hole(11);
        catalog.voxHolePrefabDict[4] = Hole(44);
        var ground = new GameObject("ground");
        // Kept inactive until its fields are set, so that the ground starts with its detector,
        // text, catalogue and health in place.
        ground.SetActive(false);
        var detector = ground.AddComponent<BulletDetector>();
        var text = ground.AddComponent<Text>();
        var tape = ground.AddComponent<TapeGround>();
        tape.bulletDetector = detector;
        tape.healthTextField = text;
        tape.holeCatalog = catalog;
        tape.health = 12;
        ground.SetActive(true);
        Assert.Equal("12", text.Value);

        var go = new GameObject("bullet");
        var bullet = go.AddComponent<Bullet>();
        bullet.Transform.Position = new Vector3(1f, 2f, 5f);
        bullet.Construct(3.5f, 10f, 0f, true, 1f, 0, 0f, false, 0, 0);
        // 3.5 less 3 leaves 0.5, which rounds up to a hole of level 1.
        bullet.DecreaseDamage(3);
        tape.OnBulletHit(bullet);
        bullet.SetDamage(7);
        // 7 less 3.8 leaves 3.2, which rounds up to level 4.
        bullet.DecreasedDamage = 3.8f;
        // The second hit goes through the detector, which shows that the ground listens to it; the
        // first called the ground directly.
        detector.TriggerBullet(bullet, null);

        var holes = new List<VoxHole>();
        EngineObject.FindObjectsByType(holes);
        Assert.Equal(2, holes.Count);
        // Holes open under the bullet but at height 0, not at the bullet's height of 2.
        Assert.All(holes, h => Assert.Equal(new Vector3(1f, 0f, 5f), h.Transform.Position));
        Assert.All(holes, h => Assert.Equal(PlaneType.Tile, h.PlaneType));
        // Each level's own template: its health tells which one was taken.
        Assert.Contains(holes, h => h.HoleLevel == 1 && h.CurrentHealth == 11);
        Assert.Contains(holes, h => h.HoleLevel == 4 && h.CurrentHealth == 44);
        // Opening holes costs the ground no health.
        Assert.Equal(12, tape.CurrentHealth);
        Assert.Same(bullet, tape.LastBulletHit);
    }

    private static VoxHole Hole(int health)
    {
        // Made as a template, so the search for holes in the scene finds only the opened copies.
        var hole = GameObject.CreateTemplate("hole").AddComponent<VoxHole>();
        hole.health = health;
        return hole;
    }
}
