using System.Globalization;
using System.Reflection;

namespace PulseEngine;

/// <summary>Where the game keeps its data, and what it can ask of the device.</summary>
public static class Paths
{
    static string? dataDir;

    /// <summary>Name of the per-user folder; set by the game before first use.</summary>
    public static string AppName { get; set; } = "PulseEngine";

    /// <summary>Persistent data folder (profile, cache, logs). Default: the platform's per-user data folder.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataDir == null)
            {
                string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "user-data");
                dataDir = Path.Combine(baseDir, AppName);
            }
            Directory.CreateDirectory(dataDir);
            return dataDir;
        }
        set => dataDir = Path.GetFullPath(value);
    }

    /// <summary>Raw assets shipped beside the program ("raw" next to the executable), overridable.</summary>
    public static string RawAssetPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "raw");
}

/// <summary>Device queries. Tests and the command line may override each value.</summary>
public static class Device
{
    public static string? LanguageOverride { get; set; }
    public static DateTime? TodayOverride { get; set; }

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

    public static DateTime Now => TodayOverride is { } t ? t + DateTime.Now.TimeOfDay : DateTime.Now;
    public static DateTime Today => (TodayOverride ?? DateTime.Now).Date;
}
