using System.Security.Cryptography;
using System.Text;

namespace TapeRunner.Collector;

/// <summary>Checks the "Basic" credential the game sends. The key itself is never logged or echoed.</summary>
public sealed class KeyCheck(string key)
{
    // Hashing first gives both sides one length, so the comparison time says nothing about the key's length.
    readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>Null when the header carries the key; otherwise the reason to refuse.</summary>
    public string? Refusal(string? authorization)
    {
        if (string.IsNullOrEmpty(authorization)) return "missing Authorization header";
        const string scheme = "Basic ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return "Authorization must use the Basic scheme";
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[scheme.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, _expected) ? null : "wrong key";
    }
}
