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
        try
        {
            return GameApp.Run(cl);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"PulseRoad stopped because of an unexpected error: {ex.Message}");
            Log.Exception(ex);
            return 1;
        }
    }
}
