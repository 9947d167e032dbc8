using System.Globalization;
using System.Text;

namespace PulseEngine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Exception = 4, None = 5 }

/// <summary>
/// The engine's log. Lines go to stderr (when enabled), to an optional log file and to any
/// listeners (tests capture lines through <see cref="Captured"/>). Thread-safe: web callbacks
/// and the audio thread may log.
///
/// Logging never takes the game down: a line that cannot be written (a full disk, a file made
/// unwritable) is dropped, one line on stderr says so, and writing is tried again a few seconds
/// later. The file rotates when it passes <see cref="MaxFileBytes"/> (pulseroad.log.1, .2, … up
/// to <see cref="KeptFiles"/>). Control characters in a message (a broken file's bytes) are
/// written as \xNN and a message is cut at <see cref="MaxLineChars"/>.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;
    static bool fileBroken;
    static long retryFileAt;
    static readonly HashSet<string> onceKeys = new();

    public const long MaxFileBytes = 4L << 20;
    public const int KeptFiles = 3;
    public const int MaxLineChars = 4000;
    const double RetrySeconds = 5;

    public static LogLevel MinLevel { get; set; } = LogLevel.Debug;
    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line that passes <see cref="MinLevel"/>.</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>Writes to <paramref name="path"/> from now on (appending). False, with one line on stderr, when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            filePath = Path.GetFullPath(path);
            fileBroken = false;
            return TryOpenLocked();
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
            filePath = null;
        }
    }

    /// <summary>The log file being written, or null.</summary>
    public static string? FilePath { get { lock (Gate) return filePath; } }

    public static void Debug(string msg) => Write(LogLevel.Debug, msg);
    public static void Info(string msg) => Write(LogLevel.Info, msg);
    public static void Warning(string msg) => Write(LogLevel.Warning, msg);
    public static void Error(string msg) => Write(LogLevel.Error, msg);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.ToString());

    /// <summary>Logs a line only the first time this key is seen in the process.</summary>
    public static void Once(LogLevel level, string key, string msg)
    {
        lock (Gate) { if (!onceKeys.Add(key)) return; }
        Write(level, msg);
    }

    public static void Write(LogLevel level, string msg)
    {
        if (level < MinLevel) return;
        msg = Clean(msg ?? "");
        lock (Gate)
        {
            string stamped = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {msg}";
            WriteFileLocked(stamped);
            if (ToConsole && level >= ConsoleLevel) ConsoleLine(stamped);
        }
        try { Line?.Invoke(level, msg); }
        catch (Exception) { /* a listener's fault is not the log's */ }
    }

    /// <summary>
    /// A short, printable excerpt of a text that may hold a file's raw bytes: control characters as
    /// \xNN, at most <paramref name="max"/> characters.
    /// </summary>
    public static string Excerpt(string text, int max = 120)
    {
        text ??= "";
        string clean = Clean(text.Length > max ? text[..max] : text);
        return text.Length > max ? clean + "…" : clean;
    }

    /// <summary>The first bytes of a file's content as hexadecimal (for a log line about a broken file).</summary>
    public static string HexExcerpt(ReadOnlySpan<byte> bytes, int max = 32)
    {
        var sb = new StringBuilder();
        int n = Math.Min(bytes.Length, max);
        for (int i = 0; i < n; i++) sb.Append(bytes[i].ToString("x2", CultureInfo.InvariantCulture)).Append(i + 1 < n ? " " : "");
        if (bytes.Length > max) sb.Append(" … (").Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append(" bytes)");
        return sb.ToString();
    }

    static string Clean(string msg)
    {
        bool dirty = msg.Length > MaxLineChars;
        foreach (char c in msg)
            if (c != '\n' && c != '\r' && c != '\t' && (char.IsControl(c) || c == '\uFFFD')) { dirty = true; break; }
        if (!dirty) return msg;
        var sb = new StringBuilder(Math.Min(msg.Length, MaxLineChars) + 16);
        int n = Math.Min(msg.Length, MaxLineChars);
        for (int i = 0; i < n; i++)
        {
            char c = msg[i];
            if (c != '\n' && c != '\r' && c != '\t' && (char.IsControl(c) || c == '\uFFFD'))
                sb.Append(c == '\uFFFD' ? "\\ufffd" : "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (msg.Length > MaxLineChars) sb.Append(" … (").Append((msg.Length - MaxLineChars).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    // ---- the file (under Gate) ----

    static bool TryOpenLocked()
    {
        if (filePath == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var fs = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = fs.CanSeek ? fs.Length : 0;
            file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            MarkBrokenLocked(ex);
            return false;
        }
    }

    static void WriteFileLocked(string line)
    {
        if (filePath == null) return;
        if (file == null)
        {
            if (!fileBroken || Environment.TickCount64 < retryFileAt || !TryOpenLocked()) return;
        }
        try
        {
            if (fileBytes > MaxFileBytes) RotateLocked();
            file!.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBroken)
            {
                // Said once the file really takes lines again (opening it needs no space, writing does).
                fileBroken = false;
                ConsoleLine($"Log file {filePath} is written again.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            MarkBrokenLocked(ex);
        }
    }

    /// <summary>The file is put aside as .1 (older ones move up, the oldest is dropped) and a new one is begun.</summary>
    static void RotateLocked()
    {
        CloseWriterLocked();
        string p = filePath!;
        try
        {
            File.Delete(p + "." + KeptFiles.ToString(CultureInfo.InvariantCulture));
            for (int i = KeptFiles - 1; i >= 1; i--)
            {
                string from = p + "." + i.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(from)) File.Move(from, p + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
            File.Move(p, p + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLine($"Log file {p} could not be rotated: {ex.Message}");
        }
        var fs = new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = fs.CanSeek ? fs.Length : 0;
        file = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    static void MarkBrokenLocked(Exception ex)
    {
        CloseWriterLocked();
        retryFileAt = Environment.TickCount64 + (long)(RetrySeconds * 1000);
        if (fileBroken) return;
        fileBroken = true;
        ConsoleLine($"Log file {filePath} cannot be written ({ex.Message}); log lines are dropped until it can.");
    }

    static void CloseWriterLocked()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    static void CloseFileLocked()
    {
        CloseWriterLocked();
        fileBroken = false;
        retryFileAt = 0;
    }

    static void ConsoleLine(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    /// <summary>Collects log lines while the returned scope is alive (for tests).</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly List<(LogLevel Level, string Text)> lines = new();
        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (lines) return lines.ToArray(); } }
        internal LogCapture() { Line += OnLine; }
        void OnLine(LogLevel l, string t) { lock (lines) lines.Add((l, t)); }
        public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        public void Dispose() => Line -= OnLine;
    }
}
