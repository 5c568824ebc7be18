namespace TapeRunner.Game.Core;

/// <summary>Save file names, each appended as is to the data folder (the leading slash is the separator).</summary>
public static class SavePathHelper
{
    public const string CorePath = "/CoreSaveFile.orbel";
    public const string UpgradePath = "/UpgradeSaveFile.orbel";
    public const string StorePath = "/StoreSaveFile.orbel";
    public const string ZonePath = "/ZoneSaveFile.orbel";
    public const string RemotePath = "/RemoteSaveFile.orbel";
}
