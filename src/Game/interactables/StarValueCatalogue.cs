using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>What each star of a star door takes to fill and what it is worth, by the star's place in its row.</summary>
public sealed class StarValueCatalogue : DataAsset
{
    [SerializeField] private List<float> fillValueLimit = new();
    [SerializeField] private List<float> upgradeValue = new();

    /// <summary>Fill needed by the star at each index (hits, or damage, by the door's hit type).</summary>
    public List<float> FillValueLimit => fillValueLimit;

    /// <summary>What the star at each index adds to the door's statistic once lit.</summary>
    public List<float> UpgradeValue => upgradeValue;

    /// <summary>Both lists have an entry for every star of a row of <paramref name="starCount"/>.</summary>
    public bool Covers(int starCount) => fillValueLimit.Count >= starCount && upgradeValue.Count >= starCount;
}
