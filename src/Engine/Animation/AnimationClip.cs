using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>Which local transform value a track drives.</summary>
public enum ClipProperty
{
    LocalPosition,
    /// <summary>Euler degrees (x, y, z), applied Z, then X, then Y.</summary>
    LocalEulerAngles,
    /// <summary>Quaternion components (x, y, z, w); blended per component and normalised.</summary>
    LocalRotation,
    LocalScale,
}

/// <summary>How <see cref="ClipTrack.AddKey(float, Vector3)"/> sets the tangents of the keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Hermite through the keys with Catmull-Rom tangents inside and flat ends.</summary>
    Smooth,
}

/// <summary>
/// Keys of one transform value of one object: the animator's own object (empty path) or a
/// descendant named by a "Child/Grandchild" path. A component curve without keys leaves that
/// component alone, so a track may key only x.
/// </summary>
[Serializable]
public sealed class ClipTrack
{
    public string path = "";
    public ClipProperty property;
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
    public AnimationCurve x = new();
    public AnimationCurve y = new();
    public AnimationCurve z = new();
    public AnimationCurve w = new();   // quaternion tracks only

    public float LastKeyTime =>
        MathF.Max(MathF.Max(x.LastKeyTime, y.LastKeyTime), MathF.Max(z.LastKeyTime, w.LastKeyTime));

    /// <summary>Keys a position, Euler or scale value; tangents follow <see cref="interpolation"/>.</summary>
    public ClipTrack AddKey(float time, Vector3 value)
    {
        if (property == ClipProperty.LocalRotation)
            throw new InvalidOperationException("A quaternion track takes quaternion keys.");
        AddAndRetangent(x, time, value.X);
        AddAndRetangent(y, time, value.Y);
        AddAndRetangent(z, time, value.Z);
        return this;
    }

    /// <summary>Keys a rotation on a quaternion track (kept on the same hemisphere as the key before it).</summary>
    public ClipTrack AddKey(float time, Quaternion value)
    {
        if (property != ClipProperty.LocalRotation)
            throw new InvalidOperationException("Only a LocalRotation track takes quaternion keys.");
        value = Quaternion.Normalize(value);
        // q and -q are the same rotation; per-component blending must not cross between them.
        int before = LastKeyAtOrBefore(w, time);
        if (before >= 0)
        {
            var prev = new Quaternion(x[before].value, y[before].value, z[before].value, w[before].value);
            if (Quaternion.Dot(prev, value) < 0f) value = Quaternion.Negate(value);
        }
        AddAndRetangent(x, time, value.X);
        AddAndRetangent(y, time, value.Y);
        AddAndRetangent(z, time, value.Z);
        AddAndRetangent(w, time, value.W);
        return this;
    }

    /// <summary>Writes the track's value at <paramref name="time"/> onto <paramref name="target"/>.</summary>
    public void Apply(Transform target, float time)
    {
        switch (property)
        {
            case ClipProperty.LocalPosition:
                target.LocalPosition = SampleVector(target.LocalPosition, time);
                break;
            case ClipProperty.LocalScale:
                target.LocalScale = SampleVector(target.LocalScale, time);
                break;
            case ClipProperty.LocalEulerAngles:
                bool all = x.Length > 0 && y.Length > 0 && z.Length > 0;
                var euler = all ? Vector3.Zero : target.LocalEulerAngles;
                target.LocalRotation = Rotation.Euler(SampleVector(euler, time));
                break;
            case ClipProperty.LocalRotation:
                if (x.Length == 0 || y.Length == 0 || z.Length == 0 || w.Length == 0) return;
                var q = new Quaternion(x.Evaluate(time), y.Evaluate(time), z.Evaluate(time), w.Evaluate(time));
                if (q.LengthSquared() > 1e-12f) target.LocalRotation = q;
                break;
        }
    }

    private Vector3 SampleVector(Vector3 current, float time) => new(
        x.Length > 0 ? x.Evaluate(time) : current.X,
        y.Length > 0 ? y.Evaluate(time) : current.Y,
        z.Length > 0 ? z.Evaluate(time) : current.Z);

    private static int LastKeyAtOrBefore(AnimationCurve curve, float time)
    {
        int found = -1;
        for (int i = 0; i < curve.Length && curve[i].time <= time; i++) found = i;
        return found;
    }

    private void AddAndRetangent(AnimationCurve curve, float time, float value)
    {
        var keys = curve.Keys;
        int at = -1;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].time == time) at = i;
        if (at >= 0) keys[at].value = value;
        else
        {
            Array.Resize(ref keys, keys.Length + 1);
            keys[^1] = new Keyframe(time, value);
            Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        }
        SetTangents(keys, interpolation);
        curve.Keys = keys;
    }

    private static void SetTangents(Keyframe[] keys, KeyInterpolation mode)
    {
        int n = keys.Length;
        for (int i = 0; i < n; i++)
        {
            float left = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float right = i < n - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            if (mode == KeyInterpolation.Linear)
            {
                // Hermite with the chord slope on both ends of a segment is that straight line.
                keys[i].inTangent = i > 0 ? left : right;
                keys[i].outTangent = i < n - 1 ? right : left;
            }
            else
            {
                float t = i > 0 && i < n - 1 ? (keys[i + 1].value - keys[i - 1].value) / (keys[i + 1].time - keys[i - 1].time) : 0f;
                keys[i].inTangent = t;
                keys[i].outTangent = t;
            }
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);
}

/// <summary>
/// Keyframed local transform motion of an object and, by path, of its descendants. Shared designer
/// data: several animators may play one clip.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 or less means "up to the last key".</summary>
    public float length;
    public bool loop;
    public List<ClipTrack> tracks = new();

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        this.loop = loop;
    }

    /// <summary>The clip's duration in seconds.</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float last = 0f;
            for (int i = 0; i < tracks.Count; i++) last = MathF.Max(last, tracks[i].LastKeyTime);
            return last;
        }
    }

    /// <summary>The track for a path and property, added if it is not there yet.</summary>
    public ClipTrack Track(ClipProperty property, string path = "", KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].property == property && tracks[i].path == path) return tracks[i];
        var track = new ClipTrack { path = path, property = property, interpolation = interpolation };
        tracks.Add(track);
        return track;
    }

    /// <summary>Clip time for a time since the start: wrapped when looping, else held at the ends.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        return loop ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0f, len);
    }

    /// <summary>Poses <paramref name="root"/> and its animated descendants at <paramref name="time"/> (tools and tests; the animator binds paths once).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        float t = WrapTime(time);
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = ResolvePath(root.Transform, tracks[i].path);
            if (target is not null) tracks[i].Apply(target, t);
        }
    }

    /// <summary>The descendant named by a "Child/Grandchild" path; the root itself for an empty path.</summary>
    public static Transform? ResolvePath(Transform root, string path)
    {
        var current = root;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (segment.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }
}
