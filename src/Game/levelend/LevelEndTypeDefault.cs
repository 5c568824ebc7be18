/*
 * Lays out a bonus run from one wall set and settles its result. GenerateBonus runs the base
 * setup, which calls SetRemoteVariables to pick the set, then adds a wall and a road for each data
 * entry. The sign and the finish come last because BonusLength depends on the full wall list. Play
 * returns through FireOnWallInteraction or FireOnBonusEndInteraction, which share _runEnded: the
 * first to end the run schedules BonusEnd, and later calls cannot schedule it again.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// The bonus run every level uses: the wall set is picked by how many bonus runs were finished, the run ends
/// at the first column that holds (1 s later) or at the podium (2.5 s later), and both ends win the level.
/// </summary>
public partial class LevelEndTypeDefault
{
    public const float WallEndDelay = 1f;
    public const float FinishEndDelay = 2.5f;

    public List<BonusWallValues> bonusWallValuesList = new();

    private float _alternativeBonusPodiumReward;
    private float _podiumAdditionalDistance = 4f;
    private int _reward;
    private BonusWallValues? _wallSet;
    private bool _runEnded;
    private Action? _bonusEnd;

    /// <summary>The wall set this run was built from.</summary>
    public BonusWallValues? WallSet => _wallSet;

    public float PodiumReward => _alternativeBonusPodiumReward;

    public float PodiumAdditionalDistance => _podiumAdditionalDistance;

    /// <summary>True once a column or the finish has ended the run.</summary>
    public bool IsRunEnded => _runEnded;

    public override void SetRemoteVariables()
    {
        if (bonusWallValuesList.Count == 0) throw new InvalidOperationException($"The bonus run \"{Name}\" has no wall sets.");
        // A missing save or a negative count is taken as 0, and past the last set the index stays
        // on it: with 3 sets, 0, 2 and 7 finished runs give sets 0, 2 and 2.
        int completed = Math.Max(0, Core?.LevelEndCompleteCount ?? 0);
        _wallSet = bonusWallValuesList[Math.Min(completed, bonusWallValuesList.Count - 1)];
        MaxWallCount = _wallSet.DataList.Count;
        DistanceBetweenObjects = _wallSet.DistanceBetweenObjects;
        // One spacing lies before the first wall, so BonusLength is (walls + 1) times the spacing.
        StartOffset = DistanceBetweenObjects;
        _alternativeBonusPodiumReward = _wallSet.PodiumReward;
        MoneyParticleCount = 10;
    }

    public override void GenerateBonus(Vector3 startPosition)
    {
        base.GenerateBonus(startPosition);
        var set = _wallSet!;
        for (int i = 0; i < MaxWallCount; i++)
        {
            var d = set.GetValue(i);
            BonusCount = d.hardness;
            _reward = d.reward;
            // Stays below 1, which leaves the end of the gradient to the finish: 4 walls get 0,
            // 0.25, 0.5 and 0.75.
            float t = (float)(i % MaxWallCount) / MaxWallCount;
            // With start z 100, spacing 10 and a breakable offset of 2, the first walls stand at
            // 112 and 122, while their roads sit at 110 and 120.
            float z = startPosition.Z + DistanceBetweenObjects * i + StartOffset + set.BreakableStartOffset;
            var color = FinishGradient.Evaluate(t);
            AddWall(new Vector3(startPosition.X, startPosition.Y, z), BonusCount, color, _reward, i == 0);
            AddRoad(new Vector3(startPosition.X, startPosition.Y, z - set.BreakableStartOffset), color, DistanceBetweenObjects * 0.5f);
        }
        SetHighScoreObject(Core);
        SetBonusEndObjects(false);
    }

    /// <summary>Puts the sign at the stored best distance, or hides it when there is none; 5 when placed.</summary>
    public override int SetHighScoreObject(CoreSaveData? coreSaveData)
    {
        float high = coreSaveData?.HighDistance ?? 0f;
        if (high <= 0f)
        {
            highScoreObject?.GameObject.SetActive(false);
            HighScoreIsSet = true;
            return 0;
        }
        // A record at or past BonusLength leaves the sign untouched and gives 0, as does a
        // repeated call once HighScoreIsSet is true.
        if (high < BonusLength && !HighScoreIsSet)
        {
            var start = LevelEndStartPosition;
            highScoreObject?.SetDistance(new Vector3(start.X, start.Y, start.Z + high));
            HighScoreIsSet = true;
            return 5;
        }
        return 0;
    }

    /// <summary>
    /// With isExtra the finish and the existing road are only set up again; no second road is made
    /// and no listener is added.
    /// </summary>
    public override void SetBonusEndObjects(bool isExtra)
    {
        var start = LevelEndStartPosition;
        // With spacing 10 and 5 walls, BonusLength is 60, so the finish lies 64 from the start,
        // MaxDistance is 54 and the end road is scaled by (4 + 10) / 2 = 7.
        float zf = _podiumAdditionalDistance + BonusLength;
        var end = new Vector3(start.X, start.Y, start.Z + zf);
        var color = FinishGradient.Evaluate(1f);
        if (bonusEnd is not null)
        {
            bonusEnd.Initialize(end, false, color);
            if (!isExtra) ListenToFinish(bonusEnd);
        }
        if (!isExtra && roadBlueprint is not null) BonusEndRoadHolder = Instantiate(roadBlueprint, Transform);
        if (highScoreObject is not null) highScoreObject.MaxDistance = zf - DistanceBetweenObjects;
        BonusEndRoadHolder?.Initialize(end, color, (_podiumAdditionalDistance + DistanceBetweenObjects) * 0.5f);
    }

    public override void ActivateHighScore() => highScoreObject?.Initialize(false, LevelEndStartPosition);

    public override void FireOnWallInteraction(LevelEndWallBase wall, bool isPlayerSuccess)
    {
        if (!BonusWallList.Contains(wall)) return;
        // Counts a stop as well as a pass, and goes on counting after the run has ended.
        PassedWallCount++;
        // Only the first stop ends the run: the bounce back may touch the next column of the same wall.
        if (isPlayerSuccess || _runEnded) return;
        _runEnded = true;
        JobDoneAll();
        var player = PlayerManager.Instance;
        if (player.IsAlive())
        {
            player!.StopAllMovement();
            player.HitLevelEndColumn();
        }
        if (UpdateHighDistance(Core))
        {
            Game?.SaveCore();
            wall.PlayHighScoreParticle();
        }
        ReactiveMessageHelper.Publish(new BonusColumnHitREvent());
        Invoke(_bonusEnd ??= BonusEnd, WallEndDelay);
    }

    public override void FireOnBonusEndInteraction(LevelEndFinish finish)
    {
        if (_runEnded) return;
        _runEnded = true;
        base.FireOnBonusEndInteraction(finish);
        var player = PlayerManager.Instance;
        if (player.IsAlive()) player!.StopAllMovement();
        var core = Core;
        if (UpdateHighDistance(core)) bonusEnd?.PlayHighScoreParticle();
        // The count rises only while a later set exists, and the reward is multiplied by the
        // result. With 3 sets, a stored 0 becomes 1 and pays once the reward; a stored 2 stays 2
        // and pays it twice.
        int c = core?.LevelEndCompleteCount ?? 0;
        if (c + 1 < bonusWallValuesList.Count)
        {
            c++;
            if (core is not null) core.LevelEndCompleteCount = c;
        }
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive()) score!.IncreaseScore(_alternativeBonusPodiumReward * c, true);
        // Has to follow UpdateHighDistance, which could otherwise write a distance over the zero,
        // and precede the save. A zero record makes SetHighScoreObject hide the sign.
        if (finish.ReachedEnd)
        {
            if (core is not null) core.HighDistance = 0f;
            finish.ReachedEnd = false;
        }
        Game?.SaveCore();
        GameStateHandler.Instance?.ChangeGameState(GameState.Finished);
        ReactiveMessageHelper.Publish(new BonusColumnHitREvent());
        Invoke(_bonusEnd ??= BonusEnd, FinishEndDelay);
    }
}
