using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PulseRoad.Testing;

/// <summary>
/// A stock nginx of our own on 127.0.0.1 serving a folder: a private configuration in a temporary
/// folder (<c>daemon off;</c>, its pid, logs and temporary paths there, a free loopback port), so
/// tests meet the answers a real web server gives (its status lines, its 206, 416 and multipart
/// answers), not the ones our own server gives. The access log records status, Range header and
/// body bytes of every request.
/// </summary>
public sealed class NginxServer : IDisposable
{
    readonly Process process;
    readonly string dir;

    public int Port { get; }
    public string Root { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The nginx program, or null when none is installed.</summary>
    public static string? Executable => TestMachine.Find("nginx");

    NginxServer(Process process, string dir, string root, int port)
    {
        this.process = process;
        this.dir = dir;
        Root = root;
        Port = port;
    }

    /// <summary>The address of a file below the served folder ("a/b.mp3").</summary>
    public string Url(string relativePath) => BaseUrl + "/" + relativePath.TrimStart('/');

    /// <summary>Starts nginx serving <paramref name="root"/> and waits until it accepts connections (at most 60 s: a loaded machine starts it slowly).</summary>
    public static NginxServer Start(string root)
    {
        string exe = Executable ?? throw new InvalidOperationException("nginx is not installed (apt-get install -y nginx-light)");
        root = Path.GetFullPath(root);
        if (!OperatingSystem.IsWindows()) OpenToAll(root);

        string lastError = "";
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "pulse-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "tmp"));
            int port = FreePorts.One();
            string conf = Path.Combine(dir, "nginx.conf");
            File.WriteAllText(conf, Config(dir, root, port));
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", dir, "-c", conf, "-e", Path.Combine(dir, "error.log") }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
            {
                if (Accepts(port)) return new NginxServer(p, dir, root, port);
                Thread.Sleep(20);
            }
            lastError = ReadLog(Path.Combine(dir, "error.log"));
            Stop(p);
            TryDelete(dir);
            // Another program may have taken the port between our look and nginx's bind: try another.
            if (!lastError.Contains("Address already in use", StringComparison.Ordinal)) break;
        }
        throw new InvalidOperationException("nginx did not start: " + (lastError.Length > 0 ? lastError : "no error log"));
    }

    /// <summary>
    /// nginx's workers run as another user when started by root: the served folder, the folders
    /// above it (up to the temporary folder) and everything in it must be readable by all.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void OpenToAll(string root)
    {
        const UnixFileMode all = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode enter = UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        string top = Path.GetTempPath().TrimEnd('/');
        new DirectoryInfo(root).UnixFileMode |= all | enter;
        for (var d = new DirectoryInfo(root).Parent; d != null && d.FullName.StartsWith(top + "/", StringComparison.Ordinal); d = d.Parent)
            d.UnixFileMode |= all | enter;
        foreach (var f in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(f, File.GetUnixFileMode(f) | all | (Directory.Exists(f) ? enter : 0));
    }

    static string Config(string dir, string root, int port) => $$"""
        daemon off;
        worker_processes 1;
        pid {{dir}}/nginx.pid;
        error_log {{dir}}/error.log warn;
        events { worker_connections 256; }
        http {
            log_format ranges '$status "$http_range" $body_bytes_sent';
            access_log {{dir}}/access.log ranges;
            client_body_temp_path {{dir}}/tmp/body;
            proxy_temp_path {{dir}}/tmp/proxy;
            fastcgi_temp_path {{dir}}/tmp/fastcgi;
            uwsgi_temp_path {{dir}}/tmp/uwsgi;
            scgi_temp_path {{dir}}/tmp/scgi;
            default_type application/octet-stream;
            sendfile on;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
            }
        }
        """;

    /// <summary>One line per request answered so far: status, the Range header in quotes ("-" when none), body bytes.</summary>
    public IReadOnlyList<string> AccessLog()
    {
        string text = ReadLog(Path.Combine(dir, "access.log"));
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The access log once it has at least <paramref name="requests"/> lines (at most 30 s): nginx
    /// writes a request's line after its last byte went out, so a client may be done before it is.
    /// </summary>
    public IReadOnlyList<string> AccessLog(int requests)
    {
        var clock = Stopwatch.StartNew();
        IReadOnlyList<string> lines;
        while ((lines = AccessLog()).Count < requests && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
        return lines;
    }

    static string ReadLog(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Trim();
        }
        catch (IOException) { return ""; }
    }

    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static void Stop(Process p)
    {
        try
        {
            // The master and its worker together: a worker left behind would keep the port.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Stop(process);
        TryDelete(dir);
    }
}
