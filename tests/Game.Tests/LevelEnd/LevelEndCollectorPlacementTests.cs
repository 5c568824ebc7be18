/*
 * Builds small levels from JSON through the real content reader and level builder, then checks
 * where the collector appears and what it does to a drum. The second test plays a level by events
 * and a hand-fired door trigger instead of a running player.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

/// <summary>The level-end collector in the levels that place drums, meeting a drum the conveyor carries.</summary>
public sealed class LevelEndCollectorPlacementTests : TapeTest
{
    /// <summary>
    /// Both readers add to the same error list, so one check catches faults from parsing and from
    /// building and prints their text.
    /// </summary>
    private static Level Build(string objects)
    {
        var errors = new List<ContentError>();
        var json = $$"""
            { "name": "Drums", "road": { "length": 200 }, "levelEnd": { "z": 120 },
              "objects": [ {{objects}} ] }
            """;
        var root = ContentReader.Parse(json, "levels/drums.json", errors, out var reader);
        var data = LevelData.Read(root!.Value, reader, RoadObjectKinds.IsKnown);
        var level = LevelBuilder.Build(data, ContentReader.ForBuilding("levels/drums.json", errors));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return level;
    }

    private const string Stacks = """
        { "kind": "conveyor", "position": [3.6, 0, 0] },
        { "kind": "drum", "position": [0, 0, 20] },
        { "kind": "drum", "position": [-2, 0, 25] },
        { "kind": "collectorDoor", "position": [0, 0, 60] }
        """;

    [Fact]
    public void A_level_with_drums_has_one_collector_at_its_level_end_and_one_without_has_none()
    {
        var withDrums = Build(Stacks);
        var collectors = withDrums.GameObject.GetComponentsInChildren<LevelEndCollector>(includeInactive: true);
        Assert.Single(collectors);
        Assert.Equal("LevelEnd", collectors[0].Transform.Parent!.Name);

        // A reel alone does not bring in a collector; inactive objects are searched too, so a
        // hidden one would also be found.
        var without = Build("""{ "kind": "reel", "position": [-3, 0, 20] }""");
        Assert.Empty(without.GameObject.GetComponentsInChildren<LevelEndCollector>(includeInactive: true));
    }

    [Fact]
    public void A_drum_collected_after_the_door_was_passed_rides_on_and_is_switched_off_at_the_level_end()
    {
        var level = EngineObject.Instantiate(Build(Stacks));
        Host.Step();
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        var door = level.GetComponentInChildren<TapeStackCollectorDoor>()!;
        // The door is passed before any drum is collected, so it has nothing to take. The empty
        // list at the end shows that it did not catch the late drum either.
        door.playerDetector!.TriggerEnter.Invoke(new GameObject("player").AddComponent<PlayerManager>());
        var drums = level.GameObject.GetComponentsInChildren<TapeRevolverStack>();
        var drum = drums[0];
        drum.Collect();
        Host.RunFor(8f);
        Assert.False(drum.GameObject.ActiveSelf);
        // The level end lies at 120, so the drum must have been carried there from about 20 before
        // it was switched off.
        Assert.InRange(drum.Transform.Position.Z, 115f, 122f);
        Assert.Empty(door.CollectedTapeStackList);
        // The one never shot stays where it stood.
        Assert.True(drums[1].GameObject.ActiveSelf);
    }
}
