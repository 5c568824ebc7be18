namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A remote configuration that sets one switch and answers every other key with its default.</summary>
public sealed class RemoteSwitch(string switchKey, bool on) : IRemoteConfigService
{
    public string GetString(string key, string defaultValue) => defaultValue;
    public float GetFloat(string key, float defaultValue) => defaultValue;
    public int GetInt(string key, int defaultValue) => defaultValue;
    public long GetLong(string key, long defaultValue) => defaultValue;
    public bool GetBool(string key, bool defaultValue) => key == switchKey ? on : defaultValue;
}
