using TapeRunner.Collector.Funnel;
using TapeRunner.Collector.Wire;

namespace TapeRunner.Collector.Storage;

/// <summary>
/// Where the collector keeps what it receives. SQLite in the data folder today; a server database
/// implements the same calls. A call returns only once the record is durable, so an answer of 200
/// means nothing is lost.
/// </summary>
public interface ITelemetryStore : IDisposable
{
    /// <summary>Stores the batch's events in one transaction; returns how many events were stored.</summary>
    Task<int> AddEventBatchAsync(EventBatch batch, DateTime receivedUtc, CancellationToken cancel);

    /// <summary>Stores one play-time session, counted for the level the player was on when it ended.</summary>
    Task AddPlayTimeAsync(PlayTime playTime, DateTime receivedUtc, CancellationToken cancel);

    /// <summary>The level funnel, ordered by level.</summary>
    Task<IReadOnlyList<FunnelRow>> GetFunnelAsync(CancellationToken cancel);
}
