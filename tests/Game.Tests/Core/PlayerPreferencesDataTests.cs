/*
 * Checks how PlayerPreferencesData keeps its three disabled flags as integers in the static
 * Preferences store. Reading an absent flag adds its key in memory and leaves the store dirty,
 * while setting a flag also writes the store to disk. The tests tell the two apart through
 * IsDirty, the file itself and Reload, which leaves just what reached the disk. Because the store
 * is static, a value set through one PlayerPreferencesData can be read through a new one.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public class PlayerPreferencesDataTests : DataFolderScope
{
    private string PrefsFile => Path.Combine(DataDir, Preferences.FileName);

    /// <summary>
    /// The names come from the InlineData rows; "haptic" has no arm of its own and is reached
    /// through the default, here and in Set.
    /// </summary>
    private static bool Get(PlayerPreferencesData data, string flag) => flag switch
    {
        "music" => data.MusicDisabled,
        "sound" => data.SoundDisabled,
        _ => data.HapticDisabled,
    };

    private static void Set(PlayerPreferencesData data, string flag, bool value)
    {
        switch (flag)
        {
            case "music": data.MusicDisabled = value; break;
            case "sound": data.SoundDisabled = value; break;
            default: data.HapticDisabled = value; break;
        }
    }

    [Theory]
    [InlineData("music", "OrbelPlayerMusic")]
    [InlineData("sound", "OrbelPlayerSound")]
    [InlineData("haptic", "OrbelPlayerHaptic")]
    public void UnwrittenFlagReadsFalseAndIsCreatedWithZeroWithoutAWrite(string flag, string key)
    {
        Assert.False(Get(new PlayerPreferencesData(), flag));

        Assert.True(Preferences.HasKey(key));
        // The fallback of -1 tells a stored 0 from an absent key.
        Assert.Equal(0, Preferences.GetInt(key, -1));
        Assert.True(Preferences.IsDirty);
        Assert.False(File.Exists(PrefsFile));
    }

    [Theory]
    [InlineData("music", "OrbelPlayerMusic")]
    [InlineData("sound", "OrbelPlayerSound")]
    [InlineData("haptic", "OrbelPlayerHaptic")]
    public void SettingAFlagStoresOneOrZeroAndWritesAtOnce(string flag, string key)
    {
        Set(new PlayerPreferencesData(), flag, true);

        Assert.False(Preferences.IsDirty);
        Preferences.Reload(); // a restart: only what reached the disk is left
        Assert.Equal(1, Preferences.GetInt(key));
        Assert.True(Get(new PlayerPreferencesData(), flag));

        // Starts from a stored 1, so the 0 read after the reload shows that false was written over
        // it.
        Set(new PlayerPreferencesData(), flag, false);
        Preferences.Reload();
        Assert.Equal(0, Preferences.GetInt(key, -1));
        Assert.False(Get(new PlayerPreferencesData(), flag));
    }

    [Fact]
    public void FlagsAreIndependent()
    {
        var data = new PlayerPreferencesData { SoundDisabled = true };

        Assert.False(data.MusicDisabled);
        Assert.True(data.SoundDisabled);
        Assert.False(data.HapticDisabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void AnyNonZeroStoredValueMeansDisabled(int stored, bool expected)
    {
        // Goes round the property setter, which stores 1 or 0, to plant values such as 2 and -1.
        Preferences.SetInt(PlayerPreferencesData.MusicKey, stored);

        Assert.Equal(expected, new PlayerPreferencesData().MusicDisabled);
        // Reading must not normalise the value: a stored 2 reads as true and stays 2.
        Assert.Equal(stored, Preferences.GetInt(PlayerPreferencesData.MusicKey));
    }

    [Fact]
    public void ASetFlushesTheKeysThatReadsCreated()
    {
        var data = new PlayerPreferencesData();
        _ = data.MusicDisabled;
        // Setting one flag writes the whole store, so the music key created by the read above
        // reaches the disk with it.
        data.HapticDisabled = true;

        Preferences.Reload();

        Assert.True(Preferences.HasKey(PlayerPreferencesData.MusicKey));
        Assert.True(data.HapticDisabled);
    }
}
