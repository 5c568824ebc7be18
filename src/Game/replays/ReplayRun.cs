using TapeRunner.Engine;
using TapeRunner.Game.Autoplay;

namespace TapeRunner.Game.Replays;

/// <summary>What a replay did: its table, and null or the one line that says where it parted from the recording.</summary>
public sealed record ReplayCheck(AutoplayReport Report, string? Mismatch)
{
    public bool Matches => Mismatch is null;
}

/// <summary>Records a bot run into a replay, and plays a replay back headless through the input seam.</summary>
public static class ReplayRun
{
    /// <summary>
    /// Plays as <see cref="AutoplayRun.Play(AutoplayOptions, TextWriter?)"/> from the current data folder while the
    /// pilot's input is recorded; returns the run's table and its replay.
    /// </summary>
    public static (AutoplayReport Report, ReplayFile Replay) RecordBot(AutoplayOptions options, TextWriter? output)
    {
        ArgumentNullException.ThrowIfNull(options);
        var hash = ReplayFile.HashContent(options.ContentRoot ?? ContentPaths.Root);
        var saves = ReplayFile.CaptureSaveFiles(DataPaths.PersistentDataPath);
        var track = new InputTrackWriter();
        var report = AutoplayRun.Play(Copy(options, pilot => new RecordingInputSource(pilot, track), null), output);
        var outcomes = new List<ReplayOutcome>(report.Rows.Count);
        foreach (var row in report.Rows) outcomes.Add(ReplayOutcome.Of(row));
        var replay = new ReplayFile
        {
            Kind = ReplayKind.Bot,
            Reckless = options.Reckless,
            Seed = options.Seed,
            FirstLevel = options.FirstLevel,
            LastLevel = options.LastLevel,
            ContentHash = hash,
            SaveFiles = saves,
            Frames = track.Frames,
            Track = track.Finish(),
            Outcomes = outcomes,
        };
        return (report, replay);
    }

    /// <summary>Null when <paramref name="replay"/> was recorded with the content in <paramref name="contentRoot"/>, else the one-line refusal.</summary>
    public static string? CheckContent(ReplayFile replay, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var hash = ReplayFile.HashContent(contentRoot);
        if (hash.AsSpan().SequenceEqual(replay.ContentHash)) return null;
        return $"the replay was recorded with other content (content {ReplayFile.HashText(replay.ContentHash)}…, this game has {ReplayFile.HashText(hash)}…); use --force to play it anyway";
    }

    /// <summary>
    /// Writes the replay's start files into the current data folder (meant to be a fresh one), seeds, and plays the
    /// recorded frames; the table is the bot's. The outcome must match level by level.
    /// </summary>
    public static ReplayCheck Play(ReplayFile replay, TextWriter? output, string? contentRoot = null, bool rethrowExceptions = true)
    {
        ArgumentNullException.ThrowIfNull(replay);
        replay.RestoreSaveFiles(DataPaths.PersistentDataPath);
        Preferences.Reload();
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = replay.FirstLevel,
            LastLevel = replay.LastLevel,
            Seed = replay.Seed,
            Reckless = replay.Reckless,
            ContentRoot = contentRoot,
            RethrowExceptions = rethrowExceptions,
            Replay = new ReplayInputSource(replay.Track),
        }, output);
        return new ReplayCheck(report, Compare(replay.Outcomes, report.Rows));
    }

    private static string? Compare(IReadOnlyList<ReplayOutcome> recorded, IReadOnlyList<AutoplayLevelRow> rows)
    {
        for (int i = 0; i < Math.Max(recorded.Count, rows.Count); i++)
        {
            if (i >= rows.Count) return $"level {recorded[i].Level} was recorded ({recorded[i]}) but the replay did not reach its end";
            var got = ReplayOutcome.Of(rows[i]);
            if (i >= recorded.Count) return $"level {got.Level} ended in the replay ({got}) but not in the recording";
            if (got != recorded[i]) return $"level {got.Level}: recorded {recorded[i]}, replayed {got}";
        }
        return null;
    }

    private static AutoplayOptions Copy(AutoplayOptions o, Func<IInputSource, IInputSource>? wrap, ReplayInputSource? replay) => new()
    {
        FirstLevel = o.FirstLevel,
        LastLevel = o.LastLevel,
        Seed = o.Seed,
        Steers = o.Steers,
        Reckless = o.Reckless,
        Frugal = o.Frugal,
        MaxLevelSeconds = o.MaxLevelSeconds,
        ContentRoot = o.ContentRoot,
        RethrowExceptions = o.RethrowExceptions,
        OnRow = o.OnRow,
        OnLevelStarted = o.OnLevelStarted,
        HeapEveryLevels = o.HeapEveryLevels,
        WrapInput = wrap,
        Replay = replay,
    };
}
