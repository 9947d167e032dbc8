using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using PulseEngine;

namespace PulseRoad;

/// <summary>One frame of input as the game saw it: the step, pointer, keys and gamepad, and the window's focus.</summary>
public sealed class ReplayFrame
{
    [JsonPropertyName("d")] public float Step { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("h")] public bool Held { get; set; }
    [JsonPropertyName("p"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Presses { get; set; }
    [JsonPropertyName("r"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Releases { get; set; }
    [JsonPropertyName("k"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public Key[]? KeysHeld { get; set; }
    [JsonPropertyName("kp"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public Key[]? KeysPressed { get; set; }
    [JsonPropertyName("pad"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool PadConnected { get; set; }
    [JsonPropertyName("sx"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float StickX { get; set; }
    [JsonPropertyName("sy"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float StickY { get; set; }
    [JsonPropertyName("b"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public PadButton[]? PadHeld { get; set; }
    [JsonPropertyName("bp"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public PadButton[]? PadPressed { get; set; }
    [JsonPropertyName("u"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Unfocused { get; set; }
    [JsonPropertyName("m"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Minimized { get; set; }

    public static ReplayFrame From(FrameInput fi)
    {
        var i = fi.Input;
        return new ReplayFrame
        {
            Step = fi.DeltaTime, X = i.PointerPosition.X, Y = i.PointerPosition.Y, Held = i.PointerHeld,
            Presses = i.PointerPresses, Releases = i.PointerReleases,
            KeysHeld = Sorted(i.KeysHeld), KeysPressed = Sorted(i.KeysPressed),
            PadConnected = i.Pad.Connected, StickX = i.Pad.LeftStick.X, StickY = i.Pad.LeftStick.Y,
            PadHeld = Sorted(i.Pad.Held), PadPressed = Sorted(i.Pad.Pressed),
            Unfocused = fi.Unfocused, Minimized = fi.Minimized,
        };
    }

    static T[]? Sorted<T>(HashSet<T>? set) where T : struct, Enum
    {
        if (set == null || set.Count == 0) return null;
        var a = set.ToArray();
        Array.Sort(a);
        return a;
    }

    public FrameInput ToInput() => new()
    {
        DeltaTime = Step,
        Unfocused = Unfocused,
        Minimized = Minimized,
        Input = new InputState
        {
            PointerPosition = new Vector2(X, Y), PointerHeld = Held, PointerPresses = Presses, PointerReleases = Releases,
            KeysHeld = KeysHeld is { } k ? new HashSet<Key>(k) : null,
            KeysPressed = KeysPressed is { } kp ? new HashSet<Key>(kp) : null,
            Pad = new GamepadState
            {
                Connected = PadConnected, LeftStick = new Vector2(StickX, StickY),
                Held = PadHeld is { } b ? new HashSet<PadButton>(b) : null,
                Pressed = PadPressed is { } bp ? new HashSet<PadButton>(bp) : null,
            },
        },
    };
}

/// <summary>
/// A recorded session: the world's seed, the song it started with, the chart's fingerprint, the
/// profile value that changes how a run plays (results seen, which decides the guided first play),
/// every frame's input, and what the run booked (judgements and score) to check a playback against.
/// </summary>
public sealed class ReplayFile
{
    public const int CurrentVersion = 1;
    public const string Extension = ".replay.json";

    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("songId")] public int SongId { get; set; }
    [JsonPropertyName("songName")] public string SongName { get; set; } = "";
    [JsonPropertyName("chart")] public string Chart { get; set; } = "";
    /// <summary>The session started the song at once (--song), not from the song list.</summary>
    [JsonPropertyName("direct")] public bool Direct { get; set; }
    [JsonPropertyName("autoplay")] public bool Autoplay { get; set; }
    [JsonPropertyName("autoStart")] public bool AutoStart { get; set; }
    [JsonPropertyName("openSettlementCount")] public int OpenSettlementCount { get; set; }
    [JsonPropertyName("judgements")] public List<RoadObj.ERoadResult> Judgements { get; set; } = new();
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("frames")] public List<ReplayFrame> Frames { get; set; } = new();

    static readonly JsonSerializerOptions Options = new() { Converters = { new JsonStringEnumConverter() } };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a replay; null with the reason when the file is missing, not a replay, or of another format version.</summary>
    public static ReplayFile? Read(string path, out string? error)
    {
        error = null;
        ReplayFile? file;
        try { file = JsonSerializer.Deserialize<ReplayFile>(File.ReadAllText(path), Options); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"The replay {path} cannot be read: {ex.Message}";
            return null;
        }
        catch (JsonException ex)
        {
            error = $"{path} is not a replay ({ex.Message}).";
            return null;
        }
        if (file == null || file.Frames.Count == 0 || file.SongId == 0 || file.Chart.Length == 0) error = $"{path} is not a replay (no song, chart or frames).";
        else if (file.Version != CurrentVersion) error = $"The replay {path} is of format {file.Version}; this game plays format {CurrentVersion}.";
        else if (file.Frames.Any(f => !float.IsFinite(f.Step) || f.Step < 0 || f.Step > 1 || !float.IsFinite(f.X) || !float.IsFinite(f.Y)))
            error = $"The replay {path} holds a frame with an impossible time step or pointer position.";
        return error == null ? file : null;
    }

    /// <summary>
    /// A fingerprint of a chart's notes (lane, times, tile kind, item, action): a replay plays back
    /// only on the chart it was recorded on.
    /// </summary>
    public static string Fingerprint(IEnumerable<MusicNoteData> notes)
    {
        var sb = new StringBuilder();
        foreach (var n in notes)
            sb.Append(n.Line).Append(',').Append(n.StartTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(n.EndTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(n.IsHit).Append(',')
              .Append(n.Item).Append(',').Append(n.Action).Append(',').Append(n.Condition).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16].ToLowerInvariant();
    }
}

/// <summary>
/// Watches the runs of a world: the level's chart when it is built, and every judged landing
/// with the score it left. Both the recorder and the playback use it.
/// </summary>
public sealed class RunWatch
{
    public string? Chart { get; private set; }
    public int SongId { get; private set; }
    public string SongName { get; private set; } = "";
    public readonly List<RoadObj.ERoadResult> Judgements = new();
    public int Score { get; private set; }

    /// <summary>Raised once, on the frame the first level is built.</summary>
    public event Action? ChartSeen;

    public RunWatch() => RoadObj.Landed += (_, result) =>
    {
        Judgements.Add(result);
        Score = GameManager.HasInstance ? GameManager.Instance.Score : 0;
    };

    /// <summary>Called once a frame: notes the chart once the first level is built.</summary>
    public void Frame()
    {
        if (GameManager.HasInstance) Score = GameManager.Instance.Score;
        if (Chart != null || GameScene.Instance?.IsBuilt != true || !RoadMananger.HasInstance) return;
        Chart = ReplayFile.Fingerprint(RoadMananger.Instance.mMusicNoteDatas);
        SongId = DataManager.mCurrentSong?.SongId ?? 0;
        SongName = DataManager.mCurrentSong?.Name ?? "";
        ChartSeen?.Invoke();
    }
}

/// <summary>Wraps the backend the game reads and keeps every frame's input (outermost, so it keeps what a bot fed too).</summary>
public sealed class RecordingBackend : IBackend
{
    readonly IBackend inner;
    public readonly List<ReplayFrame> Frames = new();

    public RecordingBackend(IBackend inner) => this.inner = inner;

    public IBackend Inner => inner;
    public string Name => inner.Name;
    public bool IsHeadless => inner.IsHeadless;
    public IAudioOutput AudioOutput => inner.AudioOutput;
    public ITextMeasurer TextMeasurer => inner.TextMeasurer;
    public bool QuitRequested => inner.QuitRequested;
    public Vector2 DesignSize => inner.DesignSize;
    public void Init(World world) => inner.Init(world);
    public void Render(RenderList list) => inner.Render(list);
    public bool Screenshot(string path) => inner.Screenshot(path);
    public void Dispose() => inner.Dispose();
    public void ForgetOwedTime() => inner.ForgetOwedTime();
    public bool WantsSceneDraws => inner.WantsSceneDraws;
    public string Title { get => inner.Title; set => inner.Title = value; }
    public bool CursorVisible { get => inner.CursorVisible; set => inner.CursorVisible = value; }
    public bool Fullscreen { get => inner.Fullscreen; set => inner.Fullscreen = value; }

    public FrameInput BeginFrame()
    {
        var fi = inner.BeginFrame();
        Frames.Add(ReplayFrame.From(fi));
        return fi;
    }
}

/// <summary>
/// Plays a recording back: the game sees the recorded steps and input frame by frame (the inner
/// backend still runs, for its pacing and drawing); after the last frame the input rests and steps
/// are the inner backend's own.
/// </summary>
public sealed class PlaybackBackend : IBackend
{
    readonly IBackend inner;
    readonly IReadOnlyList<ReplayFrame> frames;
    int next;

    public PlaybackBackend(IBackend inner, IReadOnlyList<ReplayFrame> frames) { this.inner = inner; this.frames = frames; }

    /// <summary>Frames played back so far.</summary>
    public int Played => next;
    public bool Finished => next >= frames.Count;

    public string Name => inner.Name + "+replay";
    public bool IsHeadless => inner.IsHeadless;
    public IAudioOutput AudioOutput => inner.AudioOutput;
    public ITextMeasurer TextMeasurer => inner.TextMeasurer;
    public bool QuitRequested => inner.QuitRequested;
    public Vector2 DesignSize => inner.DesignSize;
    public void Init(World world) => inner.Init(world);
    public void Render(RenderList list) => inner.Render(list);
    public bool Screenshot(string path) => inner.Screenshot(path);
    public void Dispose() => inner.Dispose();
    public void ForgetOwedTime() => inner.ForgetOwedTime();
    public bool WantsSceneDraws => inner.WantsSceneDraws;
    public string Title { get => inner.Title; set => inner.Title = value; }
    public bool CursorVisible { get => inner.CursorVisible; set => inner.CursorVisible = value; }
    public bool Fullscreen { get => inner.Fullscreen; set => inner.Fullscreen = value; }

    public FrameInput BeginFrame()
    {
        var own = inner.BeginFrame();
        if (next >= frames.Count) return own with { Input = new InputState { PointerPosition = DesignSize / 2 } };
        return frames[next++].ToInput();
    }
}

/// <summary>Saves recordings and says whether a playback reproduced its recording.</summary>
public static class ReplayCheck
{
    /// <summary>Writes the recording to &lt;data&gt;/replays/ (atomically); the path, or null when it could not be written.</summary>
    public static string? Save(string dataFolder, ReplayFile file)
    {
        string dir = Path.Combine(dataFolder, "replays");
        string path = Path.Combine(dir, $"{file.SongId}-{Device.Now:yyyyMMdd-HHmmss}{ReplayFile.Extension}");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(path + ".tmp", file.ToJson());
            File.Move(path + ".tmp", path, overwrite: true);
            Log.Info($"Replay saved to {path} ({file.Frames.Count} frames, {file.Judgements.Count} landings, score {file.Score})");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay could not be saved to {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Compares what the playback booked with the recording; writes one line and returns whether they are the same.</summary>
    public static bool Report(ReplayFile replay, RunWatch watch, PlaybackBackend playback, TextWriter output)
    {
        var got = watch.Judgements;
        var want = replay.Judgements;
        int first = Enumerable.Range(0, Math.Min(got.Count, want.Count)).FirstOrDefault(i => got[i] != want[i], -1);
        if (first < 0 && got.Count != want.Count) first = Math.Min(got.Count, want.Count);
        bool same = first < 0 && watch.Score == replay.Score;
        string line = same
            ? $"Replay reproduced the run: {got.Count} landings, score {watch.Score} ({playback.Played} frames)."
            : first >= 0
                ? $"Replay differs from the recording at landing {first + 1}: recorded {(first < want.Count ? want[first] : "nothing")}, played {(first < got.Count ? got[first] : "nothing")} (score {replay.Score} recorded, {watch.Score} played)."
                : $"Replay differs from the recording: score {replay.Score} recorded, {watch.Score} played.";
        output.WriteLine(line);
        if (same) Log.Info(line); else Log.Warning(line);
        return same;
    }
}
