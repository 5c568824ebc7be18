namespace TapeRunner.Game.Telemetry;

/// <summary>Keys of custom publisher events; none is sent yet.</summary>
public static class EventKeys
{
    public const string ExampleKey = "example_key";
}
