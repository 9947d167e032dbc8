using System.Diagnostics;
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// A headless world with the UI root, every screen template, the packaged tables and a language,
/// and the browser opener replaced by a recorder (no program is ever started).
/// </summary>
internal sealed class SettingsFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend;
    public readonly List<ProcessStartInfo> Opened = new();
    readonly string dir = Directory.CreateTempSubdirectory("pulse-settings").FullName;

    public SettingsFixture(string language = "English", bool vibrator = true)
    {
        Backend = new HeadlessBackend();
        World = World.Create(Backend);
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(World.Templates);
        ScreenTemplates.Register(World);
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        // The screens as on a machine that can vibrate, so the vibration switch is there to test.
        Vibration.HasVibrator = vibrator;
        SystemBrowser.FindProgram = name => "/test-opener-folder/" + name; // a stand-in: nothing is looked up on the machine
        SystemBrowser.Launch = info => { Opened.Add(info); return true; };
    }

    public void Frames(int n) => World.StepFrames(n);

    /// <summary>Presses and releases the pointer on <paramref name="node"/>'s centre, as a click.</summary>
    public void Click(SceneObject? node)
    {
        Assert.NotNull(node);
        Backend.PointerTo(node!.GetComponent<RectTransform>()!.ScreenRect.Center);
        World.Step();
        Backend.PointerHold(true);
        World.Step();
        Backend.PointerHold(false);
        World.Step();
    }

    /// <summary>Presses on the slider at <paramref name="fraction"/> of its track and drags to <paramref name="to"/>, then lets go.</summary>
    public void Drag(UISlider slider, float fraction, float to)
    {
        var track = slider.SceneObject.Find("Handle Slide Area")!.GetComponent<RectTransform>()!.ScreenRect;
        Vector2 At(float f) => new(track.X + track.Width * f, track.Center.Y);
        Backend.PointerTo(At(fraction));
        World.Step();
        Backend.PointerHold(true);
        World.Step();
        Backend.PointerTo(At(to));
        World.Step();
        Backend.PointerHold(false);
        World.Step();
    }

    public static SceneObject Node(UIBase window, string name) => window.paramList!.FindNode(name)!;

    /// <summary>The texts drawn in the last frame.</summary>
    public IEnumerable<string> Texts() =>
        Backend.LastFrame!.Overlay.Where(d => d.Kind == Draw2DKind.Text).Select(d => d.Text ?? "");

    public void Dispose()
    {
        Log.ToConsole = true;
        World.ShutdownCurrent();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
