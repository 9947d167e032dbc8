/*
 * Tests audio playback and decoding in a world moved on by hand, one sixtieth of a second per
 * step. A source is started, the world is stepped, and its position or the mixed sound is compared
 * with numbers worked out from the step count. Positions move with or without sound; tests that
 * look at samples first set RenderSamples and hand the mixer a Recording list. Clip tests feed WAV
 * and MP3 bytes to the loaders and compare frames and samples, bad input included. Streamed music
 * decodes in the background, so those tests call WaitDecoded before they step or read samples.
 */
using System.Text;

namespace PulseEngine.Tests;

/// <summary>
/// Source positions are compared as whole frame counts, so a rounding error that builds up from
/// step to step would fail the tests. Test clips are made longer than the steps taken unless the
/// end or the loop is what is tested.
/// </summary>
public class AudioSourceTests : WorldTest
{
    const int PerFrame = AudioClip.SampleRate / 60; // 735 frames of audio per headless step

    /// <summary>
    /// Gives both channels the same level throughout, so a mixed sample is just the sum of the
    /// sounding levels and looking at one sample is enough. The default of silence does where only
    /// positions matter.
    /// </summary>
    static AudioClip Constant(int frames, float value = 0f) =>
        new("c", Enumerable.Repeat(value, frames * AudioClip.Channels).ToArray());

    /// <summary>
    /// Returns a source that is not yet playing; the tests set loop, mute or position before they
    /// start it.
    /// </summary>
    AudioSource Source(AudioClip clip)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// The 20-second clip outlasts the longest case: 600 steps are 10 seconds, or 441000 frames, so
    /// the end never interferes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(60)]
    [InlineData(600)]
    public void Time_advances_by_exactly_one_sixtieth_per_step(int frames)
    {
        var s = Source(Constant(AudioClip.SampleRate * 20));
        s.Play();
        Assert.Equal(0, s.TimeSamples);
        W.StepFrames(frames);
        Assert.Equal((long)PerFrame * frames, s.TimeSamples);
        Assert.Equal(frames / 60.0, s.TimePrecise, 12);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on()
    {
        var s = Source(Constant(AudioClip.SampleRate * 5));
        s.Play();
        W.StepFrames(10);
        s.Pause();
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        // These 20 steps must add nothing: the final count is 10 + 5 = 15 steps, not 35.
        W.StepFrames(20);
        Assert.Equal(10L * PerFrame, s.TimeSamples);
        s.UnPause();
        W.StepFrames(5);
        Assert.Equal(15L * PerFrame, s.TimeSamples);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_play_starts_over()
    {
        var s = Source(Constant(AudioClip.SampleRate * 5));
        s.Play();
        W.StepFrames(10);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
        // Stepping after Stop shows that the voice is really gone and not merely rewound, as a
        // live one would have moved on by 3675 frames.
        W.StepFrames(5);
        Assert.Equal(0, s.TimeSamples);
        s.Play();
        W.StepFrames(2);
        Assert.Equal(2L * PerFrame, s.TimeSamples);
    }

    [Fact]
    public void Seeking_then_playing_from_there_keeps_the_new_position()
    {
        var s = Source(Constant(AudioClip.SampleRate * 5));
        s.Time = 2f;
        Assert.Equal(2L * AudioClip.SampleRate, s.TimeSamples);
        // Starts from the place set by the seek: 2 seconds plus 60 steps, which is one second,
        // gives 3.
        s.PlayFromPosition();
        W.StepFrames(60);
        Assert.Equal(3.0, s.TimePrecise, 9);
        s.Time = 100f; // past the end: clamped
        Assert.Equal(5L * AudioClip.SampleRate, s.TimeSamples);
    }

    [Theory]
    [InlineData(1000, 3)]
    [InlineData(1000, 50)]
    [InlineData(1470, 2)]   // lands exactly on the loop point
    [InlineData(735, 9)]    // one clip per step
    [InlineData(100000, 200)]
    public void Looping_wraps_around_the_clip(int clipFrames, int steps)
    {
        var s = Source(Constant(clipFrames));
        s.Loop = true;
        s.Play();
        W.StepFrames(steps);
        // The product is taken before the remainder. Three steps over 1000 frames give 2205 % 1000
        // = 205, and two steps over 1470 give 0: a position exactly at the end reads as the start,
        // not as the clip length.
        Assert.Equal((long)PerFrame * steps % clipFrames, s.TimeSamples);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Without_loop_playback_stops_at_the_end()
    {
        var s = Source(Constant(1000));
        s.Play();
        // The clip ends inside the second step, at 1000 of 1470 frames. The position stays at the
        // clip's end, neither running past it nor going back to zero as it does after Stop.
        W.StepFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(1000, s.TimeSamples);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        W.Audio.Mixer.RenderSamples = true;
        var rec = new List<float>();
        W.Audio.Mixer.Recording = rec;
        var s = Source(Constant(AudioClip.SampleRate, 0.125f));
        // Lasts exactly two steps, so the first two shots drop out together before the third step
        // is mixed.
        var shot = Constant(PerFrame * 2, 0.25f);
        s.Play();
        s.PlayOneShot(shot);
        s.PlayOneShot(shot);
        // The main clip and the two shots take one voice each, even though the shots share a clip.
        Assert.Equal(3, W.Audio.Mixer.ActiveVoices);

        W.Step();
        // 0.125 + 0.25 + 0.25 = 0.625 over the whole first step.
        Assert.All(rec, v => Assert.Equal(0.625f, v, 5));
        s.PlayOneShot(shot, 0.5f); // a third one, half as loud, one step later
        W.Step();
        // The third shot adds 0.25 * 0.5 = 0.125 to the 0.625 already sounding. The last recorded
        // sample is read because the list also holds the earlier steps.
        Assert.Equal(0.75f, rec[^1], 5);
        W.Step();
        // The first two shots have ended, leaving 0.125 from the main clip and 0.125 from the late
        // shot.
        Assert.Equal(0.25f, rec[^1], 5);
        W.Step();
        Assert.Equal(0.125f, rec[^1], 5);
        Assert.Equal(1, W.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Volume_changes_apply_to_playing_one_shots_without_compounding()
    {
        W.Audio.Mixer.RenderSamples = true;
        var rec = new List<float>();
        W.Audio.Mixer.Recording = rec;
        // This short clip is never played; only the one-shot is heard.
        var s = Source(Constant(10));
        s.PlayOneShot(Constant(AudioClip.SampleRate, 0.5f), 0.5f);
        s.Volume = 0.5f;
        s.Volume = 0.5f;
        s.Volume = 1f;
        W.Step();
        // Clip level 0.5 times shot volume 0.5 at source volume 1. If each assignment scaled the
        // voice's current gain, the two halvings would stick and give 0.0625.
        Assert.Equal(0.25f, rec[^1], 5);
        s.Volume = 0.5f;
        W.Step();
        Assert.Equal(0.125f, rec[^1], 5);
    }

    [Fact]
    public void Muted_and_quiet_sources_still_advance()
    {
        W.Audio.Mixer.RenderSamples = true;
        var rec = new List<float>();
        W.Audio.Mixer.Recording = rec;
        var s = Source(Constant(AudioClip.SampleRate, 0.5f));
        s.Mute = true;
        s.Play();
        W.StepFrames(3);
        Assert.All(rec, v => Assert.Equal(0f, v));
        // Muting silences the output only; the position must still count 2205 frames, so that
        // unmuting would pick up at the right place.
        Assert.Equal(3L * PerFrame, s.TimeSamples);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_source()
    {
        var s = Source(Constant(AudioClip.SampleRate));
        s.Play();
        s.PlayOneShot(Constant(AudioClip.SampleRate));
        W.Step();
        // Must end both the main clip and the one-shot. IsPlaying is false at once, while the
        // voice count is read after one more step.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        W.Step();
        Assert.Equal(0, W.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Copy_of_a_playing_source_has_its_own_voice()
    {
        var s = Source(Constant(AudioClip.SampleRate * 5));
        s.Loop = true;
        s.Play();
        W.StepFrames(10);
        // The copy shares the clip object and takes over the loop setting, but not the playback
        // state: it starts stopped at zero while the first source is ten steps in.
        var copy = SceneObject.Instantiate(s.SceneObject).GetComponent<AudioSource>()!;
        Assert.Same(s.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.TimeSamples);

        copy.Play();
        W.StepFrames(2);
        Assert.Equal(12L * PerFrame, s.TimeSamples);
        Assert.Equal(2L * PerFrame, copy.TimeSamples);
        copy.Stop();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Mixed_output_is_clipped()
    {
        W.Audio.Mixer.RenderSamples = true;
        var rec = new List<float>();
        W.Audio.Mixer.Recording = rec;
        var s = Source(Constant(AudioClip.SampleRate, 0.75f));
        s.Play();
        s.PlayOneShot(Constant(AudioClip.SampleRate, 0.75f));
        W.Step();
        // 0.75 + 0.75 = 1.5 is held at exactly full scale, so no tolerance is given.
        Assert.All(rec, v => Assert.Equal(1f, v));
    }
}

public class AudioClipTests : WorldTest
{
    /// <summary>
    /// Builds a 16-bit PCM file in memory. Samples are interleaved when there are two channels, and
    /// BinaryWriter writes little-endian, as the format requires.
    /// </summary>
    static byte[] Wav(short[] samples, int channels, int rate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts everything after this field: 36 bytes of usual headers, 12 for the
        // LIST chunk and the samples. For 2000 samples that is 4048.
        w.Write(36 + 12 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("LIST")); // a chunk readers must skip
        w.Write(4);
        w.Write(Encoding.ASCII.GetBytes("INFO"));
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// Climbs by 97 from -32768 and wraps round to the bottom after 676 samples, so neighbours
    /// differ and a swapped channel or a shift by one sample shows up.
    /// </summary>
    static short[] Ramp(int n) => Enumerable.Range(0, n).Select(i => (short)((i * 97 % 65536) - 32768)).ToArray();

    [Fact]
    public void Wav_stereo_round_trips_sample_for_sample()
    {
        var pcm = Ramp(2000);
        var clip = AudioClip.FromWav("w", Wav(pcm, 2, AudioClip.SampleRate));
        Assert.Equal(1000, clip.Frames);
        for (int i = 0; i < pcm.Length; i++)
            Assert.Equal(pcm[i], (short)Math.Round(clip.Sample(i) * 32768f));
    }

    [Fact]
    public void Wav_mono_is_spread_to_both_channels()
    {
        var pcm = Ramp(500);
        var clip = AudioClip.FromWav("w", Wav(pcm, 1, AudioClip.SampleRate));
        Assert.Equal(500, clip.Frames);
        for (int f = 0; f < 500; f++)
        {
            // Compared without tolerance, since a 16-bit value divided by 32768 is exact in a
            // float.
            Assert.Equal(pcm[f] / 32768f, clip.Sample(f * 2));
            Assert.Equal(pcm[f] / 32768f, clip.Sample(f * 2 + 1));
        }
    }

    [Fact]
    public void Wav_at_another_rate_is_resampled_to_the_mixer_rate()
    {
        // One second of stereo at half the mixer rate must become 44100 frames. A constant level
        // should come out of resampling unchanged, so a fade or gap at either end would fail.
        var pcm = Enumerable.Repeat((short)16384, 22050 * 2).ToArray();
        var clip = AudioClip.FromWav("w", Wav(pcm, 2, 22050));
        Assert.Equal(AudioClip.SampleRate, clip.Frames);
        Assert.Equal(1f, clip.Length, 4);
        Assert.All(clip.ToFloats(), s => Assert.Equal(0.5f, s));
    }

    /// <summary>
    /// The first item names the clip, and the tests look for that name in the log, which ties the
    /// error to its input. Fixed seeds give the same bytes on each run.
    /// </summary>
    public static TheoryData<string, byte[]> BadData()
    {
        var d = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a sound file at all. ", 400))) },
            { "zeros", new byte[20000] },
            { "one byte", new byte[] { 0xFF } },
            { "id3 only", Encoding.ASCII.GetBytes("ID3\u0004\0\0\0\0\0\0") },
        };
        for (int seed = 0; seed < 40; seed++)
        {
            var rng = new Random(seed);
            var b = new byte[rng.Next(1, 20000)];
            rng.NextBytes(b);
            d.Add($"random {seed}", b);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void Mp3_from_bad_bytes_is_empty_and_logged(string what, byte[] data)
    {
        var clip = AudioClip.FromMp3(what, data);
        Assert.NotNull(clip);
        // Random bytes can contain patterns that look like MP3 frame headers, so a decoder that
        // accepts them would return noise; the message tells how much.
        Assert.True(clip.IsEmpty, $"{what}: decoded {clip.Frames} frames of noise");
        Assert.Equal(0f, clip.Length);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(what));
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void Wav_from_bad_bytes_is_empty_and_logged(string what, byte[] data)
    {
        var clip = AudioClip.FromWav(what, data);
        Assert.True(clip.IsEmpty);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(what));
    }

    [Fact]
    public void Mp3_of_a_tone_decodes_to_about_its_length()
    {
        // Half a second of a 440 Hz tone at a quarter of full scale, 128 kbit/s.
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.mp3"));
        var clip = AudioClip.FromMp3("tone", data);
        // MP3 stores whole frames and encoders add padding, so the length is only near half a
        // second; lossy coding likewise makes the peak only near 0.25.
        Assert.InRange(clip.Length, 0.47f, 0.56f);
        float peak = clip.ToFloats().Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.3f);
        Assert.False(Logged(LogLevel.Error));
    }

    [Fact]
    public void Mp3_cut_short_keeps_what_decodes()
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.mp3"));
        var clip = AudioClip.FromMp3("half", data[..(data.Length / 2)]);
        Assert.InRange(clip.Length, 0.2f, 0.3f);
    }
}

/// <summary>
/// Music decodes when it is played, in the background, to 16-bit samples; its length is known at
/// once; decoded music beyond the mixer's budget is released and decodes again when played.
/// The half-second tone stands in for a song by treating every clip as "long".
/// </summary>
public class StreamedClipTests : WorldTest
{
    static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.mp3"));

    /// <summary>
    /// A limit of zero frames makes even this short tone releasable music. With the default limit
    /// the same bytes give an effect, which Release refuses.
    /// </summary>
    static AudioClip Song(string name = "song") => AudioClip.FromMp3(name, Tone, eagerFrames: 0);

    AudioSource Speaker(AudioClip clip)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Length_is_known_before_decoding_and_the_samples_match_a_decode_at_once()
    {
        var whole = AudioClip.FromMp3("whole", Tone);
        var song = Song();
        Assert.True(song.IsReleasable);
        Assert.Equal(0, song.DecodedFrames);
        Assert.Equal(whole.Frames, song.Frames);
        // Nothing plays the song here, so WaitDecoded itself must start the decode.
        Assert.True(song.WaitDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(whole.ToFloats(), song.ToFloats());
        // Two channels of 16-bit samples make 4 bytes a frame.
        Assert.Equal(song.Frames * 4L, song.DecodedBytes);
    }

    [Fact]
    public void A_headless_run_plays_music_without_decoding_it()
    {
        var song = Song();
        var s = Speaker(song);
        s.Play();
        W.StepFrames(10);
        Assert.Equal(10L * 735, s.TimeSamples);
        Assert.Equal(0, song.DecodedFrames);
        Assert.Null(song.Pcm);
    }

    [Fact]
    public void Rendering_decodes_on_play_and_what_is_mixed_is_the_decoded_music()
    {
        var whole = AudioClip.FromMp3("whole", Tone).ToFloats();
        W.Audio.Mixer.RenderSamples = true;
        var rec = new List<float>();
        W.Audio.Mixer.Recording = rec;
        var song = Song();
        var s = Speaker(song);
        s.Play();
        // Waiting here keeps the steps from racing the background decode.
        Assert.True(song.WaitDecoded(TimeSpan.FromSeconds(10)));
        W.StepFrames(6);
        Assert.Equal(6 * 735 * 2, rec.Count);
        for (int i = 0; i < rec.Count; i++) Assert.Equal(whole[i], rec[i], 6);
    }

    [Fact]
    public void Released_music_decodes_again_when_played()
    {
        var song = Song();
        Assert.True(song.WaitDecoded(TimeSpan.FromSeconds(10)));
        var first = song.ToFloats();
        Assert.True(song.Release());
        Assert.Equal(0, song.DecodedBytes);
        // Reading a released clip gives silence and does not fail.
        Assert.Equal(0f, song.Sample(1000));
        Assert.True(song.WaitDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(first, song.ToFloats());
        Assert.False(AudioClip.FromMp3("effect", Tone).Release());
    }

    [Fact]
    public void Beyond_the_budget_the_least_recently_played_idle_music_is_released()
    {
        var m = W.Audio.Mixer;
        m.RenderSamples = true;
        var songs = new[] { Song("a"), Song("b"), Song("c") };
        long one = songs[0].Frames * 4L;
        m.DecodedMusicBudget = 2 * one; // room for two songs
        var speakers = songs.Select(Speaker).ToArray();

        speakers[0].Play();            // a plays on
        speakers[1].Play();
        speakers[1].Stop();            // b idle
        // Both decodes must be complete before the third song starts, so that the budget is
        // already full.
        foreach (var c in songs[..2]) Assert.True(c.WaitDecoded(TimeSpan.FromSeconds(10)));
        speakers[2].Play();            // c: over the budget, b goes (a is playing)
        Assert.True(songs[2].WaitDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { true, false, true }, songs.Select(c => c.DecodedBytes > 0).ToArray());
        Assert.Equal(2 * one, m.DecodedMusicBytes);

        speakers[0].Stop();
        // No step is taken in this test, so the third song is still playing and only the first may
        // go.
        speakers[1].Play();            // b again: now a is the oldest idle one
        Assert.True(songs[1].WaitDecoded(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { false, true, true }, songs.Select(c => c.DecodedBytes > 0).ToArray());
    }

    /// <summary>
    /// Songs played one after another and then dropped by the game (a new clip each time, as a
    /// reloaded song is) are not kept alive by the mixer: it holds only music whose decoded samples
    /// it may have to release, within its budget. Silent (no device) and sounding alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_played_and_dropped_is_not_kept_by_the_mixer(bool sounding)
    {
        var m = W.Audio.Mixer;
        m.RenderSamples = sounding;
        m.DecodedMusicBudget = 1; // only the newest decoded song may stay
        var speaker = Speaker(Song("first"));
        var played = PlayOneAfterAnother(speaker, 20);
        speaker.Stop();
        speaker.Clip = null;
        // The second collection frees objects that were only waiting for their finalizers in the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int alive = played.Take(played.Count - 1).Count(w => w.IsAlive);
        Assert.True(alive == 0, $"{alive} of {played.Count - 1} songs played before the last are still held");
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame still refers to a clip
    /// when the collector runs. Weak references let the caller see which clips survive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    List<WeakReference> PlayOneAfterAnother(AudioSource speaker, int songs)
    {
        var played = new List<WeakReference>();
        for (int i = 0; i < songs; i++)
        {
            var clip = Song("song " + i);
            played.Add(new WeakReference(clip));
            speaker.Clip = clip;
            speaker.Play();
            // Only when sounding: waiting would itself decode the song and spoil the silent case.
            if (W.Audio.Mixer.RenderSamples) Assert.True(clip.WaitDecoded(TimeSpan.FromSeconds(10)));
            W.StepFrames(2);
            speaker.Stop();
        }
        return played;
    }

    [Fact]
    public void A_headless_world_leaves_effects_undecoded_until_they_sound_and_then_they_sound_at_once()
    {
        var effect = AudioClip.FromMp3("effect", Tone);
        Assert.Equal(0, effect.DecodedFrames);
        Assert.False(effect.IsReleasable);
        var s = Speaker(effect);
        s.Play();
        Assert.Equal(0, effect.DecodedFrames);   // nothing is heard: nothing decoded
        s.Stop();
        W.Audio.Mixer.RenderSamples = true;
        s.Play();
        // There is no wait and no step before this check, so Play has to finish the decode itself.
        Assert.True(effect.IsDecoded);           // decoded before the first frame is mixed
        Assert.Equal(AudioClip.FromMp3("again", Tone).Frames, effect.Frames);
    }

    [Fact]
    public void Music_cut_short_takes_its_length_from_what_is_there()
    {
        var cut = AudioClip.FromMp3("cut", Tone[..(Tone.Length / 2)], eagerFrames: 0);
        Assert.InRange(cut.Length, 0.2f, 0.3f);
        // Unlike a whole song, the cut one is decoded without being played or waited for.
        Assert.True(cut.IsDecoded);
    }
}
