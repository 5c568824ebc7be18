using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>One wall set of the bonus run: how far apart the walls stand, how hard each is and what it pays.</summary>
public sealed class BonusWallValues : DataAsset
{
    [Serializable]
    public sealed class BonusWallData
    {
        /// <summary>Durability of the wall's normal columns; becomes the wall's number.</summary>
        public int hardness;

        /// <summary>Money paid for each broken column of the wall.</summary>
        public int reward = 10;
    }

    [SerializeField] private float distanceBetweenObjects = 15f;
    [SerializeField] private float podiumReward = 1000f;
    [SerializeField] private float breakableStartOffset;
    [SerializeField] private List<BonusWallData> dataList = new();

    public float DistanceBetweenObjects { get => distanceBetweenObjects; set => distanceBetweenObjects = value; }
    public float PodiumReward { get => podiumReward; set => podiumReward = value; }
    public float BreakableStartOffset { get => breakableStartOffset; set => breakableStartOffset = value; }
    public List<BonusWallData> DataList => dataList;

    /// <summary>The entry of wall <paramref name="i"/>; walls past the end reuse the last entry.</summary>
    public BonusWallData GetValue(int i)
    {
        if (dataList.Count == 0) throw new InvalidOperationException($"The wall set \"{Name}\" has no walls.");
        return dataList[Math.Clamp(i, 0, dataList.Count - 1)];
    }
}
