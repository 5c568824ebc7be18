/*
 * Pins down how bonus walls are built and how their columns wear, break and pay. Most tests get a
 * one-wall run through `Wall`; those that need another width or height swap the blueprint and call
 * `GenerateBonus` themselves. Hits are mostly fed straight into a column's trigger by `Shoot`, so
 * no physics takes part, and the outcome is read from durability, label and the shared `Score`.
 * One test flies a real bullet to cover the path that `Shoot` skips.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class BonusWallTests : LevelEndTest
{
    /// <summary>A run of one wall of the given hardness and reward; the weak column is switched off unless asked for.</summary>
    private LevelEndWallDefault Wall(int hardness, int reward = 10, bool weak = false)
    {
        // The switch must be written before `Build`, because the columns are made during the frame
        // that `Build` steps.
        if (!weak) RemoteValues("""{ "v0_enable_level_end_weak_column": false }""");
        var seq = Build(0f, Set("s", 10f, 1000f, (hardness, reward)));
        return Assert.IsType<LevelEndWallDefault>(seq.BonusWalls[0]);
    }

    /// <summary>
    /// A column breaks once its durability is below one, not at zero. With 10 and 0.4, shot 22
    /// leaves 1.2 and the column stands; shot 23 leaves 0.8 and it breaks.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 10)]
    [InlineData(10, 0.4f, 23)]
    [InlineData(3, 5f, 1)]
    public void A_column_breaks_on_the_bullet_that_takes_it_below_one_counting_down_in_whole_numbers(int hardness, float damage, int breakingShot)
    {
        var wall = Wall(hardness);
        var column = Column(wall, 0);
        Assert.Equal(hardness.ToString(), column.myText!.Value);
        var bullet = MakeBullet(damage);
        for (int shot = 1; shot < breakingShot; shot++)
        {
            Shoot(column, bullet);
            Assert.False(column.IsMarkedForDestroy);
            // The label is the durability rounded down. The small addition keeps float error from
            // turning a whole result such as 8 into 7.9999 and flooring it to 7.
            Assert.Equal(Math.Floor(hardness - damage * shot + 1e-4).ToString(), column.myText.Value);
        }
        float before = Score.GameScore!.Value;
        Shoot(column, bullet);
        // Either state counts as broken, since destruction may still be queued when the shot
        // returns.
        Assert.True(column.GameObject.IsMarkedForDestroy || column.IsDestroyed);
        Assert.Equal(10f, Score.GameScore.Value - before);
    }

    [Fact]
    public void Broken_columns_pay_the_wall_reward_each_and_leave_the_wall_on_the_next_frame()
    {
        var wall = Wall(1, reward: 25);
        Assert.Equal(4, wall.Columns.Count);
        var bullet = MakeBullet(1f);
        Shoot(Column(wall, 0), bullet);
        Shoot(Column(wall, 1), bullet);
        Assert.Equal(50f, Score.GameScore!.Value);
        Assert.Equal(50f, Score.LevelScore!.Value);
        // Queued until the wall's next frame of the running bonus.
        States.ChangeGameState(GameState.Bonus);
        // Activating the wall does not drop the broken columns by itself: the count is still 4
        // here and falls to 2 only after a step in the Bonus state.
        wall.ActivateWall();
        Assert.Equal(4, wall.Columns.Count);
        Host.Step();
        Assert.Equal(2, wall.Columns.Count);
    }

    [Fact]
    public void A_real_bullet_flying_into_a_column_wears_it_down()
    {
        // Durability 5 against a bullet built with 2 must leave 3, which also proves that the
        // flight hits just once. The return callback has to fire once as well.
        var wall = Wall(5);
        var column = Column(wall, 1);
        // Bullets race the player, who stands still here.
        Runner();
        var bullet = EngineObject.Instantiate(TestBullets.Template());
        int returned = 0;
        bullet.Initialize(_ => returned++);
        // Starts three units in front of the column and on its own x, so that the neighbouring
        // columns are out of the line of flight.
        var from = column.modelRoot!.Position - new Vector3(0f, 0f, 3f);
        bullet.Transform.SetPositionAndRotation(from, Quaternion.Identity);
        bullet.Construct(2f, 20f, 10f, true, from.X, 0, 30f, false, 0, -1);
        Host.RunFor(1f);
        Assert.Equal(1, returned);
        Assert.Equal(3f, column.Durability);
        Assert.Equal("3", column.myText!.Value);
    }

    /// <summary>
    /// A road of 6 shared by 3 columns gives each a width of 2, and centring them on the road puts
    /// them at -2, 0 and 2.
    /// </summary>
    [Fact]
    public void Columns_stand_centred_across_the_road_each_as_wide_as_its_share()
    {
        var template = LevelEndBuilder.BuildWall();
        template.roadWidth = 6;
        template.width = 3;
        var seq = Build(0f, Set("s", 10f, 1000f, (4, 10)));
        seq.levelEndWallBlueprint = template;
        // `Build` has already made walls from the default blueprint. The second call makes them
        // again from the changed template, and `BonusWalls[0]` must then be the new wall.
        seq.GenerateBonus(new Vector3(0f, 0f, 100f));
        var wall = Assert.IsType<LevelEndWallDefault>(seq.BonusWalls[0]);
        Assert.Equal(2f, wall.CubeScale);
        var xs = wall.Columns.Select(c => c.Transform.LocalPosition.X).ToArray();
        Assert.Equal(new[] { -2f, 0f, 2f }, xs);
        foreach (var c in wall.Columns)
        {
            var col = (LevelEndBreakableColumn)c;
            Assert.Equal(new Vector3(2f, 3f, 2f), col.modelRoot!.LocalScale);
            Assert.Equal(0f, col.Transform.LocalPosition.Y);
            Assert.Equal(2.35f, col.myText!.Transform.LocalPosition.Y, 4);
        }
    }

    /// <summary>
    /// The weak column has one less durability than the wall's hardness, but not less than zero: 10
    /// gives 9, 1 gives 0 and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(10, 9f)]
    [InlineData(1, 0f)]
    [InlineData(0, 0f)]
    public void One_column_per_wall_is_weak(int hardness, float weakDurability)
    {
        var wall = Wall(hardness, weak: true);
        int weak = wall.WeakColumnIndex;
        Assert.InRange(weak, 0, 3);
        for (int i = 0; i < wall.Columns.Count; i++)
            Assert.Equal(i == weak ? weakDurability : hardness, Column(wall, i).Durability);
        Assert.Equal("BonusColumnWeak(Clone)", Column(wall, weak).Name);
    }

    /// <summary>
    /// Durability 0 is already under the breaking limit, yet the column stands until something hits
    /// it; then even 0.1 damage is enough.
    /// </summary>
    [Fact]
    public void A_weak_column_of_hardness_one_breaks_on_the_first_hit()
    {
        var wall = Wall(1, weak: true);
        var column = Column(wall, wall.WeakColumnIndex);
        Assert.Equal("0", column.myText!.Value);
        Shoot(column, MakeBullet(0.1f));
        Assert.True(column.GameObject.IsMarkedForDestroy || column.IsDestroyed);
    }

    [Fact]
    public void With_the_weak_switch_off_every_column_is_normal()
    {
        var wall = Wall(10);
        Assert.Equal(-1, wall.WeakColumnIndex);
        Assert.All(wall.Columns, c => Assert.Equal(10f, ((LevelEndBreakableColumn)c).Durability));
    }

    /// <summary>
    /// Columns are listed place by place, so with two rows the entries i and i + 1 belong together.
    /// The weak switch stays on here, so the durability check also covers the weak pair.
    /// </summary>
    [Fact]
    public void Rows_of_a_column_share_its_place_and_the_weak_index()
    {
        var template = LevelEndBuilder.BuildWall();
        template.height = 2;
        var seq = Build(0f, Set("s", 10f, 1000f, (10, 10)));
        seq.levelEndWallBlueprint = template;
        seq.GenerateBonus(new Vector3(0f, 0f, 100f));
        var wall = Assert.IsType<LevelEndWallDefault>(seq.BonusWalls[0]);
        Assert.Equal(8, wall.Columns.Count);
        for (int i = 0; i < 8; i += 2)
        {
            Assert.Equal(wall.Columns[i].Transform.LocalPosition, wall.Columns[i + 1].Transform.LocalPosition);
            Assert.Equal(Column(wall, i).Durability, Column(wall, i + 1).Durability);
        }
    }

    [Fact]
    public void A_column_pays_even_after_the_run_has_ended()
    {
        var wall = Wall(1, reward: 40);
        var seq = (LevelEndTypeDefault)wall.Owner!;
        // The failed interaction and the wait of 1.2 seconds put the shot after the end of the
        // run; the reward of 40 must still arrive.
        seq.FireOnWallInteraction(wall, false);
        Host.RunFor(1.2f);
        Shoot(Column(wall, 2), MakeBullet(1f));
        Assert.Equal(40f, Score.GameScore!.Value);
    }

    [Fact]
    public void Running_into_a_column_reports_the_wall_once_per_column()
    {
        var wall = Wall(10);
        var hits = new List<bool>();
        wall.onPlayerHit.AddListener(h => hits.Add(h.IsPlayerSuccess));
        var rig = Runner();
        var column = Column(wall, 0);
        // The same column's trigger is entered twice, but only one hit may be reported, and it
        // carries false for success.
        column.levelEndPlayerDetector!.TriggerEnter.Invoke(rig.Player);
        column.levelEndPlayerDetector.TriggerEnter.Invoke(rig.Player);
        Assert.Equal(new[] { false }, hits);
    }
}
