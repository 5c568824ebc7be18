using System.Text;

namespace TapeRunner.Engine;

/// <summary>Whole-file UTF-8 text, the way save files and preferences are read and written.</summary>
public static class TextFile
{
    private static readonly byte[] _bom = { 0xEF, 0xBB, 0xBF };
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>Reads UTF-8 text; a leading byte-order mark is skipped, files without one read the same.</summary>
    public static string ReadAllText(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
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
