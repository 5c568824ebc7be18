/*
 * Holds the cosmetics save record, swapping null lists for empty ones both after reading and
 * before writing.
 */
using System.Text.Json.Serialization;

namespace TapeRunner.Game.Core;

/// <summary>Owned and worn cosmetics; nothing in the game changes it yet, but the file is kept.</summary>
[Serializable]
public sealed class StoreSaveData : BaseSaveData, IJsonOnDeserialized, IJsonOnSerializing
{
    public List<string> CostumeList = new();
    public string CurrentCostume = "";
    public List<string> AccessoryList = new();
    public string CurrentAccessory = "";
    public int LastUnlockedCosmeticLevel;

    void IJsonOnDeserialized.OnDeserialized() => NotNullLists();

    /// <summary>
    /// A level of -3 becomes 0 and is noted in the range's changes; zero and above pass unchanged.
    /// </summary>
    internal override void KeepInRange(SaveRange range) =>
        LastUnlockedCosmeticLevel = range.Int(nameof(LastUnlockedCosmeticLevel), LastUnlockedCosmeticLevel, 0, int.MaxValue);
    void IJsonOnSerializing.OnSerializing() => NotNullLists();

    /// <summary>
    /// Null entries need no removal here, since the string converter already reads them as "".
    /// </summary>
    private void NotNullLists()
    {
        SaveLists.NotNull(ref CostumeList);
        SaveLists.NotNull(ref AccessoryList);
    }
}
