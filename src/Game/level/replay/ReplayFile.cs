using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PulseRoad;

/// <summary>
/// One frame of a run: the frame's game-time step (what routines, tweens and key steering moved by;
/// 0 while an advertisement stopped the game), the level clock's step, and the steering input.
/// </summary>
public readonly record struct ReplayFrame(float Delta, float Step, SteerInput Input);

/// <summary>A call from outside the run's own play, at its frame (counted from the start) and its place in the frame.</summary>
public readonly record struct ReplayCall(int Frame, RunPhase Phase, RunCall Call);

/// <summary>One judged landing: the note, the judgement, the ball's distance from the tile's centre, the level clock.</summary>
public readonly record struct ReplayLanding(int Note, RoadObj.ERoadResult Result, float Offset, double Time);

/// <summary>What decides how a run plays besides its input, kept with it so a playback plays the same.</summary>
public sealed class ReplaySettings
{
    [JsonPropertyName("musicDelayMs")] public int MusicDelayMs { get; set; }
    [JsonPropertyName("dragSpeed")] public float DragSpeed { get; set; }
    /// <summary>Results seen before the run (0: the guided first play).</summary>
    [JsonPropertyName("resultsSeen")] public int ResultsSeen { get; set; }
    [JsonPropertyName("actor")] public int Actor { get; set; }
    [JsonPropertyName("road")] public int Road { get; set; }
    [JsonPropertyName("scenery")] public int Scenery { get; set; }
    [JsonPropertyName("theme")] public int Theme { get; set; }
}

/// <summary>
/// A recorded run: its song, the chart's fingerprint, the game version, the seed and settings, every
/// frame from the start to the end (the frame's step, the level clock's step, the steering input),
/// the calls from outside (start, pause, resume, revive, give up), and what it booked (every landing
/// and the score) to check a playback against.
/// <para>On disk: gzip of "PRRP", the format number, a JSON header, the frames (delta-encoded: a flag
/// byte and only the values that changed), and a checksum of the frames.</para>
/// </summary>
public sealed class ReplayFile
{
    public const int Format = 1;
    public const string Extension = ".replay";
    static ReadOnlySpan<byte> Magic => "PRRP"u8;
    /// <summary>The most frames a run keeps: an hour at 60 frames a second (a longer run is not recorded).</summary>
    public const int MaxFrames = 60 * 60 * 60;

    public string GameVersion { get; set; } = "";
    public int Seed { get; set; }
    public int SongId { get; set; }
    public string SongName { get; set; } = "";
    public string Chart { get; set; } = "";
    /// <summary>When the run was played, as the game's clock had it (ISO 8601).</summary>
    public string PlayedAt { get; set; } = "";
    public ReplaySettings Settings { get; set; } = new();
    public List<ReplayFrame> Frames { get; set; } = new();
    public List<ReplayCall> Calls { get; set; } = new();
    public List<ReplayLanding> Landings { get; set; } = new();
    public int Score { get; set; }
    public bool Finished { get; set; }

    /// <summary>A short fingerprint of a chart's notes: another version of the chart gives another one.</summary>
    public static string Fingerprint(IReadOnlyList<MusicNoteData> notes)
    {
        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var n in notes)
            {
                w.Write(n.Index);
                w.Write(n.Line);
                w.Write(n.StartTime);
                w.Write(n.EndTime);
                w.Write(n.IsHit);
                w.Write(n.Item ?? "");
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(buffer.ToArray()).AsSpan(0, 8));
    }

    sealed class Header
    {
        [JsonPropertyName("game")] public string Game { get; set; } = "";
        [JsonPropertyName("seed")] public int Seed { get; set; }
        [JsonPropertyName("songId")] public int SongId { get; set; }
        [JsonPropertyName("songName")] public string SongName { get; set; } = "";
        [JsonPropertyName("chart")] public string Chart { get; set; } = "";
        [JsonPropertyName("playedAt")] public string PlayedAt { get; set; } = "";
        [JsonPropertyName("settings")] public ReplaySettings? Settings { get; set; }
        /// <summary>[frame, phase, call] per call from outside.</summary>
        [JsonPropertyName("calls")] public List<int[]>? Calls { get; set; }
        /// <summary>[note, result] per landing; offsets and clock times beside them, in the same order.</summary>
        [JsonPropertyName("landings")] public List<int[]>? Landings { get; set; }
        [JsonPropertyName("offsets")] public List<float>? Offsets { get; set; }
        [JsonPropertyName("times")] public List<double>? Times { get; set; }
        [JsonPropertyName("score")] public int Score { get; set; }
        [JsonPropertyName("finished")] public bool Finished { get; set; }
        [JsonPropertyName("frames")] public int Frames { get; set; }
    }

    // Flag bits of a frame: the clock step's kind (2 bits), then which values follow, then the pointer's buttons.
    const int StepZero = 0, StepIsDelta = 1, StepSame = 2, StepGiven = 3;
    const int DeltaChanged = 4, XChanged = 8, YChanged = 16, KeysChanged = 32, HeldBit = 64, DownBit = 128;

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        var header = new Header
        {
            Game = GameVersion, Seed = Seed, SongId = SongId, SongName = SongName, Chart = Chart, PlayedAt = PlayedAt,
            Settings = Settings, Score = Score, Finished = Finished, Frames = Frames.Count,
            Calls = Calls.Select(c => new[] { c.Frame, (int)c.Phase, (int)c.Call }).ToList(),
            Landings = Landings.Select(l => new[] { l.Note, (int)l.Result }).ToList(),
            Offsets = Landings.Select(l => l.Offset).ToList(),
            Times = Landings.Select(l => l.Time).ToList(),
        };
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header);
        byte[] frames = EncodeFrames(Frames);
        var raw = new MemoryStream();
        raw.Write(Magic);
        WriteInt(raw, Format);
        WriteInt(raw, json.Length);
        raw.Write(json);
        WriteInt(raw, frames.Length);
        raw.Write(frames);
        WriteLong(raw, Checksum(frames));
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(gz);
        return packed.ToArray();
    }

    static byte[] EncodeFrames(List<ReplayFrame> frames)
    {
        var o = new MemoryStream(frames.Count * 2);
        float dt = 0, step = 0, x = 0, y = 0, keys = 0;
        Span<byte> f4 = stackalloc byte[4];
        foreach (var f in frames)
        {
            int flags;
            if (BitsOf(f.Step) == 0) flags = StepZero;
            else if (Same(f.Step, f.Delta)) flags = StepIsDelta;
            else if (Same(f.Step, step)) flags = StepSame;
            else flags = StepGiven;
            if (!Same(f.Delta, dt)) flags |= DeltaChanged;
            if (!Same(f.Input.Pointer.X, x)) flags |= XChanged;
            if (!Same(f.Input.Pointer.Y, y)) flags |= YChanged;
            if (!Same(f.Input.Keys, keys)) flags |= KeysChanged;
            if (f.Input.Held) flags |= HeldBit;
            if (f.Input.Down) flags |= DownBit;
            o.WriteByte((byte)flags);
            if ((flags & DeltaChanged) != 0) Put(o, f4, f.Delta);
            if ((flags & 3) == StepGiven) Put(o, f4, f.Step);
            if ((flags & XChanged) != 0) Put(o, f4, f.Input.Pointer.X);
            if ((flags & YChanged) != 0) Put(o, f4, f.Input.Pointer.Y);
            if ((flags & KeysChanged) != 0) Put(o, f4, f.Input.Keys);
            dt = f.Delta; step = f.Step; x = f.Input.Pointer.X; y = f.Input.Pointer.Y; keys = f.Input.Keys;
        }
        return o.ToArray();
    }

    static int BitsOf(float v) => BitConverter.SingleToInt32Bits(v);
    static bool Same(float a, float b) => BitsOf(a) == BitsOf(b);

    static void Put(Stream o, Span<byte> f4, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(f4, v);
        o.Write(f4);
    }

    static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    static void WriteLong(Stream s, long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        s.Write(b);
    }

    /// <summary>64-bit FNV-1a of the frame bytes: a damaged file is found before it plays.</summary>
    static long Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data) h = (h ^ b) * 1099511628211UL;
        return (long)h;
    }

    /// <summary>The largest file read (a run of an hour is far below it).</summary>
    const int MaxUnpackedBytes = 64 * 1024 * 1024;

    /// <summary>Reads a replay file; null with the reason (missing, damaged, of another format) in <paramref name="error"/>.</summary>
    public static ReplayFile? Read(string path, out string? error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The replay {path} cannot be read: {ex.Message}";
            return null;
        }
        var file = FromBytes(bytes, out var reason);
        error = file == null ? $"The replay {path} is damaged or not a replay ({reason}); it cannot be played." : null;
        return file;
    }

    /// <summary>Decodes a replay's bytes; null with what is wrong with them.</summary>
    public static ReplayFile? FromBytes(byte[] bytes, out string? reason)
    {
        reason = null;
        byte[] raw;
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            var o = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = gz.Read(buf, 0, buf.Length)) > 0)
            {
                o.Write(buf, 0, n);
                if (o.Length > MaxUnpackedBytes) { reason = "it unpacks to more than 64 MB"; return null; }
            }
            raw = o.ToArray();
        }
        catch (InvalidDataException ex) { reason = "not a gzip stream, or cut short: " + ex.Message; return null; }
        catch (IOException ex) { reason = ex.Message; return null; }
        var span = raw.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual(Magic)) { reason = "it does not begin as a replay"; return null; }
        int format = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        if (format != Format) { reason = $"it is of replay format {format.ToString(CultureInfo.InvariantCulture)}; this game reads format {Format}"; return null; }
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (headerLength <= 0 || 12L + headerLength + 4 > span.Length) { reason = "its header is cut short"; return null; }
        Header? h;
        try { h = JsonSerializer.Deserialize<Header>(span.Slice(12, headerLength)); }
        catch (JsonException ex) { reason = "its header does not read: " + ex.Message; return null; }
        if (h == null || h.Settings == null || h.SongId <= 0 || h.Chart.Length == 0) { reason = "its header has no song, chart or settings"; return null; }
        int at = 12 + headerLength;
        int framesLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        if (framesLength < 0 || (long)at + framesLength + 8 != span.Length) { reason = "its frames are cut short"; return null; }
        var frameBytes = span.Slice(at, framesLength);
        if (Checksum(frameBytes) != BinaryPrimitives.ReadInt64LittleEndian(span[(at + framesLength)..])) { reason = "its frames do not match their checksum"; return null; }
        if (h.Frames < 1 || h.Frames > MaxFrames) { reason = "it holds no frames, or too many"; return null; }
        var frames = DecodeFrames(frameBytes, h.Frames, out reason);
        if (frames == null) return null;

        var file = new ReplayFile
        {
            GameVersion = h.Game, Seed = h.Seed, SongId = h.SongId, SongName = h.SongName, Chart = h.Chart, PlayedAt = h.PlayedAt,
            Settings = h.Settings, Score = h.Score, Finished = h.Finished, Frames = frames,
        };
        foreach (var c in h.Calls ?? new())
        {
            if (c.Length != 3 || c[0] < 0 || c[0] >= frames.Count || !Enum.IsDefined((RunPhase)c[1]) || !Enum.IsDefined((RunCall)c[2]))
            { reason = "a call from outside is out of range"; return null; }
            if (file.Calls.Count > 0 && (c[0], c[1]).CompareTo((file.Calls[^1].Frame, (int)file.Calls[^1].Phase)) < 0)
            { reason = "its calls are out of order"; return null; }
            file.Calls.Add(new ReplayCall(c[0], (RunPhase)c[1], (RunCall)c[2]));
        }
        if (file.Calls.Count == 0 || file.Calls[0].Call != RunCall.Start || file.Calls[0].Frame != 0) { reason = "it does not begin with the run's start"; return null; }
        var landings = h.Landings ?? new();
        if (h.Offsets?.Count != landings.Count || h.Times?.Count != landings.Count) { reason = "its landings are incomplete"; return null; }
        for (int i = 0; i < landings.Count; i++)
        {
            var l = landings[i];
            if (l.Length != 2 || !Enum.IsDefined((RoadObj.ERoadResult)l[1])) { reason = "a landing is out of range"; return null; }
            file.Landings.Add(new ReplayLanding(l[0], (RoadObj.ERoadResult)l[1], h.Offsets[i], h.Times[i]));
        }
        return file;
    }

    static List<ReplayFrame>? DecodeFrames(ReadOnlySpan<byte> s, int count, out string? reason)
    {
        reason = null;
        var frames = new List<ReplayFrame>(count);
        float dt = 0, step = 0, x = 0, y = 0, keys = 0;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (at >= s.Length) { reason = "its frames end early"; return null; }
            int flags = s[at++];
            int need = (((flags & DeltaChanged) != 0) ? 4 : 0) + (((flags & 3) == StepGiven) ? 4 : 0) +
                       (((flags & XChanged) != 0) ? 4 : 0) + (((flags & YChanged) != 0) ? 4 : 0) + (((flags & KeysChanged) != 0) ? 4 : 0);
            if (at + need > s.Length) { reason = "its frames end early"; return null; }
            if ((flags & DeltaChanged) != 0) { dt = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
            switch (flags & 3)
            {
                case StepZero: step = 0; break;
                case StepIsDelta: step = dt; break;
                case StepGiven: step = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; break;
            }
            if ((flags & XChanged) != 0) { x = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
            if ((flags & YChanged) != 0) { y = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
            if ((flags & KeysChanged) != 0) { keys = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4; }
            // A frame step is what a backend can report (capped after a stall, with owed time paid back).
            if (!(dt >= 0 && dt <= 2) || !(step >= 0 && step <= 2)) { reason = $"frame {i.ToString(CultureInfo.InvariantCulture)} has an impossible time step"; return null; }
            if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1e6f || MathF.Abs(y) > 1e6f || !(keys >= -1 && keys <= 1))
            { reason = $"frame {i.ToString(CultureInfo.InvariantCulture)} has impossible input"; return null; }
            frames.Add(new ReplayFrame(dt, step, new SteerInput(new Vector2(x, y), (flags & HeldBit) != 0, (flags & DownBit) != 0, keys)));
        }
        if (at != s.Length) { reason = "its frames run on past their count"; return null; }
        return frames;
    }
}
