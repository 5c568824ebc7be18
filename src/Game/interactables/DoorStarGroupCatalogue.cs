using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>The rows of stars a star door can show, as templates.</summary>
public sealed class DoorStarGroupCatalogue : DataAsset
{
    public List<DoorStarGroup> doorStarGroupList = new();

    /// <summary>The first template with exactly <paramref name="starCount"/> stars, else the last one (null when there is none).</summary>
    public DoorStarGroup? GetStarGroup(int starCount)
    {
        for (int i = 0; i < doorStarGroupList.Count; i++)
            if (doorStarGroupList[i].doorStarList.Count == starCount) return doorStarGroupList[i];
        return doorStarGroupList.Count > 0 ? doorStarGroupList[^1] : null;
    }
}
