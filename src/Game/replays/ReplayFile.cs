using System.Security.Cryptography;
using System.Text;
using TapeRunner.Engine;
using TapeRunner.Game.Autoplay;

namespace TapeRunner.Game.Replays;

/// <summary>Who made the recording.</summary>
public enum ReplayKind : byte { Bot = 0, Player = 1 }

/// <summary>One data-folder file as it was when the recording started; null bytes when it did not exist.</summary>
public sealed record ReplaySaveFile(string Name, byte[]? Bytes);

/// <summary>How a recorded level ended: the figures a replay must reach again.</summary>
public readonly record struct ReplayOutcome(int Level, AutoplayResult Result, float Seconds, int Pieces, float Experience, float Money, float Bonus)
{
    public static ReplayOutcome Of(AutoplayLevelRow row) =>
        new(row.Level, row.Result, row.Seconds, row.PiecesBroken, row.Experience, row.MoneyEarned, row.BonusDistance);

    public override string ToString() => AutoplayReport.ResultText(Result) + string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $" in {Seconds:0.00} s, {Pieces} pieces, {Experience:0.0} exp, {Money:0} money, {Bonus:0.0} bonus");
}

/// <summary>A replay file that cannot be read; the message is one line naming what is wrong.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded run (".trr"). Little-endian; "varint" is a 7-bit encoded number, a string a varint length and UTF-8:
/// <code>
/// "TRR\x1A" magic, uint16 version (1)
/// byte kind (0 bot, 1 player), byte flags (1 = reckless bot)
/// int32 seed, uint16 first level, uint16 last level
/// 32 bytes SHA-256 of the content folder (sorted relative paths with their bytes)
/// byte file count, then per data-folder file: string name, byte present, varint length, bytes
/// varint frame count, varint track length, the input track (see InputTrack)
/// byte level count, then per level: varint level, byte result, float32 seconds, varint pieces,
///   float32 experience, float32 money earned, float32 bonus distance
/// "END." end mark
/// </code>
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".trr";
    public const ushort CurrentVersion = 1;
    private static readonly byte[] Magic = "TRR\x1A"u8.ToArray();
    private static readonly byte[] EndMark = "END."u8.ToArray();
    private const int HashLength = 32;
    /// <summary>The largest file read: hours of play are a few hundred KB.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>The data-folder files a run starts from: the five save records and the preferences.</summary>
    public static readonly string[] SaveFileNames =
    [
        SavePathHelper.CorePath.TrimStart('/'), SavePathHelper.UpgradePath.TrimStart('/'), SavePathHelper.StorePath.TrimStart('/'),
        SavePathHelper.ZonePath.TrimStart('/'), SavePathHelper.RemotePath.TrimStart('/'), Preferences.FileName,
    ];

    public ReplayKind Kind { get; init; }
    public bool Reckless { get; init; }
    public int Seed { get; init; }
    public int FirstLevel { get; init; } = 1;
    public int LastLevel { get; init; } = 1;
    public byte[] ContentHash { get; init; } = new byte[HashLength];
    public IReadOnlyList<ReplaySaveFile> SaveFiles { get; init; } = [];
    public int Frames { get; init; }
    public byte[] Track { get; init; } = [];
    public IReadOnlyList<ReplayOutcome> Outcomes { get; init; } = [];

    /// <summary>The start files read from <paramref name="dataDir"/>.</summary>
    public static List<ReplaySaveFile> CaptureSaveFiles(string dataDir)
    {
        var files = new List<ReplaySaveFile>();
        foreach (var name in SaveFileNames)
        {
            string path = Path.Combine(dataDir, name);
            files.Add(new ReplaySaveFile(name, File.Exists(path) ? File.ReadAllBytes(path) : null));
        }
        return files;
    }

    /// <summary>Writes the start files into <paramref name="dataDir"/>, removing those that did not exist.</summary>
    public void RestoreSaveFiles(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var file in SaveFiles)
        {
            string path = Path.Combine(dataDir, file.Name);
            if (file.Bytes is null) File.Delete(path);
            else File.WriteAllBytes(path, file.Bytes);
        }
    }

    /// <summary>
    /// A hash of every file under <paramref name="root"/>: relative paths with '/' in ordinal order, each with its
    /// length and bytes, so the same content gives the same hash on any machine.
    /// </summary>
    public static byte[] HashContent(string root)
    {
        var full = Path.GetFullPath(root);
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            paths.Add(Path.GetRelativePath(full, file).Replace('\\', '/'));
        paths.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var rel in paths)
        {
            var bytes = File.ReadAllBytes(Path.Combine(full, rel));
            hash.AppendData(Encoding.UTF8.GetBytes(rel));
            hash.AppendData([0]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return hash.GetHashAndReset();
    }

    public static string HashText(byte[] hash) => Convert.ToHexStringLower(hash, 0, Math.Min(6, hash.Length));

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(Track.Length + 1024);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(CurrentVersion);
            w.Write((byte)Kind);
            w.Write((byte)(Reckless ? 1 : 0));
            w.Write(Seed);
            w.Write(checked((ushort)FirstLevel));
            w.Write(checked((ushort)LastLevel));
            if (ContentHash.Length != HashLength) throw new InvalidOperationException("The content hash is a SHA-256.");
            w.Write(ContentHash);
            w.Write(checked((byte)SaveFiles.Count));
            foreach (var f in SaveFiles)
            {
                w.Write(f.Name);
                w.Write((byte)(f.Bytes is null ? 0 : 1));
                w.Write7BitEncodedInt(f.Bytes?.Length ?? 0);
                if (f.Bytes is not null) w.Write(f.Bytes);
            }
            w.Write7BitEncodedInt(Frames);
            w.Write7BitEncodedInt(Track.Length);
            w.Write(Track);
            w.Write(checked((byte)Outcomes.Count));
            foreach (var o in Outcomes)
            {
                w.Write7BitEncodedInt(o.Level);
                w.Write((byte)o.Result);
                w.Write(o.Seconds);
                w.Write7BitEncodedInt(o.Pieces);
                w.Write(o.Experience);
                w.Write(o.Money);
                w.Write(o.Bonus);
            }
            w.Write(EndMark);
        }
        return stream.ToArray();
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, ToBytes());
    }

    /// <summary>Reads a replay file; every problem is a <see cref="ReplayFileException"/> with a one-line message.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        // Only a regular file of a bounded size: a device or a pipe would never end.
        try { bytes = RegularFile.ReadAllBytes(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read replay '{path}': {FirstLine(e.Message)}");
        }
        try { return Parse(bytes); }
        catch (ReplayFileException e) { throw new ReplayFileException($"'{path}' {e.Message}"); }
    }

    public static ReplayFile Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException("is not a replay file (no TRR mark at its start)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            ushort version = r.ReadUInt16();
            if (version != CurrentVersion)
                throw new ReplayFileException($"is a replay of version {version}; this game reads version {CurrentVersion}");
            byte kind = r.ReadByte();
            if (kind > (byte)ReplayKind.Player) throw new ReplayFileException($"has an unknown run kind {kind}");
            byte flags = r.ReadByte();
            if ((flags & ~1) != 0) throw new ReplayFileException("has unknown flags");
            int seed = r.ReadInt32();
            int first = r.ReadUInt16(), last = r.ReadUInt16();
            if (first < 1 || last < first) throw new ReplayFileException($"has a bad level range {first}-{last}");
            byte[] hash = Exactly(r, HashLength);
            int count = r.ReadByte();
            var files = new List<ReplaySaveFile>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                // Only the known start files: a name must never reach outside the data folder.
                if (Array.IndexOf(SaveFileNames, name) < 0) throw new ReplayFileException("names a data file the game does not keep");
                byte present = r.ReadByte();
                if (present > 1) throw new ReplayFileException("has a bad data file entry");
                int length = Length(r);
                files.Add(new ReplaySaveFile(name, present == 1 ? Exactly(r, length) : Skip(r, length)));
            }
            int frames = r.Read7BitEncodedInt();
            if (frames < 0) throw new ReplayFileException("has a bad frame count");
            byte[] track = Exactly(r, Length(r));
            int levels = r.ReadByte();
            var outcomes = new List<ReplayOutcome>(levels);
            for (int i = 0; i < levels; i++)
            {
                int level = r.Read7BitEncodedInt();
                byte result = r.ReadByte();
                if (result > (byte)AutoplayResult.Lost) throw new ReplayFileException("has an unknown level result");
                float seconds = r.ReadSingle();
                int pieces = r.Read7BitEncodedInt();
                outcomes.Add(new ReplayOutcome(level, (AutoplayResult)result, seconds, pieces, r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            }
            if (!Exactly(r, EndMark.Length).AsSpan().SequenceEqual(EndMark)) throw new ReplayFileException("has no end mark");
            if (r.BaseStream.Position != bytes.Length) throw new ReplayFileException("has bytes after its end mark");
            int counted;
            try { counted = InputTrackReader.CountFrames(track); }
            catch (Exception e) when (e is InvalidDataException or OverflowException) { throw new ReplayFileException("is damaged: " + e.Message); }
            if (counted != frames) throw new ReplayFileException($"is damaged: its input track has {counted} frames, not {frames}");
            return new ReplayFile
            {
                Kind = (ReplayKind)kind,
                Reckless = (flags & 1) != 0,
                Seed = seed,
                FirstLevel = first,
                LastLevel = last,
                ContentHash = hash,
                SaveFiles = files,
                Frames = frames,
                Track = track,
                Outcomes = outcomes,
            };
        }
        catch (EndOfStreamException) { throw new ReplayFileException("is cut short"); }
        catch (FormatException) { throw new ReplayFileException("is damaged (a bad number or name)"); }
        catch (DecoderFallbackException) { throw new ReplayFileException("is damaged (a bad name)"); }
    }

    private static int Length(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException();
        return n;
    }

    private static byte[] Exactly(BinaryReader r, int n)
    {
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException();
        return b;
    }

    private static byte[]? Skip(BinaryReader r, int n)
    {
        if (n != 0) throw new ReplayFileException("has a bad data file entry");
        return null;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
