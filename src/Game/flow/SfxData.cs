using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>A sound effect as designers describe it: one clip, or a list to pick from at random each time.</summary>
public sealed class SfxData : DataAsset
{
    public SfxClipData clipData = new();
    [SerializeField] private bool useRandomSfxClip;
    /// <summary>Passed along to the player; nothing depends on it.</summary>
    public bool overrideFx;
    [SerializeField] private List<SfxClipData> randomClipDataList = new();

    public bool UseRandomSfxClip { get => useRandomSfxClip; set => useRandomSfxClip = value; }
    public List<SfxClipData> RandomClipDataList => randomClipDataList;

    /// <summary>The vibration first, then the clip by its kind.</summary>
    public void PlaySfx()
    {
        // An empty random list falls back to the single clip rather than failing on every play.
        var data = useRandomSfxClip && randomClipDataList.Count > 0 ? randomClipDataList.MrRandomItem() : clipData;
        PlayFx.PlaySfx(data, overrideFx);
    }
}
