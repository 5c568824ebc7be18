using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>A value picked uniformly between two bounds for each particle (equal bounds = a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value) : this(value, value) { }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

public enum ParticleShape
{
    /// <summary>Every direction.</summary>
    Sphere,
    /// <summary>The upper half (around the node's up).</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleSystem.coneAngle"/> of the node's forward.</summary>
    Cone,
}

public enum ParticleSpace { World, Local }

/// <summary>What a finished one-shot system does with its object.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>One live particle. Size and colour are already evaluated for its age.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Size;
    public Color Color;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Simple particles: burst and rate emission, a lifetime, a start speed along the emission shape, gravity,
/// size and colour over life. A fixed pool of <see cref="maxParticles"/>: when it is full, new particles are
/// dropped. Simulated after the frame's updates with the world's scaled delta time.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderListItem
{
    private static RenderList<ParticleSystem> _registered => World.Local<RenderList<ParticleSystem>>();
    [ThreadStatic] private static List<ParticleSystem>? _scratchOfThread;
    private static List<ParticleSystem> _scratch => _scratchOfThread ??= new();

    public const float Gravity = 9.81f;

    /// <summary>Seconds in one cycle of emission.</summary>
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public FloatRange startLifetime = 1f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 0.2f;
    public Color startColor = Color.White;
    /// <summary>Multiple of the usual gravity pulling particles down (0 = none).</summary>
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public int maxParticles = 256;
    public ParticleShape shape = ParticleShape.Sphere;
    /// <summary>Half-angle of the cone shape, degrees.</summary>
    public float coneAngle = 25f;
    /// <summary>Particles start up to this far from the node, along their direction.</summary>
    public float shapeRadius;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    /// <summary>Multiplies the start size over the normalised age (null = constant).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Multiplies the start colour over the normalised age (null = constant).</summary>
    public Gradient? colorOverLifetime;
    public Material? material;
    public ParticleStopAction stopAction;
    /// <summary>Seed of this system's own random numbers (0 = derived from the object), so effects never shift the game's random sequence.</summary>
    public uint randomSeed;

    private Particle[]? _particles;
    private int _count;
    private float _time;
    private float _rateCarry;
    private bool[] _burstFired = Array.Empty<bool>();
    private bool _playing;
    private bool _emitting;
    private bool _active;           // played and not yet finished: the stop action is still to come
    private uint _random;
    private int _listIndex = -1;

    int IRenderListItem.RenderListIndex { get => _listIndex; set => _listIndex = value; }

    public static int EnabledCount => _registered.Count;
    public static ParticleSystem EnabledAt(int index) => _registered[index];

    /// <summary>Playing: emitting, or a finished one-shot whose particles still live. False after <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>The live particles, positions in <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles is null ? default : _particles.AsSpan(0, _count);

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void OnEnable()
    {
        _registered.Add(this);
        if (playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable() => _registered.Remove(this);

    /// <summary>Starts a new cycle unless already emitting; with children, every system below this one too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        ForTree(static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(behavior);
            return;
        }
        if (behavior == ParticleStopBehavior.StopEmitting) ForTree(static ps => ps.StopSelf(ParticleStopBehavior.StopEmitting));
        else ForTree(static ps => ps.StopSelf(ParticleStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            _count = 0;
            return;
        }
        ForTree(static ps => ps._count = 0);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitNow(count);
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        if (_count > 0) Advance(dt);
        if (_emitting) RunEmission(dt);
        if (_active && !_emitting && _count == 0)
        {
            _active = false;
            _playing = false;
            Finished();
        }
    }

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        _time = 0f;
        _rateCarry = 0f;
        if (_burstFired.Length != bursts.Length) _burstFired = new bool[bursts.Length];
        else Array.Clear(_burstFired);
        _playing = true;
        _emitting = true;
        _active = true;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    // Walks this system and every one below it without allocating.
    private void ForTree(Action<ParticleSystem> action)
    {
        _scratch.Clear();
        GameObject.GetComponentsInChildren(_scratch, includeInactive: false);
        if (!_scratch.Contains(this)) _scratch.Insert(0, this);
        for (int i = 0; i < _scratch.Count; i++) action(_scratch[i]);
        _scratch.Clear();
    }

    private void RunEmission(float dt)
    {
        float t1 = _time + dt;
        for (int i = 0; i < bursts.Length && i < _burstFired.Length; i++)
        {
            if (_burstFired[i] || t1 < bursts[i].time) continue;
            _burstFired[i] = true;
            EmitNow(bursts[i].count);
        }
        if (rateOverTime > 0f)
        {
            _rateCarry += rateOverTime * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            EmitNow(n);
        }
        _time = t1;
        if (_time < duration) return;
        if (loop && duration > 0f)
        {
            _time %= duration;
            Array.Clear(_burstFired);
        }
        else
        {
            _time = duration;
            _emitting = false;
        }
    }

    private void Advance(float dt)
    {
        var ps = _particles!;
        Vector3 gravity = new(0f, -Gravity * gravityModifier * dt, 0f);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            Evaluate(ref p);
            i++;
        }
    }

    private void EmitNow(int count)
    {
        if (count <= 0) return;
        var ps = _particles ??= new Particle[Math.Max(1, maxParticles)];
        if (_random == 0) _random = randomSeed != 0 ? randomSeed : (uint)InstanceId * 2654435761u | 1u;
        bool world = simulationSpace == ParticleSpace.World;
        var origin = world ? Transform.Position : Vector3.Zero;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        for (int n = 0; n < count && _count < ps.Length; n++)
        {
            var dir = Vector3.Transform(RandomDirection(), rotation);
            ref var p = ref ps[_count++];
            p.Position = origin + dir * (shapeRadius * NextFloat());
            p.Velocity = dir * Pick(startSpeed);
            p.Age = 0f;
            p.Lifetime = Math.Max(1e-4f, Pick(startLifetime));
            p.StartSize = Pick(startSize);
            p.StartColor = startColor;
            Evaluate(ref p);
        }
    }

    private void Evaluate(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = sizeOverLifetime is null ? p.StartSize : p.StartSize * sizeOverLifetime.Evaluate(t);
        p.Color = colorOverLifetime is null ? p.StartColor : p.StartColor * colorOverLifetime.Evaluate(t);
    }

    private void Finished()
    {
        switch (stopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    // ---- own random numbers (xorshift32) ----

    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Pick(FloatRange r) => r.min == r.max ? r.min : r.min + (r.max - r.min) * NextFloat();

    private Vector3 RandomDirection()
    {
        switch (shape)
        {
            case ParticleShape.Cone:
            {
                // Uniform over the spherical cap around +Z.
                float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * (MathF.PI / 180f));
                float z = 1f - NextFloat() * (1f - cosMax);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                float a = NextFloat() * 2f * MathF.PI;
                return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            }
            default:
            {
                float y = NextFloat() * 2f - 1f;
                if (shape == ParticleShape.Hemisphere) y = MathF.Abs(y);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                float a = NextFloat() * 2f * MathF.PI;
                return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            }
        }
    }
}
