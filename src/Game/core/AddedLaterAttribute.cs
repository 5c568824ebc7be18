namespace TapeRunner.Game.Core;

/// <summary>
/// Marks a save record member added after files were already out there: a file written before it existed may
/// lack it, and it then keeps its default. Every member without the mark must be in the file; a file that lacks
/// one was not written whole by the game (a damaged name, an empty object) and is kept aside like an unreadable one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AddedLaterAttribute : Attribute
{
}
