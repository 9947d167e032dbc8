using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PulseEngine;

/// <summary>The profile file exists but cannot be opened (permissions): the game must not start over it.</summary>
public sealed class PreferenceStoreException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// Key-value store for integers, floats and texts, persisted as JSON in one file.
/// Writes mark the store dirty; the frame loop calls <see cref="Flush"/> once per frame and on exit.
/// A save writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// at any moment leaves either the old or the new file. A save that fails (a full disk, a folder
/// made read-only) is logged once and retried with growing pauses (1 s doubling to 30 s) while
/// the values stay in memory; the first save that works again is logged too.
///
/// Loading is forgiving per entry: a byte-order mark is skipped, a float written as a JSON number
/// is read, and an entry that does not read (not a number, not finite) is dropped with a warning
/// while every other key is kept. A file that is not JSON at all is moved aside with a logged
/// error and the store starts empty; a file that exists but cannot be opened throws
/// <see cref="PreferenceStoreException"/>, so nothing is ever saved over a profile that was not read.
/// </summary>
public sealed class PreferenceStore
{
    const double FirstRetrySeconds = 1, MaxRetrySeconds = 30;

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

    int failedSaves;
    long retryAtTicks;

    /// <summary>True while saves fail (the values are kept in memory and retried).</summary>
    public bool SaveFailing => failedSaves > 0;

    /// <summary>Raised on the main thread the first time a save fails (after saves worked or at start), with the reason.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>A store kept in memory only (nothing is written).</summary>
    public PreferenceStore() { }

    /// <summary>A store persisted at <paramref name="filePath"/>; loads it now if it exists.</summary>
    public PreferenceStore(string filePath)
    {
        path = Path.GetFullPath(filePath);
        Load();
    }

    public string? FilePath => path;

    /// <summary>A store in memory only holding the same values (nothing it is given is ever written).</summary>
    public PreferenceStore CopyInMemory()
    {
        var copy = new PreferenceStore();
        foreach (var (k, e) in values) copy.values[k] = e;
        return copy;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    /// <summary>Stores a float; NaN and infinities are refused (logged), so they never reach the file.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference {key} refused {value.ToString(CultureInfo.InvariantCulture)}: not a finite number; the stored value stays.");
            return;
        }
        Set(key, new Entry(value));
    }
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public IReadOnlyCollection<string> Keys => values.Keys;

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = e;
        IsDirty = true;
    }

    /// <summary>
    /// Saves when something changed since the last save; after a failed save, only once its pause
    /// has passed, unless <paramref name="now"/> (the last chance, as the game closes).
    /// </summary>
    public void Flush(bool now = false)
    {
        if (!IsDirty) return;
        if (!now && failedSaves > 0 && WallClock.Ticks < retryAtTicks) return;
        Save();
    }

    /// <summary>Writes the file now (atomic replace). Failures are logged once and retried by <see cref="Flush"/>; the values stay in memory.</summary>
    public bool Save()
    {
        IsDirty = false;
        if (path == null) return true;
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
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            double pause = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(failedSaves, 10)));
            retryAtTicks = WallClock.Ticks + (long)(pause * WallClock.Frequency);
            if (failedSaves++ == 0)
            {
                string reason = $"The profile could not be saved to {path}: {ex.Message}. Progress is kept in memory and saved as soon as it can be (free some disk space or make the folder writable).";
                Log.Error(reason);
                try { SaveFailed?.Invoke(reason); } catch (Exception e) { Log.Exception(e); }
            }
            else Log.Debug($"Profile save to {path} failed again ({failedSaves} times): {ex.Message}");
            return false;
        }
        if (failedSaves > 0)
        {
            Log.Info($"The profile is saved again to {path} (after {failedSaves} failed attempts).");
            failedSaves = 0;
        }
        return true;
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
        if (path == null) return;
        if (Directory.Exists(path))
            throw new PreferenceStoreException($"The profile {path} is a folder, not a file. Move it away to start a new profile.", new IOException("is a folder"));
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            throw new PreferenceStoreException(
                $"The profile {path} exists but cannot be read ({ex.Message}). Fix its permissions, or move it away to start a new profile.", ex);
        }
        try
        {
            // A byte-order mark (an editor's) is not JSON: skip it.
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            ReadSection(root, "int", ReadInt);
            ReadSection(root, "float", ReadFloat);
            ReadSection(root, "text", v => v.ValueKind == JsonValueKind.String ? new Entry(v.GetString()!) : null);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            values.Clear();
            int kept = Salvage(bytes);
            string aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error(kept > 0
                    ? $"Preferences file {path} is damaged ({Log.Excerpt(ex.Message)}); moved aside to {aside}, keeping the {kept} values read before the damage."
                    : $"Preferences file {path} could not be read ({Log.Excerpt(ex.Message)}); moved aside to {aside}, starting from defaults.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException(
                    $"The profile {path} is damaged ({Log.Excerpt(ex.Message)}) and cannot be moved aside ({e.Message}). Move it away by hand to start a new profile.", e);
            }
        }
    }

    /// <summary>
    /// Reads a damaged file (cut short, or garbage after a good start) as far as it goes, keeping every
    /// whole entry before the damage, so a disk fault does not take the player's coins and scores.
    /// </summary>
    int Salvage(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        string? section = null;
        string? key = null;
        int kept = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName when reader.CurrentDepth == 1:
                        section = reader.GetString();
                        break;
                    case JsonTokenType.PropertyName when reader.CurrentDepth == 2:
                        key = reader.GetString();
                        break;
                    case JsonTokenType.Number or JsonTokenType.String when reader.CurrentDepth == 2 && key != null:
                        Entry? e = section switch
                        {
                            "int" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) => new Entry(i),
                            "float" => SalvagedFloat(ref reader),
                            "text" when reader.TokenType == JsonTokenType.String => new Entry(reader.GetString()!),
                            _ => null,
                        };
                        if (e is { } ok)
                        {
                            values[key] = ok;
                            kept++;
                        }
                        key = null;
                        break;
                }
            }
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        return kept;
    }

    static Entry? SalvagedFloat(ref Utf8JsonReader r)
    {
        float f;
        if (r.TokenType == JsonTokenType.Number)
        {
            if (!r.TryGetDouble(out double d)) return null;
            f = (float)d;
        }
        else if (!float.TryParse(r.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return null;
        return float.IsFinite(f) ? new Entry(f) : null;
    }

    void ReadSection(JsonElement root, string name, Func<JsonElement, Entry?> read)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Preferences file {path}: \"{name}\" is not an object; its values are ignored.");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            Entry? e = read(p.Value);
            if (e is { } ok) values[p.Name] = ok;
            else Log.Warning($"Preferences file {path}: {name} value of \"{Log.Excerpt(p.Name)}\" is not usable ({Log.Excerpt(p.Value.GetRawText())}); the key is left at its default.");
        }
    }

    static Entry? ReadInt(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? new Entry(i) : null;

    /// <summary>Floats are written as round-trip text; a JSON number is read too. Only finite values are kept.</summary>
    static Entry? ReadFloat(JsonElement v)
    {
        float f;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetDouble(out double d)) return null;
            f = (float)d;
        }
        else if (v.ValueKind != JsonValueKind.String ||
                 !float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return null;
        return float.IsFinite(f) ? new Entry(f) : null;
    }
}
