using System.Text.Json.Serialization;

namespace TapeRunner.Game.Core;

/// <summary>Zone progress: a list of nested zone records, created empty.</summary>
[Serializable]
public sealed class ZoneSaveData : BaseSaveData, IJsonOnDeserialized, IJsonOnSerializing
{
    public List<ZoneSaveData> ZoneSaveDataList = new();

    void IJsonOnDeserialized.OnDeserialized() => SaveLists.Mend(ref ZoneSaveDataList);
    void IJsonOnSerializing.OnSerializing() => SaveLists.NotNull(ref ZoneSaveDataList);
}
