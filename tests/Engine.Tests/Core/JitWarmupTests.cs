namespace TapeRunner.Engine.Tests.Core;

/// <summary>Counts the runs of the probes' class constructors; the test reads only this class.</summary>
public static class WarmupProbeRuns
{
    public static int Count;
}

/// <summary>Class constructors with a visible effect (one precise, one run at any time before the first field use).</summary>
public static class WarmupProbe
{
    private static readonly int Value;

    static WarmupProbe() => Value = ++WarmupProbeRuns.Count;

    public static int Read() => Value;
}

public static class WarmupFieldProbe
{
    private static readonly int Value = ++WarmupProbeRuns.Count;

    public static int Read() => Value;
}

public sealed class WarmupGeneric<T>
{
    public T? Keep(T value) => value;
}

public sealed class JitWarmupTests
{
    [Fact]
    public void Preparing_an_assembly_compiles_its_methods_generic_ones_included_and_runs_no_class_constructor()
    {
        int prepared = JitWarmup.Prepare(typeof(JitWarmupTests).Assembly);

        Assert.True(prepared > 100, $"{prepared} methods");
        Assert.Equal(0, WarmupProbeRuns.Count);
        // Everything in the engine compiles without an error escaping.
        Assert.True(JitWarmup.Prepare(typeof(World).Assembly) > 1000);
    }

    [Fact]
    public async Task Starting_twice_runs_one_warm_up()
    {
        var first = JitWarmup.Start(typeof(World).Assembly);
        var second = JitWarmup.Start(typeof(World).Assembly);
        Assert.Same(first, second);
        Assert.True(await first > 1000);
        Assert.True(JitWarmup.LastMilliseconds >= 0);
    }
}
