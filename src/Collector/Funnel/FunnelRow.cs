namespace TapeRunner.Collector.Funnel;

/// <summary>One level of the funnel. Players are counted once per level and outcome.</summary>
public sealed record FunnelRow(
    int Level, int Started, int Completed, int Failed, double? CompletionRate,
    double? MedianPlayTimeMs, int Sessions);
