/*
 * Starts the collector, or its benchmark when the first argument is "bench". Help and bench are
 * handled before CollectorOptions.Parse, which would refuse both as unknown options. The exit code
 * is 2 for bad options and 1 when the database cannot be opened or the address cannot be bound.
 */
using Microsoft.Data.Sqlite;
using TapeRunner.Collector;

if (args.Length > 0 && args[0] is "--help" or "-h")
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}
if (args.Length > 0 && args[0] == "bench")
    return await CollectorBench.RunAsync(args[1..]);

(CollectorOptions? options, string? error) = CollectorOptions.Parse(args, Environment.GetEnvironmentVariable);
if (options is null)
{
    Console.Error.WriteLine("Collector: " + error);
    return 2;
}

WebApplication app;
try
{
    app = CollectorApp.Build(options);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
{
    Console.Error.WriteLine($"Collector: cannot open the database in {options.DataDir}: {e.Message}");
    return 1;
}
// Printed from ApplicationStarted because by then app.Urls holds the addresses actually bound.
app.Lifetime.ApplicationStarted.Register(() =>
    Console.WriteLine($"Collector listening on {string.Join(' ', app.Urls)}, data in {options.DataDir}"));
try
{
    await app.RunAsync();
}
catch (IOException e)
{
    // Kestrel's message names the address, e.g. one already in use.
    Console.Error.WriteLine("Collector: cannot listen: " + e.Message);
    return 1;
}
return 0;
