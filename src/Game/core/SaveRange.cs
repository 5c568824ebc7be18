using System.Globalization;
using System.Text;

namespace TapeRunner.Game.Core;

/// <summary>
/// Holds the values of a record that was just read inside the range the game itself keeps them in, and notes
/// each value it changed, so the whole record is reported in one warning.
/// </summary>
internal sealed class SaveRange
{
    private StringBuilder? _changes;

    /// <summary>What was changed, "Name old → new" joined by commas; empty when nothing was.</summary>
    public string Changes => _changes?.ToString() ?? "";

    public int Int(string name, int value, int min, int max)
    {
        int held = Math.Clamp(value, min, max);
        if (held != value) Note(name, value.ToString(CultureInfo.InvariantCulture), held.ToString(CultureInfo.InvariantCulture));
        return held;
    }

    public float Float(string name, float value, float min, float max)
    {
        float held = Math.Clamp(value, min, max);
        if (held != value) Note(name, value.ToString(CultureInfo.InvariantCulture), held.ToString(CultureInfo.InvariantCulture));
        return held;
    }

    private void Note(string name, string from, string to)
    {
        _changes ??= new StringBuilder();
        if (_changes.Length > 0) _changes.Append(", ");
        _changes.Append(name).Append(' ').Append(from).Append(" → ").Append(to);
    }
}
