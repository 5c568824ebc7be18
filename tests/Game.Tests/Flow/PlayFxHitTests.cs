/*
 * Checks that the static sound and haptic shortcuts reach the managers present in the world, and
 * do nothing when there are none. The results are read from the audio recorder and the haptic
 * history.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class PlayFxHitTests : ShellTest
{
    /// <summary>
    /// The clip carries the given name, so a recorded event tells which field of the manager it
    /// came from.
    /// </summary>
    private static SfxData Sfx(string name) => new() { clipData = { sfxClip = Clip(name), sfxType = SfxClipData.SfxType.InGameSfx } };

    [Fact]
    public void The_hit_shortcuts_play_the_audio_managers_sounds()
    {
        Manager<AudioManager>(m =>
        {
            m.sfxAudioSource = m.GameObject.CreateChild("Sfx").AddComponent<AudioSource>();
            m.BasicHitSfx = Sfx("basic");
            m.CriticalHitSfx = Sfx("critical");
            m.ShakeSfx = Sfx("shake");
            m.ObstacleBulletHitSfx = Sfx("obstacleBullet");
            m.ObstacleHitSfx = Sfx("obstaclePlayer");
        });
        PlayFx.BasicHit();
        PlayFx.Critical();
        PlayFx.Shake();
        PlayFx.ObstacleBulletHitSfx();
        PlayFx.ObstaclePlayerHitSfx();
        // These two have no sound set up above, so they must add nothing to the five names.
        PlayFx.Purchase();
        PlayFx.OfferClick();
        var names = new List<string>();
        foreach (var e in Recorder.Events) if (e.Kind == AudioEventKind.OneShot) names.Add(e.ClipName);
        Assert.Equal(["basic", "critical", "shake", "obstacleBullet", "obstaclePlayer"], names);
    }

    [Fact]
    public void The_shortcuts_are_silent_without_managers_and_the_vacuum_asks_for_a_rigid_impact()
    {
        PlayFx.BasicHit();
        PlayFx.VacuumStart();
        Assert.Empty(Recorder.Events);
        Manager<HapticManager>();
        PlayFx.VacuumStart();
        // Single also proves that the call made before the manager existed left no entry in the
        // history.
        Assert.Equal(HapticPreset.RigidImpact, Assert.Single(Haptics.History).Preset);
    }
}
