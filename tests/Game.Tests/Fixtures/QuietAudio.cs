using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// Plays this thread's sounds into a backend that keeps no records while it is held, whatever an earlier test on
/// the same thread left set: a recording backend grows its list with every sound, which an allocation count sees.
/// </summary>
public sealed class QuietAudio : IDisposable
{
    private readonly IAudioBackend _saved = TapeRunner.Engine.Audio.Backend;

    private QuietAudio() => TapeRunner.Engine.Audio.Backend = SilentAudioBackend.Quiet();

    public static QuietAudio Scope() => new();

    public void Dispose() => TapeRunner.Engine.Audio.Backend = _saved;
}
