using System.Reflection;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The game's packaged content: embedded resources of the game assembly under logical names such
/// as "Tables/&lt;hash&gt;", "Notes/&lt;hash&gt;", "Sounds/&lt;name&gt;" and "Pictures/&lt;set&gt;/&lt;name&gt;".
/// Tests put in-memory resources in front of them with <see cref="Override"/>; a new world drops those.
/// </summary>
public static class BuiltinResources
{
    static readonly Assembly Package = typeof(BuiltinResources).Assembly;
    static readonly Dictionary<string, byte[]?> overrides = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static BuiltinResources()
    {
        World.OnReset += ClearOverrides;
    }

    /// <summary>The bytes of resource <paramref name="name"/>, or null when there is none.</summary>
    public static byte[]? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
        {
            if (overrides.TryGetValue(name, out var bytes)) return bytes;
        }
        try
        {
            using Stream? stream = Package.GetManifestResourceStream(name);
            if (stream == null) return null;
            var result = new byte[stream.Length];
            stream.ReadExactly(result);
            return result;
        }
        catch (IOException ex)
        {
            GameDebug.LogError("Built-in resource " + name + " could not be read: " + ex.Message);
            return null;
        }
    }

    public static bool Exists(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (gate)
        {
            if (overrides.TryGetValue(name, out var bytes)) return bytes != null;
        }
        return Package.GetManifestResourceInfo(name) != null;
    }

    /// <summary>Every packaged resource name (overrides not included).</summary>
    public static IReadOnlyList<string> Names => Package.GetManifestResourceNames();

    /// <summary>Serves <paramref name="bytes"/> under <paramref name="name"/>; null hides a packaged resource.</summary>
    public static void Override(string name, byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate) overrides[name] = bytes;
    }

    public static void ClearOverrides()
    {
        lock (gate) overrides.Clear();
    }
}
