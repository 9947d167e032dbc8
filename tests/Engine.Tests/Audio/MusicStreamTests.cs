using System.Diagnostics;

namespace PulseEngine.Tests;

/// <summary>
/// A long song streams from its MP3 while it plays: what the mixer plays is, frame for frame, what a
/// decode of the whole file gives, at the start, after jumps back and forward and round a loop,
/// while the clip never holds more than the seconds around the place played.
/// </summary>
public sealed class MusicStreamTests : WorldTest
{
    const int Seconds = 20;
    /// <summary>What a stream may hold at most: the stretch ahead and behind, the head, and the blocks they start and end in.</summary>
    const long MostHeldBytes = (AudioClip.AheadFrames + AudioClip.BehindFrames + (AudioClip.HeadBlocks + 2L) * AudioClip.BlockFrames) * 4;

    static readonly Dictionary<int, byte[]> Songs = new();

    /// <summary>A 20-second MP3 at <paramref name="rate"/> that never repeats itself: a rising sweep left, seeded noise right.</summary>
    static byte[] Song(int rate)
    {
        lock (Songs)
        {
            if (Songs.TryGetValue(rate, out var made)) return made;
            string dir = Directory.CreateTempSubdirectory("pulse-stream-").FullName;
            try
            {
                string wav = Path.Combine(dir, "song.wav"), mp3 = Path.Combine(dir, "song.mp3");
                int frames = rate * Seconds;
                var rng = new Random(5);
                using (var w = new BinaryWriter(File.Create(wav)))
                {
                    w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
                    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
                    w.Write("data"u8); w.Write(frames * 4);
                    double phase = 0;
                    for (int i = 0; i < frames; i++)
                    {
                        phase += 2 * Math.PI * (100 + 3000.0 * i / frames) / rate;
                        w.Write((short)(Math.Sin(phase) * 12000));
                        w.Write((short)((rng.NextDouble() - 0.5) * 12000));
                    }
                }
                var p = Process.Start(new ProcessStartInfo("lame", new[] { "--quiet", "-b", "128", "--cbr", wav, mp3 }) { RedirectStandardError = true })!;
                Assert.True(p.WaitForExit(60_000), "lame did not finish in a minute");
                Assert.Equal(0, p.ExitCode);
                return Songs[rate] = File.ReadAllBytes(mp3);
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    (AudioSource Speaker, AudioClip Clip, float[] Whole, List<float> Played) Start(int rate)
    {
        var data = Song(rate);
        var whole = AudioClip.FromMp3("whole", data, eagerFrames: int.MaxValue).ToFloats();
        var clip = AudioClip.FromMp3("song", data, eagerFrames: 0);
        Assert.True(clip.IsReleasable);
        Assert.Equal(whole.Length / 2, clip.Frames);
        W.Audio.Mixer.RenderSamples = true;
        var played = new List<float>();
        W.Audio.Mixer.Recording = played;
        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = clip;
        return (speaker, clip, whole, played);
    }

    /// <summary>Steps <paramref name="frames"/> frames, each once the stream holds what is ahead; returns the most it held.</summary>
    long PlayOn(AudioClip clip, int frames)
    {
        long most = 0;
        for (int i = 0; i < frames; i++)
        {
            Assert.True(clip.WaitDecoded(TimeSpan.FromSeconds(20)), "the stream did not get ahead of the music in 20 s");
            W.Step();
            most = Math.Max(most, clip.DecodedBytes);
        }
        return most;
    }

    /// <summary>The frames played since <paramref name="from"/> (an index into what was played) are the whole decode's from clip frame <paramref name="at"/>.</summary>
    static void SameAsWhole(List<float> played, int from, float[] whole, long at, string where)
    {
        int n = Math.Min(played.Count - from, (int)(whole.Length - at * 2));
        Assert.True(n > 0, where + ": nothing was played");
        for (int i = 0; i < n; i++)
            if (played[from + i] != whole[at * 2 + i])
                Assert.Fail($"{where}: sample {i} (clip frame {at + i / 2}) is {played[from + i]}, the whole decode has {whole[at * 2 + i]}");
    }

    [LameTheory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void A_song_played_through_is_the_whole_decode_and_holds_only_seconds_of_it(int rate)
    {
        var (speaker, clip, whole, played) = Start(rate);
        speaker.Play();
        long most = PlayOn(clip, Seconds * 60 + 30);
        Assert.False(speaker.IsPlaying);
        Assert.True(played.Count >= whole.Length, "the song was not played to its end");
        SameAsWhole(played, 0, whole, 0, "played through");
        // 11 of the song's 20 seconds at most (a song held whole would be 20).
        Assert.InRange(most, 1, MostHeldBytes);
    }

    [LameTheory]
    [InlineData(2.0, "back past what is held")]
    [InlineData(13.5, "back within what is held")]
    [InlineData(18.0, "forward past what is decoded")]
    public void After_a_jump_the_music_is_the_whole_decode_from_its_new_place(double to, string what)
    {
        var (speaker, clip, whole, played) = Start(44100);
        speaker.Play();
        PlayOn(clip, 15 * 60);
        speaker.Time = (float)to;
        long at = speaker.TimeSamples;
        int from = played.Count;
        PlayOn(clip, 60);
        SameAsWhole(played, from, whole, at, what);
    }

    [LameFact]
    public void A_loop_goes_on_at_the_start_at_once_and_then_as_decoded()
    {
        var (speaker, clip, whole, played) = Start(44100);
        speaker.Loop = true;
        speaker.Time = Seconds - 3;
        speaker.PlayFromPosition();
        long at = speaker.TimeSamples;
        // Round the end of the song: the start is held all along, so the loop sounds without a wait.
        PlayOn(clip, 3 * 60 - 2);
        int before = played.Count;
        W.StepFrames(20);
        Assert.True(speaker.TimeSamples < AudioClip.HeadBlocks * AudioClip.BlockFrames, "the loop did not come round");
        var expected = whole.Skip((int)(at * 2)).Concat(whole).ToArray();
        SameAsWhole(played, 0, expected, 0, "round the loop");
        // And the stream goes on decoding after the head.
        int after = played.Count;
        long place = speaker.TimeSamples;
        PlayOn(clip, 120);
        SameAsWhole(played, after, whole, place, "after the head");
        Assert.True(played.Count > before);
    }

    [LameFact]
    public void A_released_stream_holds_nothing_and_plays_the_same_again()
    {
        var (speaker, clip, whole, played) = Start(44100);
        speaker.Play();
        PlayOn(clip, 120);
        speaker.Stop();
        Assert.True(clip.Release());
        Assert.Equal(0, clip.DecodedBytes);
        Assert.False(clip.FrameAt(1000, out _, out _));
        int from = played.Count;
        speaker.Play();
        PlayOn(clip, 60);
        SameAsWhole(played, from, whole, 0, "played again");
    }

    [LameFact]
    public void A_released_song_lets_go_of_its_bytes_and_reads_them_again_from_its_file()
    {
        var (speaker, clip, whole, played) = Start(44100);
        string file = Path.Combine(Directory.CreateTempSubdirectory("pulse-reread-").FullName, "song.mp3");
        File.WriteAllBytes(file, Song(44100));
        Assert.True(clip.ReadsAgainFrom(file));
        speaker.Play();
        PlayOn(clip, 60);
        speaker.Stop();
        Assert.True(clip.Release());
        Assert.Equal(0, clip.SourceBytes);
        int from = played.Count;
        speaker.Play();
        PlayOn(clip, 60);
        SameAsWhole(played, from, whole, 0, "read again");
        Assert.Equal(new FileInfo(file).Length, clip.SourceBytes);
        Assert.False(Logged(LogLevel.Warning));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [LameTheory]
    [InlineData("changed", true)]
    [InlineData("another length", false)]
    [InlineData("missing", false)]
    public void A_file_that_no_longer_holds_the_bytes_never_plays_other_music(string what, bool kept)
    {
        var (speaker, clip, _, played) = Start(44100);
        var bytes = Song(44100);
        string dir = Directory.CreateTempSubdirectory("pulse-reread-").FullName, file = Path.Combine(dir, "song.mp3");
        File.WriteAllBytes(file, what == "another length" ? bytes[..^100] : bytes);
        if (what == "missing") file = Path.Combine(dir, "nothing.mp3");
        Assert.Equal(kept, clip.ReadsAgainFrom(file));
        speaker.Play();
        PlayOn(clip, 30);
        speaker.Stop();
        Assert.True(clip.Release());
        if (!kept)
        {
            // Not its file: the bytes stay, and it plays as before.
            Assert.Equal(bytes.Length, clip.SourceBytes);
            return;
        }
        var changed = (byte[])bytes.Clone();
        changed[changed.Length / 2] ^= 0x55;
        File.WriteAllBytes(file, changed);
        int from = played.Count;
        speaker.Play();
        W.StepFrames(30);
        Assert.All(played.Skip(from), x => Assert.Equal(0f, x));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("changed since it was loaded"));
        Directory.Delete(dir, true);
    }

    [LameFact]
    public void A_song_prepared_for_its_level_is_decoded_before_it_plays_and_the_song_before_it_lets_go()
    {
        var (speaker, first, whole, played) = Start(44100);
        speaker.Play();
        PlayOn(first, 60);
        speaker.Stop();
        var next = AudioClip.FromMp3("next", Song(44100), eagerFrames: 0);
        W.Audio.Mixer.Prepare(next);
        Assert.True(next.WaitDecoded(TimeSpan.FromSeconds(20)));
        Assert.True(next.FrameAt(0, out _, out _));
        // Only the newest song keeps samples: the one left behind holds nothing now.
        Assert.Equal(0, first.DecodedBytes);
        int from = played.Count;
        speaker.Clip = next;
        speaker.Play();
        W.StepFrames(10); // no waiting: the start was there before the first frame
        SameAsWhole(played, from, whole, 0, "prepared");
    }
}
