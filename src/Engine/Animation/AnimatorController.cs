namespace TapeRunner.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named animator input and the value it starts with.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal float DefaultValue => type switch
    {
        AnimatorParameterType.Float => defaultFloat,
        AnimatorParameterType.Int => defaultInt,
        AnimatorParameterType.Bool => defaultBool ? 1f : 0f,
        _ => 0f,
    };
}

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    IsTrue,
    /// <summary>Bool is false.</summary>
    IsFalse,
    /// <summary>Float or int above the threshold.</summary>
    Greater,
    /// <summary>Float or int below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equal,
    /// <summary>Int different from the threshold.</summary>
    NotEqual,
}

[Serializable]
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}

/// <summary>
/// A move to <see cref="destination"/> once every condition holds (and, with an exit time, once the
/// source state has played that far). Triggers it tests are consumed when it fires.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (1 = one full play of its clip).</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration;
    /// <summary>Any-state transitions only: whether it may fire while already in its destination.</summary>
    public bool canTransitionToSelf;

    /// <summary>Adds a condition; returns this transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    /// <summary>Fires only once the source state reached <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();

    public AnimatorTransition AddTransition(string destination, float duration = 0f)
    {
        var t = new AnimatorTransition { destination = destination, duration = duration };
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// Designer state machine shared by animators: named states with optional clips, parameters with
/// defaults, and transitions between states or from any state. Animators compile it when they first
/// use it; call <see cref="Animator.Rebind"/> after changing one that is already in use.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorState> states = new();
    public List<AnimatorParameter> parameters = new();
    /// <summary>Checked before the current state's own transitions.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>Entry state; empty means the first state.</summary>
    public string defaultState = "";

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState { name = name, clip = clip, speed = speed };
        states.Add(s);
        return s;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter { name = name, type = type };
        parameters.Add(p);
        return p;
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorParameterType.Bool);
        p.defaultBool = defaultValue;
        return p;
    }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorParameterType.Float);
        p.defaultFloat = defaultValue;
        return p;
    }

    public AnimatorParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorParameterType.Int);
        p.defaultInt = defaultValue;
        return p;
    }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0f)
    {
        var t = new AnimatorTransition { destination = destination, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Position of the named state in <see cref="states"/>, or -1.</summary>
    public int IndexOfState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) return i;
        return -1;
    }
}
