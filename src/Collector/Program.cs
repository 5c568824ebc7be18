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

WebApplication app = CollectorApp.Build(options);
app.Lifetime.ApplicationStarted.Register(() =>
    Console.WriteLine($"Collector listening on {string.Join(' ', app.Urls)}, data in {options.DataDir}"));
await app.RunAsync();
return 0;
