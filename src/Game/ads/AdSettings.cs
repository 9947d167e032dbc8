using System.Globalization;
using System.Text.Json;

namespace PulseRoad;

/// <summary>
/// The advertising and analytics settings: the "ads" and "analytics" sections and the
/// "analyticsCollector" key of "settings.json", flattened to dotted names ("ads.fillRate",
/// "ads.units.rewarded", "analytics.adjustTokens.ad_impression"), with command-line overrides
/// (--setting NAME=VALUE) on top. A value of the wrong kind is logged and the default is used.
/// </summary>
public sealed class AdSettings
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    sealed class Overrides { public IReadOnlyList<KeyValuePair<string, string>> Pairs = Array.Empty<KeyValuePair<string, string>>(); }

    /// <summary>The current world's overrides from the command line, applied to every settings object read afterwards.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> CommandLineOverrides
    {
        get => PulseEngine.World.Current.Get<Overrides>().Pairs;
        set => PulseEngine.World.Current.Get<Overrides>().Pairs = value.ToArray();
    }

    public AdSettings() { }

    /// <summary>Settings from name/value pairs (tests).</summary>
    public AdSettings(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var (k, v) in pairs) values[k] = v;
    }

    /// <summary>Reads <paramref name="path"/> (missing or broken: empty settings, logged) and applies the command-line overrides.</summary>
    public static AdSettings Load(string path)
    {
        var s = new AdSettings();
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Name is "ads" or "analytics" or "analyticsCollector") s.Flatten(p.Name, p.Value);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                GameDebug.LogWarning("Settings file " + path + " could not be read for advertising (" + ex.Message + "); using the defaults.");
            }
        }
        if (PulseEngine.World.Exists)
            foreach (var (k, v) in CommandLineOverrides)
            {
                if (!s.values.ContainsKey(k) && !IsOptional(k))
                    GameDebug.LogWarning("Setting " + k + " is not in " + path + "; check the name (used anyway)");
                s.values[k] = v;
            }
        return s;
    }

    /// <summary>Names a settings file may leave out.</summary>
    static bool IsOptional(string name) =>
        name is "ads.preview" or "analytics.localeCountry" or "analyticsCollector" ||
        name.StartsWith("ads.ecpm.", StringComparison.Ordinal) || name.StartsWith("analytics.adjustTokens.", StringComparison.Ordinal) ||
        name.StartsWith("ads.units.", StringComparison.Ordinal);

    void Flatten(string prefix, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(prefix + "." + p.Name, p.Value);
                break;
            case JsonValueKind.String:
                values[prefix] = e.GetString()!;
                break;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                values[prefix] = e.GetRawText();
                break;
        }
    }

    public AdSettings Set(string name, string value)
    {
        values[name] = value;
        return this;
    }

    public bool Has(string name) => values.ContainsKey(name);

    public string String(string name, string fallback = "") => values.TryGetValue(name, out var v) ? v : fallback;

    public double Number(string name, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!values.TryGetValue(name, out var v)) return fallback;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
        GameDebug.LogWarning("Setting " + name + " = " + v + " is not a number from " + min.ToString(CultureInfo.InvariantCulture) +
                             " to " + max.ToString(CultureInfo.InvariantCulture) + "; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>Every name below <paramref name="prefix"/> + "." with its value, the prefix cut off.</summary>
    public IEnumerable<KeyValuePair<string, string>> Section(string prefix)
    {
        string p = prefix + ".";
        foreach (var (k, v) in values)
            if (k.StartsWith(p, StringComparison.Ordinal)) yield return new(k[p.Length..], v);
    }

    /// <summary>Parses "NAME=VALUE" for --setting; null with a message when malformed.</summary>
    public static KeyValuePair<string, string>? ParseOverride(string? text, out string? error)
    {
        error = null;
        int eq = text?.IndexOf('=') ?? -1;
        if (text == null || eq <= 0)
        {
            error = "--setting needs NAME=VALUE, e.g. --setting ads.fillRate=0.5";
            return null;
        }
        string name = text[..eq].Trim();
        if (!(name.StartsWith("ads.", StringComparison.Ordinal) || name.StartsWith("analytics.", StringComparison.Ordinal) || name == "analyticsCollector"))
        {
            error = "--setting " + name + ": only ads.*, analytics.* and analyticsCollector can be set on the command line.";
            return null;
        }
        return new(name, text[(eq + 1)..].Trim());
    }
}
