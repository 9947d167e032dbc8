using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The app controller: sets the process-wide options once, initialises the social SDK, and hosts
/// every routine that must outlive a scene (scene loads, the country lookup, table pre-loads).
/// Kept across scene loads.
/// </summary>
public class MainScript : MonoSingleton<MainScript>
{
    /// <summary>An on-screen debug console placed in the scene; hidden at start.</summary>
    public SceneObject? DebugConsole;

    /// <summary>The frame-rate display on this object, when there is one; disabled at start.</summary>
    public Component? fPS;

    /// <summary>The level of the log console: errors only. The log file keeps every line.</summary>
    public const EDebugLevel ConsoleDebugLevel = EDebugLevel.eLogError;

    protected override void Init()
    {
        ApplyConsoleLevel(ConsoleDebugLevel);
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentCulture = culture;
        if (DebugConsole != null)
        {
            DebugConsole.SetActive(false);
            if (fPS != null) fPS.Enabled = false;
        }
        BaseScene.RoutineHost = () => Instance;
        appWorld = World.Current;
        appWorld.ApplicationPause += OnApplicationPause;
    }

    World? appWorld;

    protected override void OnDestroy()
    {
        if (appWorld != null) appWorld.ApplicationPause -= OnApplicationPause;
        appWorld = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The game's levelled lines stay in the log (every subsystem's messages are wanted there);
    /// the level decides what reaches the console.
    /// </summary>
    static void ApplyConsoleLevel(EDebugLevel level) =>
        Log.ConsoleLevel = level switch
        {
            EDebugLevel.eLog => LogLevel.Info,
            EDebugLevel.eLogWarning => LogLevel.Warning,
            EDebugLevel.eLogError => LogLevel.Error,
            _ => LogLevel.Exception,
        };

    protected override void Start() => InitFacebook();

    /// <summary>
    /// The app went to the background (its window lost the focus, was minimised or is closing) or
    /// came back: report the app active again.
    /// </summary>
    public void OnApplicationPause(bool paused) => InitFacebook();

    public void InitFacebook()
    {
        GameDebug.Log("InitFacebook start!");
        if (FacebookSdk.IsInitialized)
        {
            FacebookSdk.ActivateApp();
            FacebookSdk.AutoLogAppEventsEnabled = true;
        }
        else
        {
            FacebookSdk.Init(() =>
            {
                GameDebug.Log("Facebook init complete!");
                FacebookSdk.ActivateApp();
                FacebookSdk.AutoLogAppEventsEnabled = true;
            });
        }
        GameDebug.Log("InitFacebook end!");
    }
}
