namespace TapeRunner.Game;

/// <summary>Has no fields yet; its file holds an empty object so later builds can add some.</summary>
[Serializable]
public sealed class RemoteSaveData : BaseSaveData
{
}
