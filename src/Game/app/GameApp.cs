using PulseEngine;

namespace PulseRoad;

/// <summary>Sets up paths, logging, the preference store and the backend, then runs the frame loop.</summary>
public static class GameApp
{
    public static int Run(CommandLine cl)
    {
        Paths.AppName = "PulseRoad";
        if (cl.DataDir != null) Paths.PersistentDataPath = cl.DataDir;
        string data = Paths.PersistentDataPath;
        Log.OpenFile(Path.Combine(data, "logs", "pulseroad.log"));
        Log.Info($"PulseRoad {Device.AppVersion} starting; data folder {data}");

        IBackend backend;
        if (cl.Headless) backend = new HeadlessBackend();
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless, or start the window under a virtual display: xvfb-run -a dotnet run --project src/Game");
                return 2;
            }
            backend = WindowBackend.Create("PulseRoad");
        }

        var world = World.Create(backend);
        world.UsePreferences(new PreferenceStore(Path.Combine(data, "prefs.json")));

        world.Scenes.Register("Demo", DemoScene.Build);
        world.Scenes.LoadScene("Demo");

        bool shotTaken = false;
        while (!world.QuitRequested)
        {
            world.Step();
            double t = world.Time.UnscaledTime;
            if (cl.ScreenshotPath != null && !shotTaken && t >= cl.ScreenshotAt - 1e-9)
            {
                shotTaken = true;
                if (backend.Screenshot(cl.ScreenshotPath)) Log.Info($"Screenshot written to {cl.ScreenshotPath}");
                else Log.Error($"Screenshot could not be written to {cl.ScreenshotPath}");
            }
            if (cl.QuitAfter is { } q && t >= q - 1e-9) break;
        }
        int code = world.ExitCode;
        World.ShutdownCurrent();
        Log.Info("PulseRoad stopped.");
        Log.CloseFile();
        return code;
    }
}
