using System.Globalization;
using System.Text;

namespace PulseRoad;

/// <summary>
/// Takes a multipart/byteranges body apart as it streams in: for each part, its Content-Range
/// (start, end, total), then exactly end − start + 1 bytes of the file. A server may answer a range
/// request this way, even for a single range; the part headers, not the body's own length, say
/// where the bytes belong.
/// </summary>
public sealed class ByteRangesReader
{
    const int MaxHeadBytes = 16 * 1024;

    readonly byte[] delimiter;
    readonly List<byte> head = new();
    long remaining;
    bool inPart;

    /// <summary>True once the closing delimiter was read.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Why the body could not be read (null while it reads well).</summary>
    public string? Error { get; private set; }

    public ByteRangesReader(string boundary) => delimiter = Encoding.ASCII.GetBytes("--" + boundary);

    /// <summary>The boundary of a "multipart/byteranges" content type, or null when it is not one (or names none).</summary>
    public static string? Boundary(string? contentType)
    {
        if (contentType == null) return null;
        var parts = contentType.Split(';');
        if (!parts[0].Trim().Equals("multipart/byteranges", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var p in parts.Skip(1))
        {
            int eq = p.IndexOf('=');
            if (eq < 0 || !p[..eq].Trim().Equals("boundary", StringComparison.OrdinalIgnoreCase)) continue;
            string b = p[(eq + 1)..].Trim().Trim('"');
            return b.Length is > 0 and <= 70 ? b : null;
        }
        return null;
    }

    public static bool IsByteRanges(string? contentType) =>
        contentType != null && contentType.TrimStart().StartsWith("multipart/byteranges", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the next piece of the body. <paramref name="part"/> hears of each part's range before
    /// its bytes (false refuses it), <paramref name="bytes"/> gets the file's bytes in order (false
    /// stops). False when reading must stop: refused, stopped, or a malformed body (<see cref="Error"/>).
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Func<long, long, long, bool> part, Func<ReadOnlySpan<byte>, bool> bytes)
    {
        while (data.Length > 0)
        {
            if (IsComplete) return true; // the epilogue means nothing
            if (inPart)
            {
                int n = (int)Math.Min(remaining, data.Length);
                if (!bytes(data[..n])) return false;
                remaining -= n;
                data = data[n..];
                if (remaining == 0) inPart = false;
                continue;
            }
            // Between parts: gather the delimiter line and the part's headers.
            int take = Math.Min(data.Length, MaxHeadBytes + 4 - head.Count);
            int before = head.Count;
            for (int i = 0; i < take; i++) head.Add(data[i]);
            int used = ReadHead(part, out bool ok);
            if (!ok) return false;
            if (used < 0)
            {
                if (head.Count > MaxHeadBytes) return Stop("a part's headers run past " + MaxHeadBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                data = data[take..];
                continue;
            }
            // Bytes of this piece after the headers belong to the part (or the epilogue).
            data = data[(used - before)..];
            head.Clear();
        }
        return true;
    }

    /// <summary>
    /// Looks for a whole delimiter line and the headers after it in <see cref="head"/>. Returns how
    /// many of its bytes that took, or −1 when more are needed.
    /// </summary>
    int ReadHead(Func<long, long, long, bool> part, out bool ok)
    {
        ok = true;
        var buf = head.ToArray();
        int at = IndexOf(buf, delimiter, 0);
        if (at < 0) return -1;
        int after = at + delimiter.Length;
        if (buf.Length < after + 2) return -1;
        if (buf[after] == '-' && buf[after + 1] == '-')
        {
            IsComplete = true;
            return buf.Length;
        }
        int end = IndexOf(buf, "\r\n\r\n"u8.ToArray(), after);
        if (end < 0) return -1;
        string headers = Encoding.Latin1.GetString(buf, after, end - after);
        string? range = null;
        foreach (var line in headers.Split("\r\n"))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Range", StringComparison.OrdinalIgnoreCase)) range = line[(colon + 1)..].Trim();
        }
        if (!DownloadHandlerFileRange.TryParseContentRange(range, out long start, out long total, out long last))
        {
            ok = Stop("a part without a readable Content-Range (" + (range ?? "none") + ")");
            return 0;
        }
        if (!part(start, last, total))
        {
            ok = false;
            return 0;
        }
        remaining = last - start + 1;
        inPart = true;
        return end + 4;
    }

    bool Stop(string why)
    {
        Error = "the multipart answer is malformed: " + why;
        return false;
    }

    static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (int i = from; i + needle.Length <= hay.Length; i++)
        {
            int k = 0;
            while (k < needle.Length && hay[i + k] == needle[k]) k++;
            if (k == needle.Length) return i;
        }
        return -1;
    }
}
