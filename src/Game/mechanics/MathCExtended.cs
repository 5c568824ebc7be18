/*
 * Collects stateless numeric helpers for gameplay code: smoothing toward a target, damped springs,
 * rounding, random points and plane or line geometry. The Lerp overloads share LerpRate, which
 * turns a per-frame rate into the share of the gap still left after a time step. The vector
 * springs split into axes and end in the float Spring, whose value and velocity live with the
 * caller and are passed by ref. The random helpers draw from the engine's Rand, and angles are in
 * degrees.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Mechanics;

/// <summary>Frame-rate independent smoothing, springs, rounding and small geometry helpers.</summary>
public static class MathCExtended
{
    /// <summary>
    /// Returns the part of the gap that remains, not the part covered. The rate is the share closed
    /// in 1/60 second: 0.1 over 1/30 second leaves 0.9 squared, or 0.81. Two steps of 1/60 leave
    /// the same 0.81, which is what makes the smoothing independent of frame rate.
    /// </summary>
    private static float LerpRate(float rate, float deltaTime)
    {
        // A negative rate leaves the whole gap, so the value stays put.
        if (rate < 0f) return 1f;
        return MathF.Pow(1f - Mathf.Clamp01(rate), 60f * deltaTime);
    }

    /// <summary>
    /// Starts at the target and adds back the remaining gap: from 0 toward 10 with 0.81 left gives
    /// 10 - 8.1 = 1.9. A rate of 1 or more lands on the target in any positive step. A zero step
    /// returns the value untouched, and the clamp makes a negative step stand still too.
    /// </summary>
    public static float Lerp(float value, float target, float rate, float deltaTime)
        => deltaTime == 0f ? value : target + (value - target) * Mathf.Clamp01(LerpRate(rate, deltaTime));

    public static Vector2 Lerp(Vector2 value, Vector2 target, float rate, float deltaTime)
        => deltaTime == 0f ? value : target + (value - target) * Mathf.Clamp01(LerpRate(rate, deltaTime));

    public static Vector3 Lerp(Vector3 value, Vector3 target, float rate, float deltaTime)
        => deltaTime == 0f ? value : target + (value - target) * Mathf.Clamp01(LerpRate(rate, deltaTime));

    public static Vector4 Lerp(Vector4 value, Vector4 target, float rate, float deltaTime)
        => deltaTime == 0f ? value : target + (value - target) * Mathf.Clamp01(LerpRate(rate, deltaTime));

    public static Color Lerp(Color value, Color target, float rate, float deltaTime)
        => deltaTime == 0f ? value : target + (value - target) * Mathf.Clamp01(LerpRate(rate, deltaTime));

    public static Color32 Lerp(Color32 value, Color32 target, float rate, float deltaTime)
    {
        if (deltaTime == 0f) return value;
        float k = Mathf.Clamp01(LerpRate(rate, deltaTime));
        // Works in float so the difference may be negative, then rounds and clamps before the
        // cast, which could otherwise wrap. From 100 to 200 with 0.81 left gives 200 - 81 = 119.
        static byte Mix(byte v, byte t, float k) => (byte)Math.Clamp((int)MathF.Round(t + (v - t) * k), 0, 255);
        return new Color32(Mix(value.r, target.r, k), Mix(value.g, target.g, k), Mix(value.b, target.b, k), Mix(value.a, target.a, k));
    }

    /// <summary>
    /// Target and value are swapped compared with a usual lerp because LerpRate gives the share of
    /// the old value to keep.
    /// </summary>
    public static Quaternion Lerp(Quaternion value, Quaternion target, float rate, float deltaTime)
        => deltaTime == 0f ? value : QuaternionMath.Lerp(target, value, LerpRate(rate, deltaTime));

    /// <summary>
    /// One step of a damped spring: a pull toward the target scaled by w squared, less a drag
    /// scaled by damping and the present velocity. At frequency 1, w squared is about 39.48, so a
    /// gap of 1 over 0.01 seconds adds about 0.395 to a velocity of zero.
    /// </summary>
    private static float SpringVelocity(float currentValue, float targetValue, float velocity, float damping, float frequency, float deltaTime)
    {
        float w = 2f * MathF.PI * frequency;
        return velocity + w * w * deltaTime * (targetValue - currentValue) - 2f * w * deltaTime * damping * velocity;
    }

    /// <summary>
    /// The caller must keep the velocity between calls and pass the same variable back, or the
    /// spring loses its momentum.
    /// </summary>
    public static void Spring(ref float currentValue, float targetValue, ref float velocity, float damping, float frequency, float speed, float deltaTime)
    {
        float old = velocity;
        velocity = SpringVelocity(currentValue, targetValue, velocity, damping, frequency, deltaTime);
        // The blend below uses the world's frame time, not the deltaTime argument. Without a
        // world, or in a frame of zero length, it is skipped and the new velocity applies in full.
        float frame = World.Current is null ? 0f : Time.DeltaTime;
        if (frame != 0f) velocity = Mathf.LerpUnclamped(old, velocity, LerpRate(speed, frame));
        // Moves with the velocity just computed, not the old one; this order helps keep the
        // oscillation from growing.
        currentValue += velocity * deltaTime;
    }

    /// <summary>
    /// Each axis springs on its own, so the axes never influence one another.
    /// </summary>
    public static void Spring(ref Vector2 currentValue, Vector2 targetValue, ref Vector2 velocity, float damping, float frequency, float speed, float deltaTime)
    {
        float x = currentValue.X, y = currentValue.Y, vx = velocity.X, vy = velocity.Y;
        Spring(ref x, targetValue.X, ref vx, damping, frequency, speed, deltaTime);
        Spring(ref y, targetValue.Y, ref vy, damping, frequency, speed, deltaTime);
        currentValue = new Vector2(x, y);
        velocity = new Vector2(vx, vy);
    }

    public static void Spring(ref Vector3 currentValue, Vector3 targetValue, ref Vector3 velocity, float damping, float frequency, float speed, float deltaTime)
    {
        float x = currentValue.X, y = currentValue.Y, z = currentValue.Z, vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        Spring(ref x, targetValue.X, ref vx, damping, frequency, speed, deltaTime);
        Spring(ref y, targetValue.Y, ref vy, damping, frequency, speed, deltaTime);
        Spring(ref z, targetValue.Z, ref vz, damping, frequency, speed, deltaTime);
        currentValue = new Vector3(x, y, z);
        velocity = new Vector3(vx, vy, vz);
    }

    public static void Spring(ref Vector4 currentValue, Vector4 targetValue, ref Vector4 velocity, float damping, float frequency, float speed, float deltaTime)
    {
        var c = new Vector3(currentValue.X, currentValue.Y, currentValue.Z);
        var v = new Vector3(velocity.X, velocity.Y, velocity.Z);
        Spring(ref c, new Vector3(targetValue.X, targetValue.Y, targetValue.Z), ref v, damping, frequency, speed, deltaTime);
        float w = currentValue.W, vw = velocity.W;
        Spring(ref w, targetValue.W, ref vw, damping, frequency, speed, deltaTime);
        currentValue = new Vector4(c, w);
        velocity = new Vector4(v, vw);
    }

    /// <summary>
    /// The maximum is tested last, so it wins if both limits are on and min exceeds max.
    /// </summary>
    public static float Clamp(float value, float min, float max, bool clampMin, bool clampMax)
    {
        if (clampMin && value < min) value = min;
        if (clampMax && value > max) value = max;
        return value;
    }

    /// <summary>
    /// Takes off the remainder, so the result moves toward zero: 1.9 gives 1.5 and -1.9 gives -1.5.
    /// </summary>
    public static float RoundToNearestHalf(float a) => a - a % 0.5f;

    public static Vector2 Vector3ToVector2(Vector3 v) => new(v.X, v.Y);
    public static Vector3 Vector2ToVector3(Vector2 v) => new(v.X, v.Y, 0f);
    public static Vector3 Vector2ToVector3(Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector3 RoundVector3(Vector3 v) => new(Mathf.Round(v.X), Mathf.Round(v.Y), Mathf.Round(v.Z));

    public static Vector2 RandomVector2(Vector2 minimum, Vector2 maximum)
        => new(Rand.Range(minimum.X, maximum.X), Rand.Range(minimum.Y, maximum.Y));

    public static Vector3 RandomVector3(Vector3 minimum, Vector3 maximum)
        => new(Rand.Range(minimum.X, maximum.X), Rand.Range(minimum.Y, maximum.Y), Rand.Range(minimum.Z, maximum.Z));

    /// <summary>
    /// Normalizing pushes a random point of the disc out to its rim.
    /// </summary>
    public static Vector2 RandomPointOnCircle(float circleRadius) => Rand.InsideUnitCircle.Normalized() * circleRadius;

    public static Vector3 RandomPointOnSphere(float sphereRadius) => Rand.OnUnitSphere * sphereRadius;

    /// <summary>
    /// Turns in the XY plane and returns Z as 0 whatever the inputs hold. Point (2, 0) about pivot
    /// (1, 0) by 90 degrees gives (1, 1).
    /// </summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, float angle)
    {
        float r = angle * Mathf.Deg2Rad;
        float x = point.X - pivot.X, y = point.Y - pivot.Y;
        return new Vector3(pivot.X + x * MathF.Cos(r) - y * MathF.Sin(r), pivot.Y + x * MathF.Sin(r) + y * MathF.Cos(r), 0f);
    }

    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 eulerAngles)
        => RotatePointAroundPivot(point, pivot, Rotation.Euler(eulerAngles));

    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation)
        => pivot + Vector3.Transform(point - pivot, rotation);

    public static Vector2 RotateVector2(Vector2 vector, float angle)
    {
        if (angle == 0f) return vector;
        float r = angle * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(vector.X * c - vector.Y * s, vector.X * s + vector.Y * c);
    }

    public static float AngleBetween(Vector2 vectorA, Vector2 vectorB)
    {
        float angle = VectorMath.Angle(vectorA, vectorB);
        // The sign of the cross product tells the turning direction, extending the angle to a full
        // circle measured clockwise from A to B: from (0, 1) to (1, 0) is 90, and the reverse is
        // 270.
        return vectorA.X * vectorB.Y - vectorA.Y * vectorB.X > 0f ? 360f - angle : angle;
    }

    public static Vector3 ProjectPointOnLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd)
    {
        var line = lineEnd - lineStart;
        float lengthSq = line.LengthSquared();
        // Ends closer than about a millionth of a unit count as one point, which avoids dividing
        // by almost zero.
        if (lengthSq < 1e-12f) return lineStart;
        // The clamp keeps the result between the two ends. For a line from X 0 to 10 and a point
        // at X 12, t is 1.2, is cut to 1, and the end point is returned.
        float t = Mathf.Clamp01(Vector3.Dot(point - lineStart, line) / lengthSq);
        return lineStart + line * t;
    }

    public static float DistanceBetweenPointAndLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd)
        => Vector3.Distance(point, ProjectPointOnLine(point, lineStart, lineEnd));

    public static int Sum(int[] thingsToAdd)
    {
        int sum = 0;
        for (int i = 0; i < thingsToAdd.Length; i++) sum += thingsToAdd[i];
        return sum;
    }

    public static int RollADice(int numberOfSides) => Rand.Range(1, numberOfSides + 1);

    public static bool Chance(int percent) => percent >= Rand.Range(0, 100);

    public static float Approach(float from, float to, float amount) => Mathf.MoveTowards(from, to, amount);

    /// <summary>
    /// Not clamped: mapping 0..10 to 20..40 sends 5 to 30 and 15 to 50. a and b must differ, as
    /// their difference is the divisor.
    /// </summary>
    public static float Remap(float x, float a, float b, float c, float d) => (x - a) / (b - a) * (d - c) + c;

    /// <summary>
    /// Shifts by one turn at most, so inputs within ±720 come into ±360 before the clamp; 370
    /// becomes 10.
    /// </summary>
    public static float ClampAngle(float angle, float minimumAngle, float maximumAngle)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, minimumAngle, maximumAngle);
    }

    /// <summary>Rounds to <paramref name="numberOfDecimals"/> decimals (halves to even).</summary>
    public static float RoundToDecimal(float value, int numberOfDecimals)
    {
        if (numberOfDecimals <= 0) return Mathf.Round(value);
        // A power of ten: "× 10 × n" would round 1.234 to two decimals as 1.25.
        double scale = Math.Pow(10, numberOfDecimals);
        return (float)(Math.Round(value * scale, MidpointRounding.ToEven) / scale);
    }

    public static float RoundToClosest(float value, float[] possibleValues, bool pickSmallestDistance = false)
    {
        if (possibleValues.Length == 0) return 0f;
        float best = possibleValues[0];
        float bestDistance = MathF.Abs(value - best);
        for (int i = 1; i < possibleValues.Length; i++)
        {
            float candidate = possibleValues[i];
            float distance = MathF.Abs(value - candidate);
            // On a tie with a value of zero or more, the flag picks the smaller candidate and its
            // absence the larger: 1.5 between 1 and 2 gives 2 by default. For a negative value the
            // earlier entry stays.
            if (distance < bestDistance
                || (distance == bestDistance && value >= 0f && (pickSmallestDistance ? candidate < best : candidate > best)))
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// Angle 0 points along +Z and 90 along +X; the 2D form starts at +X and turns toward +Y.
    /// </summary>
    public static Vector3 DirectionFromAngle(float angle, float additionalAngle)
    {
        float r = (angle + additionalAngle) * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static Vector3 DirectionFromAngle2D(float angle, float additionalAngle)
    {
        float r = (angle + additionalAngle) * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
    }
}
