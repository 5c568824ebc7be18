using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TapeRunner.Game.Tests.Telemetry;

/// <summary>
/// A small HTTP server on 127.0.0.1 standing in for the studio's collector: it records every request and answers
/// with the status <see cref="StatusFor"/> picks; requests <see cref="HoldFor"/> picks wait until released (or
/// ten seconds). It can be stopped and started again on the same port, like a server that goes down.
/// </summary>
public sealed class LoopbackCollector : IDisposable
{
    public sealed record Request(int Number, string Method, string Path, string? Authorization, string? ContentType, string? Accept, string Body, int Status, bool Held);

    private readonly object _lock = new();
    private readonly List<Request> _requests = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpListener? _listener;
    private int _count;

    public LoopbackCollector(bool start = true)
    {
        Port = FreePort();
        if (start) Start();
    }

    public int Port { get; }

    public Uri Url => new($"http://127.0.0.1:{Port}/");

    /// <summary>The status for the request of this number (1 for the first).</summary>
    public Func<int, int> StatusFor { get; set; } = _ => 200;

    /// <summary>True for requests that wait for <see cref="Release"/> before they are answered.</summary>
    public Func<int, bool> HoldFor { get; set; } = _ => false;

    /// <summary>Requests that are being held right now.</summary>
    public int Holding => Volatile.Read(ref _holding);
    private int _holding;

    /// <summary>Every request that reached the server, answered or not, in arrival order.</summary>
    public IReadOnlyList<Request> Requests { get { lock (_lock) return _requests.ToArray(); } }

    /// <summary>The requests answered with success at once (a held one may have been given up by the client).</summary>
    public IReadOnlyList<Request> Delivered => Requests.Where(r => r.Status is >= 200 and < 300 && !r.Held).ToArray();

    public void Release() => _release.TrySetResult();

    public void Start()
    {
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _listener = listener;
        _ = Task.Run(() => Serve(listener));
    }

    public void Stop()
    {
        var listener = _listener;
        _listener = null;
        if (listener is null) return;
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Release();
        Stop();
    }

    private async Task Serve(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            int number = Interlocked.Increment(ref _count);
            int status = StatusFor(number);
            var r = context.Request;
            bool hold = HoldFor(number);
            lock (_lock) _requests.Add(new Request(number, r.HttpMethod, r.Url!.AbsolutePath, r.Headers["Authorization"], r.Headers["Content-Type"], r.Headers["Accept"], body, status, hold));
            if (hold)
            {
                Interlocked.Increment(ref _holding);
                await Task.WhenAny(_release.Task, Task.Delay(TimeSpan.FromSeconds(10)));
                Interlocked.Decrement(ref _holding);
            }
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = 0;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The client went away first.
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
