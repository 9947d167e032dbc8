using PulseEngine;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui;

/// <summary>
/// A real window for taking pictures of screens, to be looked at by eye. The pictures go to the
/// folder PULSEROAD_SHOTS names (e.g. PULSEROAD_SHOTS=docs ./scripts/test.sh --filter RunScreenShots),
/// and without it to a temporary folder that is removed afterwards: every screen still has to draw.
/// Frames are fixed 1/60 s steps that wait for nothing, and only the frame of each picture is drawn.
/// The world gets a temporary data folder; the log is watched from the start, and
/// <see cref="AssertNoErrors"/> fails the test on any error the screens logged. Needs a display
/// (use it from a [WindowFact]).
/// </summary>
public sealed class ShotWindow : IDisposable
{
    readonly ITestOutputHelper output;
    readonly Log.LogCapture capture;

    /// <summary>The test's own folder: "data" (the profile), "raw" (shipped content) and, without PULSEROAD_SHOTS, "shots".</summary>
    public string Work { get; }
    /// <summary>Where the pictures go.</summary>
    public string Dir { get; }
    public RaylibBackend Backend { get; }
    public World World { get; }

    public ShotWindow(ITestOutputHelper output, string title)
    {
        this.output = output;
        Work = Directory.CreateTempSubdirectory("pulseroad-shots").FullName;
        string? keep = Environment.GetEnvironmentVariable("PULSEROAD_SHOTS");
        Dir = string.IsNullOrEmpty(keep) ? Path.Combine(Work, "shots") : Path.GetFullPath(keep);
        Directory.CreateDirectory(Dir);
        capture = Log.Capture();
        // Fixed 1/60 s steps taken as fast as the machine allows, and only the pictures drawn: the
        // frames between them are the same game time as in a paced window, without waiting for it.
        Backend = new RaylibBackend(title, enableAudio: false) { FixedSteps = true, DrawsEveryFrame = false };
        World = World.Create(Backend);
        Paths.PersistentDataPath = Path.Combine(Work, "data");
        Paths.RawAssetPath = Path.Combine(Work, "raw");
        Log.ToConsole = false;
    }

    /// <summary>The game's screens and scenes on this window, as the start-up registers them.</summary>
    public ShotWindow WithGame()
    {
        UIRoot.CreateSceneObject();
        LevelLauncher.RegisterContent(World);
        AppScenes.Register(World);
        ScreenTemplates.Register(World);
        return this;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(); }

    /// <summary>Steps until <paramref name="done"/> holds, failing with <paramref name="what"/> after <paramref name="max"/> frames.</summary>
    public void Until(Func<bool> done, string what, int max = 6000)
    {
        for (int i = 0; i < max && !done(); i++) World.Step();
        Assert.True(done(), "timed out waiting for " + what);
    }

    public void Shot(string name)
    {
        Assert.True(Backend.Screenshot(Path.Combine(Dir, name)), name);
        output.WriteLine("wrote " + Path.Combine(Dir, name));
    }

    /// <summary>Switches the interface language, then draws <paramref name="frames"/> frames.</summary>
    public void Language(string language, int frames = 0)
    {
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        Frames(frames);
    }

    /// <summary>Fails with every error the screens logged since the window opened.</summary>
    public void AssertNoErrors()
    {
        var errors = capture.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        foreach (var e in errors) output.WriteLine("error: " + e);
        Assert.Empty(errors);
    }

    public void Dispose()
    {
        capture.Dispose();
        World.ShutdownCurrent();
        Log.ToConsole = true;
        try { Directory.Delete(Work, true); } catch (IOException) { }
    }
}
