using System.Collections.Concurrent;

namespace PulseEngine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Exception = 4, None = 5 }

/// <summary>
/// The engine's log. Lines go to stderr (when enabled), to an optional log file and to any
/// listeners (tests capture lines through <see cref="Captured"/>). Thread-safe: web callbacks
/// and the audio thread may log.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly ConcurrentQueue<string> once = new();
    static readonly HashSet<string> onceKeys = new();

    public static LogLevel MinLevel { get; set; } = LogLevel.Debug;
    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line that passes <see cref="MinLevel"/>.</summary>
    public static event Action<LogLevel, string>? Line;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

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
        lock (Gate)
        {
            string stamped = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {msg}";
            file?.WriteLine(stamped);
            if (ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(stamped);
        }
        Line?.Invoke(level, msg);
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
