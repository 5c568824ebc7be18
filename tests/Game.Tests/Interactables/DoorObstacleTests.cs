/*
 * Pins how an obstacle in front of an upgrade door takes hits: which pieces stand after each one,
 * what the counter text shows, when HaveObstacle turns false and when the door's own value starts
 * to move. BlockedDoor wires up a small door by hand so that health, piece count and fall order
 * can be chosen freely; other tests take complete doors from the door builder. Hits go in through
 * the inherited Hit, which calls BulletTriggerEnter directly, and the state is then read back from
 * the adapter. Only the tests of the falling piece and the iron plates let the host run, because
 * they check effects over time.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class DoorObstacleTests : DoorTestBase
{
    /// <summary>A door blocked by <paramref name="pieces"/> named pieces (p0, p1, ...) with <paramref name="health"/> hits of health.</summary>
    private static UpgradeDoor BlockedDoor(int health, int pieces, bool popOrdered = true, bool iron = false)
    {
        // Everything is wired on a template and only the instance made at the end is returned, so
        // tests must reach the pieces through door.obstacleAdapter.
        var root = GameObject.CreateTemplate("door");
        var door = root.AddComponent<UpgradeDoor>();
        door.HaveObstacle = true;
        door.ObstacleHitCount = health;
        var go = root.CreateChild("obstacle");
        // The iron adapter is assignable to the plain one, so both kinds share all the wiring
        // below.
        DoorObstacleAdapter adapter = iron ? go.AddComponent<DoorObstacleIronDoorAdapter>() : go.AddComponent<DoorObstacleAdapter>();
        adapter.door = door;
        adapter.popOrdered = popOrdered;
        var spawnRoot = go.CreateChild("spawnRoot");
        adapter.SpawnRoot = spawnRoot.Transform;
        var text = spawnRoot.CreateChild("text");
        // Starts hidden, so a test that reads "-6" also shows that the door itself switched the
        // text on.
        text.SetActive(false);
        adapter.obstacleText = text.AddComponent<Text>();
        // Zero pieces leaves the spawn root with nothing but the text, which is the empty-obstacle
        // case. The list the adapter works on is not filled here; the tests only read it from the
        // live door.
        for (int i = 0; i < pieces; i++)
        {
            var p = spawnRoot.CreateChild("p" + i);
            p.Transform.LocalPosition = new Vector3(0f, i, 0f);
            // Kinematic body and disabled collider are the resting state; the falling test checks
            // that both flip.
            p.AddComponent<Rigidbody>().isKinematic = true;
            p.AddComponent<BoxCollider>().Enabled = false;
            p.AddComponent<DoorObstaclePiece>();
            if (iron)
            {
                // Each plate gets its own mesh with one blend shape of zero offsets, one per
                // vertex: the shape moves nothing, but its weight can be read at index 0.
                var mesh = MeshBuilder.Cube(Vector3.One);
                mesh.AddBlendShape("Dent", new Vector3[mesh.VertexCount]);
                p.AddComponent<MeshRenderer>().mesh = mesh;
            }
        }
        door.obstacleAdapter = adapter;
        return EngineObject.Instantiate(door);
    }

    private static List<string> Standing(UpgradeDoor door) => door.obstacleAdapter!.obstaclePieceList.ConvertAll(p => p.Name);

    /// <summary>
    /// Null stands for a hidden text, so one value tells both whether the counter shows and what it
    /// says.
    /// </summary>
    private static string? ShownText(UpgradeDoor door)
    {
        var text = door.obstacleAdapter!.obstacleText!;
        return text.GameObject.ActiveSelf ? text.Value : null;
    }

    [Fact]
    public void Health_six_with_three_pieces_drops_one_piece_every_second_hit_and_opens_on_the_sixth()
    {
        var door = BlockedDoor(health: 6, pieces: 3);
        Assert.Equal("-6", ShownText(door));
        var standing = new List<int>();
        var texts = new List<string?>();
        // Six health over three pieces is two hits a piece, hence 3, 2, 2, 1, 1, 0. Both readings
        // are taken straight after the hit with no frame between, so count and text must change
        // within the hit itself.
        for (int hit = 1; hit <= 6; hit++)
        {
            Hit(door, 1);
            standing.Add(door.obstacleAdapter!.StandingPieceCount);
            texts.Add(ShownText(door));
        }
        Assert.Equal([3, 2, 2, 1, 1, 0], standing);
        Assert.Equal(["-5", "-4", "-3", "-2", "-1", null], texts);
        Assert.False(door.HaveObstacle);
    }

    [Fact]
    public void Pieces_fall_from_the_end_of_the_list_when_ordered()
    {
        // As many hits as pieces, so each hit drops exactly one: first p2, then p1.
        var door = BlockedDoor(health: 3, pieces: 3);
        Hit(door, 1);
        Assert.Equal(["p0", "p1"], Standing(door));
        Hit(door, 1);
        Assert.Equal(["p0"], Standing(door));
    }

    [Fact]
    public void Health_two_with_five_pieces_drops_two_then_three()
    {
        // Five pieces over two hits is 2.5 a hit. The first takes two and leaves 3, and the last
        // clears whatever still stands.
        var door = BlockedDoor(health: 2, pieces: 5);
        Hit(door, 1);
        Assert.Equal(3, door.obstacleAdapter!.StandingPieceCount);
        Assert.True(door.HaveObstacle);
        Hit(door, 1);
        Assert.Equal(0, door.obstacleAdapter.StandingPieceCount);
        Assert.False(door.HaveObstacle);
    }

    [Fact]
    public void The_clearing_hit_lights_the_door_without_changing_its_value_and_the_next_is_the_first_shot()
    {
        var template = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions { value = 1, obstacle = UpgradeDoorObstacleType.Brick, obstacleHealth = 2 });
        var door = EngineObject.Instantiate(template);
        var shots = 0;
        door.OnFirstShot += _ => shots++;
        // Compared by reference: the plane must show the door's own material instance, before the
        // clearing and after it.
        Assert.Same(door.deactiveMaterial, door.doorPlaneMeshRenderer!.SharedMaterial);
        Assert.True(door.obstacleAdapter!.SpawnRoot!.GameObject.ActiveSelf);

        // Both hits are used up by the obstacle's health of 2. The second one clears it, yet the
        // value stays 1 and OnFirstShot stays silent; only the third hit counts for the door.
        Hit(door, 2);
        Assert.False(door.HaveObstacle);
        Assert.Equal(1, door.CurrentDoorValue);
        Assert.Equal(0, shots);
        Assert.Same(door.positiveMaterial, door.doorPlaneMeshRenderer.SharedMaterial);

        Hit(door, 1);
        Assert.Equal(2, door.CurrentDoorValue);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void A_door_without_an_obstacle_hides_the_spawn_root_and_an_empty_obstacle_opens_at_once()
    {
        var open = LiveDoor(new DoorBuilder.DoorOptions());
        Assert.False(open.obstacleAdapter!.SpawnRoot!.GameObject.ActiveSelf);

        var empty = BlockedDoor(health: 3, pieces: 0);
        // With no piece to drop PopObstacle returns false, and one hit then opens the door
        // although its health is 3.
        Assert.False(empty.obstacleAdapter!.PopObstacle());
        Hit(empty, 1);
        Assert.False(empty.HaveObstacle);
    }

    [Fact]
    public void An_obstacle_with_no_health_still_opens_on_the_first_hit()
    {
        // Zero health gives a share of zero hits a piece, so one hit must bring down all three at
        // once.
        var door = BlockedDoor(health: 0, pieces: 3);
        Hit(door, 1);
        Assert.False(door.HaveObstacle);
        Assert.Equal(0, door.obstacleAdapter!.StandingPieceCount);
    }

    [Fact]
    public void Unordered_pieces_fall_in_a_seeded_random_order()
    {
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 8; seed++)
        {
            // Seeded before the door is built, so any number drawn while building is repeatable
            // too.
            Rand.Seed(seed);
            var door = BlockedDoor(health: 4, pieces: 4, popOrdered: false);
            var fallen = new List<string>();
            var before = Standing(door);
            for (int i = 0; i < 4; i++)
            {
                Hit(door, 1);
                var now = Standing(door);
                // Four health over four pieces drops one piece a hit, and the set difference names
                // it. The snapshot must then move on, or earlier pieces would be added again.
                fallen.AddRange(before.Except(now));
                before = now;
            }
            orders.Add(string.Join(",", fallen));
        }
        // One differing order among the eight seeds is enough to show that the order depends on
        // the seed.
        Assert.True(orders.Count > 1);
        var a = BlockedDoor(health: 4, pieces: 4, popOrdered: false);
        var b = BlockedDoor(health: 4, pieces: 4, popOrdered: false);
        // Both doors draw from the same random source, so it is seeded again right before each
        // pair of hits; otherwise b would go on where a left off.
        Rand.Seed(3);
        Hit(a, 2);
        Rand.Seed(3);
        Hit(b, 2);
        Assert.Equal(Standing(a), Standing(b));
    }

    [Fact]
    public void A_fallen_piece_comes_loose_turns_solid_and_is_gone_two_seconds_later()
    {
        var door = BlockedDoor(health: 1, pieces: 1);
        // Taken before the hit, since a fallen piece no longer counts among the standing ones in
        // this list.
        var piece = door.obstacleAdapter!.obstaclePieceList[0];
        var spawnRoot = door.obstacleAdapter.SpawnRoot;
        Host.Step();
        Hit(door, 1);
        Assert.Null(piece.Transform.Parent);
        Assert.NotSame(spawnRoot, piece.Transform.Parent);
        Assert.True(piece.GetComponent<BoxCollider>()!.Enabled);
        var body = piece.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic);
        Assert.True(body.Velocity.Length() > 0f);
        // The two checks bracket the lifetime: still there after 1.9 s, gone after 2.1 s.
        Host.RunFor(1.9f);
        Assert.True(piece.IsAlive());
        Host.RunFor(0.2f);
        Assert.False(piece.IsAlive());
    }

    [Fact]
    public void An_iron_door_of_health_five_with_two_plates_takes_three_hits_a_plate_and_dents_them()
    {
        var door = BlockedDoor(health: 5, pieces: 2, iron: true);
        var iron = (DoorObstacleIronDoorAdapter)door.obstacleAdapter!;
        Assert.Equal(2, iron.PlateCount);
        // Health is shared out evenly: 5 / 2 = 2.5 a plate.
        Assert.Equal(2.5f, iron.PerHealth);
        Assert.Equal("-5", ShownText(door));
        // The last plate in the list is the first to take hits.
        var lastPlate = iron.Plates[1].Renderer!;

        Hit(door, 1);
        Host.RunFor(0.3f);
        Assert.Equal("-4", ShownText(door));
        // 1.5 of 2.5 left: 40 % dented.
        Assert.Equal(40f, lastPlate.GetBlendShapeWeight(0), 3);

        var plates = new List<int>();
        // Hit 1 was made above. Hit 2 leaves the plate 0.5 and hit 3 drops it; the surplus is not
        // carried over, so the next plate starts at a full 2.5 and falls on hit 6, one more than
        // the door's health of 5.
        for (int hit = 2; hit <= 6; hit++)
        {
            Hit(door, 1);
            plates.Add(iron.PlateCount);
        }
        Assert.Equal([2, 1, 1, 1, 0], plates);
        Assert.False(door.HaveObstacle);
        Assert.Null(ShownText(door));
    }

    [Theory]
    [InlineData(UpgradeDoorObstacleType.Wood, 4)]
    [InlineData(UpgradeDoorObstacleType.Brick, 4)]
    [InlineData(UpgradeDoorObstacleType.IronDoor, 4)]
    public void Built_obstacles_clear_after_their_health_in_hits(UpgradeDoorObstacleType type, int health)
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 1, obstacle = type, obstacleHealth = health });
        Assert.NotEmpty(door.obstacleAdapter!.obstaclePieceList);
        // Three of four hits leave the door blocked at value 1, the fourth only clears it, and the
        // fifth raises the value to 2. Unlike the hand-built iron door above, the built one needs
        // no extra hit.
        Hit(door, health - 1);
        Assert.True(door.HaveObstacle);
        Assert.Equal(1, door.CurrentDoorValue);
        Hit(door, 1);
        Assert.False(door.HaveObstacle);
        Hit(door, 1);
        Assert.Equal(2, door.CurrentDoorValue);
    }
}
