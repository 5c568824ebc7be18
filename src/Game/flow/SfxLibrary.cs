/*
 * Builds the game's sounds from waveform settings and pairs each with a way of playing and a
 * vibration. A clip is made on first use by a single synthesis call, by Tone for one swept note,
 * or by Notes for a short melody, and is then kept in a lazy field. The public methods hand such a
 * clip to Make, which wraps it in a fresh SfxData; its PlaySfx then sends it through PlayFx to the
 * audio and haptic managers. Because the clips are shared, a change to a clip is heard by all its
 * users, while a change to a returned SfxData stays with that one.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The game's stock sounds, synthesised in code so a build needs no audio files. Clips are made once and
/// shared; every call returns a new <see cref="SfxData"/> that the caller may tune.
/// </summary>
public static class SfxLibrary
{
    /// <summary>
    /// These names go to the clips themselves; the SfxData made from them carry separate names such
    /// as "Click".
    /// </summary>
    public const string ClickName = "ui_click";
    public const string PurchaseName = "purchase";
    public const string WinName = "win";
    public const string FailName = "fail";
    public const string HitName = "hit";
    public const string SoundtrackName = "soundtrack";
    public const string DoorPassName = "door_pass";

    /// <summary>
    /// Samples per second for all the clips here. It can carry tones up to 11025 Hz, far above the
    /// highest base note used, 1975.5 Hz. Notes also turns seconds into sample counts with it, so
    /// synthesis and playback must use the same rate or melodies change speed and pitch.
    /// </summary>
    private const int SampleRate = 22050;

    /// <summary>
    /// The factory runs at the first read of Value and its result is kept; with this constructor
    /// only one thread runs it, and an exception is kept and thrown again on later reads. The pitch
    /// slides from 1200 down to 900 Hz within 0.06 s.
    /// </summary>
    private static readonly Lazy<AudioClip> _click = new(() => AudioClip.Synth(ClickName, new SynthSettings
    {
        Waveform = SynthWaveform.Square, Frequency = 1200f, EndFrequency = 900f, Duration = 0.06f,
        Attack = 0.002f, Decay = 0.02f, Sustain = 0.4f, Release = 0.02f, Volume = 0.35f, SampleRate = SampleRate,
    }));

    /// <summary>
    /// Three rising notes of 0.08 s, 0.24 s in all; the last, 1320 Hz, is an octave above the
    /// first.
    /// </summary>
    private static readonly Lazy<AudioClip> _purchase = new(() => Notes(PurchaseName, SynthWaveform.Triangle, 0.08f, 0.5f,
        [660f, 880f, 1320f]));

    /// <summary>
    /// A rising C major chord, C, E, G and the C above, at 0.14 s a note: 0.56 s in all.
    /// </summary>
    private static readonly Lazy<AudioClip> _win = new(() => Notes(WinName, SynthWaveform.Triangle, 0.14f, 0.55f,
        [523.25f, 659.25f, 783.99f, 1046.5f]));

    /// <summary>
    /// One long slide down to a third of the starting frequency, 330 to 110 Hz, in 0.6 s.
    /// </summary>
    private static readonly Lazy<AudioClip> _fail = new(() => AudioClip.Synth(FailName, new SynthSettings
    {
        Waveform = SynthWaveform.Saw, Frequency = 330f, EndFrequency = 110f, Duration = 0.6f,
        Attack = 0.01f, Decay = 0.1f, Sustain = 0.6f, Release = 0.2f, Volume = 0.4f, SampleRate = SampleRate,
    }));

    /// <summary>
    /// Up to three of these may sound at once. The fixed seed gives the same noise in every run;
    /// Tone would instead take the seed from the name's length, 3 for "hit".
    /// </summary>
    private static readonly Lazy<AudioClip> _hit = new(() => Capped(3, AudioClip.Synth(HitName, new SynthSettings
    {
        Waveform = SynthWaveform.Sine, Frequency = 520f, EndFrequency = 260f, Noise = 0.25f, Seed = 7, Duration = 0.09f,
        Attack = 0.002f, Decay = 0.03f, Sustain = 0.5f, Release = 0.03f, Volume = 0.5f, SampleRate = SampleRate,
    })));

    // A slow, quiet arpeggio (A minor, then F major) that loops without a seam: every note fades in and out.
    private static readonly Lazy<AudioClip> _soundtrack = new(() => Notes(SoundtrackName, SynthWaveform.Sine, 0.5f, 0.22f,
        [220f, 261.63f, 329.63f, 261.63f, 174.61f, 220f, 261.63f, 220f]));

    // Two quick rising notes: something was gained.
    private static readonly Lazy<AudioClip> _doorPass = new(() => Notes(DoorPassName, SynthWaveform.Square, 0.07f, 0.3f,
        [784f, 1175f]));

    // The road's effects: short synthesised blips, each capped to a few voices so a burst stays readable.
    public const string ShotName = "shot";
    /// <summary>
    /// For the sounds made by Tone, the length of the name is also the noise seed, 10 for
    /// "tape_break". A rename to another length changes the noise of the sound as well as its
    /// label.
    /// </summary>
    public const string TapeBreakName = "tape_break";
    public const string CriticalName = "critical";
    public const string ShakeName = "shake";
    public const string DoorHitName = "door_hit";
    public const string WoodHitName = "wood_hit";
    public const string IronHitName = "iron_hit";
    public const string BumpName = "bump";
    public const string ColumnHitName = "column_hit";
    public const string GunLevelUpName = "gun_level_up";
    public const string GateName = "gate";
    public const string PopName = "pop";
    public const string ReelHitName = "reel_hit";
    public const string DrumUpName = "drum_up";
    public const string EvolveName = "evolve";
    public const string JumpName = "jump";
    public const string FallName = "fall";
    public const string StarLitName = "star_lit";
    public const string PowerShotName = "power_shot";
    public const string BlastName = "blast";

    /// <summary>
    /// The numbers are, in order, start and end frequency, seconds, noise, volume and voices. A
    /// shot slides from 420 to 180 Hz in 0.05 s with noise 0.15 at volume 0.18, and up to 3 may
    /// overlap.
    /// </summary>
    private static readonly Lazy<AudioClip> _shot = new(() => Tone(ShotName, SynthWaveform.Square, 420f, 180f, 0.05f, 0.15f, 0.18f, 3));
    private static readonly Lazy<AudioClip> _tapeBreak = new(() => Tone(TapeBreakName, SynthWaveform.Saw, 260f, 90f, 0.08f, 0.6f, 0.3f, 3));
    /// <summary>
    /// One voice only, so these long, low hits do not pile up on each other; short hits that come
    /// in bursts have three.
    /// </summary>
    private static readonly Lazy<AudioClip> _critical = new(() => Tone(CriticalName, SynthWaveform.Square, 180f, 60f, 0.28f, 0.5f, 0.5f, 1));
    private static readonly Lazy<AudioClip> _shake = new(() => Tone(ShakeName, SynthWaveform.Sine, 90f, 50f, 0.2f, 0.4f, 0.45f, 1));
    private static readonly Lazy<AudioClip> _doorHit = new(() => Tone(DoorHitName, SynthWaveform.Triangle, 880f, 990f, 0.05f, 0f, 0.25f, 3));
    private static readonly Lazy<AudioClip> _woodHit = new(() => Tone(WoodHitName, SynthWaveform.Triangle, 210f, 150f, 0.07f, 0.35f, 0.45f, 3));
    private static readonly Lazy<AudioClip> _ironHit = new(() => Tone(IronHitName, SynthWaveform.Square, 1400f, 1250f, 0.09f, 0.1f, 0.25f, 3));
    private static readonly Lazy<AudioClip> _bump = new(() => Tone(BumpName, SynthWaveform.Sine, 140f, 70f, 0.16f, 0.3f, 0.55f, 1));
    private static readonly Lazy<AudioClip> _columnHit = new(() => Tone(ColumnHitName, SynthWaveform.Saw, 330f, 220f, 0.07f, 0.45f, 0.35f, 3));
    /// <summary>
    /// Notes sets no voice limit, so this clip keeps the one AudioClip starts with. Five notes of
    /// 0.07 s last 0.35 s: the four of the win sound and one more above them.
    /// </summary>
    private static readonly Lazy<AudioClip> _gunLevelUp = new(() => Notes(GunLevelUpName, SynthWaveform.Square, 0.07f, 0.3f,
        [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f]));
    /// <summary>
    /// Rises by an octave, 600 to 1200 Hz, without noise, where most of the hit sounds fall or
    /// carry some.
    /// </summary>
    private static readonly Lazy<AudioClip> _gate = new(() => Tone(GateName, SynthWaveform.Sine, 600f, 1200f, 0.08f, 0f, 0.3f, 2));
    private static readonly Lazy<AudioClip> _pop = new(() => Tone(PopName, SynthWaveform.Sine, 900f, 300f, 0.06f, 0.2f, 0.3f, 3));
    private static readonly Lazy<AudioClip> _reelHit = new(() => Tone(ReelHitName, SynthWaveform.Triangle, 520f, 640f, 0.05f, 0.1f, 0.3f, 3));
    private static readonly Lazy<AudioClip> _drumUp = new(() => Notes(DrumUpName, SynthWaveform.Triangle, 0.06f, 0.35f, [660f, 990f]));
    private static readonly Lazy<AudioClip> _evolve = new(() => Notes(EvolveName, SynthWaveform.Square, 0.08f, 0.3f, [392f, 587.33f, 783.99f]));
    private static readonly Lazy<AudioClip> _jump = new(() => Tone(JumpName, SynthWaveform.Sine, 300f, 700f, 0.18f, 0f, 0.35f, 1));
    private static readonly Lazy<AudioClip> _fall = new(() => Tone(FallName, SynthWaveform.Sine, 700f, 120f, 0.5f, 0.1f, 0.4f, 1));

    private static readonly Lazy<AudioClip> _starLit = new(() => Notes(StarLitName, SynthWaveform.Sine, 0.09f, 0.4f, [987.77f, 1318.5f, 1975.5f]));
    private static readonly Lazy<AudioClip> _powerShot = new(() => Tone(PowerShotName, SynthWaveform.Saw, 700f, 200f, 0.12f, 0.2f, 0.35f, 2));
    private static readonly Lazy<AudioClip> _blast = new(() => Tone(BlastName, SynthWaveform.Square, 120f, 40f, 0.35f, 0.8f, 0.5f, 2));

    /// <summary>Every stock clip, for tools and checks.</summary>
    public static IReadOnlyList<AudioClip> AllClips() =>
        [_click.Value, _purchase.Value, _win.Value, _fail.Value, _hit.Value, _soundtrack.Value, _doorPass.Value, _shot.Value, _tapeBreak.Value, _critical.Value, _shake.Value, _doorHit.Value, _woodHit.Value, _ironHit.Value, _bump.Value, _columnHit.Value, _gunLevelUp.Value, _gate.Value, _pop.Value, _reelHit.Value, _drumUp.Value, _evolve.Value, _jump.Value, _fall.Value, _starLit.Value, _powerShot.Value, _blast.Value];

    /// <summary>
    /// Each of these properties makes its clip at the first read and returns the same object
    /// afterwards. Setting MaxVoices on it, for example, affects the SfxData already handed out
    /// with that clip.
    /// </summary>
    public static AudioClip ClickClip => _click.Value;
    public static AudioClip DoorPassClip => _doorPass.Value;
    public static AudioClip PurchaseClip => _purchase.Value;
    public static AudioClip WinClip => _win.Value;
    public static AudioClip FailClip => _fail.Value;
    public static AudioClip HitClip => _hit.Value;
    /// <summary>
    /// Eight notes of 0.5 s give a loop of 4 s, or 88200 samples.
    /// </summary>
    public static AudioClip SoundtrackClip => _soundtrack.Value;

    /// <summary>A button press: UI source, light selection tick.</summary>
    public static SfxData Click() => Make("Click", ClickClip, SfxClipData.SfxType.UI, HapticPreset.Selection);

    /// <summary>A shop purchase.</summary>
    public static SfxData Purchase() => Make("Purchase", PurchaseClip, SfxClipData.SfxType.UI, HapticPreset.Success);

    /// <summary>A gun fires; the creator keeps it to one per shot interval.</summary>
    public static SfxData Shot() => Make("Shot", _shot.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.None);

    /// <summary>A bullet breaks its first tape piece.</summary>
    public static SfxData TapeBreak() => Make("TapeBreak", _tapeBreak.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.None);

    /// <summary>
    /// PlayFx asks for the vibration before it looks for the audio manager, so the heavy impact is
    /// given even when there is nothing to play the clip.
    /// </summary>
    public static SfxData Critical() => Make("Critical", _critical.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.HeavyImpact);

    public static SfxData Shake() => Make("Shake", _shake.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.MediumImpact);

    /// <summary>A bullet raises a door's value: its pitch climbs while the hits go on.</summary>
    public static SfxData DoorHit() => Make("DoorHit", _doorHit.Value, SfxClipData.SfxType.InGameSfxWithPitch, HapticPreset.None);

    public static SfxData WoodHit() => Make("WoodHit", _woodHit.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.LightImpact);

    public static SfxData IronHit() => Make("IronHit", _ironHit.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.LightImpact);

    /// <summary>The runner runs into an obstacle.</summary>
    public static SfxData Bump() => Make("Bump", _bump.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.HeavyImpact);

    /// <summary>
    /// The pitched kind goes to PlaySfxAudioWithPitch, so a run of hits climbs in pitch;
    /// AfterLevelLoad in the level bindings sets the pitch back to 1.
    /// </summary>
    public static SfxData ColumnHit() => Make("ColumnHit", _columnHit.Value, SfxClipData.SfxType.InGameSfxWithPitch, HapticPreset.None);

    public static SfxData GunLevelUp() => Make("GunLevelUp", _gunLevelUp.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.Success);

    /// <summary>A bullet goes through a multiplier gate.</summary>
    public static SfxData Gate() => Make("Gate", _gate.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.None);

    /// <summary>A special tape piece bursts.</summary>
    public static SfxData Pop() => Make("Pop", _pop.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.None);

    public static SfxData ReelHit() => Make("ReelHit", _reelHit.Value, SfxClipData.SfxType.InGameSfxWithPitch, HapticPreset.None);

    public static SfxData DrumUp() => Make("DrumUp", _drumUp.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.LightImpact);

    public static SfxData Evolve() => Make("Evolve", _evolve.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.Success);

    public static SfxData Jump() => Make("Jump", _jump.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.LightImpact);

    /// <summary>
    /// Shares its failure vibration with Fail, so playing both asks for that vibration twice.
    /// </summary>
    public static SfxData Fall() => Make("Fall", _fall.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.Failure);

    public static SfxData StarLit() => Make("StarLit", _starLit.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.Success);

    public static SfxData PowerShot() => Make("PowerShot", _powerShot.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.LightImpact);

    public static SfxData Blast() => Make("Blast", _blast.Value, SfxClipData.SfxType.InGameSfx, HapticPreset.HeavyImpact);

    /// <summary>The player passes through a door and takes its statistic.</summary>
    public static SfxData DoorPass() => Make("DoorPass", DoorPassClip, SfxClipData.SfxType.InGameSfx, HapticPreset.MediumImpact);

    public static SfxData Win() => Make("Win", WinClip, SfxClipData.SfxType.InGameSfx, HapticPreset.Success);

    public static SfxData Fail() => Make("Fail", FailClip, SfxClipData.SfxType.InGameSfx, HapticPreset.Failure);

    /// <summary>A repeated hit: its pitch climbs while it repeats.</summary>
    public static SfxData Hit() => Make("Hit", HitClip, SfxClipData.SfxType.InGameSfxWithPitch, HapticPreset.LightImpact);

    /// <summary>The background loop, played on the soundtrack source.</summary>
    public static SfxData Soundtrack() => Make("Soundtrack", SoundtrackClip, SfxClipData.SfxType.Soundtrack, HapticPreset.None);

    /// <summary>
    /// Leaves the random list empty and its switch off, so PlaySfx plays this one clip. The SfxData
    /// and its clip settings are new on each call, but the AudioClip inside is the shared one.
    /// </summary>
    private static SfxData Make(string name, AudioClip clip, SfxClipData.SfxType type, HapticPreset haptic) => new()
    {
        Name = name,
        clipData = new SfxClipData { sfxClip = clip, sfxType = type, hapticType = haptic },
    };

    /// <summary>
    /// Changes the clip it is given and returns that same object, which lets it wrap a synthesis
    /// call inside a lazy factory. Give it only a clip made on the spot, since a shared one would
    /// be limited for all its users.
    /// </summary>
    private static AudioClip Capped(int voices, AudioClip clip)
    {
        clip.MaxVoices = voices;
        return clip;
    }

    // A single swept tone with a little noise, capped to a few voices of its own.
    private static AudioClip Tone(string name, SynthWaveform waveform, float from, float to, float seconds, float noise, float volume, int voices)
    {
        // Decay and release are each 30% of the length, while the attack is a fixed 0.002 s. For
        // 0.05 s that is 0.015 + 0.015 + 0.002 = 0.032 s, which fits; below 0.005 s the three
        // parts would no longer leave room for a held middle. The seed depends only on the name,
        // so the noise is the same in every run.
        var clip = AudioClip.Synth(name, new SynthSettings
        {
            Waveform = waveform, Frequency = from, EndFrequency = to, Noise = noise, Seed = name.Length, Duration = seconds,
            Attack = 0.002f, Decay = seconds * 0.3f, Sustain = 0.5f, Release = seconds * 0.3f, Volume = volume, SampleRate = SampleRate,
        });
        clip.MaxVoices = voices;
        return clip;
    }

    /// <summary>Notes of equal length, one after another in one clip.</summary>
    private static AudioClip Notes(string name, SynthWaveform waveform, float noteLength, float volume, float[] frequencies)
    {
        // Rounded to whole samples once, and the buffer is sized from the rounded count, so the
        // notes fill it exactly: 0.08 s is 1764 samples, and three such notes need 5292.
        int perNote = (int)MathF.Round(noteLength * SampleRate);
        var samples = new float[perNote * frequencies.Length];
        for (int i = 0; i < frequencies.Length; i++)
        {
            // Each note has its own envelope, with 10% of its length for attack, 20% for decay and
            // 30% for release. It therefore fades at both ends, and neighbouring notes, or the end
            // and start of a loop, join without a click.
            var note = AudioClip.Synth(name, new SynthSettings
            {
                Waveform = waveform, Frequency = frequencies[i], Duration = noteLength,
                Attack = noteLength * 0.1f, Decay = noteLength * 0.2f, Sustain = 0.7f, Release = noteLength * 0.3f,
                Volume = volume, SampleRate = SampleRate,
            });
            // The synthesiser may round to a different sample count than perNote. A longer note is
            // cut, as the last one would otherwise overrun the buffer and make CopyTo throw; a
            // shorter one leaves zeros, which are silence. With 1764 samples per note, the second
            // starts at index 1764 and the third at 3528.
            note.Samples[..Math.Min(perNote, note.SampleCount)].CopyTo(samples.AsSpan(i * perNote));
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
