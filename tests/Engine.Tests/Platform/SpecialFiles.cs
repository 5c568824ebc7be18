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
    /// Runs <paramref name="read"/> on another thread. A read that is still waiting for a writer after a long while
    /// is let go by opening the pipe's other end, and the test fails rather than hanging every later test.
    /// </summary>
    public static T ReadWithoutHanging<T>(string pipe, Func<T> read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(60))) return task.Result;
        using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
        task.Wait();
        throw new Xunit.Sdk.XunitException($"reading '{pipe}' waited for a writer");
    }
}
