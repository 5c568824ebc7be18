/*
 * Guards the contract of the three bonus events on the message bus: they are plain signals that
 * carry no data, and each reaches only subscribers of its own type. The first test inspects the
 * types by reflection, the second publishes real events and compares the order of arrival.
 */
using System.Reflection;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class LevelEndEventTests : FlowTest
{
    public static TheoryData<Type> EventTypes => new()
    {
        typeof(LevelEndTypeBase.BonusStartedREvent),
        typeof(LevelEndTypeDefault.BonusColumnHitREvent),
        typeof(LevelEndTypeBase.BonusEndREvent),
    };

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void Each_level_end_event_is_a_bus_event_without_payload(Type type)
    {
        // `DeclaredOnly` leaves out what the base event class declares, so only members added by
        // the event itself count as payload. Private fields are included.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        Assert.True(typeof(ReactiveGameEvent).IsAssignableFrom(type));
        Assert.Empty(type.GetFields(all));
        Assert.Empty(type.GetProperties(all));
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
    }

    [Fact]
    public void The_three_events_reach_only_their_own_subscribers()
    {
        var seen = new List<string>();
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => seen.Add("started"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>().Subscribe(_ => seen.Add("column hit"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => seen.Add("end"));

        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        ReactiveMessageHelper.Publish(new LevelEndTypeDefault.BonusColumnHitREvent());
        ReactiveMessageHelper.Publish(new LevelEndTypeDefault.BonusColumnHitREvent());
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());

        // The list is compared right after publishing, with no frame stepped, so delivery has to
        // be immediate and in order.
        Assert.Equal(new[] { "started", "column hit", "column hit", "end" }, seen);
    }
}
