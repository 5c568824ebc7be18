using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>A small line on screen while the game cannot save, so a player knows before progress is lost.</summary>
public sealed class SaveNotice : Behaviour
{
    public GameObject? notice;

    protected override void Start() => Show(SaveStatus.Failing);

    protected override void Update()
    {
        bool failing = SaveStatus.Failing;
        if (notice.IsAlive() && notice!.ActiveSelf != failing) Show(failing);
    }

    private void Show(bool show)
    {
        if (notice.IsAlive()) notice!.SetActive(show);
    }
}
