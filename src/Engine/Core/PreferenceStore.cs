using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PulseEngine;

/// <summary>
/// Key-value store for integers, floats and texts, persisted as JSON in one file.
/// Writes mark the store dirty; the frame loop calls <see cref="Flush"/> once per frame and on exit.
/// A save writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// at any moment leaves either the old or the new file. A file that cannot be read is moved aside
/// with a logged error and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    enum Kind : byte { Int, Float, Text }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.Text; I = 0; F = 0; S = s; }
    }

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;

    public bool IsDirty { get; private set; }

    /// <summary>A store kept in memory only (nothing is written).</summary>
    public PreferenceStore() { }

    /// <summary>A store persisted at <paramref name="filePath"/>; loads it now if it exists.</summary>
    public PreferenceStore(string filePath)
    {
        path = Path.GetFullPath(filePath);
        Load();
    }

    public string? FilePath => path;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public IReadOnlyCollection<string> Keys => values.Keys;

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = e;
        IsDirty = true;
    }

    /// <summary>Saves when something changed since the last save.</summary>
    public void Flush()
    {
        if (IsDirty) Save();
    }

    /// <summary>Writes the file now (atomic replace). Failures are logged; the values stay in memory.</summary>
    public void Save()
    {
        IsDirty = false;
        if (path == null) return;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            Log.Error($"Preferences could not be saved to {path}: {ex.Message}");
        }
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("int");
            foreach (var (k, e) in values) if (e.Kind == Kind.Int) w.WriteNumber(k, e.I);
            w.WriteEndObject();
            w.WriteStartObject("float");
            // Round-trip form keeps every float bit-exact.
            foreach (var (k, e) in values) if (e.Kind == Kind.Float) w.WriteString(k, e.F.ToString("R", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteStartObject("text");
            foreach (var (k, e) in values) if (e.Kind == Kind.Text) w.WriteString(k, e.S);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) values[p.Name] = new Entry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject())
                    // A null reads as "" so it fails as a format error like any other non-number.
                    values[p.Name] = new Entry(float.Parse(p.Value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture));
            if (root.TryGetProperty("text", out var texts))
                foreach (var p in texts.EnumerateObject()) values[p.Name] = new Entry(p.Value.GetString() ?? "");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or DecoderFallbackException)
        {
            values.Clear();
            string aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Error($"Preferences file {path} could not be read ({ex.Message}); moved aside to {aside}, starting from defaults.");
        }
    }
}
