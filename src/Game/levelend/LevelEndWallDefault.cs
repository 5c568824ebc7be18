/*
 * Builds columns across the whole road width and treats contact as a stop. Initialize lets the
 * base reset and link the wall, then makes width times height columns and hooks FailedMigration to
 * each one's OnPlayerHit. A touched column and FireOnPlayerEnter therefore lead to the same
 * failure report, on which the bonus run ends.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>The bonus wall the default run uses: <see cref="width"/> columns centred across the road, one of them weak.</summary>
public class LevelEndWallDefault : LevelEndWallBase
{
    public const float CubeDefaultScale = 1f;

    public LevelEndBreakableColumn? bonusCubeBlueprint;
    public LevelEndBreakableColumn? weakCubeBlueprint;
    public int roadWidth = 8;
    public int width = 3;
    public int height = 1;
    public float additionalPlayerSpeed;
    public float maxAdditionalPlayerSpeed;

    private float _cubeCurrentScale;
    private Action? _failedMigration;

    public float CubeScale => _cubeCurrentScale;

    /// <summary>Index of the weak column in every row; -1 when the weak column is switched off.</summary>
    public int WeakColumnIndex { get; private set; } = -1;

    public override void SetRemoteVariables()
    {
        additionalPlayerSpeed = DefaultValueKeys.AlternativeBonusPlayerAdditionalSpeedPerWall;
        maxAdditionalPlayerSpeed = DefaultValueKeys.AlternativeBonusMaxPlayerAdditionalSpeed;
    }

    public override void Initialize(LevelEndTypeBase levelEndManager, Vector3 position, int wallNumber, Color color, int reward,
        int wallOrder, bool isBonus, bool isFirst)
    {
        base.Initialize(levelEndManager, position, wallNumber, color, reward, wallOrder, isBonus, false);
        bool weak = PublisherExtension.GetRemoteBool(RemoteKeys.EnableLevelEndWeakColumn, DefaultValueKeys.EnableLevelEndWeakColumn);
        // Leaves the wall without columns and keeps the division below away from zero.
        if (width <= 0) return;
        float s = (float)roadWidth / width;
        _cubeCurrentScale = s;
        int b = Rand.Range(0, width);
        WeakColumnIndex = weak ? b : -1;
        _failedMigration ??= FailedMigration;
        for (int i = 1; i <= width; i++)
        {
            for (int r = 0; r < height; r++)
            {
                // Centres the columns on the wall: road width 8 and 3 columns give s = 2.667 and x
                // = -2.667, 0 and 2.667.
                float x = s * i - s / 2f - s * width / 2f;
                // The row height is handed over; columns stand on the road whatever it is.
                float y = s * r + s / 2f;
                // b counts from 0 but i from 1, hence b + 1; the same column is weak in each row.
                bool isWeak = weak && i == b + 1;
                var blueprint = isWeak ? weakCubeBlueprint : bonusCubeBlueprint;
                // A missing blueprint leaves a gap at this place, and the other columns are still
                // built.
                if (blueprint is null) continue;
                var column = Instantiate(blueprint);
                column.Initialize(new Vector3(x, y, 0f), Transform, this, s, isWeak, _reward);
                column.OnPlayerHit += _failedMigration;
                _bonusCubeList.Add(column);
            }
        }
    }

    /// <summary>
    /// Unlike the base, reports the pass without playing successParticleList.
    /// </summary>
    public override void SuccessfulMigration() => onPlayerHit.Invoke(new LevelEndWallHit(this, true));

    /// <summary>
    /// Skips the base's CheckSuccessMigration, so entering during the bonus state counts as a stop.
    /// </summary>
    public override void FireOnPlayerEnter(PlayerManager player)
    {
        if (GameStateHandler.Instance?.CurrentState != GameState.Bonus) return;
        FailedMigration();
    }

    /// <summary>
    /// Replaces the base check, so the player's level does not open these columns as the player
    /// comes near.
    /// </summary>
    public override void FireOnPlayerDetect() { }
}
