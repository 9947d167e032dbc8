using System.Globalization;

namespace PulseRoad;

/// <summary>How an import ended: the cached song, or the message for the player.</summary>
public sealed record ImportResult(string Hash, ImportCacheEntry? Entry, bool FromCache, string? Error)
{
    public bool Succeeded => Entry != null;
}

/// <summary>
/// Turns one audio file into a song: reads it, looks its content up in the cache, else decodes it
/// to one channel, reads its tags, has the chart maker make its chart, draws its cover and caches
/// all of it. Runs on any thread and never throws: every failure is a message for the player.
/// </summary>
public sealed class SongImporter(ImportCache cache, IChartMaker maker)
{
    /// <summary>Largest file imported (a long song in WAV is about 100 MB).</summary>
    public const long MaxFileBytes = 400L * 1024 * 1024;
    /// <summary>Share of the progress bar the decoding takes; the chart maker has the rest.</summary>
    public const float DecodeShare = 0.3f;

    public ImportCache Cache { get; } = cache;
    public IChartMaker Maker { get; } = maker;

    /// <summary>Reads <paramref name="path"/>; null with a message when it cannot be read whole.</summary>
    public static byte[]? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "The file is not there any more."; return null; }
            if (info.Length == 0) { error = "The file is empty."; return null; }
            if (info.Length > MaxFileBytes) { error = "The file is too large (over 400 MB)."; return null; }
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "The file cannot be opened (" + ex.Message + ").";
            return null;
        }
    }

    /// <param name="named">Told the title and artist as soon as the tags are read, before the long part.</param>
    public ImportResult Import(string path, Action<float>? progress, CancellationToken cancel, Action<string, string>? named = null)
    {
        var data = ReadFile(path, out var readError);
        if (data == null) return new ImportResult("", null, false, readError);
        return Import(data, Path.GetFileName(path), progress, cancel, named);
    }

    public ImportResult Import(byte[] data, string fileName, Action<float>? progress, CancellationToken cancel, Action<string, string>? named = null)
    {
        string hash = ImportCache.Sha(data);
        try
        {
            var cached = Cache.Read(hash, Maker.Version);
            if (cached != null)
            {
                progress?.Invoke(1f);
                return new ImportResult(hash, NamedFor(cached, data, fileName), true, null);
            }
            var format = AudioDecoding.Sniff(data);
            if (AudioDecoding.Unsupported(format) is { } unsupported) return Failed(hash, fileName, unsupported);
            var (title, artist) = SongTags.Read(data, fileName, format);
            named?.Invoke(title, artist);
            var mono = AudioDecoding.DecodeMono(data, Maker.SampleRate, p => progress?.Invoke(p * DecodeShare), cancel, out var decodeError);
            if (mono == null) return Failed(hash, fileName, decodeError ?? "The file could not be decoded.");
            double seconds = mono.Length / (double)Maker.SampleRate;
            cancel.ThrowIfCancellationRequested();
            ulong seed = BitConverter.ToUInt64(Convert.FromHexString(hash.AsSpan(0, 16)));
            var made = Maker.Make(mono, seed, p => progress?.Invoke(DecodeShare + (1 - DecodeShare) * Math.Clamp(p, 0, 1)), cancel, out var makeError);
            mono = null;
            cancel.ThrowIfCancellationRequested();
            if (made == null) return Failed(hash, fileName, makeError ?? "No chart could be made from this song.");
            string chart = made.Text;
            int notes = CountNotes(chart, out var chartError);
            if (notes == 0) return Failed(hash, fileName, "No chart could be made from this song (" + chartError + ").");
            var info = new ImportedSongInfo
            {
                Hash = hash,
                Title = title,
                Artist = artist,
                Format = format.ToString().ToLowerInvariant(),
                Seconds = Math.Round(seconds, 3),
                Notes = notes,
                Difficulty = made.Level is >= 0 and <= 3 ? made.Level : DifficultyOf(notes, seconds),
                Maker = Maker.Version,
            };
            var cover = MyMusicCover.Png(Convert.FromHexString(hash));
            // A cache that cannot be written costs a second analysis next time, not this song.
            Cache.Write(info, chart, cover);
            GameDebug.Log("My music: " + fileName + " imported: " + made.Summary);
            progress?.Invoke(1f);
            return new ImportResult(hash, new ImportCacheEntry(info, chart, cover), false, null);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(hash, null, false, "The import was stopped.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            GameDebug.Exception(ex);
            return Failed(hash, fileName, "The file could not be imported (" + ex.Message + ").");
        }
    }

    /// <summary>
    /// The cached entry with the title and artist of this file: a copy of a file under another
    /// name, without tags, is named after its own file, not after the one analysed first.
    /// </summary>
    public static ImportCacheEntry NamedFor(ImportCacheEntry entry, byte[] data, string fileName)
    {
        var (title, artist) = SongTags.Read(data, fileName, AudioDecoding.Sniff(data));
        if (title == entry.Info.Title && artist == entry.Info.Artist) return entry;
        var info = entry.Info;
        var named = new ImportedSongInfo
        {
            Version = info.Version, Hash = info.Hash, Title = title, Artist = artist, Format = info.Format, Seconds = info.Seconds,
            Notes = info.Notes, Difficulty = info.Difficulty, Maker = info.Maker, ChartSha256 = info.ChartSha256, CoverSha256 = info.CoverSha256,
        };
        return entry with { Info = named };
    }

    static ImportResult Failed(string hash, string fileName, string error)
    {
        GameDebug.LogWarning("My music: " + fileName + " was not imported: " + error);
        return new ImportResult(hash, null, false, error);
    }

    /// <summary>The notes of a chart text as the level would read them; 0 with the reason when it has none or is out of order.</summary>
    public static int CountNotes(string chart, out string? error)
    {
        error = null;
        MusicNoteData[]? rows;
        try { rows = TableParser.ParseValue<MusicNoteData>(chart); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { error = "the chart does not parse: " + ex.Message; return 0; }
        if (rows == null || rows.Length == 0) { error = "the chart has no notes"; return 0; }
        for (int i = 1; i < rows.Length; i++)
        {
            if (rows[i].StartTime < rows[i - 1].StartTime)
            {
                error = "note " + (i + 1).ToString(CultureInfo.InvariantCulture) + " comes before the one above it";
                return 0;
            }
        }
        return rows.Length;
    }

    /// <summary>0 easy … 3 mad, by notes a second.</summary>
    public static int DifficultyOf(int notes, double seconds)
    {
        double rate = seconds > 0 ? notes / seconds : 0;
        return rate < 1.6 ? 0 : rate < 2.4 ? 1 : rate < 3.2 ? 2 : 3;
    }
}
