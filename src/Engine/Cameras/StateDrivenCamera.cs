namespace TapeRunner.Engine;

/// <summary>Shows one child camera while the animator is in one state.</summary>
[Serializable]
public struct StateCameraInstruction
{
    public int stateHash;
    public int childIndex;

    public StateCameraInstruction(int stateHash, int childIndex)
    {
        this.stateHash = stateHash;
        this.childIndex = childIndex;
    }
}

/// <summary>
/// Picks one of its child cameras from the current state of <see cref="animatedTarget"/> and eases
/// between them over <see cref="DefaultBlendTime"/>. Children are the virtual cameras below it in
/// pre-order (those run by a nested state-driven camera excepted), inactive ones included so that
/// indices stay put. A state maps to a child through <see cref="instructions"/>, else to the child at
/// the state's position in the controller. Children without targets use this camera's targets.
/// </summary>
public sealed class StateDrivenCamera : VirtualCameraBase
{
    public Animator? animatedTarget;
    public List<StateCameraInstruction> instructions = new();
    [SerializeField] private float defaultBlendTime = 0.5f;

    private readonly List<VirtualCameraBase> _children = new();
    private readonly List<VirtualCameraBase> _scan = new();
    private VirtualCameraBase? _liveChild;
    private CameraBlender _blend;

    /// <summary>Seconds of every blend between children; 0 cuts.</summary>
    public float DefaultBlendTime
    {
        get => defaultBlendTime;
        set => defaultBlendTime = MathF.Max(0f, value);
    }

    /// <summary>The child shown now (the one blended to while <see cref="IsBlending"/>).</summary>
    public VirtualCameraBase? LiveChild => _liveChild;

    public bool IsBlending => _blend.IsActive;

    /// <summary>The child cameras, in order (refreshed every camera update).</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get
        {
            RefreshChildren();
            return _children;
        }
    }

    /// <summary>Shows child <paramref name="childIndex"/> while the animator is in the named state.</summary>
    public void AddInstruction(string stateName, int childIndex) =>
        instructions.Add(new StateCameraInstruction(Animator.StringToHash(stateName), childIndex));

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _liveChild = null;
        _blend.Stop();
        _state = new CameraState(Transform.Position, Transform.Rotation, _state.FieldOfView);
    }

    internal override void UpdateState(float deltaTime)
    {
        RefreshChildren();
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child.IsActiveAndEnabled) child.UpdateState(deltaTime);
        }

        _blend.Advance(deltaTime);
        var chosen = ChooseChild();
        if (chosen != _liveChild)
        {
            if (_liveChild is not null && chosen is not null && defaultBlendTime > 0f && PreviousStateIsValid)
            {
                // Cut short mid-blend: go on from where the picture is now.
                if (_blend.IsActive) _blend.StartFromPose(_state, defaultBlendTime);
                else _blend.StartFromCamera(_liveChild, defaultBlendTime);
            }
            else _blend.Stop();
            _liveChild = chosen;
        }

        // The node itself stays put: moving it would drag the children along.
        if (chosen is not null) _state = _blend.Evaluate(chosen.State, BlendPivot(chosen));
        PreviousStateIsValid = true;
    }

    // The target the shots frame: blends swing round it so it stays in the picture.
    internal static System.Numerics.Vector3? BlendPivot(VirtualCameraBase camera)
    {
        var target = camera.EffectiveLookAt ?? camera.EffectiveFollow;
        return target is not null ? target.Position : null;
    }

    private VirtualCameraBase? ChooseChild()
    {
        int index = -1;
        var animator = animatedTarget;
        if (animator.IsAlive() && animator.HasController)
        {
            int hash = animator.CurrentStateHash;
            for (int i = 0; i < instructions.Count; i++)
            {
                if (instructions[i].stateHash == hash)
                {
                    index = instructions[i].childIndex;
                    break;
                }
            }
            if (index < 0) index = animator.CurrentStateIndex;
        }
        if ((uint)index < (uint)_children.Count && _children[index].IsActiveAndEnabled) return _children[index];
        // No usable match: the first child that can be shown.
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].IsActiveAndEnabled) return _children[i];
        return null;
    }

    private void RefreshChildren()
    {
        _children.Clear();
        GameObject.GetComponentsInChildren(_scan, includeInactive: true);
        for (int i = 0; i < _scan.Count; i++)
        {
            var c = _scan[i];
            if (c.GameObject != GameObject && c.ParentCamera == this) _children.Add(c);
        }
        _scan.Clear();
    }
}
