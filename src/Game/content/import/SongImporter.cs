using System.Globalization;
using PulseRoad.ChartMaking;

namespace PulseRoad;

/// <summary>How an import ended: the cached song, or the message for the player.</summary>
/// <summary>Why a file gave no song, in the words the player is shown.</summary>
public enum ImportFailure
{
    /// <summary>The file could not be opened or decoded as audio.</summary>
    Unreadable,
    /// <summary>The sound is shorter than a chart needs.</summary>
    TooShort,
    /// <summary>The sound decoded but no steady beat (or too few clear notes) was found to put tiles on.</summary>
    NoBeat,
}

public sealed record ImportResult(string Hash, ImportCacheEntry? Entry, bool FromCache, string? Error, ImportFailure Failure = ImportFailure.Unreadable)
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

    /// <summary>
    /// Opens a player's file for reading: a regular file (links followed), not empty, not over
    /// <see cref="MaxFileBytes"/>. A device, pipe or socket is never opened (a pipe waits for a
    /// writer for ever, a device may never end). The stream reads the file as long as it was when
    /// opened, however it grows meanwhile. Null with a message for the player.
    /// </summary>
    public static Stream? OpenFile(string path, out string? error)
    {
        error = null;
        switch (PlayerFiles.KindOf(path))
        {
            case PlayerFileKind.Missing: error = "The file is not there any more."; return null;
            case PlayerFileKind.Folder: error = "This is a folder, not an audio file."; return null;
            case PlayerFileKind.Other: error = "This is not a regular file (a device, pipe or socket), so it is not read."; return null;
        }
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
            long length = fs.Length;
            if (length == 0) error = "The file is empty.";
            else if (length > MaxFileBytes) error = "The file is too large (over 400 MB).";
            if (error == null) return new FixedLengthStream(fs, length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "The file cannot be opened (" + ex.Message + ").";
        }
        fs?.Dispose();
        return null;
    }

    /// <summary>Reads <paramref name="path"/> whole (see <see cref="OpenFile"/>); null with a message.</summary>
    public static byte[]? ReadFile(string path, out string? error)
    {
        using var s = OpenFile(path, out error);
        if (s == null) return null;
        try
        {
            var data = new byte[s.Length];
            s.ReadExactly(data);
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "The file cannot be read (" + ex.Message + ").";
            return null;
        }
    }

    /// <summary>SHA-256 of the whole stream, read a megabyte at a time.</summary>
    public static string HashOf(Stream s, CancellationToken cancel = default)
    {
        s.Position = 0;
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 20];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            sha.AppendData(buffer, 0, n);
        }
        if (s.Position != s.Length) throw new IOException("the file got shorter while it was read");
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>SHA-256 of a player's file; null with a message when it cannot be read.</summary>
    public static string? HashOf(string path, out string? error)
    {
        using var s = OpenFile(path, out error);
        if (s == null) return null;
        try { return HashOf(s); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "The file cannot be read (" + ex.Message + ").";
            return null;
        }
    }

    /// <param name="named">Told the title and artist as soon as the tags are read, before the long part.</param>
    public ImportResult Import(string path, Action<float>? progress, CancellationToken cancel, Action<string, string>? named = null)
    {
        using var file = OpenFile(path, out var openError);
        if (file == null) return new ImportResult("", null, false, openError);
        return Import(file, Path.GetFileName(path), progress, cancel, named);
    }

    /// <summary>Imports the file open in <paramref name="file"/> (a seekable stream of it whole), read as it streams by.</summary>
    public ImportResult Import(Stream file, string fileName, Action<float>? progress, CancellationToken cancel, Action<string, string>? named = null)
    {
        string hash;
        try { hash = HashOf(file, cancel); }
        catch (OperationCanceledException) { return new ImportResult("", null, false, "The import was stopped."); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ImportResult("", null, false, "The file cannot be read (" + ex.Message + ").");
        }
        try
        {
            var format = AudioDecoding.Sniff(file);
            var cached = Cache.Read(hash, Maker.Version);
            if (cached != null)
            {
                progress?.Invoke(1f);
                return new ImportResult(hash, NamedFor(cached, SongTags.Read(file, fileName, format)), true, null);
            }
            // A file that could not be imported before is not analysed again until it changes (or the chart maker does).
            if (Cache.ReadFailureRecord(hash, Maker.Version) is { } before) return new ImportResult(hash, null, true, before.Error, before.Failure);
            if (AudioDecoding.Unsupported(format) is { } unsupported) return Failed(hash, fileName, unsupported, lasting: true);
            var (title, artist) = SongTags.Read(file, fileName, format);
            named?.Invoke(title, artist);
            // The cover depends on the content alone: drawn while the sound is decoded and analysed.
            var drawing = Task.Run(() => MyMusicCover.Png(Convert.FromHexString(hash)));
            ChartSound? sound = null;
            long got = AudioDecoding.DecodeMono(file, Maker.SampleRate, expected => sound = new ChartSound(Maker.SampleRate, expected), block => sound!.Add(block),
                p => progress?.Invoke(p * DecodeShare), cancel, out var decodeError);
            if (got < 0 || sound == null)
            {
                cancel.ThrowIfCancellationRequested();
                return Failed(hash, fileName, decodeError ?? "The file could not be decoded.", lasting: true);
            }
            double seconds = sound.Seconds;
            cancel.ThrowIfCancellationRequested();
            ulong seed = BitConverter.ToUInt64(Convert.FromHexString(hash.AsSpan(0, 16)));
            var made = Maker.Make(sound, seed, p => progress?.Invoke(DecodeShare + (1 - DecodeShare) * Math.Clamp(p, 0, 1)), cancel, out var makeError);
            sound = null;
            cancel.ThrowIfCancellationRequested();
            // The maker refuses a sound too short to play, else one without a beat to put tiles on.
            var refused = seconds < PulseRoad.ChartMaking.ChartMaker.MinSeconds ? ImportFailure.TooShort : ImportFailure.NoBeat;
            if (made == null) return Failed(hash, fileName, makeError ?? "No chart could be made from this song.", lasting: true, refused);
            string chart = made.Text;
            int notes = CountNotes(chart, out var chartError);
            if (notes == 0) return Failed(hash, fileName, "No chart could be made from this song (" + chartError + ").", lasting: true, ImportFailure.NoBeat);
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
            var cover = drawing.GetAwaiter().GetResult();
            // A cache that cannot be written costs a second analysis next time, not this song.
            var levels = made.Levels is { Count: > 0 } given && given.Any(t => t != null && CountNotes(t, out _) > 0)
                ? given.Select(t => t != null && CountNotes(t, out _) > 0 ? t : null).ToList() : null;
            Cache.Write(info, chart, cover, levels);
            GameDebug.Log("My music: " + fileName + " imported: " + made.Summary);
            progress?.Invoke(1f);
            return new ImportResult(hash, new ImportCacheEntry(info, chart, cover) { Levels = levels ?? [] }, false, null);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(hash, null, false, "The import was stopped.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            GameDebug.Exception(ex);
            return Failed(hash, fileName, "The file could not be imported (" + ex.Message + ").", lasting: false);
        }
    }

    /// <summary>
    /// The cached entry with the title and artist of this file: a copy of a file under another
    /// name, without tags, is named after its own file, not after the one analysed first.
    /// </summary>
    public static ImportCacheEntry NamedFor(ImportCacheEntry entry, (string Title, string Artist) tags)
    {
        var (title, artist) = tags;
        if (title == entry.Info.Title && artist == entry.Info.Artist) return entry;
        var info = entry.Info;
        var named = new ImportedSongInfo
        {
            Version = info.Version, Hash = info.Hash, Title = title, Artist = artist, Format = info.Format, Seconds = info.Seconds,
            Notes = info.Notes, Difficulty = info.Difficulty, Maker = info.Maker, ChartSha256 = info.ChartSha256, CoverSha256 = info.CoverSha256,
            LevelChartSha256 = info.LevelChartSha256,
        };
        return entry with { Info = named };
    }

    /// <param name="lasting">The same content would fail the same way again: remembered in the cache, so it is not analysed at every start.</param>
    ImportResult Failed(string hash, string fileName, string error, bool lasting, ImportFailure failure = ImportFailure.Unreadable)
    {
        GameDebug.LogWarning("My music: " + fileName + " was not imported: " + error);
        if (lasting) Cache.WriteFailure(hash, Maker.Version, error, failure);
        return new ImportResult(hash, null, false, error, failure);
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

/// <summary>A read-only view of a file that ends where the file ended when it was opened.</summary>
sealed class FixedLengthStream(FileStream inner, long length) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => inner.Position; set => inner.Position = Math.Clamp(value, 0, length); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    public override int Read(Span<byte> buffer)
    {
        long left = length - inner.Position;
        if (left <= 0) return 0;
        return inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
    }
    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => Position + offset, _ => length + offset };
        return Position;
    }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
