namespace TapeRunner.Game.Telemetry;

// The numbers the game reads from the remote configuration, each with the span in which it means something.
// A value outside it (a start level of -5, a loop of 0 levels, a rate of 1e38) would break the level order or
// the experience; it is logged once and the reader's default used instead.
public static partial class RemoteKeys
{
    private static readonly Dictionary<string, (double Min, double Max)> _ranges = new(StringComparer.Ordinal)
    {
        [RandomStartLevel] = (1, 100_000),
        [RandomLoopLevel] = (1, 10_000),
        [RandomMaxLoopLevel] = (0, 1_000),
        [GroundRandomExpRate] = (0, 100),
        [InputSystemRemoteKeys.MinDistanceToMove] = (0, 10_000),
        [InputSystemRemoteKeys.MinSwerveDelta] = (0, 10_000),
    };

    /// <summary>The span a numeric key's value must lie in, when the game reads the key.</summary>
    public static bool TryGetRange(string key, out double min, out double max)
    {
        bool known = _ranges.TryGetValue(key, out var range);
        (min, max) = known ? range : (double.NegativeInfinity, double.PositiveInfinity);
        return known;
    }
}
