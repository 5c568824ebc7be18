using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Inputs;

/// <summary>
/// The road's cross-section that steered nodes ride on: y = tan(x² / divisionFactor) × multiplierFactor + offsetY,
/// sampled at <see cref="resolution"/> steps between the steering bounds.
/// </summary>
public sealed class CartesianGetter : DataAsset
{
    [SerializeField] private int resolution = 100;
    [SerializeField] private float divisionFactor = 20f;
    [SerializeField] private float multiplierFactor = 1.5f;
    [SerializeField] private float offsetY;

    /// <summary>How far the node sits off the curve, along its normal.</summary>
    [SerializeField] private float betweenOffset = 0.1f;

    public int Resolution { get => resolution; set => resolution = value; }
    public float DivisionFactor { get => divisionFactor; set => divisionFactor = value; }
    public float MultiplierFactor { get => multiplierFactor; set => multiplierFactor = value; }
    public float OffsetY { get => offsetY; set => offsetY = value; }
    public float BetweenOffset { get => betweenOffset; set => betweenOffset = value; }

    public float CartesianFormula(float x) => Mathc.CartesianFormula(x, divisionFactor, multiplierFactor);

    /// <summary>The curve point of sample <paramref name="i"/>.</summary>
    public Vector3 GetXYPos(float perDistanceX, int i, float negativeBound)
    {
        float x = i * perDistanceX + negativeBound;
        return new Vector3(x, Height(x), 0f);
    }

    /// <summary>Sample <paramref name="i"/> moved <see cref="betweenOffset"/> off the curve along its normal.</summary>
    public Vector3 GetCartesianOffsettedYPosition(float perDistanceX, int i, float negativeBound) =>
        Offsetted(perDistanceX, i, negativeBound, betweenOffset);

    public Vector3 GetCartesianAlternateOffsettedYPosition(float perDistanceX, int i, float negativeBound, float betweenOffsetedValue) =>
        Offsetted(perDistanceX, i, negativeBound, betweenOffsetedValue);

    private Vector3 Offsetted(float perDistanceX, int i, float negativeBound, float offset)
    {
        float x = i * perDistanceX + negativeBound;
        float xp = (i - 1) * perDistanceX + negativeBound;
        var cur = new Vector3(x, Height(x), 0f);
        var prev = new Vector3(xp, Height(xp), 0f);
        // The chord from the previous sample, turned a quarter to the left, is the normal on the upper side.
        var d = (cur - prev).Normalized();
        var n = new Vector3(-d.Y, d.X, d.Z);
        return new Vector3(cur.X + n.X * offset, cur.Y + n.Y * offset, 0f);
    }

    private float Height(float x) => CartesianFormula(x) + offsetY;
}
