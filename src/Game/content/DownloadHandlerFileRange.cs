using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Streams a download into "target.temp", resuming from what an earlier attempt left there with a
/// "Range: bytes=N-" request, and moves the finished file onto the target. Its callbacks run on
/// the request's network thread.
///
/// Only the server's own bytes, in order, ever reach the cache:
/// - a server that ignores the range and sends the whole file (200 instead of 206) restarts the
///   temporary file, so bytes are never duplicated;
/// - a 206 whose Content-Range does not start where the temporary file ends is refused;
/// - a 206 in parts (multipart/byteranges) is taken apart, and its parts must follow each other
///   from where the temporary file ends;
/// - a body longer than <see cref="ContentSettings.MaxDownloadBytes"/> is stopped and its temporary file deleted;
/// - the file becomes the target only when it holds the whole length the server announced, and
///   that length is written beside it (<see cref="CacheIntegrity"/>) so a later load can tell a
///   cached file that was cut short or grew.
/// A write that fails (a full disk) stops the transfer and keeps what was written for a resume.
/// </summary>
public sealed class DownloadHandlerFileRange : IWebReceiver, IDisposable
{
    public const int BufferSize = 204800;

    Stream? stream;
    readonly WebRequest request;
    readonly Func<string, FileMode, Stream> open;
    volatile bool failed;
    long expectedTotal = -1;
    ByteRangesReader? parts;

    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Path { get; }
    public string TempPath => Path + ".temp";
    public ulong LocalFileSize { get; private set; }
    public ulong TotalFileSize { get; private set; }
    public ulong CurFileSize { get; private set; }

    /// <summary>Why this handler refused the body (null when it did not); the request's error then says so.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>True once the temporary file became the target.</summary>
    public bool Completed { get; private set; }

    /// <param name="openTemp">Opens the temporary file (tests pass a stream that fails like a full disk).</param>
    public DownloadHandlerFileRange(string path, WebRequest request, Func<string, FileMode, Stream>? openTemp = null)
    {
        Log.Debug("[Download] DownloadHandlerFileRange start");
        Path = path;
        this.request = request;
        open = openTemp ?? OpenFile;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(TempPath))!);
            stream = open(TempPath, FileMode.Append);
            LocalFileSize = CurFileSize = (ulong)stream.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail("cannot open " + TempPath + ": " + ex.Message);
        }
        request.SetHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        request.Receiver = this;
        // File writes need no frame: take the chunks on the network thread so a download runs at
        // the connection's speed, not at one batch per frame. Progress fields are read by the
        // queue on the main thread (64-bit reads); nothing is called after an abort returns.
        request.ReceiveOnNetworkThread = true;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] DownloadHandlerFileRange end LocalFileSize {0}", LocalFileSize));
    }

    static Stream OpenFile(string path, FileMode mode) =>
        new FileStream(path, mode, FileAccess.Write, FileShare.Read, BufferSize);

    void Fail(string reason)
    {
        if (failed) return;
        failed = true;
        FailureReason = reason;
        GameDebug.LogError("(DownloadHandlerFileRange) " + reason);
    }

    public void ReceiveResponse(WebRequest r)
    {
        if (stream == null || r.StatusCode >= 400) return;
        if (r.StatusCode == 206 && ByteRangesReader.IsByteRanges(r.GetResponseHeader("Content-Type")))
        {
            string? boundary = ByteRangesReader.Boundary(r.GetResponseHeader("Content-Type"));
            if (boundary == null) Fail("the server answered in parts without naming their boundary; nothing written");
            else parts = new ByteRangesReader(boundary);
        }
        else if (r.StatusCode == 206)
        {
            // Only "bytes START-END/TOTAL" with START where the temporary file ends appends the right bytes.
            string? range = r.GetResponseHeader("Content-Range");
            if (!TryParseContentRange(range, out long start, out long total) || start != (long)LocalFileSize)
            {
                Fail("the server answered the range from the wrong place (asked bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-, got Content-Range: " + (range ?? "none") + "); nothing written");
                return;
            }
            expectedTotal = total;
        }
        else if (LocalFileSize > 0)
        {
            // The server sent the whole file instead of the missing tail: start the temporary file again.
            GameDebug.LogWarning("[Download] range ignored by the server (" + r.StatusCode.ToString(CultureInfo.InvariantCulture) + "); restarting " + TempPath);
            try
            {
                stream.Dispose();
                stream = open(TempPath, FileMode.Create);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stream = null;
                Fail("cannot restart " + TempPath + ": " + ex.Message);
            }
            LocalFileSize = CurFileSize = 0;
        }
    }

    /// <summary>Reads "bytes START-END/TOTAL"; TOTAL may be "*" (unknown, -1).</summary>
    public static bool TryParseContentRange(string? header, out long start, out long total) =>
        TryParseContentRange(header, out start, out total, out _);

    /// <summary>As above, with END (the last byte's position) too.</summary>
    public static bool TryParseContentRange(string? header, out long start, out long total, out long end)
    {
        start = total = end = -1;
        if (header == null) return false;
        var h = header.Trim();
        if (!h.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        h = h[6..].Trim();
        int dash = h.IndexOf('-'), slash = h.IndexOf('/');
        if (dash <= 0 || slash < dash) return false;
        if (!long.TryParse(h.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start)) return false;
        if (!long.TryParse(h.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) return false;
        var t = h.AsSpan(slash + 1);
        if (t.SequenceEqual("*")) return true;
        return long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out total) && total > end;
    }

    public void ReceiveContentLength(long contentLength)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveContentLength {0}", contentLength));
        ulong length = contentLength > 0 ? (ulong)contentLength : 0;
        string? header = request.GetResponseHeader("Content-Length");
        if (header != null)
        {
            if (ulong.TryParse(header.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)) length = parsed;
            else GameDebug.LogError("获取文件长度失败,contentLengthStr:" + header + "," + "not a decimal number");
        }
        if (parts != null)
        {
            // The body holds part headers besides the file's bytes: the parts themselves tell the total.
            if (LocalFileSize + length > (ulong)ContentSettings.MaxDownloadBytes + MaxPartOverhead)
                Fail("download of " + (LocalFileSize + length).ToString(CultureInfo.InvariantCulture) + " bytes is larger than the limit of " + ContentSettings.MaxDownloadBytes.ToString(CultureInfo.InvariantCulture) + " bytes; refused");
            return;
        }
        TotalFileSize = length + LocalFileSize;
        if (expectedTotal < 0 && request.StatusCode == 200 && length > 0) expectedTotal = (long)length;
        if (expectedTotal >= 0 && (ulong)expectedTotal != TotalFileSize)
            Fail("the announced lengths disagree (Content-Length " + length.ToString(CultureInfo.InvariantCulture) + " after " + LocalFileSize.ToString(CultureInfo.InvariantCulture) + " bytes, total " + expectedTotal.ToString(CultureInfo.InvariantCulture) + ")");
        if (TotalFileSize > (ulong)ContentSettings.MaxDownloadBytes)
        {
            Fail("download of " + TotalFileSize.ToString(CultureInfo.InvariantCulture) + " bytes is larger than the limit of " + ContentSettings.MaxDownloadBytes.ToString(CultureInfo.InvariantCulture) + " bytes; refused");
            CleanTemp();
        }
    }

    public bool ReceiveData(byte[] data, int length)
    {
        int code = request.StatusCode;
        // Every error status's body is the server's error page, 400 included: none of it is the song.
        if (failed || stream == null || length <= 0 || code >= 400)
        {
            // The chunk itself is binary: its length says enough.
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "[Download] ReceiveData return false: length: {0} responseCode: {1}", length, code));
            return false;
        }
        if (parts != null)
        {
            if (parts.Feed(data.AsSpan(0, length), AcceptPart, Write)) return true;
            if (parts.Error != null) Fail(parts.Error + "; the bytes before it are kept for a resume");
            return false;
        }
        return Write(data.AsSpan(0, length));
    }

    /// <summary>Bytes of multipart headers allowed beyond the size limit.</summary>
    const ulong MaxPartOverhead = 1 << 20;

    /// <summary>A part of a multipart answer is taken only when it starts where the file now ends.</summary>
    bool AcceptPart(long start, long end, long total)
    {
        if (start != (long)CurFileSize || (expectedTotal >= 0 && total != expectedTotal) || (total >= 0 && end >= total))
        {
            Fail("the server answered a part from the wrong place (the file holds " + CurFileSize.ToString(CultureInfo.InvariantCulture) +
                 " bytes, got bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" + end.ToString(CultureInfo.InvariantCulture) + "/" +
                 (total < 0 ? "*" : total.ToString(CultureInfo.InvariantCulture)) + "); nothing more written");
            return false;
        }
        if (total >= 0 && expectedTotal < 0)
        {
            expectedTotal = total;
            TotalFileSize = (ulong)total;
            if (TotalFileSize > (ulong)ContentSettings.MaxDownloadBytes)
            {
                Fail("download of " + TotalFileSize.ToString(CultureInfo.InvariantCulture) + " bytes is larger than the limit of " + ContentSettings.MaxDownloadBytes.ToString(CultureInfo.InvariantCulture) + " bytes; refused");
                CleanTemp();
                return false;
            }
        }
        return true;
    }

    /// <summary>Appends the file's own bytes to the temporary file.</summary>
    bool Write(ReadOnlySpan<byte> bytes)
    {
        int length = bytes.Length;
        if (stream == null) return false;
        if (CurFileSize + (ulong)length > (ulong)ContentSettings.MaxDownloadBytes)
        {
            Fail("download passed the limit of " + ContentSettings.MaxDownloadBytes.ToString(CultureInfo.InvariantCulture) + " bytes; stopped and deleted");
            CleanTemp();
            return false;
        }
        try
        {
            stream.Write(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk: what was written is a correct head of the file; keep it for a resume.
            Fail("write failed " + TempPath + ": " + ex.Message + " (the part already written is kept for a resume)");
            Close();
            return false;
        }
        CurFileSize += (ulong)length;
        return true;
    }

    public float Progress => GetProgress();

    public float GetProgress() => TotalFileSize > 0 ? (float)Math.Clamp(CurFileSize / (double)TotalFileSize, 0, 1) : 0f;

    public void CompleteContent()
    {
        Log.Debug("[Download] CompleteContent()");
        if (!Close())
        {
            Fail("the end of " + TempPath + " could not be written (kept for a resume)");
            return;
        }
        if (failed) return;
        if (!File.Exists(TempPath))
        {
            GameDebug.LogError("(DownloadHandlerFileRange) Download Failure " + TempPath);
            return;
        }
        long have;
        try { have = new FileInfo(TempPath).Length; }
        catch (IOException ex) { Fail("cannot read the length of " + TempPath + ": " + ex.Message); return; }
        long want = expectedTotal >= 0 ? expectedTotal : TotalFileSize > 0 ? (long)TotalFileSize : have;
        if (have != want)
        {
            Fail("the body ended at " + have.ToString(CultureInfo.InvariantCulture) + " of " + want.ToString(CultureInfo.InvariantCulture) + " bytes (kept for a resume)");
            if (have > want) CleanTemp();
            return;
        }
        if (!CacheIntegrity.Record(Path, have)) { Fail("cannot write the length file beside " + Path); return; }
        if (!FileUtility.SafeRenameFile(TempPath, Path))
        {
            CacheIntegrity.Forget(Path);
            Fail("cannot move " + TempPath + " onto " + Path);
            return;
        }
        Completed = true;
    }

    /// <summary>The downloaded bytes, read from the target on first request.</summary>
    public byte[] GetData()
    {
        Log.Debug("[Download] GetData()");
        if (Data.Length == 0 && Completed)
        {
            try { Data = File.ReadAllBytes(Path); }
            catch (IOException ex) { GameDebug.LogError("(DownloadHandlerFileRange) cannot read back " + Path + ": " + ex.Message); }
        }
        return Data;
    }

    public string? GetText() => null;

    /// <summary>Closes the file and deletes the temporary file (the server refused the range, or it passed the limit).</summary>
    public void CleanTemp()
    {
        Close();
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { GameDebug.LogError("(DownloadHandlerFileRange) cannot delete " + TempPath + ": " + ex.Message); }
    }

    public void Dispose()
    {
        Log.Debug("[Download] Dispose()");
        Close();
    }

    /// <summary>Flushes and closes the temporary file; false when the last bytes could not be written.</summary>
    bool Close()
    {
        var s = stream;
        stream = null;
        if (s == null) return true;
        bool ok = true;
        try { s.Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("(DownloadHandlerFileRange) close failed: " + ex.Message);
            ok = false;
        }
        try { s.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ok = false; }
        return ok;
    }
}
