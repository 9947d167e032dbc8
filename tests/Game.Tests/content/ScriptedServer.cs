using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PulseRoad.Tests.content;

/// <summary>
/// A raw HTTP server on 127.0.0.1 that answers every request with a script written byte by byte:
/// the tests use it for answers a real server would not give (a 206 from the wrong offset, an
/// endless chunked body, headers and then silence). The script gets the request's headers.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<Request, Stream, CancellationToken, Task> script;
    int requests;

    public sealed record Request(string Line, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Range => Headers.TryGetValue("Range", out var r) ? r : null;
    }

    public ScriptedServer(Func<Request, Stream, CancellationToken, Task> script)
    {
        this.script = script;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path = "/song.mp3") => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref requests);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var l in lines.Skip(1))
                {
                    int colon = l.IndexOf(':');
                    if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
                }
                Interlocked.Increment(ref requests);
                await script(new Request(lines[0], headers), stream, stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    public static Task Write(Stream s, string text, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    /// <summary>Waits until the server is stopped (a connection that never ends).</summary>
    public static Task Hang(CancellationToken ct) => Task.Delay(Timeout.Infinite, ct);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
