using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>The gun mount points for one gun count.</summary>
[Serializable]
public sealed class GunPointsContainer
{
    [SerializeField] private int gunCount;
    [SerializeField] private List<Transform> pointTransformList = new();

    public int GunCount { get => gunCount; set => gunCount = value; }

    public List<Transform> PointTransformList => pointTransformList;
}

/// <summary>Where the costume mounts its guns for each gun count.</summary>
public class GunPointsController : Behaviour
{
    public List<GunPointsContainer> gunPointsContainerList = new();

    private static readonly List<Transform> NoPoints = new();

    /// <summary>The mount points for <paramref name="gunCount"/>; the last container's when none matches.</summary>
    public List<Transform> GetGunPoints(int gunCount)
    {
        var list = gunPointsContainerList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GunCount == gunCount) return list[i].PointTransformList;
        return list.Count > 0 ? list[^1].PointTransformList : NoPoints;
    }
}
