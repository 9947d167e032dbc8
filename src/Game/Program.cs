using PulseEngine;

namespace PulseRoad;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }
        try
        {
            return GameApp.Run(cl);
        }
        catch (PreferenceStoreException ex)
        {
            Say(ex.Message);
            return 2;
        }
        catch (Exception ex)
        {
            Say($"PulseRoad stopped because of an unexpected error: {ex.Message}");
            AdsBootstrap.RecordCrash(ex);
            // The log never throws; the trace goes to the log file only.
            bool console = Log.ToConsole;
            Log.ToConsole = false;
            Log.Exception(ex);
            Log.ToConsole = console;
            return 1;
        }
    }

    /// <summary>One line on stderr; a stderr that cannot be written (a full disk) is not a reason to crash.</summary>
    static void Say(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
