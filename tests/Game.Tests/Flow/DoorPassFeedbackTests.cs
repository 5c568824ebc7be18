/*
 * Checks the wording of the door message and of the fail panel's distance, both built by static
 * Describe methods from plain numbers, so no scene is needed.
 */
namespace TapeRunner.Game.Tests.Flow;

public sealed class DoorPassFeedbackTests
{
    [Theory]
    [InlineData(2f, "Fire Rate", "+2 FIRE RATE")]
    [InlineData(-1f, "Range", "-1 RANGE")]
    [InlineData(0f, "Damage", "+0 DAMAGE")]
    [InlineData(1.5f, "Bullet Speed", "+1.5 BULLET SPEED")]
    public void The_message_gives_the_signed_change_and_the_statistic(float gain, string title, string expected)
        => Assert.Equal(expected, DoorPassFeedback.Describe(gain, title));
}

public sealed class FailPanelDistanceTests
{
    /// <summary>
    /// Fractions are dropped, not rounded up: 45.7 reads 45.
    /// </summary>
    [Theory]
    [InlineData(45.7f, 180f, "45 m OF 180 m")]
    [InlineData(0f, 200.4f, "0 m OF 200 m")]
    public void The_distance_is_whole_metres_of_the_level_length(float distance, float length, string expected)
        => Assert.Equal(expected, FailPanelDistance.Describe(distance, length));
}
