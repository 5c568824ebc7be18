/*
 * Tests how a drag steers the player's body sideways across the road, and how the body tilts and
 * yaws as it goes. A test usually makes a controller, scripts a drag and then steps the host,
 * because scripted input is played only as frames advance. It then compares two results: LogicalX,
 * the exact steering position, and the body's transform, which is that position placed on a grid
 * over the road's curve. Later tests cover what switches steering on or off, the event-driven
 * touch operations, remote settings and allocations.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

/// <summary>
/// HeldDrag takes the movement per frame and leaves the finger down, while Input.Drag takes a start
/// and an end point and lifts the finger unless release is false. With the default 0.01 units per
/// pixel, three 30-pixel steps give 0.9.
/// </summary>
public sealed class HorizontalSwerveTests : SwerveTest
{
    // ---- lateral response ----

    [Theory]
    [InlineData(1f, 0.9f, 0.88f)]    // 72.5 grid steps from the left bound: point 72
    [InlineData(-1f, -0.9f, -0.92f)] // 27.5 steps: point 27, left of the logical x
    public void A_drag_moves_by_travel_times_distance_per_pixel_and_the_body_sits_on_the_grid_point_at_or_left_of_it(
        float side, float logical, float bodyX)
    {
        var c = MakeController();
        // Travel is 3 × 30 = 90 pixels, or 0.9 units. The grid has 100 steps of 0.04 from -2, so
        // (0.9 + 2) / 0.04 = 72.5 rounds down to point 72, at 72 × 0.04 - 2 = 0.88. On the left,
        // -0.9 gives 27.5, and point 27 lies at -0.92.
        HeldDrag(new Vector2(30f * side, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(logical, c.LogicalX, 4);
        var body = Body(c);
        Assert.Equal(bodyX, body.LocalPosition.X, 4);
        // Flat road: offsetY + betweenOffset above it, level, and z pinned to 0.
        Assert.Equal(0.1f, body.LocalPosition.Y, 5);
        Assert.Equal(0f, body.LocalPosition.Z);
        Assert.Equal(0f, body.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Travel_counts_both_axes_while_the_direction_comes_from_x_alone()
    {
        var c = MakeController();
        // 6 px right and 80 px up: 80.22 px of travel, all of it to the right.
        Input.Drag(DragStart, DragStart + new Vector2(6f, 80f), frames: 1, release: false);
        Host.Step(3);

        // The expected 0.8022 is the full diagonal length times 0.01; counting x alone would give
        // 0.06.
        Assert.Equal(MathF.Sqrt(6 * 6 + 80 * 80) * 0.01f, c.LogicalX, 4);
    }

    [Fact]
    public void The_dead_zone_holds_until_the_travel_from_the_anchor_passes_it_and_then_moves_the_whole_way()
    {
        Settings.minSwerveDelta = 30f;
        var c = MakeController();
        var log = new SwerveLog(c);
        Input.PressAt(1, DragStart);
        // The moves fall on frames 2 to 5 at 10, 20, 30 and 40 pixels, one after another behind
        // the press on frame 1, so each Host.Step below reveals a known number of them.
        for (int k = 1; k <= 4; k++) Input.MoveAt(1 + k, DragStart + new Vector2(10f * k, 0f));
        Host.Step(3);

        // 10 then 20 px from the anchor: holding, nothing moves.
        Assert.Equal(2, log.Holding);
        Assert.Equal(0f, c.LogicalX);
        Assert.Empty(log.Right);

        Host.Step(1);
        // 30 px reached: the whole 30 counts, and the anchor moves there.
        Assert.Equal(0.3f, c.LogicalX, 5);
        Assert.Equal([30f], log.Right);

        // The pointer is now at 40 pixels but only 10 from the new anchor, so this frame holds
        // again. The frame before shows that travel equal to the dead zone already counts as a
        // move.
        Host.Step(1);
        Assert.Equal(3, log.Holding);
        Assert.Equal(0.3f, c.LogicalX, 5);
    }

    [Theory]
    [InlineData(1080, 0.9f)]
    [InlineData(2160, 0.45f)]
    public void The_drag_is_normalised_to_a_1080_pixel_wide_screen(int width, float logical)
    {
        Screen.SetSize(width, 1920);
        var c = MakeController();
        // At 2160 pixels wide the 90 pixels count as 90 × 1080 / 2160 = 45, hence 0.45.
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(width, c.CurrentScreenWidth);
        Assert.Equal(logical, c.LogicalX, 4);
    }

    // ---- bounds ----

    [Theory]
    // changeLeft, leftOverride, changeRight, rightOverride, drag direction, expected x
    [InlineData(false, 0f, false, 0f, 1f, 1f)]
    [InlineData(false, 0f, false, 0f, -1f, -1f)]
    [InlineData(false, 0f, true, 0.5f, 1f, 0.5f)]
    [InlineData(false, 0f, true, 0.5f, -1f, -1f)]
    [InlineData(true, -0.25f, false, 0f, -1f, -0.25f)]
    [InlineData(true, -0.25f, false, 0f, 1f, 1f)]
    [InlineData(true, -0.25f, true, 1.5f, 1f, 1.5f)]
    public void The_logical_position_and_the_body_are_held_at_the_bound_or_its_override(
        bool changeLeft, float leftOverride, bool changeRight, float rightOverride, float side, float expected)
    {
        var c = MakeController(c =>
        {
            // The side bounds are ±1 here, and an override replaces its own side only when its
            // flag is set. An override may also lie outside XBound, as the last row shows with
            // 1.5.
            c.XBound = 1f;
            c.changeLeftBound = changeLeft;
            c.leftBoundOverride = leftOverride;
            c.changeRightBound = changeRight;
            c.rightBoundOverride = rightOverride;
        });
        var log = new SwerveLog(c);
        // Ten steps of 40 pixels ask for 4 units, far beyond the widest bound in the table, so the
        // drag is still pushing when it ends.
        HeldDrag(new Vector2(40f * side, 0f), frames: 10);
        Host.Step(13);

        Assert.Equal(expected, c.LogicalX, 5);
        Assert.Equal(expected, Body(c).LocalPosition.X, 4);
        // Pushing against the bound still reports the swerve every step.
        Assert.Equal(10, log.Right.Count + log.Left.Count);
    }

    [Fact]
    public void Clamping_limits_the_body_but_not_the_logical_position()
    {
        var c = MakeController(c =>
        {
            c.canClamp = true;
            c.clampBound = 0.5f;
        });
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(0.9f, c.LogicalX, 4);
        // The clamp acts on the placed body. Clamping x before the grid lookup would give (0.5 +
        // 2) / 0.04 = 62.5, so point 62 at 0.48 rather than exactly 0.5.
        Assert.Equal(0.5f, Body(c).LocalPosition.X, 5);
    }

    // ---- cross-section ----

    [Theory]
    [InlineData(1f, 72)]
    [InlineData(-1f, 27)]
    public void On_a_curved_road_the_body_rides_its_normal_and_rolls_with_it_negative_on_the_left(float side, int gridPoint)
    {
        // The expected values below repeat these numbers by hand: 20, 1.5 and 0.2 in F, 0.1 as the
        // distance along the normal, and 0.04 as the 4-unit width over 100 steps. Change them
        // together.
        var road = new CartesianGetter { Resolution = 100, DivisionFactor = 20f, MultiplierFactor = 1.5f, OffsetY = 0.2f, BetweenOffset = 0.1f };
        var c = MakeController(c => c.Cartesian = road);
        HeldDrag(new Vector2(30f * side, 0f), frames: 3);
        Host.Step(6);

        // The curve y = tan(x² / 20) · 1.5 + 0.2, its chord from the previous grid point, and the left normal of that chord.
        static double F(double x) => Math.Tan(x * x / 20) * 1.5 + 0.2;
        // For point 72 this compares x = 0.88 with 0.84: the curve rises about 0.0052 over 0.04, a
        // slope of about 7.4 degrees. The normal then leans left, which puts the body about 0.013
        // left of the grid point.
        double xi = gridPoint * 0.04 - 2, xp = xi - 0.04;
        double dx = xi - xp, dy = F(xi) - F(xp), len = Math.Sqrt(dx * dx + dy * dy);
        double nx = -dy / len, ny = dx / len;
        double roll = Math.Acos(ny) * 180 / Math.PI;

        var body = Body(c);
        Assert.Equal(xi + nx * 0.1, body.LocalPosition.X, 3);
        Assert.Equal(F(xi) + ny * 0.1, body.LocalPosition.Y, 3);
        Assert.True(roll > 3, "the grid point should be on a visibly sloped part of the road");
        // Acos gives only the size of the angle, so the direction comes from the side. Euler
        // angles are read as 0 to 360, so a roll of about -8 degrees at point 27 is expected as
        // roughly 352.
        float expectedZ = side < 0 ? (float)(360 - roll) : (float)roll;
        Assert.Equal(expectedZ, body.LocalEulerAngles.Z, 1);
        // Up follows the normal.
        var up = Vector3.Transform(Vector3.UnitY, body.LocalRotation);
        Assert.Equal(nx, up.X, 3);
        Assert.Equal(ny, up.Y, 3);
    }

    [Fact]
    public void Swapping_the_curve_and_asking_for_a_re_place_moves_the_body_without_a_drag()
    {
        var road = new CartesianGetter { MultiplierFactor = 1.5f, OffsetY = 0.5f };
        var c = MakeController(c => c.Cartesian = road);
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);
        // The body must be tilted here, or the zero roll checked after the swap would prove
        // nothing.
        Assert.NotEqual(0f, Body(c).LocalEulerAngles.Z, 1);

        c.Cartesian = FlatRoad;
        // No frame is stepped after this call, so the new placement has to happen inside it. The
        // logical x stays 0.9, which is why the body is again at 0.88.
        c.SetCartesianAfterChange();

        Assert.Equal(0.88f, Body(c).LocalPosition.X, 4);
        Assert.Equal(0.1f, Body(c).LocalPosition.Y, 5);
        Assert.Equal(0f, Body(c).LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Start_places_the_body_at_the_logical_position_once()
    {
        var c = MakeController();
        // Set before the first frame, so the placement made at start already uses it.
        c.CurrentPos = new Vector3(-1.1f, 0f, 0f);
        Host.Step(1);

        // 22.5 steps: grid point 22.
        Assert.Equal(-1.12f, Body(c).LocalPosition.X, 4);
        Assert.Equal(0.1f, Body(c).LocalPosition.Y, 5);
    }

    // ---- yaw ----

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_body_yaws_towards_the_drag_and_back_to_zero_once_the_finger_holds_still(float side)
    {
        var c = MakeController(c => c.rotateObject = true);
        // 10 px a frame is 0.1 units a step: fast enough to count as moving.
        HeldDrag(new Vector2(10f * side, 0f), frames: 15);
        // One press and 15 moves make 16 frames, so the yaw is read while the finger is still
        // moving.
        Host.Step(16);

        Assert.Equal(30f, c.RotateAngle);
        float yaw = Yaw(c);
        // Multiplying by the side turns a left yaw positive, so one range serves both directions.
        Assert.InRange(yaw * side, 15f, 30f);
        float x = c.LogicalX;

        Host.Step(150);
        Assert.Equal(0f, Yaw(c), 2);
        Assert.False(c.IsYawingBack);
        // Turning back changes only the yaw; the steering position has to stay exactly as it was.
        Assert.Equal(x, c.LogicalX);
    }

    [Theory]
    [InlineData(UpdateType.Normal)]
    [InlineData(UpdateType.Fixed)]
    public void After_release_the_yaw_returns_to_zero_in_either_step(UpdateType updateType)
    {
        var c = MakeController(c =>
        {
            c.rotateObject = true;
            c.updateType = updateType;
        });
        Input.Drag(DragStart, DragStart + new Vector2(150f, 0f), frames: 15);
        // The press, 15 moves and the release take 17 frames, so the yaw is read just as the
        // return begins.
        Host.Step(17);
        Assert.InRange(Yaw(c), 10f, 30f);

        Host.Step(10);
        float partWay = Yaw(c);
        // The lower limit shows that the yaw eases back over several frames and does not snap to
        // zero.
        Assert.InRange(partWay, 0.5f, 25f);
        Assert.True(c.IsYawingBack);

        Host.Step(200);
        Assert.Equal(0f, Yaw(c), 2);
        Assert.False(c.IsYawingBack);
    }

    [Fact]
    public void Pushing_against_the_bound_keeps_turning_the_yaw_back()
    {
        // Both controllers read the same drag and differ only in their bound. The 600 pixels are 6
        // units, inside the free one's 10, while the other is stopped at 0.3 after three moves.
        var free = MakeController(c =>
        {
            c.rotateObject = true;
            c.XBound = 10f;
        });
        var bounded = MakeController(c =>
        {
            c.rotateObject = true;
            c.XBound = 0.3f;
        });
        HeldDrag(new Vector2(10f, 0f), frames: 60);
        // The press and the 60 moves; the next frame would be a hold.
        Host.Step(61);

        Assert.Equal(0.3f, bounded.LogicalX, 5);
        Assert.InRange(Yaw(free), 28f, 30f);
        // Each step yaws towards 30 and then turns back twice (clamped, and no lateral move): it settles near 9 degrees.
        Assert.InRange(Yaw(bounded), 6f, 12f);
    }

    [Fact]
    public void Without_rotation_the_body_never_yaws()
    {
        // Only the angle is set and rotateObject is left alone, so the angle is kept but has no
        // effect.
        var c = MakeController(c => c.RotateAngle = 45f);
        HeldDrag(new Vector2(10f, 0f), frames: 15);
        Host.Step(16);

        Assert.Equal(0f, Body(c).LocalEulerAngles.Y);
        Assert.Equal(45f, c.RotateAngle);
    }

    // ---- steps ----

    [Theory]
    [InlineData(UpdateType.Normal, 0.9f)]
    [InlineData(UpdateType.Fixed, 0.9f)]
    [InlineData(UpdateType.Late, 0f)]
    [InlineData(UpdateType.Empty, 0f)]
    public void Polling_moves_per_frame_or_per_physics_step_and_hands_the_step_to_the_input_manager(UpdateType updateType, float logical)
    {
        var manager = MakeManager();
        var c = MakeController(c => c.updateType = updateType);
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(10);

        // A new manager starts at Normal, so the other three rows are the ones that show the value
        // being passed on. Late and Empty are passed on too, although the controller does not poll
        // in them.
        Assert.Equal(updateType, manager.UpdateType);
        Assert.Equal(logical, c.LogicalX, 4);
    }

    [Fact]
    public void The_physics_step_path_moves_only_inside_physics_steps()
    {
        var c = MakeController(c => c.updateType = UpdateType.Fixed);
        var inFixed = new List<bool>();
        c.OnSwerveRight += _ => inFixed.Add(Time.InFixedStep);
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(10);

        // Assert.All passes on an empty list, so this makes sure that some swerve was recorded.
        Assert.NotEmpty(inFixed);
        Assert.All(inFixed, Assert.True);
    }

    // ---- initialisation and touch phases ----

    [Theory]
    [InlineData(InitType.Create, true)]
    [InlineData(InitType.Enable, true)]
    [InlineData(InitType.Start, false)]
    [InlineData(InitType.Manually, false)]
    public void The_controller_initialises_when_its_init_type_says(InitType initOn, bool atCreation)
    {
        // The fields are filled in on a template, so the copy made by Instantiate already has them
        // when creation and enabling run. Adding the component to a live object would run those
        // steps before initOn could be set.
        var template = GameObject.CreateTemplate("Player");
        var body = template.CreateChild("Body");
        var t = template.AddComponent<HorizontalSwerveInputController>();
        t.swerveSettings = Settings;
        t.XBound = 2f;
        t.TargetTransform = body.Transform;
        t.Cartesian = FlatRoad;
        t.initOn = initOn;

        var c = EngineObject.Instantiate(template).GetComponent<HorizontalSwerveInputController>()!;
        // Checked before any frame: Create and Enable have initialised by now, Start needs the
        // first frame, and Manually waits for a call to Init.
        Assert.Equal(atCreation, c.IsInitialized);
        Host.Step(1);
        Assert.Equal(initOn != InitType.Manually, c.IsInitialized);
    }

    [Fact]
    public void A_manual_controller_ignores_drags_until_Init()
    {
        var c = MakeController(c => c.initOn = InitType.Manually);
        var log = new SwerveLog(c);
        Input.Drag(DragStart, DragStart + new Vector2(90f, 0f), frames: 3);
        Host.Step(6);
        Assert.Equal(0f, c.LogicalX);
        Assert.Equal(0, log.FirstTouches);

        c.Init();
        Input.Drag(DragStart, DragStart + new Vector2(90f, 0f), frames: 3);
        Host.Step(6);
        // Only the second drag counts; replaying the ignored one as well would give 1.8.
        Assert.Equal(0.9f, c.LogicalX, 4);
        Assert.Equal(1, log.FirstTouches);
    }

    [Fact]
    public void The_position_persists_across_touches_and_the_first_touch_is_raised_once()
    {
        var c = MakeController();
        var log = new SwerveLog(c);
        Input.Drag(DragStart, DragStart + new Vector2(90f, 0f), frames: 3);
        // The second press is back at DragStart, 90 pixels from where the first drag ended. That
        // jump must not steer, since a press sets a new anchor, so the result is 0.9 - 0.3 = 0.6.
        Input.Drag(DragStart, DragStart + new Vector2(-30f, 0f), frames: 1);
        Host.Step(12);

        Assert.Equal(0.6f, c.LogicalX, 4);
        Assert.Equal(1, log.FirstTouches);
        Assert.Equal(2, log.Ended);
    }

    [Fact]
    public void While_input_is_disabled_every_frame_ends_the_touch_and_nothing_moves()
    {
        var c = MakeController();
        var log = new SwerveLog(c);
        Host.Step(1);
        c.DisableInput = true;
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(5);

        // One end for each of the five frames stepped, whether or not the pointer moved in it.
        Assert.Equal(5, log.Ended);
        Assert.Equal(0f, c.LogicalX);

        // The anchor followed the pointer, so clearing the flag does not replay the drag.
        c.DisableInput = false;
        Host.Step(3);
        Assert.Equal(0f, c.LogicalX);
    }

    [Fact]
    public void A_press_that_begins_on_ui_ends_the_touch_at_once_is_ignored_while_held_and_ends_again_at_release()
    {
        MakeButtonAtCentre();
        var c = MakeController();
        var log = new SwerveLog(c);
        Input.Drag(Centre, Centre + new Vector2(300f, 0f), frames: 3);
        // These frames hold the press and all three moves. The last move is 300 pixels from the
        // centre, well off the button, yet stays ignored because the press began on it.
        Host.Step(4);

        Assert.Equal(1, log.Ended);
        Assert.Equal(0, log.FirstTouches);
        Assert.Equal(0f, c.LogicalX);

        // The release comes in the first of these frames and raises the second end.
        Host.Step(3);
        Assert.Equal(2, log.Ended);
        Assert.Equal(0f, c.LogicalX);
    }

    [Fact]
    public void Nothing_is_read_while_the_loading_screen_is_up()
    {
        var c = MakeController();
        var log = new SwerveLog(c);
        // Raised before the drag is scripted, so even its press falls under the loading screen.
        LoadingStateHandler.ChangeLoadingStatus(true);
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(0f, c.LogicalX);
        Assert.Equal(0, log.FirstTouches);
    }

    // ---- game state ----

    [Fact]
    public void The_store_state_disables_the_controller_and_ends_the_touch_and_any_other_state_enables_it()
    {
        var state = new GameObject("State").AddComponent<GameStateHandler>();
        var c = MakeController();
        var log = new SwerveLog(c);
        Host.Step(1);

        state.ChangeGameState(GameState.Store);
        // No frame runs between the state change and these checks, so the controller has to react
        // within the call, and it raises the end although no finger was down.
        Assert.True(c.DisableInput);
        Assert.Equal(1, log.Ended);

        state.ChangeGameState(GameState.InGame);
        Assert.False(c.DisableInput);
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);
        Assert.Equal(0.9f, c.LogicalX, 4);
    }

    [Fact]
    public void A_controller_disabled_and_enabled_again_still_follows_the_game_state()
    {
        var state = new GameObject("State").AddComponent<GameStateHandler>();
        var c = MakeController();
        Host.Step(1);

        c.Enabled = false;
        state.ChangeGameState(GameState.Store);
        // A disabled controller does not hear state changes, so this Store passes it by.
        Assert.False(c.DisableInput);

        c.Enabled = true;
        // The state is already Store, so it goes through InGame first to make the next Store a
        // real change.
        state.ChangeGameState(GameState.InGame);
        state.ChangeGameState(GameState.Store);
        Assert.True(c.DisableInput);
    }

    // ---- touch operations ----

    [Fact]
    public void Bound_to_the_input_manager_the_touch_operations_steer_like_polling()
    {
        var manager = MakeManager();
        var c = MakeController();
        c.UsingTouchInput = true;
        // The manager's events now drive the controller, and the same 90-pixel drag must land on
        // the same 0.9 with one first touch and one end.
        manager.OnStartTouch.AddListener(c.StartTouch);
        manager.OnPerformingTouch.AddListener(c.PerformingTouch);
        manager.OnEndTouch.AddListener(c.EndTouch);
        var log = new SwerveLog(c);
        Input.Drag(DragStart, DragStart + new Vector2(90f, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(0.9f, c.LogicalX, 4);
        Assert.Equal(1, log.FirstTouches);
        Assert.Equal(1, log.Ended);
    }

    [Fact]
    public void A_touch_that_arrives_through_the_operations_performs_at_once()
    {
        var c = MakeController();
        c.UsingTouchInput = true;
        Host.Step(1);

        // Both calls run without a frame between them, so the move has to be applied inside
        // PerformingTouch. The earlier Host.Step only lets the controller start.
        c.StartTouch(new TouchEventArgs(DragStart, 0f));
        c.PerformingTouch(new TouchEventArgs(DragStart + new Vector2(-30f, 0f), 0f));

        Assert.Equal(-0.3f, c.LogicalX, 5);
    }

    [Fact]
    public void The_touch_operations_hand_touches_over_ui_to_the_ui()
    {
        MakeButtonAtCentre();
        var c = MakeController();
        c.UsingTouchInput = true;
        var log = new SwerveLog(c);
        Host.Step(1);

        c.StartTouch(new TouchEventArgs(Centre, 0f));
        c.PerformingTouch(new TouchEventArgs(Centre + new Vector2(50f, 0f), 0f));

        // The second point is 50 pixels from the centre, still on the 200-pixel button, so each of
        // the two calls ends the touch.
        Assert.Equal(2, log.Ended);
        Assert.Equal(0, log.FirstTouches);
        Assert.Equal(0f, c.LogicalX);
    }

    // ---- remote configuration ----

    [Theory]
    // remote distance per pixel (NaN: not configured), remote dead zone, expected x after three 30-px steps
    [InlineData(float.NaN, float.NaN, 0.9f)]
    [InlineData(0.02f, float.NaN, 1.8f)]
    // 30 px holds, 60 px moves, the last 30 px holds again.
    [InlineData(float.NaN, 40f, 0.6f)]
    public void Remote_values_override_the_settings(float distance, float delta, float logical)
    {
        // A NaN row leaves the key out, which is different from configuring zero: the settings'
        // own 0.01 and 5 then stand.
        if (!float.IsNaN(distance)) Remote.Floats["IS_min_distance_to_move"] = distance;
        if (!float.IsNaN(delta)) Remote.Floats["IS_min_swerve_delta"] = delta;
        var c = MakeController();
        HeldDrag(new Vector2(30f, 0f), frames: 3);
        Host.Step(6);

        Assert.Equal(logical, c.LogicalX, 4);
        Assert.Equal(float.IsNaN(distance) ? 0.01f : distance, Settings.MinDistanceToMove);
        Assert.Equal(float.IsNaN(delta) ? 5f : delta, Settings.MinSwerveDelta);
        // Both keys are asked for in every row, also where nothing is configured.
        Assert.Contains("IS_min_distance_to_move", Remote.Asked);
        Assert.Contains("IS_min_swerve_delta", Remote.Asked);
    }

    [Fact]
    public void Steering_while_the_finger_is_held_allocates_nothing()
    {
        var c = MakeController(c =>
        {
            c.rotateObject = true;
            // The drag travels 11.8 units in all, so the bound has to be wide enough that steering
            // never stops at it.
            c.XBound = 20f;
        });
        Input.Press(DragStart);
        Host.Step(3);

        // A 20-px move every other frame, held still in between: each hold restarts the turn-back.
        void Steer(int from)
        {
            for (int k = from; k < from + 60; k++)
            {
                // Integer division gives each position to two frames: k = 2 and 3 both give 20
                // pixels, and k = 119 gives 59 × 20 = 1180, the 11.8 units checked below.
                Input.Move(DragStart + new Vector2(20f * (k / 2), 0f));
                Host.Step(1);
            }
        }
        // An unmeasured first round takes any one-time allocations, so the second shows only the
        // running cost.
        Steer(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steer(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the measured frames really steered; an idle controller would also allocate
        // nothing.
        Assert.Equal(11.8f, c.LogicalX, 3);
        Assert.Equal(0, allocated);
    }
}
