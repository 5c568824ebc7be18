namespace TapeRunner.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// A trigger pair started touching. Sent to every behaviour on the collider's object (enabled or not), and to
    /// the object of the collider's rigid body when that body sits on an ancestor.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger pair stopped touching because something moved; not sent when a collider is disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
}
