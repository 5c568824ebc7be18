/*
 * Stores event batches and play times in SQLite and computes the level funnel from them. The two
 * Add methods wrap their work in a WriteJob and put it in a bounded queue; one background task,
 * WriteLoop, takes jobs out in groups and runs them through Writer on the single write connection.
 * A caller's task completes after the group's commit, or with the exception that stopped its
 * write. GetFunnelAsync goes round the queue and reads on a connection of its own. Dispose closes
 * the queue, waits for the loop to empty it, and then closes the connections.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using TapeRunner.Collector.Funnel;
using TapeRunner.Collector.Wire;

namespace TapeRunner.Collector.Storage;

/// <summary>
/// SQLite in WAL mode: one connection writes (SQLite takes one writer at a time anyway, and a
/// single writer keeps each batch's level attribution in arrival order), readers get their own.
/// </summary>
public sealed class SqliteTelemetryStore : ITelemetryStore
{
    public const string FileName = "telemetry.db";

    readonly string _connectionString;
    readonly SqliteConnection _writer;
    /// <summary>
    /// With Wait, a full queue holds callers back at WriteAsync and drops nothing. SingleReader is
    /// a promise to the channel that WriteLoop alone reads from it.
    /// </summary>
    readonly Channel<WriteJob> _jobs = Channel.CreateBounded<WriteJob>(new BoundedChannelOptions(4096)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Task _writeLoop;
    /// <summary>
    /// Upper limit of jobs per transaction, so that under steady load the first job in a group does
    /// not wait endlessly for its commit.
    /// </summary>
    const int MaxGroup = 256;

    public SqliteTelemetryStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.Combine(dataDir, FileName);
        // Readers open connections from the same string. Pooling keeps them open for reuse after
        // they are disposed, which is why Dispose clears the pool.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // Runs at each start and leaves existing tables and their rows alone. For the same reason,
        // a column added to a CREATE TABLE here does not reach a database that already has the
        // table.
        Execute(_writer, Schema);
        // Started last, because the loop uses the open connection and the tables.
        _writeLoop = Task.Run(WriteLoop);
    }

    public string DatabasePath { get; }

    // synchronous=NORMAL in WAL mode survives a crash of the process; only a power loss can take
    // the last commits, which a studio server's disk cache would risk anyway.
    const string Schema = """
        PRAGMA journal_mode = WAL;
        PRAGMA synchronous = NORMAL;
        PRAGMA foreign_keys = ON;
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY,
            app_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            UNIQUE (app_id, player_id));
        CREATE TABLE IF NOT EXISTS batches (
            id INTEGER PRIMARY KEY,
            received_utc TEXT NOT NULL,
            player INTEGER NOT NULL REFERENCES players(id),
            reported_level INTEGER NOT NULL,
            os_type TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS one_time_events (
            id INTEGER PRIMARY KEY,
            batch INTEGER NOT NULL REFERENCES batches(id),
            position INTEGER NOT NULL,
            player INTEGER NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            occurred_utc TEXT NOT NULL,
            description TEXT NOT NULL,
            level INTEGER);
        CREATE TABLE IF NOT EXISTS spanning_events (
            id INTEGER PRIMARY KEY,
            batch INTEGER NOT NULL REFERENCES batches(id),
            position INTEGER NOT NULL,
            player INTEGER NOT NULL REFERENCES players(id),
            key TEXT NOT NULL,
            start_value TEXT NOT NULL,
            start_utc TEXT NOT NULL,
            end_value TEXT NOT NULL,
            end_utc TEXT NOT NULL,
            start_description TEXT NOT NULL,
            end_description TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS play_times (
            id INTEGER PRIMARY KEY,
            received_utc TEXT NOT NULL,
            player INTEGER NOT NULL REFERENCES players(id),
            milli_seconds INTEGER NOT NULL,
            os_type TEXT NOT NULL,
            version TEXT NOT NULL,
            level INTEGER);
        CREATE INDEX IF NOT EXISTS level_events_by_player ON one_time_events (player, id) WHERE level IS NOT NULL;
        CREATE INDEX IF NOT EXISTS level_events_by_level ON one_time_events (level, key, player) WHERE level IS NOT NULL;
        CREATE INDEX IF NOT EXISTS play_times_by_level ON play_times (level, milli_seconds);
        """;

    /// <summary>
    /// The lambda does not run here but later on the write loop, which is the one place where
    /// Writer's shared commands are used.
    /// </summary>
    public Task<int> AddEventBatchAsync(EventBatch batch, DateTime receivedUtc, CancellationToken cancel) =>
        Enqueue(w => w.AddEventBatch(batch, receivedUtc), cancel);

    public Task AddPlayTimeAsync(PlayTime playTime, DateTime receivedUtc, CancellationToken cancel) =>
        Enqueue(w => w.AddPlayTime(playTime, receivedUtc), cancel);

    async Task<int> Enqueue(Func<Writer, int> write, CancellationToken cancel)
    {
        var job = new WriteJob(write);
        // The token covers the wait for room in the queue and nothing after it.
        await _jobs.Writer.WriteAsync(job, cancel);
        // Once queued the write happens even if the client goes away; the answer waits for the commit.
        return await job.Done.Task;
    }

    sealed class WriteJob(Func<Writer, int> write)
    {
        public readonly Func<Writer, int> Write = write;
        /// <summary>
        /// Without this option, the code awaiting the result could run inside TrySetResult on the
        /// write loop and hold up the following jobs.
        /// </summary>
        public readonly TaskCompletionSource<int> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Keeps the count between the write and the commit, since the caller must not see it
        /// before the commit succeeds.
        /// </summary>
        public int Result;
    }

    // Group commit: whatever is queued when the writer comes round shares one transaction, each
    // job under a savepoint of its own so one failing write does not take the others with it.
    async Task WriteLoop()
    {
        var group = new List<WriteJob>(MaxGroup);
        var writer = new Writer(_writer);
        // Gives false once the queue is completed and empty, which ends the loop and lets Dispose
        // go on.
        while (await _jobs.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _jobs.Reader.TryRead(out WriteJob? job)) group.Add(job);
            var written = new List<WriteJob>(group.Count);
            try
            {
                using SqliteTransaction tx = _writer.BeginTransaction();
                // Commands keep the transaction they were last given, so they have to be moved to
                // the new one before any job runs.
                writer.Begin(tx);
                foreach (WriteJob job in group)
                {
                    // The name can be used again for each job because both outcomes below release
                    // the savepoint.
                    tx.Save("job");
                    try
                    {
                        job.Result = job.Write(writer);
                        tx.Release("job");
                        written.Add(job);
                    }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException)
                    {
                        // Rolling back to a savepoint undoes the job's rows but leaves the
                        // savepoint in place, so it is released as well. Exceptions of other types
                        // go to the outer catch and fail the whole group.
                        tx.Rollback("job");
                        tx.Release("job");
                        job.Done.TrySetException(e);
                    }
                }
                tx.Commit();
                // Success is reported after the commit and just for jobs in written; the others
                // already carry their exception.
                foreach (WriteJob job in written) job.Done.TrySetResult(job.Result);
            }
            catch (Exception e)
            {
                // The transaction is disposed by now, and thereby rolled back if it was not
                // committed. TrySetException leaves jobs alone that already have an outcome, and
                // the loop carries on with the next group.
                foreach (WriteJob job in group) job.Done.TrySetException(e);
            }
        }
    }

    /// <summary>The writer connection's statements, prepared once.</summary>
    sealed class Writer
    {
        readonly SqliteCommand _player, _lastLevelEvent, _batch, _oneTime, _spanning, _playTime;

        public Writer(SqliteConnection c)
        {
            // The update changes nothing, but it makes RETURNING yield the id of a player who
            // already exists; DO NOTHING would return no row and Player would have no id to read.
            _player = Prepare(c, """
                INSERT INTO players (app_id, player_id) VALUES ($a, $p)
                ON CONFLICT (app_id, player_id) DO UPDATE SET app_id = excluded.app_id
                RETURNING id
                """, "$a", "$p");
            // The highest id is the latest event, as one writer inserts in arrival order. Rows
            // from earlier jobs in the same open transaction are seen too. The index
            // level_events_by_player fits this query.
            _lastLevelEvent = Prepare(c,
                "SELECT key, level FROM one_time_events WHERE player = $p AND level IS NOT NULL ORDER BY id DESC LIMIT 1",
                "$p");
            _batch = Prepare(c,
                "INSERT INTO batches (received_utc, player, reported_level, os_type) VALUES ($r, $p, $l, $o) RETURNING id",
                "$r", "$p", "$l", "$o");
            _oneTime = Prepare(c, """
                INSERT INTO one_time_events (batch, position, player, key, value, occurred_utc, description, level)
                VALUES ($b, $i, $p, $k, $v, $t, $d, $l)
                """, "$b", "$i", "$p", "$k", "$v", "$t", "$d", "$l");
            _spanning = Prepare(c, """
                INSERT INTO spanning_events (batch, position, player, key, start_value, start_utc, end_value,
                    end_utc, start_description, end_description)
                VALUES ($b, $i, $p, $k, $sv, $st, $ev, $et, $sd, $ed)
                """, "$b", "$i", "$p", "$k", "$sv", "$st", "$ev", "$et", "$sd", "$ed");
            _playTime = Prepare(c, """
                INSERT INTO play_times (received_utc, player, milli_seconds, os_type, version, level)
                VALUES ($r, $p, $m, $o, $v, $l)
                """, "$r", "$p", "$m", "$o", "$v", "$l");
        }

        public void Begin(SqliteTransaction tx)
        {
            foreach (SqliteCommand cmd in new[] { _player, _lastLevelEvent, _batch, _oneTime, _spanning, _playTime })
                cmd.Transaction = tx;
        }

        public int AddEventBatch(EventBatch batch, DateTime receivedUtc)
        {
            long player = Player(batch.AppId, batch.UserId);
            (string? lastKey, int? lastLevel) = LastLevelEvent(player);
            // A last event that is a start means the level is still open. If the player's last
            // start was stored for level 7 and this batch brings just a completion with Level 8,
            // Attribute books the completion on 7.
            int? open = lastKey == LevelEventKeys.Started ? lastLevel : null;
            int?[] levels = LevelAttribution.Attribute(batch.OneTimeEvents, batch.Level, open);

            // The batch row goes in first because each event row refers to its id.
            long batchId = (long)Bind(_batch, Iso(receivedUtc), player, batch.Level, batch.OsType).ExecuteScalar()!;
            for (int i = 0; i < batch.OneTimeEvents.Count; i++)
            {
                OneTimeEvent e = batch.OneTimeEvents[i];
                // Attribute returns one entry per event in the same order, so i fits both lists.
                // Events without a level are stored with NULL, which keeps them out of the funnel
                // and the partial indexes.
                Bind(_oneTime, batchId, i, player, e.Key, e.Value, e.DateTimeUtc, e.Description,
                    levels[i] is int l ? l : DBNull.Value).ExecuteNonQuery();
            }
            for (int i = 0; i < batch.SpanningEvents.Count; i++)
            {
                SpanningEvent e = batch.SpanningEvents[i];
                Bind(_spanning, batchId, i, player, e.Key, e.StartValue, e.StartDateTimeUtc, e.EndValue,
                    e.EndDateTimeUtc, e.StartDescription, e.EndDescription).ExecuteNonQuery();
            }
            return batch.OneTimeEvents.Count + batch.SpanningEvents.Count;
        }

        public int AddPlayTime(PlayTime playTime, DateTime receivedUtc)
        {
            // The session gets the level of the player's latest level event, be it a start or an
            // end. A player without one gets NULL, and the funnel leaves that session out.
            long player = Player(playTime.AppId, playTime.PlayerId);
            (_, int? level) = LastLevelEvent(player);
            Bind(_playTime, Iso(receivedUtc), player, playTime.MilliSeconds, playTime.OsType, playTime.Version,
                level is int l ? l : DBNull.Value).ExecuteNonQuery();
            // Jobs return an int because event batches report a count; AddPlayTimeAsync hands its
            // caller a plain Task.
            return 1;
        }

        long Player(string appId, string playerId) => (long)Bind(_player, appId, playerId).ExecuteScalar()!;

        (string? Key, int? Level) LastLevelEvent(long player)
        {
            using SqliteDataReader r = Bind(_lastLevelEvent, player).ExecuteReader();
            // The query skips rows without a level, so GetInt32 does not meet NULL here.
            return r.Read() ? (r.GetString(0), r.GetInt32(1)) : (null, null);
        }

        static SqliteCommand Prepare(SqliteConnection c, string sql, params string[] parameters)
        {
            SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (string p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
            return cmd;
        }

        static SqliteCommand Bind(SqliteCommand cmd, params object[] values)
        {
            // Values are matched by position, so they must come in the order of the names passed
            // to Prepare. The commands are reused, so a call has to supply every value or one from
            // the previous row stays in place.
            for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
            return cmd;
        }
    }

    public Task<IReadOnlyList<FunnelRow>> GetFunnelAsync(CancellationToken cancel)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // One read transaction, so the counts and the sessions are of the same moment.
        using SqliteTransaction tx = connection.BeginTransaction(deferred: true);

        // Sorted by level, which gives the order ITelemetryStore promises, including levels added
        // later from the play times.
        var counts = new SortedDictionary<int, (int Started, int Completed, int Failed)>();
        // CASE without ELSE yields NULL for other keys, and COUNT ignores NULL. DISTINCT counts a
        // player who started a level four times once. The keys are literals here, so renaming one
        // means changing this query too.
        using (SqliteCommand cmd = Command(tx, """
            SELECT level,
                COUNT(DISTINCT CASE WHEN key = 'level_started' THEN player END),
                COUNT(DISTINCT CASE WHEN key = 'level_completed' THEN player END),
                COUNT(DISTINCT CASE WHEN key = 'level_failed' THEN player END)
            FROM one_time_events WHERE level IS NOT NULL GROUP BY level
            """))
        using (SqliteDataReader r = cmd.ExecuteReader())
        {
            while (r.Read()) counts[r.GetInt32(0)] = (r.GetInt32(1), r.GetInt32(2), r.GetInt32(3));
        }

        var sessions = new Dictionary<int, List<long>>();
        // The ORDER BY fills each level's list in ascending order, as Median requires. Negative
        // durations are left out of both the median and the session count.
        using (SqliteCommand cmd = Command(tx,
            "SELECT level, milli_seconds FROM play_times WHERE level IS NOT NULL AND milli_seconds >= 0 ORDER BY level, milli_seconds"))
        using (SqliteDataReader r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                int level = r.GetInt32(0);
                if (!sessions.TryGetValue(level, out List<long>? list)) sessions[level] = list = [];
                list.Add(r.GetInt64(1));
                // The rows are built from counts, so a level known just from sessions needs an
                // entry there to appear at all.
                if (!counts.ContainsKey(level)) counts[level] = (0, 0, 0);
            }
        }
        tx.Commit();

        var rows = new List<FunnelRow>(counts.Count);
        foreach ((int level, (int started, int completed, int failed)) in counts)
        {
            List<long>? ms = sessions.GetValueOrDefault(level);
            // Without starts there is no rate, which avoids dividing by zero. Three completed of
            // four started give 0.75; the value can pass 1 when more players have a completion
            // than a start.
            rows.Add(new FunnelRow(level, started, completed, failed,
                started > 0 ? (double)completed / started : null,
                ms is { Count: > 0 } ? Median(ms) : null, ms?.Count ?? 0));
        }
        return Task.FromResult<IReadOnlyList<FunnelRow>>(rows);
    }

    /// <summary>Median of an ascending list; the mean of the middle two for an even count.</summary>
    internal static double Median(IReadOnlyList<long> sorted)
    {
        // For 10, 20, 30 the middle index is 1 and the result 20; for 10, 20, 30, 40 it is 2 and
        // the result (20 + 30) / 2.0 = 25. The list must not be empty, which GetFunnelAsync checks
        // first.
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    public void Dispose()
    {
        // What was accepted into the queue is written before the file is closed.
        _jobs.Writer.TryComplete();
        // Blocks until the queued jobs are finished; the write connection must stay open until
        // then because the loop is still using it.
        _writeLoop.GetAwaiter().GetResult();
        _writer.Dispose();
        // Pooled readers would keep the file open after the store is gone.
        using var pooled = new SqliteConnection(_connectionString);
        // ClearPool finds the pool by the connection string, so this connection never needs to be
        // opened.
        SqliteConnection.ClearPool(pooled);
    }

    /// <summary>
    /// Fixed width and always UTC, so the stored texts sort in time order.
    /// </summary>
    static string Iso(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'",
        System.Globalization.CultureInfo.InvariantCulture);

    static SqliteCommand Command(SqliteTransaction tx, string sql, params string[] parameters)
    {
        SqliteCommand cmd = tx.Connection!.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is
        // active on the connection.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (string p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        return cmd;
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        // One call runs all statements of the script in turn.
        cmd.ExecuteNonQuery();
    }
}
