using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>A shared float (the game score, the level score). Setting it always notifies, also to the same value.</summary>
public sealed class FloatVariable : DataAsset
{
    [SerializeField] private float value;

    /// <summary>Change callbacks; adding and removing is safe against concurrent callers.</summary>
    public event Action? OnValueChanged;

    public float Value
    {
        get => value;
        set
        {
            this.value = value;
            OnValueChanged?.Invoke();
        }
    }
}

public enum ReferenceType
{
    Constant = 0,
    Data = 1,
}

/// <summary>A float that designers set either as a constant here or as a shared <see cref="FloatVariable"/>.</summary>
[Serializable]
public sealed class FloatReference
{
    public ReferenceType referenceType;
    public FloatVariable? data;
    public float constant;

    public float Value
    {
        get => referenceType switch
        {
            ReferenceType.Constant => constant,
            ReferenceType.Data => RequireData().Value,
            _ => throw new ArgumentOutOfRangeException(nameof(referenceType), referenceType, null),
        };
        set
        {
            switch (referenceType)
            {
                case ReferenceType.Constant: constant = value; break;
                case ReferenceType.Data: RequireData().Value = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(referenceType), referenceType, null);
            }
        }
    }

    private FloatVariable RequireData() => data ?? throw new NullReferenceException("variable data is null");
}
