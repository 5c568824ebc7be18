using TapeRunner.Engine;

namespace TapeRunner;

public static partial class Program
{
    private static int RunWindow(CommandLine options)
    {
        Console.Error.WriteLine("The desktop window is not available in this build; run with --headless.");
        return 1;
    }
}
