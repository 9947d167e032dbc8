using System.Globalization;
using System.Reflection;

namespace PulseEngine;

/// <summary>Where the game keeps its data, and what it can ask of the device.</summary>
public static class Paths
{
    /// <summary>The folders of the current world.</summary>
    sealed class Folders
    {
        public string? DataDir;
        public string AppName = "PulseEngine";
        public string RawAssetPath = Path.Combine(AppContext.BaseDirectory, "raw");
    }

    static Folders State => World.Current.Get<Folders>();

    /// <summary>Name of the per-user folder; set by the game before first use.</summary>
    public static string AppName { get => State.AppName; set => State.AppName = value; }

    /// <summary>Persistent data folder (profile, cache, logs). Default: the platform's per-user data folder.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var state = State;
            state.DataDir ??= DefaultDataPath(state.AppName);
            Directory.CreateDirectory(state.DataDir);
            return state.DataDir;
        }
        set => State.DataDir = Path.GetFullPath(value);
    }

    /// <summary>The platform's per-user data folder for <paramref name="appName"/> (not created).</summary>
    public static string DefaultDataPath(string appName)
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(baseDir, appName);
    }

    /// <summary>Raw assets shipped beside the program ("raw" next to the executable), overridable.</summary>
    public static string RawAssetPath { get => State.RawAssetPath; set => State.RawAssetPath = value; }
}

/// <summary>Device queries. Tests and the command line may override each value (in the current world).</summary>
public static class Device
{
    sealed class Overrides
    {
        public string? Language;
    }

    public static string? LanguageOverride { get => World.Current.Get<Overrides>().Language; set => World.Current.Get<Overrides>().Language = value; }

    /// <summary>The world clock's fixed date (see <see cref="WallClock.TodayOverride"/>).</summary>
    public static DateTime? TodayOverride { get => World.Current.Clock.TodayOverride; set => World.Current.Clock.TodayOverride = value; }

    /// <summary>The device's UI culture name, e.g. "en-US", "zh-Hans-CN", "ar-SA".</summary>
    public static string CultureName => LanguageOverride ?? CultureInfo.CurrentUICulture.Name;

    public static int MemoryMB
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    public static string AppVersion =>
        Assembly.GetEntryAssembly()?.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    public static DateTime Now => World.Current.Clock.Now;
    public static DateTime Today => World.Current.Clock.Today;
}
