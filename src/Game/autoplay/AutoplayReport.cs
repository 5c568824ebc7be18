using System.Globalization;
using System.Text;

namespace TapeRunner.Game.Autoplay;

/// <summary>How a level ended for the bot; <see cref="Lost"/> is a fail through a gap in the road.</summary>
public enum AutoplayResult { Won, Failed, Timeout, Lost }

/// <summary>How the bot did on one level.</summary>
public sealed class AutoplayLevelRow
{
    /// <summary>The level number the game shows (1 for the first level).</summary>
    public int Level { get; init; }

    /// <summary>The level template that was played.</summary>
    public string Name { get; init; } = "";

    public AutoplayResult Result { get; init; }

    /// <summary>Game time from the first touch to the win or fail panel (or to the time limit).</summary>
    public float Seconds { get; init; }

    public int PiecesBroken { get; init; }
    public float Experience { get; init; }

    /// <summary>The experience-bar level the gun had reached at the end.</summary>
    public int GunLevel { get; init; }

    /// <summary>The main gun's shots per second as the level ended (shop and doors included).</summary>
    public float ShotsPerSecond { get; init; }

    /// <summary>The main gun's bullet range as the level ended.</summary>
    public float Range { get; init; }

    /// <summary>Open doors the runner ran through.</summary>
    public int DoorsTaken { get; init; }

    /// <summary>Of <see cref="DoorsTaken"/>, those whose value was below 0.</summary>
    public int TrapsTaken { get; init; }

    /// <summary>Ground stacks whose health the bullets took.</summary>
    public int StacksBroken { get; init; }
    /// <summary>Mini guns the delivered drums left on the runner.</summary>
    public int MiniGuns { get; init; }

    /// <summary>Upgrade levels bought in the shop before the run (a partial upgrade needs several buys per level).</summary>
    public int Purchases { get; init; }

    /// <summary>Money paid in the shop before the run.</summary>
    public float MoneySpent { get; init; }

    public float MoneyEarned { get; init; }

    /// <summary>The money held as the run started, after the shop: what the player saved rather than spent.</summary>
    public float MoneyAfterShopping { get; init; }

    /// <summary>
    /// What the shop's next two purchases would cost as the run started, cheapest first as the bot buys (0 for
    /// each the shop no longer sells).
    /// </summary>
    public float NextTwoUpgradesPrice { get; init; }

    /// <summary>How far the runner got into the bonus run.</summary>
    public float BonusDistance { get; init; }

    /// <summary>Walls the level's bonus run had; 0 when the run did not end in this level.</summary>
    public int BonusWalls { get; init; }

    /// <summary>Of <see cref="BonusWalls"/>, those the runner broke through before a column held it (all of them at the podium).</summary>
    public int BonusWallsBroken { get; init; }

    /// <summary>The bonus run broke through every wall and reached the podium.</summary>
    public bool ReachedPodium => BonusWalls > 0 && BonusWallsBroken == BonusWalls;

    /// <summary>Won, but the bonus run ended at its first wall: the level paid little.</summary>
    public bool WeakBonus => Result == AutoplayResult.Won && BonusWalls > 0 && BonusWallsBroken == 0;

    /// <summary>The saved best bonus distance after the level.</summary>
    public float BestBonusDistance { get; init; }

    /// <summary>Objects in the game scene when the run started; from one pass of the loop to the next it must not climb.</summary>
    public int ObjectsAtStart { get; init; }

    /// <summary>The managed heap after a full collection when the run started, in MB; only on the levels the run measured.</summary>
    public float? HeapMegabytes { get; init; }
}

/// <summary>The rows of an autoplay run and its wall time, with the table the command line prints.</summary>
public sealed class AutoplayReport
{
    /// <param name="fixedLevels">How many levels the content plays before its loop; 0 when not known.</param>
    public AutoplayReport(IReadOnlyList<AutoplayLevelRow> rows, TimeSpan wallTime, int firstLevel, int lastLevel, int fixedLevels = 0)
    {
        FixedLevels = fixedLevels;
        Rows = rows ?? throw new ArgumentNullException(nameof(rows));
        WallTime = wallTime;
        FirstLevel = firstLevel;
        LastLevel = lastLevel;
    }

    public IReadOnlyList<AutoplayLevelRow> Rows { get; }
    public TimeSpan WallTime { get; }
    public int FirstLevel { get; }
    public int LastLevel { get; }

    /// <summary>The levels numbered above this are the loop's; 0 when not known.</summary>
    public int FixedLevels { get; }

    /// <summary>Level <paramref name="level"/> (as the game shows it) comes from the loop list.</summary>
    public bool IsLoopLevel(int level) => FixedLevels > 0 && level > FixedLevels;

    /// <summary>Every level asked for has a row, and every row is a win.</summary>
    public bool AllWon
    {
        get
        {
            if (Rows.Count != LastLevel - FirstLevel + 1) return false;
            for (int i = 0; i < Rows.Count; i++)
                if (Rows[i].Result != AutoplayResult.Won) return false;
            return true;
        }
    }

    /// <summary>Every level asked for has a won row (a level lost before may have its replay won after it).</summary>
    public bool EveryLevelWon
    {
        get
        {
            for (int level = FirstLevel; level <= LastLevel; level++)
            {
                bool won = false;
                for (int i = 0; i < Rows.Count && !won; i++) won = Rows[i].Level == level && Rows[i].Result == AutoplayResult.Won;
                if (!won) return false;
            }
            return true;
        }
    }

    /// <summary>The first line of the table.</summary>
    public const string Header = "level  name          result    secs  pieces     exp  gun  shots  range  doors  traps  stacks  minis  spent  upgr    money  bonus  walls  end      best  heapMB";

    /// <summary>One level's line; the heap column is blank on levels where it was not measured.</summary>
    public static string FormatRow(AutoplayLevelRow r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var c = CultureInfo.InvariantCulture;
        string heap = r.HeapMegabytes is float mb ? mb.ToString("0.0", c) : "";
        return string.Format(c, "{0,5}  {1,-12}  {2,-7} {3,6:0.0}  {4,6}  {5,6:0.0}  {6,3}  {15,5:0.00}  {16,5:0.0}  {7,5}  {8,5}  {17,6}  {18,5}  {9,5:0}  {10,4}  {11,7:0}  {12,5:0.0}  {19,5}  {20,-6}  {13,5:0.0}  {14,6}",
            r.Level, Clip(r.Name, 12), ResultText(r.Result), r.Seconds, r.PiecesBroken, r.Experience, r.GunLevel,
            r.DoorsTaken, r.TrapsTaken, r.MoneySpent, r.Purchases, r.MoneyEarned, r.BonusDistance, r.BestBonusDistance, heap,
            r.ShotsPerSecond, r.Range, r.StacksBroken, r.MiniGuns, WallsText(r), EndText(r)).TrimEnd();
    }

    /// <summary>The last line: levels won, game time, pieces, money and wall time.</summary>
    public string FormatTotal()
    {
        int won = 0;
        float seconds = 0f, money = 0f;
        int pieces = 0;
        foreach (var r in Rows)
        {
            if (r.Result == AutoplayResult.Won) won++;
            seconds += r.Seconds;
            money += r.MoneyEarned;
            pieces += r.PiecesBroken;
        }
        int asked = LastLevel - FirstLevel + 1;
        return string.Format(CultureInfo.InvariantCulture, "total: {0} of {1} level(s) won, {2:0.0} s of game time, {3} pieces, {4:0} money, {5:0.00} s wall time",
            won, asked, seconds, pieces, money, WallTime.TotalSeconds);
    }

    public string FormatTable()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Header);
        foreach (var r in Rows) sb.AppendLine(FormatRow(r));
        sb.AppendLine(FormatTotal());
        return sb.ToString();
    }

    public static string ResultText(AutoplayResult result) => result switch
    {
        AutoplayResult.Won => "won",
        AutoplayResult.Failed => "failed",
        AutoplayResult.Lost => "lost",
        _ => "timeout",
    };

    /// <summary>"broken/walls" of the bonus run, blank when it did not end.</summary>
    public static string WallsText(AutoplayLevelRow r) => r.BonusWalls > 0 ? r.BonusWallsBroken.ToString(CultureInfo.InvariantCulture) + "/" + r.BonusWalls.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>How the bonus run ended when it matters: "weak" at its first wall, "podium" past every wall.</summary>
    public static string EndText(AutoplayLevelRow r) => r.WeakBonus ? "weak" : r.ReachedPodium ? "podium" : "";

    private static string Clip(string s, int n) => s.Length <= n ? s : s.Substring(0, n);
}
