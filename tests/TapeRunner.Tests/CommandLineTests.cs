/*
 * Checks how CommandLine.TryParse turns an argument array into options or an error message, and
 * that CommandLine.HelpText gives each listed option one line. The two parse tables run each row
 * through Split to get the array and through Describe to flatten the resulting options into one
 * string. Accepted rows compare that string whole; rejected rows look for part of the error text
 * and expect the string to be empty. Values with spaces have a test of their own because Split
 * cannot produce them.
 */
namespace TapeRunner.Tests;

/// <summary>
/// A new option needs a line in Describe as well as table rows: a setting that Describe does not
/// print cannot make a row fail, neither when an accepted line sets it wrongly nor when a rejected
/// line leaves it behind.
/// </summary>
public class CommandLineTests
{
    // One compact line per parse result, so each table row states everything that was set.
    private static string Describe(CommandLine o)
    {
        // Parts are added in the fixed order of the checks below, not in the order of the
        // arguments, so '--headless --data-dir /x --frames 3' becomes 'headless frames=3 data=/x'.
        // Expected strings have to follow this order.
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Frames is { } f) parts.Add($"frames={f}");
        if (o.DataDir != null) parts.Add($"data={o.DataDir}");
        if (o.Dev) parts.Add("dev");
        if (o.Help) parts.Add("help");
        if (o.Scene != null) parts.Add($"scene={o.Scene}");
        // The small x comes from this format and not from the argument, so '--size=640X480' is
        // described as 'size=640x480'.
        if (o.Size is { } s) parts.Add($"size={s.W}x{s.H}");
        if (o.Fullscreen) parts.Add("fullscreen");
        if (o.Screenshot != null) parts.Add($"shot={o.Screenshot}");
        if (o.Seed is { } seed) parts.Add($"seed={seed}");
        // The folder is optional, so the flag alone says whether the option was given:
        // '--validate' gives 'validate' and '--validate content' gives 'validate=content'. A
        // folder set without the flag would not show.
        if (o.Validate) parts.Add(o.ValidateDir == null ? "validate" : $"validate={o.ValidateDir}");
        if (o.RemoteConfig != null) parts.Add($"remote={o.RemoteConfig}");
        if (o.Telemetry != null) parts.Add($"telemetry={o.Telemetry}");
        if (o.Autoplay) parts.Add("autoplay");
        // The single argument --autoplay-reckless is expected to set both Autoplay and Reckless,
        // hence 'autoplay reckless'; --autoplay-frugal pairs with Autoplay in the same way.
        if (o.Reckless) parts.Add("reckless");
        if (o.Frugal) parts.Add("frugal");
        // A single level is held as a range with equal ends, so '--levels 7' reads 'levels=7-7'.
        if (o.Levels is { } l) parts.Add($"levels={l.First}-{l.Last}");
        if (o.Record) parts.Add(o.RecordDir == null ? "record" : $"record={o.RecordDir}");
        if (o.Replay != null) parts.Add($"replay={o.Replay}");
        if (o.Force) parts.Add("force");
        if (o.Plot != null) parts.Add($"plot={o.Plot}");
        // With nothing set this is the empty string, which the first accepted row and the check
        // after a rejected line rely on.
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Dropping empty entries turns an empty row into an array with no arguments; otherwise the
    /// parser would be handed one empty argument. The cut is made at every space, with no quoting,
    /// so no value in the tables can contain one.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The rows also fix rules that are easy to break. The last value of a repeated option wins, in
    /// the spaced or the '=' form. Only the first '=' separates name from value, so '--scene=a=b'
    /// gives 'a=b', and a value after '=' may start with dashes. An option that depends on another
    /// may come before it, as in '--levels 7 --autoplay', so that check has to wait until the later
    /// arguments are read.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--headless --frames 120", "headless frames=120")]
    [InlineData("--frames=1", "frames=1")]
    [InlineData("--data-dir /tmp/d --dev", "data=/tmp/d dev")]
    [InlineData("--data-dir=/tmp/d", "data=/tmp/d")]
    [InlineData("--headless --data-dir /x --frames 3", "headless frames=3 data=/x")]
    [InlineData("--data-dir /first --data-dir=/last", "data=/last")]
    [InlineData("--help", "help")]
    [InlineData("-h", "help")]
    [InlineData("--scene Level2 --size 1280x720 --fullscreen", "scene=Level2 size=1280x720 fullscreen")]
    [InlineData("--size=640X480", "size=640x480")]
    [InlineData("--screenshot out.png --seed -7", "shot=out.png seed=-7")]
    [InlineData("--seed=2147483647", "seed=2147483647")]
    [InlineData("--validate", "validate")]
    [InlineData("--validate content", "validate=content")]
    [InlineData("--validate=content", "validate=content")]
    [InlineData("--validate --headless", "headless validate")]
    [InlineData("--frames 5 --frames 9", "frames=9")]
    [InlineData("--scene=a=b", "scene=a=b")]
    [InlineData("--scene=--odd", "scene=--odd")]
    [InlineData("--remote-config tune.json --headless", "headless remote=tune.json")]
    [InlineData("--remote-config=/tmp/tune.json --remote-config=b.json", "remote=b.json")]
    [InlineData("--headless --autoplay --levels 1-15 --seed 3", "headless seed=3 autoplay levels=1-15")]
    [InlineData("--telemetry https://t.example.com", "telemetry=https://t.example.com")]
    [InlineData("--telemetry=http://127.0.0.1:5080/", "telemetry=http://127.0.0.1:5080/")]
    [InlineData("--telemetry http://localhost:5080 --telemetry https://b.example.com", "telemetry=https://b.example.com")]
    [InlineData("--autoplay", "autoplay")]
    [InlineData("--levels 7 --autoplay", "autoplay levels=7-7")]
    [InlineData("--autoplay --levels=4-4", "autoplay levels=4-4")]
    [InlineData("--autoplay --levels 2-30 --levels 1-3", "autoplay levels=1-3")]
    [InlineData("--headless --autoplay-reckless --levels 4-6", "headless autoplay reckless levels=4-6")]
    [InlineData("--levels 9 --autoplay-reckless", "autoplay reckless levels=9-9")]
    [InlineData("--autoplay --autoplay-reckless", "autoplay reckless")]
    [InlineData("--headless --autoplay-frugal --levels 1-15 --seed 2", "headless seed=2 autoplay frugal levels=1-15")]
    [InlineData("--headless --plot docs/pictures/earnings.png --levels 1-15 --seed 1", "headless seed=1 levels=1-15 plot=docs/pictures/earnings.png")]
    [InlineData("--headless --plot=a.PNG --size 640x480", "headless size=640x480 plot=a.PNG")]
    [InlineData("--headless --autoplay --levels 1-3 --seed 1 --record /tmp/r", "headless seed=1 autoplay levels=1-3 record=/tmp/r")]
    [InlineData("--headless --autoplay --record=out", "headless autoplay record=out")]
    [InlineData("--record a --autoplay --headless --record b", "headless autoplay record=b")]
    [InlineData("--record", "record")]
    [InlineData("--record --seed 4", "seed=4 record")]
    [InlineData("--autoplay --record shots", "autoplay record=shots")]
    [InlineData("--headless --replay run.trr", "headless replay=run.trr")]
    [InlineData("--replay run.trr --size 450x975", "size=450x975 replay=run.trr")]
    [InlineData("--replay=a.trr --headless --force", "headless replay=a.trr force")]
    [InlineData("--headless --replay a.trr --replay b.trr", "headless replay=b.trr")]
    public void ParsesValidArguments(string args, string expected)
    {
        Assert.True(CommandLine.TryParse(Split(args), out var options, out string error));
        Assert.Equal("", error);
        // Comparing the whole line also catches an option that was set without being asked for,
        // not just a missing one.
        Assert.Equal(expected, Describe(options));
    }

    /// <summary>
    /// The expected text is only a part of the message, so a row may quote just its ending, such as
    /// "got '0'". A negative number is taken as the value and then refused ('--frames -3' reports
    /// '-3'), while a following option such as --headless counts as a missing value. A number
    /// beyond 32 bits, such as 99999999999, must give a message and not an exception. Later rows
    /// cover well-formed options refused for their company, as '--levels 1-15' is without
    /// --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--bogus=1", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--", "unknown option '--'")]
    [InlineData("level1", "unexpected argument 'level1'")]
    [InlineData("--headless extra", "unexpected argument 'extra'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, got 'ten'")]
    [InlineData("--frames 0", "got '0'")]
    [InlineData("--frames -3", "got '-3'")]
    [InlineData("--frames 1.5", "got '1.5'")]
    [InlineData("--frames 99999999999", "got '99999999999'")]
    [InlineData("--seed abc", "--seed needs a whole number, got 'abc'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--size 1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "got '0x720'")]
    [InlineData("--size 1280x", "got '1280x'")]
    [InlineData("--size x720", "got 'x720'")]
    [InlineData("--size -5x5", "got '-5x5'")]
    [InlineData("--size 99999x720", "got '99999x720'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    // A following option is a forgotten folder, not a folder named like an option.
    [InlineData("--data-dir --dev", "--data-dir needs a value (--data-dir DIR)")]
    [InlineData("--scene -h", "--scene needs a value")]
    [InlineData("--screenshot=", "--screenshot needs a value")]
    [InlineData("--validate=", "--validate= needs a folder")]
    [InlineData("--remote-config", "--remote-config needs a value (--remote-config FILE)")]
    [InlineData("--remote-config --dev", "--remote-config needs a value")]
    [InlineData("--remote-config=", "--remote-config needs a value")]
    [InlineData("--telemetry", "--telemetry needs a value (--telemetry URL)")]
    [InlineData("--telemetry telemetry.example.com", "--telemetry needs an absolute https URL")]
    [InlineData("--telemetry http://telemetry.example.com", "refused to send telemetry over plain HTTP to http://telemetry.example.com")]
    [InlineData("--telemetry ftp://telemetry.example.com", "must be an absolute http or https address")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--help=1", "--help takes no value")]
    [InlineData("--autoplay=1", "--autoplay takes no value")]
    [InlineData("--autoplay-reckless=yes", "--autoplay-reckless takes no value")]
    [InlineData("--autoplay-frugal=1", "--autoplay-frugal takes no value")]
    [InlineData("--headless --plot", "--plot needs a value (--plot FILE)")]
    [InlineData("--headless --plot earnings.svg", "--plot writes a PNG: the file must end in .png, got 'earnings.svg'")]
    [InlineData("--plot e.png --levels 1-2", "--plot needs --headless")]
    [InlineData("--headless --autoplay --plot e.png", "--plot plays both the playing and the frugal bot; it cannot be used with --autoplay")]
    [InlineData("--headless --plot e.png --data-dir /tmp/d", "--plot plays each bot from a fresh save; it cannot be used with --data-dir")]
    [InlineData("--levels", "--levels needs a value (--levels A-B)")]
    [InlineData("--levels 1-15", "--levels needs --autoplay")]
    [InlineData("--headless --levels 3", "--levels needs --autoplay")]
    [InlineData("--levels --autoplay", "--levels needs a value")]
    [InlineData("--autoplay --levels 0", "got '0'")]
    [InlineData("--autoplay --levels 5-3", "got '5-3'")]
    [InlineData("--autoplay --levels 1-", "got '1-'")]
    [InlineData("--autoplay --levels -3", "got '-3'")]
    [InlineData("--autoplay --levels 1-2-3", "got '1-2-3'")]
    [InlineData("--autoplay --levels a-b", "got 'a-b'")]
    [InlineData("--autoplay --levels 1-99999999999", "got '1-99999999999'")]
    [InlineData("--headless --record /tmp/r", "--record with --headless needs --autoplay")]
    [InlineData("--headless --autoplay --record", "--record with --headless needs a folder (--record DIR)")]
    [InlineData("--headless --autoplay --record --seed 1", "--record with --headless needs a folder")]
    [InlineData("--headless --autoplay --record=", "--record= needs a folder")]
    [InlineData("--record --scene Logo", "--record starts in the game scene")]
    [InlineData("--headless --replay", "--replay needs a value (--replay FILE)")]
    [InlineData("--headless --replay --force", "--replay needs a value")]
    [InlineData("--replay a.trr --scene Logo", "--replay starts where the recording did")]
    [InlineData("--headless --replay a.trr --autoplay", "--replay plays the recorded run; it cannot be used with --autoplay")]
    [InlineData("--headless --replay a.trr --seed 3", "--replay uses the recorded seed")]
    [InlineData("--headless --replay a.trr --data-dir /tmp/d", "--replay plays in a fresh temp data folder")]
    [InlineData("--headless --replay a.trr --record /tmp/r", "--replay cannot be used with --record")]
    [InlineData("--headless --force", "--force needs --replay")]
    [InlineData("--headless --replay a.trr --force=yes", "--force takes no value")]
    public void RejectsBadArguments(string args, string expectedError)
    {
        Assert.False(CommandLine.TryParse(Split(args), out var options, out string error));
        Assert.Contains(expectedError, error);
        // A refused line must leave nothing half set: '--headless extra' fails on its second
        // argument, yet headless may not show here. Describe reads members of the options, so they
        // must also be non-null after a failure.
        Assert.Equal("", Describe(options));
    }

    [Fact]
    public void ValuesMayContainSpaces()
    {
        // The array is passed directly, since Split would cut '/home/p/My Games' into two
        // arguments. Both ways of giving a value are covered, the spaced one and the one with '='.
        Assert.True(CommandLine.TryParse(new[] { "--data-dir", "/home/p/My Games", "--screenshot=a b.png", "--remote-config", "/home/p/My Tuning/t.json" },
            out var o, out _));
        Assert.Equal("/home/p/My Games", o.DataDir);
        Assert.Equal("a b.png", o.Screenshot);
        // The file is handed to the game as it was given.
        Assert.Equal("/home/p/My Tuning/t.json", o.RemoteConfig);
    }

    /// <summary>
    /// Each row is the usage text exactly as the help must print it, placeholder included. The test
    /// cannot notice an option that has no row here, so a new option needs one too.
    /// </summary>
    [Theory]
    [InlineData("--headless")]
    [InlineData("--frames N")]
    [InlineData("--data-dir DIR")]
    [InlineData("--dev")]
    [InlineData("--help, -h")]
    [InlineData("--scene NAME")]
    [InlineData("--size WxH")]
    [InlineData("--fullscreen")]
    [InlineData("--screenshot FILE")]
    [InlineData("--seed N")]
    [InlineData("--validate [DIR]")]
    [InlineData("--remote-config FILE")]
    [InlineData("--telemetry URL")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay-reckless")]
    [InlineData("--autoplay-frugal")]
    [InlineData("--plot FILE")]
    [InlineData("--levels A-B")]
    [InlineData("--record [DIR]")]
    [InlineData("--replay FILE")]
    [InlineData("--force")]
    public void HelpHasOneLinePerOption(string usage)
    {
        string[] lines = CommandLine.HelpText.Split('\n');
        // The added space ends the usage text, so '--autoplay' does not also match the
        // '--autoplay-reckless' line. TrimStart allows for indentation. Single fails on no match
        // as well as on two, which covers both a missing and a duplicated line.
        Assert.Single(lines, l => l.TrimStart().StartsWith(usage + " ", StringComparison.Ordinal));
    }
}
