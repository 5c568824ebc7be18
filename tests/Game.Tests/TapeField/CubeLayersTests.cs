/*
 * Checks how layered ground replaces a stretch of plain road and gives it back. Opening a target
 * switches its plain road off and hangs the layers on its Clone, which lays them over time from
 * pooled pieces; closing reverses this and stops whatever is still being laid. The tests call Open
 * and Close by hand or move a trigger probe, then advance the Host and compare the standing pieces
 * with the pool's idle count. The last ones check the opener and closer on the built runner, and
 * an ExtraGround that picks its layers from tables.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

public sealed class CubeLayersTests : TapeTest
{
    private readonly GroundPartPool _pool;

    /// <summary>
    /// xUnit runs this before each test case, so a level and a pool exist and one frame has passed
    /// before a target is built.
    /// </summary>
    public CubeLayersTests()
    {
        new GameObject("level").AddComponent<Level>();
        _pool = GroundPartPool.Ensure(TapePieceLooks.Piece);
        Host.Step();
    }

    /// <summary>
    /// The stretch is 2 wide and 1 long and opens 10 ahead of itself. With half-unit pieces that
    /// makes 4 across by 2 along, the 8 pieces per layer on which the counts below rest.
    /// </summary>
    private static CubeTarget Target(int layers, Vector3 at = default)
    {
        var template = GroundStackKinds.BuildTarget(2f, 1f, layers, 10f);
        return EngineObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>
    /// Broken pieces stay out of the count, so it tells how much ground still holds.
    /// </summary>
    private static int Standing(CubeLayers layers)
    {
        var parts = new List<TapeGroundPart>();
        layers.GameObject.GetComponentsInChildren(parts);
        return parts.Count(p => !p.IsBroken);
    }

    [Fact]
    public void Layers_are_laid_a_third_of_a_second_apart_and_closing_cancels_the_ones_still_to_come()
    {
        // Three layers, so that two are still to come when the ground closes.
        var target = Target(3);
        Host.Step();
        target.Open();
        var cubes = target.Clone!;
        Assert.False(target.orjRoad!.GameObject.ActiveSelf);

        var builtAt = new List<double>();
        double start = Time.TimeSinceStartAsDouble;
        // The window of 0.2 s ends before the second layer is due at 0.33 s, so just one build
        // time may be noted.
        while (Time.TimeSinceStartAsDouble - start < 0.2)
        {
            Host.Step();
            while (builtAt.Count < cubes.SpawnedLayers.Count) builtAt.Add(Time.TimeSinceStartAsDouble - start);
        }
        Assert.Single(builtAt);
        // The first layer lays all its pieces at once: 4 across, 2 along.
        Assert.Equal(8, Standing(cubes));
        // Read while the 8 pieces are out of the pool, so the close has to raise this count by
        // exactly 8.
        int idleBefore = _pool.Pool!.PooledCount;

        target.Close();
        // One second runs past 0.33 s and 0.67 s, when the second and third layers would have come
        // had the close not cancelled them.
        Host.RunFor(1f);

        Assert.False(cubes.IsAlive());
        Assert.Single(cubes.SpawnedLayers);
        Assert.True(target.orjRoad.GameObject.ActiveSelf);
        // The standing pieces went back to the pool instead of down with the layers.
        Assert.Equal(idleBefore + 8, _pool.Pool!.PooledCount);
    }

    [Fact]
    public void Open_layers_stand_one_below_the_other_and_opening_again_changes_nothing()
    {
        var target = Target(3);
        Host.Step();
        target.Open();
        var cubes = target.Clone!;
        // The layers start at about 0, 0.33 and 0.67 s, and the later ones need more frames to lay
        // their lines, so 1.5 s leaves all three complete.
        Host.RunFor(1.5f);
        target.Open();

        Assert.Same(cubes, target.Clone);
        Assert.Equal(3, cubes.SpawnedLayers.Count);
        var ys = cubes.SpawnedLayers.Select(l => l.Transform.Position.Y).ToList();
        // The heights drop by the 0.5 of a piece from layer to layer; rounding to three decimals
        // absorbs float error.
        Assert.Equal(new[] { 1f, 0.5f, 0f }, ys.Select(y => MathF.Round(y, 3)));
        Assert.Equal(3 * 8, Standing(cubes));
    }

    /// <summary>
    /// Both cases use the same probe and differ in the starting state: the opener meets a closed
    /// target, the closer one that was opened by hand.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runners_opener_opens_a_target_whose_trigger_it_enters_or_closes_it(bool open)
    {
        var target = Target(2, new Vector3(0f, 0f, 30f));
        Host.Step();
        if (!open) target.Open();
        var probe = new GameObject("probe");
        probe.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = probe.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        probe.AddComponent<CubeOpener>().open = open;
        // The trigger stands the 10 of its opening distance before the stretch (z 19.5 to 29.5).
        probe.Transform.Position = new Vector3(0f, 0.5f, 10f);
        Host.Step(2);
        // At z = 10 the probe is still short of the trigger, so the target must be as it was set
        // up: closed for the opener, open for the closer.
        Assert.Equal(!open, target.Clone is not null);

        probe.Transform.Position = new Vector3(0f, 0.5f, 22f);
        Host.Step(2);

        Assert.Equal(open, target.Clone is not null);
        Assert.Equal(!open, target.orjRoad!.GameObject.ActiveSelf);
    }

    // The second layer comes at 0.33 s and lays its lines one piece a frame: stop after its first two pieces.
    private void HalfWayThroughTheSecondLayersFirstLine(CubeLayers cubes)
    {
        // Ten pieces are the 8 of the first layer and 2 of the second. The limit of 100 frames
        // makes a ground that stops early fail the asserts below instead of looping for ever.
        for (int frame = 0; frame < 100 && Standing(cubes) < 10; frame++) Host.Step();
        Assert.Equal(2, cubes.SpawnedLayers.Count);
        Assert.Equal(10, Standing(cubes));
    }

    [Fact]
    public void Closing_while_a_layer_is_laid_line_by_line_stops_its_lines_and_every_piece_goes_back_to_the_pool()
    {
        var target = Target(2);
        Host.Step();
        // Taken before opening, unlike a count taken with pieces out: after the close the pool
        // must be back at this very number, with the 2 pieces of the unfinished line included.
        int idle = _pool.Pool!.PooledCount;
        target.Open();
        var cubes = target.Clone!;
        HalfWayThroughTheSecondLayersFirstLine(cubes);

        target.Close();
        Host.RunFor(1f);

        Assert.False(cubes.IsAlive());
        Assert.Equal(idle, _pool.Pool!.PooledCount);
    }

    [Fact]
    public void Disposing_the_layers_while_one_is_laid_line_by_line_lays_no_piece_more()
    {
        var target = Target(2);
        Host.Step();
        target.Open();
        var cubes = target.Clone!;
        HalfWayThroughTheSecondLayersFirstLine(cubes);
        int standing = Standing(cubes);

        // Called on the layers directly, without closing the target. The pieces already laid stay
        // where they are, so the count must neither rise nor fall during the next second.
        cubes.DisposeAll();
        Host.RunFor(1f);

        Assert.Equal(standing, Standing(cubes));
    }

    [Fact]
    public void Closing_a_ground_that_never_opened_keeps_the_plain_road_and_a_closed_ground_opens_anew()
    {
        var target = Target(2);
        Host.Step();
        // Closing first must be harmless: there is no Clone to take down, and the road stays on.
        target.Close();
        Assert.Null(target.Clone);
        Assert.True(target.orjRoad!.GameObject.ActiveSelf);

        target.Open();
        var first = target.Clone!;
        Host.RunFor(1f);
        target.Close();
        Host.Step();
        target.Open();
        Host.RunFor(1f);

        // The second opening builds a new Clone rather than reviving the first, and lays both
        // layers in full, 16 pieces.
        Assert.False(first.IsAlive());
        Assert.NotNull(target.Clone);
        Assert.Equal(2, target.Clone!.SpawnedLayers.Count);
        Assert.Equal(2 * 8, Standing(target.Clone));
        Assert.False(target.orjRoad.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shipped_runner_trails_an_unsteered_road_wide_closer_on_a_body_of_its_own()
    {
        var player = PlayerBuilder.Build();
        var closer = Assert.Single(player.GameObject.GetComponentsInChildren<CubeOpener>(true), o => !o.open);
        Assert.Same(player.Transform, closer.Transform.Parent);
        // The position is local to the runner, who runs towards +z, so the minus sign puts the
        // closer behind.
        Assert.Equal(-CubeOpener.CloserDistance, closer.Transform.LocalPosition.Z);
        var box = closer.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(LevelData.RoadWidth, box.size.X);
        // Doors and stacks know the runner by its body: the closer passing them later is not the runner.
        Assert.Same(closer.GameObject, box.AttachedRigidbody!.GameObject);
    }

    [Fact]
    public void The_shipped_runner_carries_an_opener_on_its_in_game_collider()
    {
        var player = PlayerBuilder.Build();
        var opener = Assert.Single(player.GameObject.GetComponentsInChildren<CubeOpener>(true), o => o.open);
        Assert.True(opener.open);
        // Sitting on the same object as the in-game collider, the opener goes wherever that
        // collider goes.
        Assert.Same(player.softColliderInGame!.GameObject, opener.GameObject);
    }

    [Fact]
    public void An_extra_ground_takes_the_last_size_and_the_fallback_template_for_what_its_tables_miss()
    {
        // The name shows afterwards which template a layer was made from, and the height decides
        // how far its centre is raised.
        CubeLayer Layer(string name, float height)
        {
            var go = GameObject.CreateTemplate(name);
            var layer = go.AddComponent<CubeLayer>();
            layer.size = new Vector3(1f, height, 1f);
            return layer;
        }
        var small = Layer("Small", 0.5f);
        var fallback = Layer("Fallback", 1f);
        var go = new GameObject("extra");
        // Kept inactive until its tables are filled, so the ground does not wake up with half of
        // them missing.
        go.SetActive(false);
        var extra = go.AddComponent<ExtraGround>();
        extra.sizeByLayerLevelDict[0] = 1;
        extra.sizeByLayerLevelDict[1] = 2;
        extra.cubeLayerSizeDict[1] = small;
        extra.cubeLayerPrefab = fallback;
        extra.distanceVector = new Vector3(0f, 0.5f, 1f);
        // Three materials ask for three layers, one more than the size table covers.
        for (int i = 0; i < 3; i++) extra.materialList.Add(TapePieceLooks.PieceMaterial);
        go.SetActive(true);
        go.Transform.Position = new Vector3(0f, 0f, 5f);

        extra.Open();

        // Layer 0: size 1 (small); 1: size 2, no template, the fallback; 2: missing, the last size (2) again.
        Assert.Equal(new[] { "Small", "Fallback", "Fallback" }, extra.SpawnedLayers.Select(l => l.Name.Replace("(Clone)", "")));
        // Layer 0 takes no step along the distance vector: half of its 0.5 height gives y = 0.25,
        // and z is the ground's own 5.
        Assert.Equal(new Vector3(0f, 0.25f, 5f), extra.SpawnedLayers[0].Transform.Position);
        // Half its height up, then d = (0, 0.5, 1) per layer: down a half and on a unit.
        Assert.Equal(new Vector3(0f, 0.5f - 1f, 7f), extra.SpawnedLayers[2].Transform.Position);
    }
}
