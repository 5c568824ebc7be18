using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

/// <summary>A remote configuration with set float answers that records the keys it was asked.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfigService
{
    public readonly Dictionary<string, float> Floats = new();
    public readonly List<string> Asked = new();

    public float GetFloat(string key, float defaultValue)
    {
        Asked.Add(key);
        return Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue) => defaultValue;
    public int GetInt(string key, int defaultValue) => defaultValue;
    public long GetLong(string key, long defaultValue) => defaultValue;
    public bool GetBool(string key, bool defaultValue) => defaultValue;
}

/// <summary>Counts every notification of a swerve controller.</summary>
internal sealed class SwerveLog
{
    public int FirstTouches, Ended, Holding;
    public readonly List<float> Right = new(), Left = new();

    public SwerveLog(HorizontalSwerveInputController c)
    {
        c.OnFirstTouch += () => FirstTouches++;
        c.OnEndedTouch += () => Ended++;
        c.OnHoldingAndNotSwerving += () => Holding++;
        c.OnSwerveRight += Right.Add;
        c.OnSwerveLeft += Left.Add;
    }
}

/// <summary>
/// A portrait 1080 × 1920 screen with scripted input (origin bottom-left), remote configuration answered
/// by a fake, and a player root whose child body is steered over a flat road: 0.01 units per pixel, a
/// 5-pixel dead zone, bounds ±2 on a 100-step grid (0.04 apart), the body 0.1 above the road.
/// </summary>
public abstract class SwerveTest : InputTest
{
    internal readonly FakeRemoteConfig Remote = new();
    protected readonly HorizontalSwerveSettings Settings = new() { minDistanceToMove = 0.01f, minSwerveDelta = 5f };
    protected readonly CartesianGetter FlatRoad = new() { Resolution = 100, MultiplierFactor = 0f, OffsetY = 0f, BetweenOffset = 0.1f };

    protected static readonly Vector2 DragStart = new(540f, 600f);

    protected SwerveTest()
    {
        PublisherExtension.Service = Remote;
        LoadingStateHandler.ChangeLoadingStatus(false);
    }

    public override void Dispose()
    {
        base.Dispose();
        LoadingStateHandler.ChangeLoadingStatus(false);
        PublisherExtension.Service = new LocalRemoteConfig();
    }

    protected HorizontalSwerveInputController MakeController(Action<HorizontalSwerveInputController>? setup = null)
    {
        var player = new GameObject("Player");
        var body = player.CreateChild("Body");
        var c = player.AddComponent<HorizontalSwerveInputController>();
        c.swerveSettings = Settings;
        c.XBound = 2f;
        c.TargetTransform = body.Transform;
        c.Cartesian = FlatRoad;
        setup?.Invoke(c);
        return c;
    }

    /// <summary>Presses at <see cref="DragStart"/>, then moves by <paramref name="step"/> on each of the next <paramref name="frames"/> frames and holds.</summary>
    protected void HeldDrag(Vector2 step, int frames) =>
        Input.Drag(DragStart, DragStart + step * frames, frames, release: false);

    protected static Transform Body(HorizontalSwerveInputController c) => c.TargetTransform!;

    /// <summary>The body's yaw in degrees, in (-180, 180].</summary>
    protected static float Yaw(HorizontalSwerveInputController c)
    {
        float y = Body(c).LocalEulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }
}
