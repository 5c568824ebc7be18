using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>
/// The bot's view of the power cards on the road: each card not yet taken, still ahead, counts as a door worth
/// running through, so the lane choice takes the runner over it.
/// </summary>
public sealed class AutoplayPowers
{
    /// <summary>What running over a card is worth to the lane choice: more than tape, less than a good door.</summary>
    public const float CardWorth = 10f;

    private readonly List<BulletPowerCollectable> _cards = new();

    public void Forget() => _cards.Clear();

    public void Rescan(GameObject level) => level.GetComponentsInChildren(_cards);

    /// <summary>Adds the cards ahead of <paramref name="runnerZ"/> to <paramref name="doors"/>.</summary>
    public void Read(float runnerZ, List<AutoplayDoor> doors)
    {
        for (int i = _cards.Count - 1; i >= 0; i--)
        {
            var card = _cards[i];
            if (!card.IsAlive() || card.IsCollected || !card.IsActiveAndEnabled)
            {
                _cards.RemoveAt(i);
                continue;
            }
            var p = card.Transform.Position;
            if (p.Z <= runnerZ - 0.5f) continue;
            doors.Add(new AutoplayDoor(p.X, p.Z, BulletPowerBuilder.PickupSize.X * 0.5f, CardWorth, false));
        }
    }
}
