namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// Bytes a piece of steady play allocates on the test's thread. The piece runs twice and the smaller figure
/// counts: an allocation made every frame shows in both runs, while a one-off that the runtime makes at a
/// moment of its own choosing (seen once in a few dozen full test runs, never alone) shows in one at most.
/// </summary>
public static class SteadyAllocation
{
    public static long Bytes(Action play)
    {
        ArgumentNullException.ThrowIfNull(play);
        long first = Measure(play);
        if (first == 0) return 0;
        return Math.Min(first, Measure(play));
    }

    private static long Measure(Action play)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
