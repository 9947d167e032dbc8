using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Figures of one run for --report: judgements, deaths, score, coins, stars, how far each landing
/// fell from its note on the game clock, and how far the game clock stood from the music as heard
/// (the music's position is the frame the audio device is playing, not the frames mixed ahead of it).
/// </summary>
public sealed class RunReport
{
    public int SongId;
    public int Notes;
    public int Perfect, Good, Deaths, Stars;
    public bool Finished, Ended;
    public double LandingLagMaxMs;
    /// <summary>Note time, in seconds, of the first landing that was a death; null when there was none.</summary>
    public double? FirstDeathS;
    /// <summary>Why the run stopped before its end (a short code, see <see cref="RunWatch"/>); null when it played to its end.</summary>
    public string? StoppedBecause;
    /// <summary>The same in words, as the one line on stderr says it.</summary>
    public string? StoppedDetail;
    readonly List<double> musicOffsetsMs = new();

    public IReadOnlyList<double> MusicOffsetsMs => musicOffsetsMs;

    public void Attach()
    {
        RoadObj.Landed += OnLanded;
        GameManager.RunEnded += OnEnded;
    }

    /// <summary>Stops listening (the next run of a chain gets a report of its own).</summary>
    public void Detach()
    {
        RoadObj.Landed -= OnLanded;
        GameManager.RunEnded -= OnEnded;
    }

    /// <summary>
    /// Diagnostics: with PULSEROAD_OFFSET_TRACE=FILE every landing writes a line to FILE: game time,
    /// music offset (ms), the monotonic clock (s, the audio tick source), the note's index and its time.
    /// </summary>
    static readonly TextWriter? OffsetTrace =
        Environment.GetEnvironmentVariable("PULSEROAD_OFFSET_TRACE") is { Length: > 0 } trace ? new StreamWriter(trace) { AutoFlush = true } : null;

    void OnLanded(RoadObj tile, RoadObj.ERoadResult result)
    {
        var note = tile.nodeData;
        if (note == null || note.Index == 0) return;
        switch (result)
        {
            case RoadObj.ERoadResult.ePrefect: Perfect++; break;
            case RoadObj.ERoadResult.eGood: Good++; break;
            default:
                Deaths++;
                FirstDeathS ??= note.StartTime;
                break;
        }
        if (result != RoadObj.ERoadResult.eDie && tile.Star != null) Stars++;
        double gameTime = RoadMananger.Instance.PreciseGameTime;
        // Song seconds to real ones: a slowed practice run's clock covers less of the song per second.
        double speed = RoadMananger.Instance.Clock.Speed;
        LandingLagMaxMs = Math.Max(LandingLagMaxMs, Math.Abs(gameTime - note.StartTime) / speed * 1000.0);
        var src = SoundManager.HasInstance ? SoundManager.Instance.mCurrentMusicAudioSource : null;
        // Once the audio output has stopped, the music's position follows no sound: nothing to compare.
        if (src != null && src.IsPlaying && World.Current.Audio.Mixer.OutputStopped == null)
        {
            // Both clocks as of now: the game clock is taken on from the moment its frame stands for, the music is read now.
            double gameNow = RoadMananger.Instance.Clock.Now;
            musicOffsetsMs.Add((gameNow - src.TimePrecise) / speed * 1000.0 - DataManager.MusicDelayTime);
            if (OffsetTrace != null)
            {
                var ticks = World.Current.Audio.Mixer.Ticks;
                double wall = ticks.Now / ticks.TicksPerSecond;
                OffsetTrace.WriteLine(FormattableString.Invariant($"{gameNow:0.000000}\t{musicOffsetsMs[^1]:0.000}\t{wall:0.000000}\t{note.Index}\t{note.StartTime:0.000000}"));
            }
        }
    }

    void OnEnded(bool isEnd)
    {
        Finished = isEnd;
        Ended = true;
    }

    readonly List<double> frameMs = new();

    /// <summary>Counts one frame's duration while the ball is in play (frame-time figures of the run).</summary>
    public void RecordFrame(float unscaledDeltaTime)
    {
        if (GameManager.IsPlaying) frameMs.Add(unscaledDeltaTime * 1000.0);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = Sorted(values);
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    /// <summary>
    /// A sorted copy (the caller's list is left as it is). A plain array sort: a run's thousands of
    /// frame times are sorted once at its end, where a query's sort would first have to be compiled.
    /// </summary>
    static double[] Sorted(IReadOnlyList<double> values)
    {
        var s = new double[values.Count];
        for (int i = 0; i < s.Length; i++) s[i] = values[i];
        Array.Sort(s);
        return s;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return 0;
        var s = Sorted(values);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public string ToJson(World world) => PlainJson.Write(Figures(world), indented: true);

    /// <summary>The run's figures as the report writes them.</summary>
    public Dictionary<string, object> Figures(World world)
    {
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        // With the output gone mid-run, the offsets measured before it say nothing of the run as a whole.
        string? lost = world.Audio.Mixer.OutputStopped;
        object Known(double value) => lost == null ? Math.Round(value, 3) : null!;
        var data = new Dictionary<string, object>
        {
            ["song_id"] = SongId,
            ["notes"] = Notes,
            ["perfect"] = Perfect,
            ["good"] = Good,
            ["deaths"] = Deaths,
            ["score"] = gm?.Score ?? 0,
            ["coins"] = gm?.CoinCount ?? 0,
            ["stars"] = Stars,
            ["first_death_s"] = FirstDeathS is { } fd ? Math.Round(fd, 3) : null!,
            ["finished"] = Finished,
            ["game_time_s"] = Math.Round(RoadMananger.HasInstance ? RoadMananger.Instance.GameTime : 0, 4),
            ["frames"] = world.Time.FrameCount,
            ["landing_lag_ms_max"] = Math.Round(LandingLagMaxMs, 3),
            ["music_delay_ms"] = DataManager.MusicDelayTime,
            ["audio_latency_ms"] = Math.Round(world.Audio.Output.LatencySeconds * 1000, 2),
            // Game clock minus (heard music position + music delay) at each landing.
            ["music_offset_ms"] = new Dictionary<string, object>
            {
                ["median"] = Known(Median(musicOffsetsMs)),
                ["max"] = Known(musicOffsetsMs.Count == 0 ? 0 : musicOffsetsMs.Max(Math.Abs)),
                ["samples"] = musicOffsetsMs.Count,
                ["unknown_because"] = lost == null ? null! : "the audio output stopped during the run: " + lost,
            },
            // Game clock minus the music as it comes out of the output, at each landing: where a landing
            // falls against the beat the player hears. The music delay is meant to bring it to 0; an
            // output that holds the sound back without saying so (the mixer's test delay) makes it later.
            ["music_heard_offset_ms"] = new Dictionary<string, object>
            {
                ["median"] = Known(Median(musicOffsetsMs) + DataManager.MusicDelayTime + world.Audio.Mixer.OutputDelaySeconds * 1000),
                ["output_delay_ms"] = Math.Round(world.Audio.Mixer.OutputDelaySeconds * 1000, 3),
            },
            // A practice run: where it started and how fast (null for a real run).
            ["practice"] = PracticeStart.Current is { } p
                ? new Dictionary<string, object>
                {
                    ["from_s"] = Math.Round(p.Start.FromSeconds, 3),
                    ["speed"] = p.Start.Speed,
                    ["first_note"] = p.FirstNote,
                    ["start_s"] = Math.Round(p.StartTime, 3),
                }
                : null!,
            ["stopped_because"] = StoppedBecause!,
            ["stopped_detail"] = StoppedDetail!,
            ["frame_ms"] = new Dictionary<string, object>
            {
                ["median"] = Math.Round(Median(frameMs), 3),
                ["p99"] = Math.Round(Percentile(frameMs, 0.99), 3),
                ["samples"] = frameMs.Count,
            },
        };
        return data;
    }
}
