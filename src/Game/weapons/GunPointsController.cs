using TapeRunner.Engine;

namespace TapeRunner.Game;

[Serializable]
public sealed class GunPointsContainer
{
    public int GunCount;
    public List<Transform> PointTransformList = new();
}

/// <summary>Where the guns are mounted for each gun count.</summary>
public sealed class GunPointsController : Behaviour
{
    public List<GunPointsContainer> gunPointsContainerList = new();

    /// <summary>The points of the first entry for <paramref name="gunCount"/>; the last entry's when none matches; null when empty.</summary>
    public List<Transform>? GetGunPoints(int gunCount)
    {
        for (int i = 0; i < gunPointsContainerList.Count; i++)
            if (gunPointsContainerList[i].GunCount == gunCount) return gunPointsContainerList[i].PointTransformList;
        return gunPointsContainerList.Count > 0 ? gunPointsContainerList[^1].PointTransformList : null;
    }
}
