using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>A row of stars lit in order: the current star is the first one not yet lit (the last once all are).</summary>
public sealed class DoorStarGroup : Behaviour
{
    public List<DoorStar> doorStarList = new();

    private int _starCount;
    private Action<DoorStar>? _moveOn;

    public int StarCount => _starCount;

    public DoorStar? CurrentDoorStar { get; private set; }

    /// <summary>Gives every star its mould, fill and value from <paramref name="starValueCatalogue"/> and links them in order.</summary>
    public void Init(StarValueCatalogue starValueCatalogue, Material? mat)
    {
        ArgumentNullException.ThrowIfNull(starValueCatalogue);
        _starCount = doorStarList.Count;
        if (!starValueCatalogue.Covers(_starCount))
            throw new InvalidOperationException(
                $"The star values \"{starValueCatalogue.Name}\" have {Math.Min(starValueCatalogue.FillValueLimit.Count, starValueCatalogue.UpgradeValue.Count)} entries for a row of {_starCount} stars.");
        for (int i = 0; i < _starCount; i++) doorStarList[i].UpdateMoldMaterial(mat);
        CurrentDoorStar = _starCount > 0 ? doorStarList[0] : null;
        _moveOn ??= MoveOn;
        for (int i = 0; i < _starCount; i++)
        {
            var star = doorStarList[i];
            star.FillValueLimit = starValueCatalogue.FillValueLimit[i];
            star.UpgradeValue = starValueCatalogue.UpgradeValue[i];
            if (i + 1 >= _starCount) continue;
            star.ConnectedStar = doorStarList[i + 1];
            star.OnStarActivated += _moveOn;
        }
    }

    /// <summary>Lights the first <paramref name="starCount"/> stars, in order.</summary>
    public void ActivateStarts(int starCount)
    {
        int n = Math.Min(starCount, doorStarList.Count);
        for (int i = 0; i < n; i++) doorStarList[i].ActivateStar();
    }

    private void MoveOn(DoorStar star) => CurrentDoorStar = star.ConnectedStar;
}
