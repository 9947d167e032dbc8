using PulseEngine;

namespace PulseRoad.Tests.content.import;

public sealed class AudioDecodingTests
{
    /// <summary>Index of the first sample louder than <paramref name="threshold"/> from <paramref name="from"/>.</summary>
    static int FirstLoud(float[] x, int from, float threshold = 0.05f)
    {
        for (int i = from; i < x.Length; i++) if (MathF.Abs(x[i]) > threshold) return i;
        return -1;
    }

    [Theory]
    [InlineData(44100, 2, 22050)]
    [InlineData(48000, 1, 22050)]
    [InlineData(22050, 2, 44100)]
    public void A_wav_decodes_to_one_channel_at_the_asked_rate_with_its_sounds_in_place(int fileRate, int channels, int wanted)
    {
        var wav = ImportFixtures.Wav(3, fileRate, channels, clicksAt: new[] { 1.0, 2.25 });
        var mono = AudioDecoding.DecodeMono(wav, wanted, null, CancellationToken.None, out var error);
        Assert.Null(error);
        Assert.NotNull(mono);
        Assert.InRange(mono!.Length, 3 * wanted - 2, 3 * wanted + 2);
        int first = FirstLoud(mono, 0), second = FirstLoud(mono, (int)(2.0 * wanted));
        // Within a millisecond of where the clicks were written (a click starts near zero and rises).
        Assert.InRange(first / (double)wanted, 1.0, 1.001);
        Assert.InRange(second / (double)wanted, 2.25, 2.251);
    }

    public static TheoryData<string, int, int, int, bool, bool> WavKinds => new()
    {
        { "8-bit mono", 22050, 1, 8, false, false },
        { "16-bit stereo at 96 kHz", 96000, 2, 16, false, false },
        { "24-bit stereo", 44100, 2, 24, false, false },
        { "24-bit extensible 5.1", 48000, 6, 24, false, true },
        { "32-bit integer mono", 44100, 1, 32, false, false },
        { "32-bit float stereo", 48000, 2, 32, true, false },
        { "64-bit float extensible quad", 32000, 4, 64, true, true },
        { "16-bit 8 channels at 11 kHz", 11025, 8, 16, false, false },
    };

    /// <summary>
    /// Every kind of PCM a player's WAV may hold is analysed with its sounds in place, and plays as a
    /// clip of its length with the click where it was written and as loud on both sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(WavKinds))]
    public void A_wav_of_any_sample_kind_channels_and_rate_decodes_and_plays(string kind, int rate, int channels, int bits, bool isFloat, bool extensible)
    {
        var wav = ImportFixtures.Wav(2, rate, channels, bits, isFloat, extensible, 0.5, 1.25);

        var mono = AudioDecoding.DecodeMono(wav, 22050, null, CancellationToken.None, out var error);
        Assert.True(error == null, kind + ": " + error);
        Assert.InRange(mono!.Length, 2 * 22050 - 2, 2 * 22050 + 2);
        // Within a couple of milliseconds (11 025 Hz puts 0.5 s between two samples).
        Assert.InRange(FirstLoud(mono, 0) / 22050.0, 0.499, 0.502);
        Assert.InRange(FirstLoud(mono, (int)(1.0 * 22050)) / 22050.0, 1.25, 1.252);
        // The same signal on every channel comes out at the level it was written (0.8 peak).
        Assert.InRange(mono.Max(MathF.Abs), 0.6f, 0.81f);

        World.Create(new HeadlessBackend());
        var clip = AudioDecoding.PlaybackClip("wav", wav, out var playError);
        Assert.True(playError == null, kind + ": " + playError);
        Assert.InRange(clip!.Length, 1.99, 2.01);
        var pcm = clip.ToFloats();
        var left = Enumerable.Range(0, pcm.Length / 2).Select(i => pcm[2 * i]).ToArray();
        var right = Enumerable.Range(0, pcm.Length / 2).Select(i => pcm[2 * i + 1]).ToArray();
        Assert.InRange(FirstLoud(left, 0) / (double)AudioClip.SampleRate, 0.499, 0.502);
        Assert.InRange(left.Max(MathF.Abs), 0.6f, 0.81f);
        Assert.Equal(left.Max(MathF.Abs), right.Max(MathF.Abs), 0.02f);
    }

    /// <summary>A stereo WAV of <paramref name="frames"/> frames, silent but for one full-height sample at 1.000 s.</summary>
    static byte[] ImpulseWav(int rate, int frames, int bits, bool isFloat)
    {
        int bytesPer = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2 * bytesPer); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)(isFloat ? 3 : 1)); w.Write((short)2); w.Write(rate);
        w.Write(rate * 2 * bytesPer); w.Write((short)(2 * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(frames * 2 * bytesPer);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < 2; c++)
            {
                double x = f == rate ? 0.9 : 0;
                if (isFloat) w.Write((float)x);
                else if (bits == 16) w.Write((short)Math.Round(x * 32767));
                else { int v = (int)Math.Round(x * 8388607); w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16)); }
            }
        w.Flush();
        return ms.ToArray();
    }

    static int Loudest(float[] x, int step, int offset)
    {
        int best = 0;
        for (int i = 0; i < x.Length / step; i++) if (MathF.Abs(x[i * step + offset]) > MathF.Abs(x[best * step + offset])) best = i;
        return best;
    }

    [Theory]
    [InlineData(48000, 16, false)] // the engine's WAV reader
    [InlineData(48000, 24, false)] // downmixed, resampled as it is read
    [InlineData(96000, 32, true)]
    [InlineData(22050, 16, false)]
    [InlineData(8000, 24, false)]
    [InlineData(32000, 32, true)]
    public void A_click_at_one_second_plays_and_is_analysed_at_the_mixer_sample_of_one_second(int rate, int bits, bool isFloat)
    {
        // Tiles are placed by the mixer's clock: a sound at 1.000 s of the file must be heard at
        // sample 44 100, and the song must keep its length to the sample.
        int frames = rate * 2 + 3;
        var wav = ImpulseWav(rate, frames, bits, isFloat);
        long length = (long)Math.Round(frames * 44100.0 / rate, MidpointRounding.AwayFromZero);

        World.Create(new HeadlessBackend());
        var clip = AudioDecoding.PlaybackClip("click", wav, out var error);
        Assert.True(error == null, error);
        Assert.Equal(length, clip!.Frames);
        var pcm = clip.ToFloats();
        Assert.InRange(Loudest(pcm, 2, 0), 44100 - 1, 44100 + 1);
        Assert.InRange(Loudest(pcm, 2, 1), 44100 - 1, 44100 + 1);

        var mono = AudioDecoding.DecodeMono(wav, 44100, null, CancellationToken.None, out error);
        Assert.Null(error);
        Assert.Equal(length, mono!.Length);
        Assert.InRange(Loudest(mono, 1, 0), 44100 - 1, 44100 + 1);
    }

    [Theory]
    [InlineData(48000, 44100, 3.0)]
    [InlineData(22050, 44100, 2.5)]
    [InlineData(44100, 22050, 1.0)]
    [InlineData(32000, 44100, 0.37)]
    [InlineData(8000, 44100, 0.001)]
    public void Decoding_a_block_at_a_time_gives_the_very_samples_of_resampling_the_whole(int fileRate, int wanted, double seconds)
    {
        var wav = ImportFixtures.Wav(seconds, fileRate, 1, clicksAt: new[] { seconds * 0.3, seconds * 0.7 });
        var atFileRate = AudioDecoding.DecodeMono(wav, fileRate, null, CancellationToken.None, out var error);
        Assert.Null(error);
        var whole = AudioDecoding.Resample(atFileRate!, fileRate, wanted);

        var streamed = AudioDecoding.DecodeMono(wav, wanted, null, CancellationToken.None, out error);

        Assert.Null(error);
        Assert.Equal(whole.Length, streamed!.Length);
        Assert.True(whole.AsSpan().SequenceEqual(streamed), "the streamed samples differ from the whole file's");
    }

    [Theory]
    [InlineData("assets/music/glass_horizon.mp3")]
    [InlineData("tests/Game.Tests/content/import/fixtures/tone-48k.mp3")] // resampled to the mixer rate in both
    public void An_mp3_decodes_to_the_very_samples_the_level_plays(string file)
    {
        // The chart is made from what is analysed and the ball lands on what is heard: the two must
        // be the same sound, to the sample (the decoder's delay dropped in both).
        var mp3 = File.ReadAllBytes(Path.Combine(RepoFiles.Root, file));
        var mono = AudioDecoding.DecodeMono(mp3, 44100, null, CancellationToken.None, out var error);
        Assert.Null(error);

        World.Create(new HeadlessBackend());
        var clip = AudioClip.FromMp3("glass", mp3);
        clip.EnsureDecoding();
        Assert.True(clip.WaitDecoded(TimeSpan.FromSeconds(60)));
        var stereo = clip.ToFloats();

        Assert.Equal(clip.Frames, mono!.Length);
        double worst = 0;
        for (int i = 0; i < mono.Length; i += 7)
            worst = Math.Max(worst, Math.Abs(mono[i] - (stereo[i * 2] + stereo[i * 2 + 1]) * 0.5));
        // Only the engine's 16-bit storage of the played clip differs.
        Assert.InRange(worst, 0, 2.0 / 32768);
        // ... and it is sound, not silence, through its middle.
        double sum = 0;
        for (int i = mono.Length / 4; i < mono.Length / 2; i++) sum += mono[i] * (double)mono[i];
        Assert.True(Math.Sqrt(sum / (mono.Length / 4)) > 0.01, "the middle of the song is silent");
    }

    [Fact]
    public void An_ogg_decodes_with_its_clicks_in_place_and_plays_as_a_clip_of_its_length()
    {
        var ogg = File.ReadAllBytes(ImportFixtures.OggPath);
        var mono = AudioDecoding.DecodeMono(ogg, 22050, null, CancellationToken.None, out var error);
        Assert.Null(error);
        Assert.InRange(mono!.Length, 3 * 22050 - 2, 3 * 22050 + 2);
        foreach (double at in new[] { 1.0, 1.5, 2.0, 2.5 })
        {
            int i = FirstLoud(mono, (int)((at - 0.2) * 22050));
            Assert.InRange(i / 22050.0, at - 0.002, at + 0.003);
        }

        World.Create(new HeadlessBackend());
        var clip = AudioDecoding.PlaybackClip("ogg", ogg, out var playError);
        Assert.Null(playError);
        Assert.InRange(clip!.Length, 2.99, 3.01);
    }

    [Fact]
    public void Decoding_reports_progress_up_to_the_whole_and_stops_when_cancelled()
    {
        var wav = ImportFixtures.Wav(2, clicksAt: 1.0);
        var seen = new List<float>();
        Assert.NotNull(AudioDecoding.DecodeMono(wav, 22050, seen.Add, CancellationToken.None, out _));
        Assert.Equal(1f, seen[^1]);

        var ogg = File.ReadAllBytes(ImportFixtures.OggPath);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Null(AudioDecoding.DecodeMono(ogg, 22050, null, cancelled.Token, out var error));
        Assert.Equal("The import was stopped.", error);
    }
}
