/*
 * Drives a host with scripted input while a RecordingInputSource, wrapped around the simulated
 * source, writes each sample and its frame time to a byte track. A ReplayInputSource then feeds
 * that track to a second host, and both runs must agree on pointer, key and clock values. The
 * other tests use the track writer and reader without a recording host, to check per-frame
 * allocations and the errors for damaged bytes.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.InputTests;

/// <summary>Recording through the input seam, and playing it back through the same seam with the recorded frame times.</summary>
public sealed class InputTrackTests : EngineTest
{
    /// <summary>
    /// The drag alone takes 14 frames (press, 12 moves, release). The whole script ends well before
    /// frame 40, so the track also holds idle frames at its end.
    /// </summary>
    private static void Script(SimulatedInputSource s)
    {
        s.Drag(new Vector2(10, 10), new Vector2(200, 90), frames: 12);
        s.Wait(5);
        s.TapKey(Key.Space, holdFrames: 3);
        s.Tap(new Vector2(50, 60), holdFrames: 2);
    }

    // Frame times that vary like a window's, with one over the clock's cap.
    private static float FrameTime(int frame) => frame % 9 == 0 ? 0.5f : frame % 2 == 0 ? 1f / 60f : 1f / 45f;

    [Fact]
    public void A_recorded_run_plays_back_frame_for_frame_with_its_frame_times()
    {
        var sim = new SimulatedInputSource(540, 960);
        Script(sim);
        var recording = new RecordingInputSource(sim);
        Host.World.System<InputSystem>().Source = recording;
        var probe = new GameObject("probe").AddComponent<PointerProbe>();
        var keys = new List<bool>();
        var times = new List<double>();
        for (int f = 1; f <= 40; f++)
        {
            // Set before Step so that this frame runs with it. Frames 9, 18, 27 and 36 last 0.5 s,
            // the other even frames 1/60 s and the other odd ones 1/45 s.
            Host.FrameTime = FrameTime(f);
            Host.Step();
            keys.Add(Input.GetKey(Key.Space));
            times.Add(Host.World.Clock.TimeAsDouble);
        }
        Assert.Equal(40, recording.Writer.Frames);
        byte[] track = recording.Writer.Finish();
        Assert.Equal(40, InputTrackReader.CountFrames(track));

        // Starts at 1 s per frame, a value the recording does not contain, so equal clock times
        // can only come from the recorded ones. Building this host also makes its world current
        // for the static calls below.
        using var second = new HeadlessHost(frameTime: 1f);
        var replay = new ReplayInputSource(track);
        second.World.System<InputSystem>().Source = replay;
        var replayed = new GameObject("probe").AddComponent<PointerProbe>();
        var replayedKeys = new List<bool>();
        var replayedTimes = new List<double>();
        // Moves the replay on to its next recorded frame, so it has to come before the Step that
        // samples it.
        while (replay.TryNextFrame(out float frameTime))
        {
            second.FrameTime = frameTime;
            second.Step();
            replayedKeys.Add(Input.GetKey(Key.Space));
            replayedTimes.Add(second.World.Clock.TimeAsDouble);
        }

        Assert.Equal(40, replay.FramesPlayed);
        Assert.Equal(probe.frames, replayed.frames);
        Assert.Equal(keys, replayedKeys);
        Assert.Equal(times, replayedTimes);
        // Two runs without any input would compare equal too, so the press and the key must really
        // have occurred.
        Assert.Contains(probe.frames, f => f.Down);
        Assert.Contains(keys, k => k);
    }

    [Fact]
    public void Recording_and_playing_back_allocate_nothing_per_frame()
    {
        var writer = new InputTrackWriter(capacity: 1 << 20);
        var sample = new InputSample { ScreenWidth = 540, ScreenHeight = 960 };
        void Frames(int from, int to)
        {
            for (int f = from; f < to; f++)
            {
                sample.PointerDown = f % 50 < 25;
                sample.PointerPosition = new Vector2(f * 0.5f, 300f);
                writer.Add(FrameTime(f), in sample);
            }
        }
        // Runs the code once before measuring, so that one-time allocations are not counted.
        Frames(0, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100, 5100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var replay = new ReplayInputSource(writer.Finish());
        var into = default(InputSample);
        replay.TryNextFrame(out _);
        replay.Sample(ref into);
        before = GC.GetAllocatedBytesForCurrentThread();
        while (replay.TryNextFrame(out _)) replay.Sample(ref into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5100, replay.FramesPlayed);
    }

    [Theory]
    [InlineData(new byte[] { }, "cut short")]
    [InlineData(new byte[] { 0x80 }, "cut short")]
    [InlineData(new byte[] { 0, 0x40 }, "unknown change")]
    [InlineData(new byte[] { 0, (byte)InputTrack.Changes.Position, 1, 2 }, "cut short")]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0 }, "bad number")]
    [InlineData(new byte[] { 0, 0, 7 }, "bytes after its end")]
    public void A_damaged_track_throws_invalid_data(byte[] track, string message)
    {
        // Counting has to walk the track, so it meets the damage on the way, and the message tells
        // the kinds apart. An empty array counts as cut short, not as a track of zero frames.
        var e = Assert.Throws<InvalidDataException>(() => InputTrackReader.CountFrames(track));
        Assert.Contains(message, e.Message);
    }
}
