namespace TapeRunner.Engine;

/// <summary>Marks a non-public field as designer data: it is copied when the object is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Creation, first-frame and per-frame order of a component type: lower runs first, 0 is the default.
/// The scene bootstrap uses a very low value so that it is created before everything else.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
