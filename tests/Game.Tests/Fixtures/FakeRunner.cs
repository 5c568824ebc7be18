namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A runner at a set speed for the bullets to race.</summary>
public sealed class FakeRunner : IBulletRunner
{
    public float CurrentSpeed { get; set; }
}
