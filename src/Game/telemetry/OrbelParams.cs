using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>Parameters of a custom publisher event: at most four values of each type, and a free text.</summary>
public sealed class OrbelParams
{
    public const int MaxValuesPerType = 4;
    public const string TooManyValuesError = "You cannot set more than 4 string values for event parameters.";

    public readonly Dictionary<string, string> stringVals = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> intVals = new(StringComparer.Ordinal);
    public readonly Dictionary<string, double> doubleVals = new(StringComparer.Ordinal);
    public string customData = "";

    public static OrbelParams New() => new();

    public OrbelParams Set(string key, string value) => Put(stringVals, key, value);
    public OrbelParams Set(string key, int value) => Put(intVals, key, value);
    public OrbelParams Set(string key, double value) => Put(doubleVals, key, value);

    public OrbelParams CustomString(string data)
    {
        customData = data ?? "";
        return this;
    }

    // A full map refuses new keys and replacements alike; the publisher takes four per type.
    private OrbelParams Put<T>(Dictionary<string, T> map, string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (map.Count < MaxValuesPerType) map[key] = value;
        else Log.Error(TooManyValuesError);
        return this;
    }
}
