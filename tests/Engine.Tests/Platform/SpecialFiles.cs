using System.Runtime.InteropServices;

namespace TapeRunner.Engine.Tests.Platform;

/// <summary>Named pipes and device links where a file is expected, and a way to read them that cannot hang the run.</summary>
public static partial class SpecialFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static void MakePipe(string path)
    {
        if (MkFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo '{path}' failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="read"/> on the test's own thread (where its data folder and world are). A read that is still
    /// waiting for a writer after a long while is let go by a watchdog opening the pipe's other end, and the test fails
    /// rather than hanging every later test.
    /// </summary>
    public static T ReadWithoutHanging<T>(string pipe, Func<T> read)
    {
        using var done = new ManualResetEventSlim();
        bool rescued = false;
        var watchdog = new Thread(() =>
        {
            if (done.Wait(TimeSpan.FromSeconds(60))) return;
            rescued = true;
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        }) { IsBackground = true };
        watchdog.Start();
        T result;
        try { result = read(); }
        finally { done.Set(); }
        watchdog.Join();
        if (rescued) throw new Xunit.Sdk.XunitException($"reading '{pipe}' waited for a writer");
        return result;
    }
}
