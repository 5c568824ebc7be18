namespace TapeRunner.Game.Core;

/// <summary>
/// Has no fields yet; its file holds an empty object so later builds can add some. Those are marked
/// <see cref="AddedLaterAttribute"/>: the files written until then lack them.
/// </summary>
[Serializable]
public sealed class RemoteSaveData : BaseSaveData
{
}
