namespace TapeRunner.Game.Core;

/// <summary>Bought level of one shop upgrade.</summary>
[Serializable]
public sealed class UpgradeSave
{
    public string UpgradeKey = "";
    public int UpgradeLevel;
}

// Save files hold lists of pairs instead of maps, so each pair is a small record of its own.
// Each has a parameterless constructor for the reader; like the records, a file must hold all their members.

[Serializable]
public sealed class StringToInt
{
    public string Key = "";
    public int Value;

    public StringToInt() { }

    public StringToInt(string key, int value)
    {
        Key = key;
        Value = value;
    }
}

[Serializable]
public sealed class IntToString
{
    public int Key;
    public string Value = "";

    public IntToString() { }

    public IntToString(int key, string value)
    {
        Key = key;
        Value = value;
    }
}

[Serializable]
public sealed class StringToFloat
{
    public string Key = "";
    public float Value;

    public StringToFloat() { }

    public StringToFloat(string key, float value)
    {
        Key = key;
        Value = value;
    }
}
