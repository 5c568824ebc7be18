using System.Text;

namespace TapeRunner.Engine;

/// <summary>Whole-file UTF-8 text, the way save files and preferences are read and written.</summary>
public static class TextFile
{
    private static readonly byte[] _bom = { 0xEF, 0xBB, 0xBF };
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The most a save or preferences file may hold: far more than the game ever writes.</summary>
    public const int DefaultMaxBytes = 1024 * 1024;

    /// <summary>The most a content file (a level, a table, the layer settings) may hold.</summary>
    public const int ContentMaxBytes = 4 * 1024 * 1024;

    /// <summary>Reads UTF-8 text of at most <see cref="DefaultMaxBytes"/>, as <see cref="ReadAllText(string, int)"/>.</summary>
    public static string ReadAllText(string path) => ReadAllText(path, DefaultMaxBytes);

    /// <summary>
    /// Reads UTF-8 text; a leading byte-order mark is skipped, files without one read the same. Only a regular
    /// file of at most <paramref name="maxBytes"/> is read; anything else is an <see cref="IOException"/> naming it.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        byte[] bytes = RegularFile.ReadAllBytes(path, maxBytes);
        int start = bytes.AsSpan().StartsWith(_bom) ? _bom.Length : 0;
        return _utf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Replaces the file atomically with UTF-8 text preceded by a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = new byte[_bom.Length + _utf8.GetByteCount(text)];
        _bom.CopyTo(bytes, 0);
        _utf8.GetBytes(text, 0, text.Length, bytes, _bom.Length);
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
