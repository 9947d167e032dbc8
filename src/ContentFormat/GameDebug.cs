using System.Globalization;

namespace PulseRoad;

public enum EDebugLevel
{
    eLog = 0,
    eLogWarning = 1,
    eLogError = 2,
    eLogException = 3,
}

/// <summary>Where <see cref="GameDebug"/>'s lines go: the engine log in the game, the packer's report in the packer.</summary>
public interface IGameDebugSink
{
    void Debug(string line);
    void Warning(string line);
    void Error(string line);
    void Exception(Exception e);
}

/// <summary>
/// The game's levelled debug log. Every line goes to the <see cref="Sink"/> with a level prefix;
/// <see cref="DebugLevel"/> hides the lower levels (0 writes everything).
/// </summary>
public static class GameDebug
{
    static readonly CultureInfo Format = LoadFormatCulture();

    /// <summary>The process's sink, set once as the program starts (standard error until then).</summary>
    public static IGameDebugSink Sink { get; set; } = new StandardErrorSink();

    sealed class StandardErrorSink : IGameDebugSink
    {
        public void Debug(string line) { }
        public void Warning(string line) => Console.Error.WriteLine(line);
        public void Error(string line) => Console.Error.WriteLine(line);
        public void Exception(Exception e) => Console.Error.WriteLine(e);
    }

    /// <summary>Every level is written to the log; what reaches the console is the log's own level.</summary>
    public static EDebugLevel DebugLevel => EDebugLevel.eLog;

    public static void Log(string message)
    {
        if ((int)DebugLevel <= 0) Sink.Debug("LOG:" + message);
    }

    public static void Log(string message, params object?[] args)
    {
        if ((int)DebugLevel <= 0) Sink.Debug("LOG:" + Fill(message, args));
    }

    public static void LogWarning(string message)
    {
        if ((int)DebugLevel < 2) Sink.Warning("Warning:" + message);
    }

    public static void LogWarning(string message, params object?[] args)
    {
        if ((int)DebugLevel < 2) Sink.Warning("Warning:" + Fill(message, args));
    }

    public static void LogError(string message)
    {
        if ((int)DebugLevel < 3) Sink.Error("Error:" + message);
    }

    public static void LogError(string message, params object?[] args)
    {
        if ((int)DebugLevel < 3) Sink.Error("Error:" + Fill(message, args));
    }

    public static void Exception(System.Exception e) => Sink.Exception(e);

    /// <summary>
    /// Fills a format text. A text whose placeholders do not match the arguments is written as it
    /// stands with the arguments appended, so a bad log call never loses the message or throws.
    /// </summary>
    static string Fill(string message, object?[]? args)
    {
        message ??= "";
        if (args == null || args.Length == 0) return message;
        try
        {
            return string.Format(Format, message, args);
        }
        catch (FormatException)
        {
            return message + " [" + string.Join(", ", args.Select(a => Convert.ToString(a, Format))) + "]";
        }
    }

    static CultureInfo LoadFormatCulture()
    {
        try { return CultureInfo.GetCultureInfo("en-US"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
