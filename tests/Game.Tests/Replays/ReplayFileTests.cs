/*
 * Checks that replay files survive a round trip through bytes, that damaged ones are refused with
 * a one-line ReplayFileException, and that a replay folder drops its oldest files. Track builds a
 * fixed 300-frame input script and Sample wraps it in a full ReplayFile; the parsing tests start
 * from those bytes and compare, cut or patch them. The expected numbers in the tests, such as 300
 * frames or the cut positions, follow from that shared script and must change with it. The folder
 * tests work on a temporary directory of their own and pass in the save times, so no clock is
 * involved.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Replays;

/// <summary>The replay file: what is written is read back, and every damaged file is one clear line.</summary>
public sealed class ReplayFileTests
{
    private static byte[] Track(out int frames)
    {
        // One sample is reused for the whole loop, so a value that is not set in a frame carries
        // over from the frame before.
        var writer = new InputTrackWriter(capacity: 64);
        var sample = new InputSample { ScreenWidth = 540, ScreenHeight = 960 };
        for (int f = 0; f < 300; f++)
        {
            sample.PointerDown = f is >= 10 and < 200;
            // The pointer moves on frames 0, 7, 14 up to 294, which makes 43 moves, and rests in
            // between: frame 20 still holds frame 14's x of 103.5.
            if (f % 7 == 0) sample.PointerPosition = new Vector2(100f + f * 0.25f, 300.5f);
            // The key set starts empty in each frame, so Space counts as held in frames 250 to 259
            // only.
            var keys = default(KeySet);
            keys.Set(Key.Space, f is >= 250 and < 260);
            sample.Keys = keys;
            writer.Add(f < 100 ? 1f / 60f : 1f / 30f, in sample);
        }
        frames = writer.Frames;
        return writer.Finish();
    }

    private static ReplayFile Sample()
    {
        var hash = new byte[32];
        // The largest value is 31 * 7 = 217, which fits a byte, so all 32 bytes differ and a
        // shifted or shortened hash would show.
        for (int i = 0; i < hash.Length; i++) hash[i] = (byte)(i * 7);
        // The three save files cover the three states a file can have: with bytes, absent (null)
        // and present but empty. Track must stay above Frames, because initialisers run in written
        // order and the frame count comes out of the Track call.
        return new ReplayFile
        {
            Kind = ReplayKind.Player,
            Reckless = true,
            Seed = -42,
            FirstLevel = 2,
            LastLevel = 4,
            ContentHash = hash,
            SaveFiles = [new ReplaySaveFile("CoreSaveFile.orbel", [1, 2, 3]), new ReplaySaveFile("prefs.json", null), new ReplaySaveFile("ZoneSaveFile.orbel", [])],
            Track = Track(out int frames),
            Frames = frames,
            Outcomes = [new ReplayOutcome(2, AutoplayResult.Won, 36.1f, 38, 76f, 60f, 44.1f), new ReplayOutcome(3, AutoplayResult.Lost, 5.5f, 0, 0f, 0f, 0f)],
        };
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var original = Sample();
        byte[] bytes = original.ToBytes();
        var read = ReplayFile.Parse(bytes);

        Assert.Equal(original.Kind, read.Kind);
        Assert.True(read.Reckless);
        Assert.Equal(-42, read.Seed);
        Assert.Equal((2, 4), (read.FirstLevel, read.LastLevel));
        Assert.Equal(original.ContentHash, read.ContentHash);
        Assert.Equal(3, read.SaveFiles.Count);
        Assert.Equal("CoreSaveFile.orbel", read.SaveFiles[0].Name);
        Assert.Equal(new byte[] { 1, 2, 3 }, read.SaveFiles[0].Bytes);
        // Null and an empty array must stay apart after reading, since one means no file and the
        // other a file of zero length.
        Assert.Null(read.SaveFiles[1].Bytes);
        Assert.Equal(Array.Empty<byte>(), read.SaveFiles[2].Bytes);
        Assert.Equal(300, read.Frames);
        Assert.Equal(original.Track, read.Track);
        Assert.Equal(original.Outcomes, read.Outcomes);
        // Writing the parsed replay again must give the same bytes, which also covers stored
        // values that have no assertion of their own above.
        Assert.Equal(bytes, read.ToBytes());
    }

    [Fact]
    public void The_track_gives_back_every_frame_and_keeps_only_changes()
    {
        byte[] track = Track(out _);
        var reader = new InputTrackReader(track);
        for (int f = 0; f < 300; f++)
        {
            Assert.True(reader.TryNext(), $"frame {f}");
            Assert.Equal(f is >= 10 and < 200, reader.Current.PointerDown);
            // The integer division runs first and rounds down to the last moving frame: for frame
            // 20, 20 / 7 * 7 = 14, so x is 100 + 14 * 0.25 = 103.5.
            Assert.Equal(new Vector2(100f + f / 7 * 7 * 0.25f, 300.5f), reader.Current.PointerPosition);
            Assert.Equal(f is >= 250 and < 260, reader.Current.Keys.Contains(Key.Space));
            // The comparison has no tolerance, so the track has to return the exact float that was
            // added.
            Assert.Equal(f < 100 ? 1f / 60f : 1f / 30f, reader.FrameTime);
            Assert.Equal((540, 960), (reader.Current.ScreenWidth, reader.Current.ScreenHeight));
        }
        Assert.False(reader.TryNext());
        Assert.True(reader.Ended);
        // 300 frames of which 43 hold a move and a handful an edge: far below a sample per frame.
        Assert.InRange(track.Length, 1, 600);
    }

    /// <summary>
    /// Each value selects one way of building a bad file in the switch below. The enum is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Damage { Empty, Garbage, WrongVersion, CutInHeader, CutInSaves, CutInTrack, CutAtEnd, TrailingBytes, UnknownKind, StrangeFileName, FrameCountOff }

    [Theory]
    [InlineData(Damage.Empty, "is not a replay file")]
    [InlineData(Damage.Garbage, "is not a replay file")]
    [InlineData(Damage.WrongVersion, "is a replay of version 9; this game reads version 1")]
    [InlineData(Damage.CutInHeader, "is cut short")]
    [InlineData(Damage.CutInSaves, "is cut short")]
    [InlineData(Damage.CutInTrack, "is cut short")]
    [InlineData(Damage.CutAtEnd, "is cut short")]
    [InlineData(Damage.TrailingBytes, "has bytes after its end mark")]
    [InlineData(Damage.UnknownKind, "has an unknown run kind 7")]
    [InlineData(Damage.StrangeFileName, "names a data file the game does not keep")]
    [InlineData(Damage.FrameCountOff, "its input track has 300 frames, not 301")]
    public void A_damaged_file_is_one_clear_line(Damage damage, string expected)
    {
        byte[] good = Sample().ToBytes();
        // The patches rely on the file layout: byte 4 holds the version and byte 6 the run kind.
        // The cut positions are counted for Sample's data, so a change to that data or to the
        // layout can move a cut into another section while the expected message stays the same.
        // The last two cases go through ToBytes, which has to write a strange name or a wrong
        // count (300 + 1) without complaint, leaving the refusal to Parse.
        byte[] bad = damage switch
        {
            Damage.Empty => [],
            Damage.Garbage => "hello, this is no replay at all"u8.ToArray(),
            Damage.WrongVersion => With(good, 4, 9),
            Damage.CutInHeader => good[..20],
            Damage.CutInSaves => good[..60],
            Damage.CutInTrack => good[..(good.Length - 80)],
            Damage.CutAtEnd => good[..^1],
            Damage.TrailingBytes => [.. good, 0],
            Damage.UnknownKind => With(good, 6, 7),
            Damage.StrangeFileName => new ReplayFile { SaveFiles = [new ReplaySaveFile("../evil", [1])], Track = Track(out int n), Frames = n }.ToBytes(),
            Damage.FrameCountOff => new ReplayFile { Track = Track(out int n), Frames = n + 1 }.ToBytes(),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // The bytes are built before this call, so only Parse can satisfy it, and Assert.Throws
        // accepts exactly this exception type, not a derived one.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(bad));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("missing", "")]
    [InlineData("folder", "")]
    [InlineData("device", "is not a regular file")]
    public void A_file_that_cannot_be_read_is_one_clear_line(string kind, string fragment)
    {
        // A new GUID gives a path that does not exist. On Unix the device yields zeros without
        // end, so Load has to recognise that it is not a regular file instead of reading it to the
        // end.
        string path = kind switch
        {
            "missing" => Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid().ToString("N") + ".trr"),
            "folder" => Path.GetTempPath(),
            _ => "/dev/zero",
        };
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));
        Assert.StartsWith($"cannot read replay '{path}'", e.Message);
        Assert.Contains(fragment, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Every_cut_of_a_good_file_is_refused_and_never_crashes()
    {
        byte[] good = Sample().ToBytes();
        // The lengths run from 0 to one byte short of the whole file. An index or end-of-stream
        // error escaping from Parse would fail here too, as the exception type must match exactly.
        for (int n = 0; n < good.Length; n++)
            Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(good[..n]));
    }

    [Fact]
    public void The_content_hash_follows_the_files_and_their_names_only()
    {
        // The GUID keeps parallel runs apart, and b is a sibling of a, so neither folder's files
        // count towards the other's hash.
        string a = Path.Combine(Path.GetTempPath(), "tr-hash-" + Guid.NewGuid().ToString("N"));
        string b = a + "-b";
        try
        {
            Directory.CreateDirectory(Path.Combine(a, "levels"));
            File.WriteAllText(Path.Combine(a, "levels", "one.json"), "{}");
            File.WriteAllText(Path.Combine(a, "shop.json"), "[1]");
            // Made in the other order: the listing order of the disk must not matter.
            Directory.CreateDirectory(Path.Combine(b, "levels"));
            File.WriteAllText(Path.Combine(b, "shop.json"), "[1]");
            File.WriteAllText(Path.Combine(b, "levels", "one.json"), "{}");
            Assert.Equal(ReplayFile.HashContent(a), ReplayFile.HashContent(b));
            // The new text has the same length as the old, so a hash over names and sizes alone
            // would not pass.
            File.WriteAllText(Path.Combine(b, "shop.json"), "[2]");
            Assert.NotEqual(ReplayFile.HashContent(a), ReplayFile.HashContent(b));
            // Putting the old content back leaves the rename below as the only difference between
            // the two folders.
            File.WriteAllText(Path.Combine(b, "shop.json"), "[1]");
            File.Move(Path.Combine(b, "levels", "one.json"), Path.Combine(b, "levels", "two.json"));
            Assert.NotEqual(ReplayFile.HashContent(a), ReplayFile.HashContent(b));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    private static byte[] With(byte[] bytes, int at, byte value)
    {
        // Patching a copy leaves the caller's array as it was.
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}

/// <summary>A folder of replays keeps the newest ones.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder. Nothing here
    /// creates it on disk; the first ReplayFolder.Save does.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Only_the_newest_twenty_replays_are_kept_and_two_in_one_second_both_stay()
    {
        var replay = new ReplayFile { Track = new InputTrackWriter(64).Finish() };
        var start = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var paths = new List<string>();
        // This writes Keep + 2 files a minute apart, and the twin below repeats the time of the
        // last one. With Keep at 20 that makes 23 files, so the three oldest, paths[0] to
        // paths[2], must go.
        for (int i = 0; i < ReplayFolder.Keep + 2; i++) paths.Add(ReplayFolder.Save(replay, _dir, "levels-1-3", start.AddMinutes(i)));
        string twin = ReplayFolder.Save(replay, _dir, "levels-1-3", start.AddMinutes(ReplayFolder.Keep + 1));

        // The name is built from the time passed in, as year to day, a dash, hour to second, and
        // then the label.
        Assert.Equal(Path.Combine(_dir, "20260102-030405-levels-1-3.trr"), paths[0]);
        Assert.NotEqual(paths[^1], twin);
        var left = Directory.GetFiles(_dir, "*.trr");
        Assert.Equal(ReplayFolder.Keep, left.Length);
        Assert.DoesNotContain(paths[0], left);
        Assert.DoesNotContain(paths[1], left);
        Assert.DoesNotContain(paths[2], left);
        Assert.Contains(paths[^1], left);
        Assert.Contains(twin, left);
        // Two saves at the same second must give two whole files, so the twin is read back in
        // full.
        Assert.Equal(replay.ToBytes(), File.ReadAllBytes(twin));
    }
}
