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
