using System.Collections;

namespace PulseRoad;

/// <summary>
/// How the table holders load object templates ("Game/Player/Ball" and the like). The engine's
/// resource loader is plugged in here at start-up; until then every template reads as missing.
/// </summary>
public static class TemplateLoading
{
    sealed class Loader
    {
        public Func<string, object?> Load = _ => null;
    }

    /// <summary>The world's template loader.</summary>
    public static Func<string, object?> TemplateLoader
    {
        get => PulseEngine.World.Current.Get<Loader>().Load;
        set => PulseEngine.World.Current.Get<Loader>().Load = value;
    }

    /// <summary>Loads <paramref name="path"/> and hands the template (or null) to <paramref name="store"/>, then waits a frame.</summary>
    internal static IEnumerator Load(string path, Action<object?> store)
    {
        object? template = null;
        try
        {
            template = TemplateLoader(path);
        }
        catch (Exception ex)
        {
            GameDebug.LogError("Template " + path + " could not be loaded: " + ex.Message);
        }
        if (template == null) GameDebug.LogWarning("Template missing: " + path);
        store(template);
        yield return null;
    }

    /// <summary>One load per distinct path, one after another; rows sharing a path share the template.</summary>
    internal static IEnumerator LoadAll(IEnumerable<ActorData> rows, Func<ActorData, string> path, Action<ActorData, object?> store)
    {
        var byPath = new Dictionary<string, List<ActorData>>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            string p = path(row);
            if (!byPath.TryGetValue(p, out var list)) byPath[p] = list = new List<ActorData>();
            list.Add(row);
        }
        foreach (var (p, list) in byPath)
        {
            var routine = Load(p, t => { foreach (var row in list) store(row, t); });
            while (routine.MoveNext()) yield return routine.Current;
        }
    }
}
