using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>The title a door shows for the statistic it raises.</summary>
public sealed class UpgradeDoorDescriptions : DataAsset
{
    public SerializedDictionary<UpgradeType, string> descriptionDict = new();

    /// <summary>The text for <paramref name="type"/>, or "" when it has none.</summary>
    public string GetDescription(UpgradeType type) => descriptionDict.TryGetValue(type, out var text) ? text : "";
}
