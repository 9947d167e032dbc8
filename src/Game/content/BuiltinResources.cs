using System.Reflection;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The game's packaged content: embedded resources of the game assembly under logical names such
/// as "Tables/&lt;hash&gt;", "Notes/&lt;hash&gt;", "Sounds/&lt;name&gt;" and "Pictures/&lt;set&gt;/&lt;name&gt;".
/// Tests put in-memory resources in front of them with <see cref="Override"/>; those live in the world.
/// </summary>
public static class BuiltinResources
{
    static readonly Assembly Package = typeof(BuiltinResources).Assembly;

    /// <summary>The world's in-memory resources (tests); read from any thread, under its own lock.</summary>
    sealed class Overrides
    {
        public readonly Dictionary<string, byte[]?> ByName = new(StringComparer.Ordinal);
    }

    /// <summary>The override for <paramref name="name"/>, when the current world has one.</summary>
    static bool TryOverride(string name, out byte[]? bytes)
    {
        bytes = null;
        var o = World.Exists ? World.Current.Find<Overrides>() : null;
        if (o == null) return false;
        lock (o) return o.ByName.TryGetValue(name, out bytes);
    }

    /// <summary>The bytes of resource <paramref name="name"/>, or null when there is none.</summary>
    public static byte[]? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (TryOverride(name, out var bytes)) return bytes;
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
        if (TryOverride(name, out var bytes)) return bytes != null;
        return Package.GetManifestResourceInfo(name) != null;
    }

    /// <summary>Every packaged resource name (overrides not included).</summary>
    public static IReadOnlyList<string> Names => Package.GetManifestResourceNames();

    /// <summary>Serves <paramref name="bytes"/> under <paramref name="name"/>; null hides a packaged resource.</summary>
    public static void Override(string name, byte[]? bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        var o = World.Current.Get<Overrides>();
        lock (o) o.ByName[name] = bytes;
    }

    public static void ClearOverrides()
    {
        var o = World.Exists ? World.Current.Find<Overrides>() : null;
        if (o == null) return;
        lock (o) o.ByName.Clear();
    }
}
