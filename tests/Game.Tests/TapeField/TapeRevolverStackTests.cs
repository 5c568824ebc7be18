/*
 * Feeds bullets to a drum by raising its bullet detector's event, and checks how hits become
 * rolls, when the next model takes over and when the drum counts as collected. Models and Drum
 * build the drum from its table; Hit makes a fresh bullet with Shot and hands it over without
 * physics. The constructor subscribes before a test makes its drum, so collections land in
 * _collected in the order they are raised. Tests run the Host only where a turn or a slide needs
 * time.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The drum as the level builds it, hit through its bullet detector's designer event.</summary>
public sealed class TapeRevolverStackTests : TapeTest
{
    private readonly List<TapeStackBase> _collected = new();
    private readonly GameObject _bulletTemplate = PlayerBuilder.BuildBullet();

    public TapeRevolverStackTests()
    {
        ReactiveMessageHelper.OnEvent<TapeRevolverStack.TapeRevolverStackCollectedREvent>().Subscribe(e => _collected.Add(e.TapeStack));
    }

    /// <summary>
    /// After the key come slots, hardness and level, so (0, 5, 2, 0) is model 0 with 5 slots and
    /// hardness 2. A model holds one roll fewer than its slots: 5 slots take 4 rolls. A repeated
    /// key would replace the earlier entry.
    /// </summary>
    private static SortedDictionary<int, TapeStackBuilder.DrumModel> Models(params (int Key, int Slots, int Hardness, int Level)[] models)
    {
        var table = new SortedDictionary<int, TapeStackBuilder.DrumModel>();
        foreach (var m in models) table[m.Key] = new TapeStackBuilder.DrumModel(m.Slots, m.Hardness, m.Level);
        return table;
    }

    private static TapeRevolverStack Drum(TapeStackBuilder.DrumOptions options, float z = 50f) =>
        EngineObject.Instantiate(TapeStackBuilder.BuildDrum(options), new Vector3(0f, 0f, z), Quaternion.Identity);

    /// <summary>
    /// Damage goes in twice, unchanged as the first argument and cut to an int as the last: 2.2 is
    /// passed as 2.2 and as 2. The level 3 that the rounding test expects can therefore only come
    /// from the first.
    /// </summary>
    private Bullet Shot(float damage = 1f)
    {
        var bullet = EngineObject.Instantiate(_bulletTemplate).GetComponent<Bullet>()!;
        bullet.Construct(damage, 30f, 20f, true, 0f, 0, 0f, false, 0, (int)damage);
        return bullet;
    }

    private void Hit(TapeRevolverStack drum, float damage = 1f) => drum.bulletDetector!.TriggerEnter.Invoke(Shot(damage));

    [Fact]
    public void With_hardness_2_every_third_bullet_adds_a_roll_and_a_full_model_evolves_without_one()
    {
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0, models = Models((0, 5, 2, 0), (1, 6, 2, 1)) });
        var rollsAfter = new List<int>();
        for (int bullet = 1; bullet <= 15; bullet++)
        {
            // The count is read straight after the hit with no frame in between, so a roll has to
            // be counted within the event call.
            Hit(drum);
            rollsAfter.Add(drum.TotalCollectedBulletCount);
        }
        // Bullets 3, 6, 9 and 12 make the four rolls the 5 slots hold; bullet 15 switches to the next model.
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 4], rollsAfter);
        Assert.Equal(1, drum.LastStackModelLevel);
        Assert.Equal(1, drum.RevolverLevel);
        // The label counts from one, so level 1 reads "LV. 2".
        Assert.Equal("LV. 2", drum.valueTextField!.Value);
        // The full model keeps its four rolls and is only switched off, while the bullet that
        // brought in the next model leaves that one empty.
        Assert.Equal(4, drum.GetRevolverStackModelPrefab(0)!.SpawnedTapeBulletList.Count);
        Assert.Empty(drum.ActiveTapeRevolverStackModel!.SpawnedTapeBulletList);
        Assert.False(drum.GetRevolverStackModelPrefab(0)!.GameObject.ActiveSelf);
        Assert.True(drum.ActiveTapeRevolverStackModel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_roll_takes_the_bullets_damage_rounded_up_and_the_core_turns_a_step_per_roll()
    {
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0, models = Models((0, 5, 0, 0)) });
        Hit(drum, 2.2f);
        Host.RunFor(0.3f);
        var roll = drum.ActiveTapeRevolverStackModel!.SpawnedTapeBulletList[0];
        Assert.Equal(3, roll.CurrentLevel);
        Assert.Same(drum.ActiveTapeRevolverStackModel.TapeBulletStackSlotList[0].Transform, roll.Transform.Parent);
        // One roll turns the core by -30 degrees, which ToEuler gives as 360 - 30 = 330. The 0.3
        // seconds run above let the turn finish first.
        var euler = Rotation.ToEuler(drum.ActiveTapeRevolverStackModel.RotateRoot!.LocalRotation);
        Assert.Equal(330f, euler.Y, 1);
    }

    [Fact]
    public void A_drum_whose_models_hold_4_and_6_rolls_is_collected_when_its_tenth_roll_is_made()
    {
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0, models = Models((0, 5, 0, 0), (1, 7, 0, 1)) });
        // (5 - 1) + (7 - 1) = 10.
        Assert.Equal(10, drum.RequiredBulletCount);
        int hits = 0;
        // The cap of 30 ends the loop for a drum that is never collected, so the test fails on the
        // hit count instead of hanging.
        while (_collected.Count == 0 && hits < 30)
        {
            Hit(drum);
            hits++;
        }
        // Ten rolls and the one bullet that switched the model.
        Assert.Equal(11, hits);
        // Hits 1 to 4 fill model 0, hit 5 switches and hits 6 to 11 make the other six rolls. The
        // extra hit below must change neither the total nor the event list.
        Assert.Equal(10, drum.TotalCollectedBulletCount);
        Assert.Equal([drum], _collected);
        Assert.True(drum.IsCollected);
        Hit(drum);
        Assert.Equal(10, drum.TotalCollectedBulletCount);
        Assert.Single(_collected);
    }

    [Fact]
    public void The_start_rolls_count_towards_the_total_and_models_below_the_start_do_not()
    {
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 2, startModel = 1, models = Models((0, 9, 0, 0), (1, 5, 0, 1), (2, 4, 0, 2)) });
        // Model 0 lies below the start, so its 8 rolls are left out; models 1 and 2 give 5 - 1 and
        // 4 - 1. The two start rolls already count towards these 7.
        Assert.Equal(4 + 3, drum.RequiredBulletCount);
        Assert.Equal(2, drum.TotalCollectedBulletCount);
        Assert.Equal(1, drum.RevolverLevel);
        Assert.Equal(2, drum.ActiveTapeRevolverStackModel!.SpawnedTapeBulletList.Count);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(40, 4)]
    public void A_start_model_past_the_table_as_a_loop_level_raises_it_starts_at_the_last_model_with_its_start_rolls(int startModel, int expected)
    {
        // No models are given, so the builder's own table applies, whose last model is 4: a start
        // of 2 or 4 is kept, while 7 and 40 come down to 4.
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 1, startModel = startModel });
        Assert.Equal(expected, drum.LastStackModelLevel);
        Assert.NotNull(drum.ActiveTapeRevolverStackModel);
        Assert.Equal(expected, drum.RevolverLevel);
        Assert.Equal(1, drum.TotalCollectedBulletCount);
        Assert.Single(drum.ActiveTapeRevolverStackModel!.SpawnedTapeBulletList);
    }

    [Fact]
    public void A_collect_target_collects_a_sliding_drum_at_the_end_of_its_slide()
    {
        var level = new GameObject("level");
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 1, slide = 4f, slideSpeed = 8f });
        TapeStackBuilder.BuildCollectTarget(level, new Vector3(0f, 0f, 54f), 2f);
        // Half a second without a hit shows that the drum stays at 50 until a bullet sets it
        // sliding.
        Host.RunFor(0.5f);
        Assert.Empty(_collected);
        Assert.Equal(50f, drum.Transform.Position.Z, 3);

        Hit(drum);
        Host.RunFor(1f);
        Assert.Equal([drum], _collected);
        Assert.InRange(drum.Transform.Position.Z, 52f, 54f);
    }

    [Fact]
    public void A_drum_collected_without_a_roll_is_not_announced()
    {
        // The zero has to be spelled out, because the default options give a drum one start roll.
        var drum = Drum(new TapeStackBuilder.DrumOptions { fakeBulletCount = 0 });
        drum.Collect();
        Assert.True(drum.IsCollected);
        Assert.Empty(_collected);
        Assert.False(drum.bulletDetector!.Enabled);
    }

    [Fact]
    public void Touching_a_drum_does_nothing()
    {
        var drum = Drum(new TapeStackBuilder.DrumOptions());
        drum.playerDetector!.TriggerEnter.Invoke(new GameObject("player").AddComponent<PlayerManager>());
        Assert.False(drum.IsCollected);
        // The one roll counted is the default start roll, so the touch has added nothing.
        Assert.Equal(1, drum.TotalCollectedBulletCount);
    }
}
