namespace TapeRunner.Game.Core;

/// <summary>
/// Base of the records kept in save files. A record is written as one JSON object of its public
/// fields in declaration order, so renaming, retyping or reordering a field changes the file format. Every
/// field must be in a file that is read, unless it is marked <see cref="AddedLaterAttribute"/>.
/// </summary>
[Serializable]
public abstract class BaseSaveData
{
    /// <summary>Brings every value read from a file into the range the game keeps it in (a record has none by default).</summary>
    internal virtual void KeepInRange(SaveRange range) { }
}
