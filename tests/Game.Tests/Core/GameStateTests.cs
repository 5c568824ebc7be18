/*
 * Checks how GameStateHandler changes state and announces it, how its static Instance is found,
 * and how InGameTime scales a frame's delta. The handler tests build a scene handler through
 * NewHandler, drive it with ChangeGameState, and compare CurrentState, PreviousState and the
 * changes gathered in _changes. xUnit creates a new instance of the class for each test, so that
 * list starts empty. The time tests work on static state and need the player's scale to be unread
 * before they set the engine's scale.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public sealed class GameStateTests : CoreTest
{
    private readonly List<GameState> _changes = new();

    /// <summary>
    /// Subscribes _changes.Add before a test can add its own callbacks, so the list hears each
    /// change from the first one on. Two handlers made in one test share the list.
    /// </summary>
    private GameStateHandler NewHandler()
    {
        var handler = new GameObject("GameState").AddComponent<GameStateHandler>();
        handler.OnGameStateChanged += _changes.Add;
        return handler;
    }

    /// <summary>
    /// Pins each state to its number, so inserting or reordering enum members without explicit
    /// values fails here.
    /// </summary>
    [Theory]
    [InlineData(GameState.GameStarted, -1)]
    [InlineData(GameState.Init, 0)]
    [InlineData(GameState.InGame, 1)]
    [InlineData(GameState.Paused, 2)]
    [InlineData(GameState.Bonus, 3)]
    [InlineData(GameState.Finished, 4)]
    [InlineData(GameState.Store, 5)]
    [InlineData(GameState.SimulationInGame, 6)]
    public void States_keep_their_numbers(GameState state, int number) => Assert.Equal(number, (int)state);

    [Fact]
    public void Objects_leaving_the_notification_while_it_runs_still_hear_it_and_leaving_allocates_nothing()
    {
        var handler = NewHandler();
        var heard = new int[16];
        // Objects of a level stop listening as they react (a door the player walked through), in play.
        var listeners = new Action<GameState>[16];
        for (int i = 0; i < listeners.Length; i++)
        {
            // A for loop has one variable for all its rounds, so a callback capturing i would
            // index with 16 after the loop. The copy gives each callback its own slot.
            int n = i;
            listeners[i] = s =>
            {
                heard[n]++;
                handler.OnGameStateChanged -= listeners[n];
            };
        }
        void Join() { foreach (var l in listeners) handler.OnGameStateChanged += l; }
        Join();
        // This round is not measured, so one-time costs such as JIT compilation fall outside the
        // count. The 16 callbacks hear InGame and leave, Paused finds none of them, and Join puts
        // them back.
        handler.ChangeGameState(GameState.InGame);
        handler.ChangeGameState(GameState.Paused);
        Join();

        // A plain C# event would fail here, since combining and removing delegates allocates. The
        // change to InGame brings the counts to 2, and after Join the change to Paused brings them
        // to 3. The log ends at four entries, which fit the capacity List takes on its first Add,
        // so it does not grow here either.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        handler.ChangeGameState(GameState.InGame);
        Join();
        handler.ChangeGameState(GameState.Paused);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0L, allocated);
        // Each heard the change that found it listening, three times over, and none heard one after leaving.
        Assert.All(heard, n => Assert.Equal(3, n));
        Assert.Equal(new[] { GameState.InGame, GameState.Paused, GameState.InGame, GameState.Paused }, _changes);
    }

    [Fact]
    public void A_change_records_the_state_it_leaves_and_notifies_the_new_one()
    {
        var handler = NewHandler();
        Assert.Equal(GameState.GameStarted, handler.CurrentState);
        Assert.Equal(GameState.GameStarted, handler.PreviousState);

        handler.ChangeGameState(GameState.Init);
        Assert.Equal(GameState.GameStarted, handler.PreviousState);
        handler.ChangeGameState(GameState.InGame);

        Assert.Equal(GameState.InGame, handler.CurrentState);
        Assert.Equal(GameState.Init, handler.PreviousState);
        Assert.Equal(new[] { GameState.Init, GameState.InGame }, _changes);
    }

    [Fact]
    public void Changing_to_the_current_state_fires_nothing_and_keeps_the_previous_state()
    {
        var handler = NewHandler();
        handler.ChangeGameState(GameState.Init);
        handler.ChangeGameState(GameState.InGame);
        _changes.Clear();

        // If a repeated state were recorded, PreviousState would become InGame, and closing the
        // settings by going back to PreviousState would no longer leave them.
        handler.ChangeGameState(GameState.InGame);

        Assert.Empty(_changes);
        Assert.Equal(GameState.Init, handler.PreviousState);
    }

    [Theory]
    [InlineData(GameState.Init)]
    [InlineData(GameState.InGame)]
    public void Opening_and_closing_the_settings_returns_to_the_state_before(GameState before)
    {
        var handler = NewHandler();
        handler.ChangeGameState(before);

        handler.ChangeGameState(GameState.Paused);
        // The argument is read before the call overwrites PreviousState. From Init the pairs of
        // current and previous run Paused/Init, then Init/Paused.
        handler.ChangeGameState(handler.PreviousState);

        Assert.Equal(before, handler.CurrentState);
        Assert.Equal(GameState.Paused, handler.PreviousState);
    }

    [Fact]
    public void Callbacks_run_in_subscription_order_and_can_be_removed()
    {
        var handler = NewHandler();
        var order = new List<string>();
        // Held in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action<GameState> second = s => order.Add("second " + s);
        handler.OnGameStateChanged += s => order.Add("first " + s);
        handler.OnGameStateChanged += second;

        handler.ChangeGameState(GameState.Bonus);
        handler.OnGameStateChanged -= second;
        handler.ChangeGameState(GameState.Finished);

        Assert.Equal(new[] { "first Bonus", "second Bonus", "first Finished" }, order);
    }

    [Fact]
    public void Instance_is_none_without_a_handler_and_finds_one_that_appears_later()
    {
        Assert.Null(GameStateHandler.Instance);

        var template = GameObject.CreateTemplate("GameState").AddComponent<GameStateHandler>();
        Assert.Null(GameStateHandler.Instance); // templates are not in the scene

        var handler = EngineObject.Instantiate(template);
        Assert.Same(handler, GameStateHandler.Instance);
    }

    [Fact]
    public void The_newest_handler_registers_itself_and_a_destroyed_one_is_replaced_by_a_search()
    {
        // Both handlers stay in the scene and the later one wins. The first does not register
        // again when the second goes, so Instance has to find it anew.
        var first = NewHandler();
        var second = NewHandler();
        Assert.Same(second, GameStateHandler.Instance);

        EngineObject.Destroy(second.GameObject);
        Host.Step();

        Assert.Same(first, GameStateHandler.Instance);
    }

    [Fact]
    public void Scaled_delta_time_uses_the_time_scale_of_the_first_use_and_keeps_it()
    {
        Time.TimeScale = 1f;
        Assert.Equal(0f, InGameTime.GetScaledDeltaTime(0f));
        Assert.Equal(0.25f, InGameTime.GetScaledDeltaTime(0.25f));

        // The scale was fixed at 1 by the first call above, so 0.25 still gives 0.25 × 1 although
        // the engine now stands at 0.
        Time.TimeScale = 0f; // a later change of the engine's scale does not reach the player
        Assert.Equal(1f, InGameTime.PlayerTimeScale);
        Assert.Equal(0.25f, InGameTime.GetScaledDeltaTime(0.25f));
    }

    [Fact]
    public void Scaled_delta_time_follows_a_set_player_time_scale()
    {
        Time.TimeScale = 2f;
        Assert.Equal(2f, InGameTime.PlayerTimeScale);

        // Setting the scale replaces the 2 taken from the engine, so a delta of 1 gives 0.5 and
        // not 2.
        InGameTime.PlayerTimeScale = 0.5f;

        Assert.Equal(0.5f, InGameTime.GetScaledDeltaTime(1f));
    }
}
