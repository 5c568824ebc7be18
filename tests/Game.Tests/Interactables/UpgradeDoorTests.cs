/*
 * Tests a door that shows a whole number which each bullet hit raises or lowers, with the door's
 * increase type giving the direction. Cases build a door with DoorBuilder, or with LiveDoor when
 * the template needs no further change, hit it, and read both the value and what the player sees
 * of it: texts and materials. The remaining cases cover the first-hit event, a real bullet in
 * flight, the end of the run and the two editing helpers that convert between power and
 * multiplier.
 */
using System.Numerics;
using TapeRunner.Engine;
using static TapeRunner.Game.Interactables.UpgradeDoor;

namespace TapeRunner.Game.Tests.Interactables;

public sealed class UpgradeDoorTests : DoorTestBase
{
    /// <summary>
    /// The value is floored after every hit, not once at the end. Falling by 0.5 per damage with
    /// damage 3 moves 1.5 a hit: 0 goes to floor(-1.5) = -2, then floor(-3.5) = -4. Flooring only
    /// the sum would give -3. A limit cuts an overshoot: 3 + 3 = 6 stops at 4.
    /// </summary>
    public static TheoryData<DoorIncreaseType, BulletHitType, float, int, int, int?, int, int> Steps => new()
    {
        // increase, hit type, per hit, bullet damage, start, limit, hits, expected
        { DoorIncreaseType.Positive, BulletHitType.HitCount, 1f, 5, 0, null, 3, 3 },
        // A rising step below 1 floors back to the same whole number every time...
        { DoorIncreaseType.Positive, BulletHitType.HitCount, 0.5f, 1, 2, null, 6, 2 },
        // ...while a falling one drops by 1 per hit (floor of n - 0.5 is n - 1).
        { DoorIncreaseType.Negative, BulletHitType.HitCount, 0.5f, 1, 0, null, 3, -3 },
        // Only the size of the step counts; the door's type gives the direction.
        { DoorIncreaseType.Negative, BulletHitType.HitCount, -2f, 1, 0, null, 2, -4 },
        { DoorIncreaseType.Positive, BulletHitType.BulletDamage, 1f, 3, -5, null, 2, 1 },
        { DoorIncreaseType.Negative, BulletHitType.BulletDamage, 0.5f, 3, 0, null, 2, -4 },
        { DoorIncreaseType.Positive, BulletHitType.HitCount, 1f, 1, 0, 4, 10, 4 },
        { DoorIncreaseType.Positive, BulletHitType.BulletDamage, 1f, 3, 0, 4, 2, 4 },
        // A falling door's limit is its lowest value.
        { DoorIncreaseType.Negative, BulletHitType.HitCount, 1f, 1, 3, -2, 10, -2 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_hit_moves_the_value_by_count_or_by_damage_within_the_limit(
        DoorIncreaseType increase, BulletHitType hitType, float perHit, int damage, int start, int? limit, int hits, int expected)
    {
        var template = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions { value = start, hitType = hitType, limit = limit });
        // Set on the template before it is instantiated, so the live door already has its
        // direction and step when it starts.
        template.doorIncreaseType = increase;
        template.doorValueMultiplier = perHit;
        var door = EngineObject.Instantiate(template);
        Hit(door, hits, StillBullet(damage));
        Assert.Equal(expected, door.CurrentDoorValue);
        Assert.Equal(FormatValue(expected), door.doorValueText!.Value);
    }

    [Fact]
    public void Crossing_zero_switches_the_looks_and_zero_shows_without_a_sign()
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = -1 });
        Assert.Equal("-1", door.doorValueText!.Value);
        Assert.Same(door.negativeMaterial, door.doorPlaneMeshRenderer!.SharedMaterial);
        Assert.Same(door.poleNegativeMaterial, door.leftPoleMeshRenderer!.SharedMaterial);

        Hit(door, 1);
        Assert.Equal("0", door.doorValueText.Value);
        // Zero takes the positive looks, so the switch happens on reaching 0 and not on passing
        // it.
        Assert.Same(door.positiveMaterial, door.doorPlaneMeshRenderer.SharedMaterial);
        // Poles, board and notch share the pole material, while the door plane has a material of
        // its own; they all have to switch together.
        foreach (var r in new[] { door.leftPoleMeshRenderer, door.rightPoleMeshRenderer!, door.doorBoardMeshRenderer!, door.multiplierNotchMeshRenderer! })
            Assert.Same(door.polePositiveMaterial, r.SharedMaterial);

        Hit(door, 1);
        Assert.Equal("+1", door.doorValueText.Value);
    }

    [Fact]
    public void Title_and_step_texts_come_from_the_descriptions_and_the_step()
    {
        var descriptions = new UpgradeDoorDescriptions();
        descriptions.descriptionDict[UpgradeType.FireRate] = "Fire Rate";
        var door = LiveDoor(new DoorBuilder.DoorOptions { type = UpgradeType.FireRate, perHit = 0.5f, descriptions = descriptions });
        Assert.Equal("Fire Rate", door.doorTitleText!.Value);
        // The text shows the step itself with its fraction, unlike the door value, which is
        // floored.
        Assert.Equal("+0.5", door.doorMultiplierText!.Value);
        // A type without an entry gives an empty text and does not throw.
        Assert.Equal("", descriptions.GetDescription(UpgradeType.Bounce));
        Assert.Equal("-2", FormatMultiplier(-2f));
    }

    [Fact]
    public void The_first_open_hit_is_reported_once_and_starts_a_manual_mover()
    {
        var template = DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions());
        var mover = template.GameObject.AddComponent<Mover>();
        mover.InitType = InitType.Manually;
        mover.Vectors.Add(Vector3.Zero);
        mover.Vectors.Add(new Vector3(1f, 0f, 0f));
        var door = EngineObject.Instantiate(template);
        var shots = new List<UpgradeDoor>();
        door.OnFirstShot += shots.Add;
        Host.Step();
        // Read from the live door, because the mover variable above belongs to the template. The
        // frame just run shows that a manual mover does not start on its own.
        Assert.False(door.GetComponent<Mover>()!.HasInitialized);

        Hit(door, 3);
        // Three hits, one report: the event belongs to the first hit only.
        Assert.Equal([door], shots);
        Assert.True(door.HasFirstShot);
        Assert.True(door.GetComponent<Mover>()!.HasInitialized);
    }

    [Fact]
    public void A_bullet_flying_into_the_door_counts_as_a_hit_and_stops_there()
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 2, perHit = 1f }, new Vector3(0f, 0f, 5f));
        var bullet = FlyingBullet(new Vector3(0f, 1f, 0f));
        Host.RunFor(1f);
        Assert.Equal(3, door.CurrentDoorValue);
        Assert.False(bullet.IsFlying);
    }

    [Fact]
    public void When_the_run_finishes_the_door_reacts_to_nothing()
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 1 });
        // The run is started first, so that the door sees a change from running to finished.
        States.ChangeGameState(GameState.InGame);
        States.ChangeGameState(GameState.Finished);
        Hit(door, 3);
        Assert.Equal(1, door.CurrentDoorValue);
        Assert.True(door.IsInert);
    }

    [Fact]
    public void Editing_keeps_the_power_slider_and_the_multiplier_in_step()
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions());
        door.rangeMin = 0;
        door.rangeMax = 10;
        door.minPowerMultiplier = 1f;
        door.maxPowerMultiplier = 3f;
        door.doorPower = 5f;
        door.ValidateDoorPowerMultiplier();
        // Power 5 is halfway through 0 to 10, so the multiplier is halfway through 1 to 3, which
        // is 2.
        Assert.Equal(2f, door.doorPowerMultiplier, 5);
        door.doorPowerMultiplier = 10f;
        door.ValidateDoorPowerSlider();
        // A multiplier of 10 is above the maximum of 3, so the power stops at the end of its
        // range. Without the clamp it would be (10 - 1) / 2 x 10 = 45.
        Assert.Equal(10f, door.doorPower, 5);
    }
}
