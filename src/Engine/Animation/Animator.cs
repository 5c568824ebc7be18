using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameters, follows
/// transitions and writes the current state's clip to the local transforms every frame. Without a
/// controller every call is a no-op. State changes made through the API are visible at once; the
/// pose follows in the next per-frame update. During a cross-fade the current state is already the
/// destination (<see cref="IsInTransition"/> tells the fade is still running).
/// </summary>
// Late in the per-frame pass, so parameters the game sets in its own Update count in the same frame.
[ExecutionOrder(AnimatorOrder)]
public sealed class Animator : Behaviour
{
    public const int AnimatorOrder = 10000;

    public AnimatorController? controller;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    private struct CompiledTransition
    {
        public int Destination;
        public int ConditionStart, ConditionCount;
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public bool CanTransitionToSelf;
    }

    private struct CompiledCondition
    {
        public int Parameter;   // -1: unknown name, never holds
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    private struct PoseSnapshot
    {
        public Transform Target;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    private AnimatorController? _bound;
    private string[] _stateNames = [];
    private int[] _stateHashes = [];
    private float[] _stateSpeeds = [];
    private AnimationClip?[] _stateClips = [];
    private readonly Dictionary<int, int> _stateByHash = new();

    private AnimatorParameterType[] _paramTypes = [];
    private float[] _paramValues = [];
    private readonly Dictionary<int, int> _paramByHash = new();

    private CompiledTransition[] _transitions = [];
    private CompiledCondition[] _conditions = [];
    private int _anyCount;              // any-state transitions come first in _transitions
    private int[] _stateTransitionStart = [];
    private int[] _stateTransitionCount = [];

    // Track targets per clip, resolved on first use of the clip.
    private readonly Dictionary<AnimationClip, Transform?[]> _trackTargets = new();
    private readonly List<PoseSnapshot> _snapshots = new();
    private HashSet<long>? _warned;   // (kind, hash) pairs already reported

    private int _current = -1;
    private float _stateTime;
    private int _previous = -1;         // source of a running cross-fade
    private float _previousTime;
    private float _fadeDuration, _fadeElapsed;

    public bool HasController => controller is not null;

    /// <summary>FNV-1a of the UTF-8 bytes: the same number for the same name in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261u;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buffer);
            for (int i = 0; i < n; i++)
            {
                hash ^= buffer[i];
                hash *= 16777619u;
            }
        }
        return unchecked((int)hash);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetValue(StringToHash(name), name, value ? 1f : 0f);
    public void SetBool(int hash, bool value) => SetValue(hash, null, value ? 1f : 0f);
    public bool GetBool(string name) => GetValue(StringToHash(name), name) != 0f;
    public bool GetBool(int hash) => GetValue(hash, null) != 0f;

    public void SetFloat(string name, float value) => SetValue(StringToHash(name), name, value);
    public void SetFloat(int hash, float value) => SetValue(hash, null, value);
    public float GetFloat(string name) => GetValue(StringToHash(name), name);
    public float GetFloat(int hash) => GetValue(hash, null);

    public void SetInteger(string name, int value) => SetValue(StringToHash(name), name, value);
    public void SetInteger(int hash, int value) => SetValue(hash, null, value);
    public int GetInteger(string name) => (int)GetValue(StringToHash(name), name);
    public int GetInteger(int hash) => (int)GetValue(hash, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetValue(StringToHash(name), name, 1f);
    public void SetTrigger(int hash) => SetValue(hash, null, 1f);
    public void ResetTrigger(string name) => SetValue(StringToHash(name), name, 0f);
    public void ResetTrigger(int hash) => SetValue(hash, null, 0f);

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => EnsureBound() && _paramByHash.ContainsKey(StringToHash(name));

    private void SetValue(int hash, string? name, float value)
    {
        if (!EnsureBound()) return;
        if (!_paramByHash.TryGetValue(hash, out int index))
        {
            WarnOnce(hash, false, name);
            return;
        }
        _paramValues[index] = _paramTypes[index] switch
        {
            AnimatorParameterType.Int => MathF.Truncate(value),
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => value != 0f ? 1f : 0f,
            _ => value,
        };
    }

    private float GetValue(int hash, string? name)
    {
        if (!EnsureBound()) return 0f;
        if (_paramByHash.TryGetValue(hash, out int index)) return _paramValues[index];
        WarnOnce(hash, false, name);
        return 0f;
    }

    // ---- states ----

    /// <summary>
    /// Switches to the state at once, at a normalised time of its clip. Without a time it starts at 0,
    /// or keeps playing undisturbed when it is the current state already.
    /// </summary>
    public void Play(string stateName, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), stateName, normalizedTime);
    public void Play(int stateHash, float normalizedTime = float.NegativeInfinity) => Play(stateHash, null, normalizedTime);

    /// <summary>Moves to the state from its start, blending the pose over <paramref name="durationSeconds"/> (0 = at once); the current state restarts.</summary>
    public void CrossFade(string stateName, float durationSeconds) => CrossFade(StringToHash(stateName), stateName, durationSeconds);
    public void CrossFade(int stateHash, float durationSeconds) => CrossFade(stateHash, null, durationSeconds);

    private void Play(int hash, string? name, float normalizedTime)
    {
        if (!EnsureBound()) return;
        if (!_stateByHash.TryGetValue(hash, out int index))
        {
            WarnOnce(hash, true, name);
            return;
        }
        bool keepTime = float.IsNegativeInfinity(normalizedTime);
        if (keepTime && index == _current)
        {
            _previous = -1;
            return;
        }
        EnterState(index, 0f);
        if (!keepTime) _stateTime = normalizedTime * StateLength(index);
    }

    private void CrossFade(int hash, string? name, float duration)
    {
        if (!EnsureBound()) return;
        if (!_stateByHash.TryGetValue(hash, out int index))
        {
            WarnOnce(hash, true, name);
            return;
        }
        EnterState(index, duration);
    }

    /// <summary>Name of the current state, or "" without a controller or states.</summary>
    public string GetCurrentStateName() => EnsureBound() && _current >= 0 ? _stateNames[_current] : "";

    /// <summary>Hash of the current state's name, or 0 without a controller or states.</summary>
    public int CurrentStateHash => EnsureBound() && _current >= 0 ? _stateHashes[_current] : 0;

    /// <summary>Position of the current state in the controller's state list, or -1.</summary>
    public int CurrentStateIndex => EnsureBound() ? _current : -1;

    public bool IsInState(string stateName) => IsInState(StringToHash(stateName));
    public bool IsInState(int stateHash) => EnsureBound() && _current >= 0 && _stateHashes[_current] == stateHash;

    /// <summary>Seconds of clip played in the current state divided by its length (grows past 1 when looping).</summary>
    public float NormalizedTime => EnsureBound() && _current >= 0 ? _stateTime / StateLength(_current) : 0f;

    /// <summary>True while a cross-fade into the current state is still blending.</summary>
    public bool IsInTransition => _previous >= 0;

    /// <summary>Compiles the controller again (after it was edited) and restarts it: default state, default parameters.</summary>
    public void Rebind()
    {
        _bound = null;
        EnsureBound();
    }

    // ---- per frame ----

    protected internal override void Update()
    {
        if (!EnsureBound() || _current < 0) return;
        float dt = Time.DeltaTime * speed;
        _stateTime += dt * _stateSpeeds[_current];
        if (_previous >= 0)
        {
            _previousTime += dt * _stateSpeeds[_previous];
            _fadeElapsed += Time.DeltaTime;
            if (_fadeElapsed >= _fadeDuration) _previous = -1;
        }
        // A running fade finishes before the destination's own transitions are looked at.
        if (_previous < 0) EvaluateTransitions();
        ApplyPose();
    }

    private void EvaluateTransitions()
    {
        for (int i = 0; i < _anyCount; i++)
        {
            ref readonly var t = ref _transitions[i];
            if (t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (TryFire(in t)) return;
        }
        int start = _stateTransitionStart[_current], end = start + _stateTransitionCount[_current];
        for (int i = start; i < end; i++)
            if (TryFire(in _transitions[i])) return;
    }

    private bool TryFire(in CompiledTransition t)
    {
        if (t.Destination < 0) return false;
        // Without conditions only the exit time can fire a transition.
        if (t.ConditionCount == 0 && !t.HasExitTime) return false;
        if (t.HasExitTime && _stateTime / StateLength(_current) < t.ExitTime) return false;
        int end = t.ConditionStart + t.ConditionCount;
        for (int c = t.ConditionStart; c < end; c++)
            if (!Holds(in _conditions[c])) return false;
        for (int c = t.ConditionStart; c < end; c++)
        {
            int p = _conditions[c].Parameter;
            if (_paramTypes[p] == AnimatorParameterType.Trigger) _paramValues[p] = 0f;
        }
        EnterState(t.Destination, t.Duration);
        return true;
    }

    private bool Holds(in CompiledCondition c)
    {
        if (c.Parameter < 0) return false;
        float v = _paramValues[c.Parameter];
        return c.Mode switch
        {
            AnimatorConditionMode.IsTrue => v != 0f,
            AnimatorConditionMode.IsFalse => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equal => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void EnterState(int index, float fadeSeconds)
    {
        if (fadeSeconds > 0f && _current >= 0)
        {
            _previous = _current;
            _previousTime = _stateTime;
            _fadeDuration = fadeSeconds;
            _fadeElapsed = 0f;
        }
        else _previous = -1;
        _current = index;
        _stateTime = 0f;
    }

    // Empty states count as one second long, so exit times still mean something.
    private float StateLength(int index)
    {
        var clip = _stateClips[index];
        float len = clip is null ? 1f : clip.Length;
        return len > 0f ? len : 1f;
    }

    private void ApplyPose()
    {
        var clip = _stateClips[_current];
        var previousClip = _previous >= 0 ? _stateClips[_previous] : null;
        if (previousClip is null || _fadeDuration <= 0f)
        {
            if (clip is not null) Sample(clip, _stateTime);
            return;
        }

        // Pose of the state we leave, then of the one we enter, then blend by the fade's progress.
        Sample(previousClip, _previousTime);
        _snapshots.Clear();
        Snapshot(previousClip);
        if (clip is not null)
        {
            Snapshot(clip);
            Sample(clip, _stateTime);
        }
        float w = Mathf.Clamp01(_fadeElapsed / _fadeDuration);
        for (int i = 0; i < _snapshots.Count; i++)
        {
            var s = _snapshots[i];
            var t = s.Target;
            t.LocalPosition = Vector3.Lerp(s.Position, t.LocalPosition, w);
            t.LocalRotation = QuaternionMath.Slerp(s.Rotation, t.LocalRotation, w);
            t.LocalScale = Vector3.Lerp(s.Scale, t.LocalScale, w);
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        var targets = TargetsFor(clip);
        float t = clip.WrapTime(time);
        var tracks = clip.tracks;
        for (int i = 0; i < targets.Length && i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target is not null && !target.IsDestroyed) tracks[i].Apply(target, t);
        }
    }

    private void Snapshot(AnimationClip clip)
    {
        var targets = TargetsFor(clip);
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            bool seen = false;
            for (int j = 0; j < _snapshots.Count; j++)
                if (_snapshots[j].Target == target) { seen = true; break; }
            if (seen) continue;
            _snapshots.Add(new PoseSnapshot
            {
                Target = target,
                Position = target.LocalPosition,
                Rotation = target.LocalRotation,
                Scale = target.LocalScale,
            });
        }
    }

    private Transform?[] TargetsFor(AnimationClip clip)
    {
        if (_trackTargets.TryGetValue(clip, out var targets) && targets.Length == clip.tracks.Count) return targets;
        targets = new Transform?[clip.tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = AnimationClip.ResolvePath(Transform, clip.tracks[i].path);
            if (targets[i] is null) Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{clip.tracks[i].path}', which is not below it.");
        }
        _trackTargets[clip] = targets;
        return targets;
    }

    // ---- binding ----

    private bool EnsureBound()
    {
        var c = controller;
        if (c is null)
        {
            _bound = null;
            return false;
        }
        if (!ReferenceEquals(c, _bound)) Bind(c);
        return true;
    }

    private void Bind(AnimatorController c)
    {
        _bound = c;
        _trackTargets.Clear();
        _warned?.Clear();

        int stateCount = c.states.Count;
        _stateNames = new string[stateCount];
        _stateHashes = new int[stateCount];
        _stateSpeeds = new float[stateCount];
        _stateClips = new AnimationClip?[stateCount];
        _stateByHash.Clear();
        for (int i = 0; i < stateCount; i++)
        {
            var s = c.states[i];
            _stateNames[i] = s.name;
            _stateHashes[i] = StringToHash(s.name);
            _stateSpeeds[i] = s.speed;
            _stateClips[i] = s.clip;
            _stateByHash.TryAdd(_stateHashes[i], i);   // the first of two same-named states wins
        }

        int paramCount = c.parameters.Count;
        _paramTypes = new AnimatorParameterType[paramCount];
        _paramValues = new float[paramCount];
        _paramByHash.Clear();
        for (int i = 0; i < paramCount; i++)
        {
            var p = c.parameters[i];
            _paramTypes[i] = p.type;
            _paramValues[i] = p.DefaultValue;
            _paramByHash.TryAdd(StringToHash(p.name), i);
        }

        int transitionCount = c.anyStateTransitions.Count;
        for (int i = 0; i < stateCount; i++) transitionCount += c.states[i].transitions.Count;
        _transitions = new CompiledTransition[transitionCount];
        _stateTransitionStart = new int[stateCount];
        _stateTransitionCount = new int[stateCount];
        var conditions = new List<CompiledCondition>();
        int next = 0;
        for (int i = 0; i < c.anyStateTransitions.Count; i++) _transitions[next++] = Compile(c.anyStateTransitions[i], conditions);
        _anyCount = next;
        for (int s = 0; s < stateCount; s++)
        {
            _stateTransitionStart[s] = next;
            var list = c.states[s].transitions;
            for (int i = 0; i < list.Count; i++) _transitions[next++] = Compile(list[i], conditions);
            _stateTransitionCount[s] = list.Count;
        }
        _conditions = conditions.ToArray();

        int defaultState = stateCount == 0 ? -1 : 0;
        if (!string.IsNullOrEmpty(c.defaultState))
        {
            if (_stateByHash.TryGetValue(StringToHash(c.defaultState), out int d)) defaultState = d;
            else Log.Warning($"Animator on '{Name}': default state '{c.defaultState}' is not in '{c.Name}'.");
        }
        _current = defaultState;
        _stateTime = 0f;
        _previous = -1;
    }

    private CompiledTransition Compile(AnimatorTransition t, List<CompiledCondition> conditions)
    {
        int destination = _stateByHash.TryGetValue(StringToHash(t.destination), out int d) ? d : -1;
        if (destination < 0) Log.Warning($"Animator on '{Name}': a transition goes to '{t.destination}', which is not a state.");
        int start = conditions.Count;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            int p = _paramByHash.TryGetValue(StringToHash(c.parameter), out int found) ? found : -1;
            if (p < 0) Log.Warning($"Animator on '{Name}': a transition tests '{c.parameter}', which is not a parameter.");
            conditions.Add(new CompiledCondition { Parameter = p, Mode = c.mode, Threshold = c.threshold });
        }
        return new CompiledTransition
        {
            Destination = destination,
            ConditionStart = start,
            ConditionCount = conditions.Count - start,
            HasExitTime = t.hasExitTime,
            ExitTime = t.exitTime,
            Duration = t.duration,
            CanTransitionToSelf = t.canTransitionToSelf,
        };
    }

    private void WarnOnce(int hash, bool isState, string? name)
    {
        _warned ??= new HashSet<long>();
        if (!_warned.Add(((isState ? 1L : 0L) << 32) | (uint)hash)) return;
        string kind = isState ? "state" : "parameter";
        string label = name is null ? $"with hash {hash}" : $"'{name}'";
        Log.Warning($"Animator on '{Name}': no {kind} {label} in '{_bound?.Name}'.");
    }
}
