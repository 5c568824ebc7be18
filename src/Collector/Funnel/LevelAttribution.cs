using TapeRunner.Collector.Wire;

namespace TapeRunner.Collector.Funnel;

/// <summary>
/// Gives each level event of a batch the level it belongs to. A request carries one <c>Level</c>, the
/// level number the game held when it sent the batch, yet a batch can hold events of two levels
/// (a level ends and the next starts within the same second).
/// </summary>
public static class LevelAttribution
{
    /// <summary>
    /// Levels for the batch's one-time events, in order; null for events that are not level events.
    /// <paramref name="openStartLevel"/> is the level of the player's last start when no end has followed it yet.
    /// </summary>
    public static int?[] Attribute(IReadOnlyList<OneTimeEvent> events, int reportedLevel, int? openStartLevel)
    {
        var levels = new int?[events.Count];

        // Backwards from the last level event, which the batch's Level names: a win raises the
        // level number before the next start, anything else keeps it.
        int current = reportedLevel;
        int next = -1;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            if (!LevelEventKeys.IsLevelKey(events[i].Key)) continue;
            if (next >= 0 && events[next].Key == LevelEventKeys.Started && events[i].Key == LevelEventKeys.Completed)
                current--;
            levels[i] = current;
            next = i;
        }

        // Forwards: an end belongs to the start it closes. This also holds when the game reports the
        // completion only at the Next button, after the save step has already raised the number.
        int? open = openStartLevel;
        for (int i = 0; i < events.Count; i++)
        {
            if (levels[i] is not int level) continue;
            if (events[i].Key == LevelEventKeys.Started)
            {
                open = level;
            }
            else
            {
                levels[i] = open ?? level;
                open = null;
            }
        }
        return levels;
    }
}
