namespace TapeRunner.Game.Telemetry;

/// <summary>
/// The publisher's remote configuration: typed values by key. Each getter returns
/// <c>defaultValue</c> when the configuration has no value of that type for the key.
/// </summary>
public interface IRemoteConfigService
{
    string GetString(string key, string defaultValue);
    float GetFloat(string key, float defaultValue);
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    bool GetBool(string key, bool defaultValue);
}
