using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PulseRoad.Tests.ads;

/// <summary>
/// An HTTP relay on loopback in front of a server that can lose answers: the request goes through
/// and the server acts on it, but the client gets the connection closed instead of the answer.
/// One request per connection.
/// </summary>
public sealed class LosingProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly string target;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    readonly CancellationTokenSource stop = new();
    int toLose;

    /// <summary>Answers lost so far; requests relayed (answered or not).</summary>
    public int Lost, Relayed;

    public LosingProxy(string target)
    {
        this.target = target.TrimEnd('/');
        listener.Start();
        _ = Task.Run(Accept);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>The next <paramref name="n"/> answers are lost.</summary>
    public void LoseNext(int n) => Interlocked.Exchange(ref toLose, n);

    readonly object holdLock = new();
    int toPass = -1;
    TaskCompletionSource gate = NewGate(true);
    int held;

    static TaskCompletionSource NewGate(bool open)
    {
        var g = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) g.SetResult();
        return g;
    }

    /// <summary>
    /// The next <paramref name="n"/> requests go through; those after them wait, before they reach
    /// the server, until <see cref="Release"/>: the client is then stopped at a known point, however
    /// fast or slow the machine runs.
    /// </summary>
    public void HoldAfter(int n)
    {
        lock (holdLock)
        {
            toPass = n;
            if (gate.Task.IsCompleted) gate = NewGate(false);
        }
    }

    /// <summary>Lets the held requests, and all that follow, go through.</summary>
    public void Release()
    {
        lock (holdLock)
        {
            toPass = -1;
            gate.TrySetResult();
        }
    }

    /// <summary>Requests waiting at the hold now.</summary>
    public int Held => Volatile.Read(ref held);

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new List<byte>();
                while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    int b = s.ReadByte();
                    if (b < 0) return;
                    head.Add((byte)b);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                var first = lines[0].Split(' ');
                long length = 0;
                string type = "application/octet-stream";
                foreach (var l in lines.Skip(1))
                {
                    int colon = l.IndexOf(':');
                    if (colon < 0) continue;
                    string name = l[..colon].Trim(), value = l[(colon + 1)..].Trim();
                    if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = long.Parse(value);
                    if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
                }
                var body = new byte[length];
                await s.ReadExactlyAsync(body, stop.Token);
                Task wait;
                lock (holdLock)
                {
                    if (toPass > 0) { toPass--; wait = Task.CompletedTask; }
                    else wait = gate.Task;
                }
                if (!wait.IsCompleted)
                {
                    Interlocked.Increment(ref held);
                    try { await wait.WaitAsync(stop.Token); }
                    finally { Interlocked.Decrement(ref held); }
                }
                using var req = new HttpRequestMessage(new HttpMethod(first[0]), target + first[1]) { Content = new ByteArrayContent(body) };
                req.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                using var resp = await http.SendAsync(req, stop.Token);
                var answer = await resp.Content.ReadAsByteArrayAsync(stop.Token);
                Interlocked.Increment(ref Relayed);
                if (Interlocked.Decrement(ref toLose) >= 0)
                {
                    Interlocked.Increment(ref Lost);
                    c.Client.LingerState = new LingerOption(true, 0); // reset, no answer
                    return;
                }
                Interlocked.Exchange(ref toLose, 0);
                var headers = Encoding.ASCII.GetBytes($"HTTP/1.1 {(int)resp.StatusCode} Relayed\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(headers, stop.Token);
                await s.WriteAsync(answer, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or HttpRequestException or OperationCanceledException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        http.Dispose();
    }
}
