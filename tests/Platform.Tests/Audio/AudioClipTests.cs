/*
 * Pins down how a clip stores and hands out its samples, and how WavFile writes and reads them.
 * Clips are built either from a finished float array or from a deferred recipe that runs when
 * samples are first needed, then read back with GetData. Values pass through 16-bit storage, so
 * the float comparisons allow a small tolerance, whereas a clip sent through a wave file must come
 * back identical.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 44100, 44100, 1.0)]
    [InlineData(2, 44100, 22050, 0.5)]
    [InlineData(1, 32000, 8000, 0.25)]
    public void Length_follows_frames_channels_and_rate(int channels, int rate, int frames, double seconds)
    {
        // The array holds frames times channels, while length counts frames: 22050 stereo frames
        // at 44100 Hz take 44100 values and last 0.5 s.
        var clip = AudioClip.Create("c", new float[frames * channels], channels, rate);
        Assert.Equal(frames, clip.samples);
        Assert.Equal(seconds, clip.lengthAsDouble, 6);
    }

    [Fact]
    public void Float_samples_come_back_within_16_bit_precision_and_beyond_full_scale_is_clipped()
    {
        // 1.5 and -2 must clip to full scale instead of wrapping round, and NaN must become
        // silence.
        var clip = AudioClip.Create("c", [0f, 0.5f, -0.25f, 1.5f, -2f, float.NaN], 1, 8000);
        var back = new float[6];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(0f, back[0]);
        Assert.Equal(0.5f, back[1], 4);
        Assert.Equal(-0.25f, back[2], 4);
        Assert.Equal(1f, back[3], 4);
        Assert.Equal(-1f, back[4], 4);
        Assert.Equal(0f, back[5]);
        // The clip has six mono frames, so an offset of 7 lies past its end and GetData reports
        // failure by returning false.
        Assert.False(clip.GetData(back, 7));
    }

    [Fact]
    public void Stereo_needs_pairs_and_only_mono_and_stereo_exist()
    {
        Assert.Throws<ArgumentException>(() => AudioClip.Create("c", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", new float[6], 3, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", new float[6], 1, 10));
    }

    [Fact]
    public void A_deferred_clip_knows_its_length_at_once_and_renders_once_on_first_use()
    {
        int renders = 0;
        // Four frames are declared but the recipe gives three, so the declared length wins.
        var clip = AudioClip.CreateDeferred("d", 4, 1, 8000, () =>
        {
            renders++;
            return [0.1f, 0.2f, 0.3f];
        });
        Assert.Equal(4, clip.samples);
        Assert.False(clip.isLoaded);
        Assert.Equal(0, renders);

        var back = new float[4];
        clip.GetData(back, 0);
        clip.GetData(back, 0);
        clip.LoadAudioData();
        Assert.Equal(1, renders);
        Assert.True(clip.isLoaded);
        // Too short a render is padded with silence.
        Assert.Equal(0.3f, back[2], 4);
        Assert.Equal(0f, back[3]);
    }

    [Fact]
    public void Threads_asking_at_once_share_one_render()
    {
        int renders = 0;
        var clip = AudioClip.CreateDeferred("d", 1000, 1, 8000, () =>
        {
            // The increment is atomic so that, if the recipe did run on several threads, no run
            // would go uncounted.
            Interlocked.Increment(ref renders);
            return new float[1000];
        });
        Parallel.For(0, 16, _ => clip.LoadAudioData());
        Assert.Equal(1, renders);
    }

    [Fact]
    public void A_wave_file_holds_the_clip_as_written()
    {
        var samples = Enumerable.Range(0, 200).Select(i => (float)Math.Sin(i * 0.1) * 0.7f).ToArray();
        var clip = AudioClip.Create("w", samples, 2, 22050);
        var bytes = WavFile.ToBytes(clip);
        // A 44-byte header, then 200 samples of 2 bytes.
        Assert.Equal(44 + 400, bytes.Length);

        var back = WavFile.FromBytes("back", bytes);
        Assert.Equal(2, back.channels);
        Assert.Equal(22050, back.frequency);
        Assert.Equal(100, back.samples);
        var a = new float[200];
        var b = new float[200];
        clip.GetData(a, 0);
        back.GetData(b, 0);
        // Exact equality holds because both clips carry the same 16-bit values and the file adds
        // no further rounding.
        Assert.Equal(a, b);
    }

    /// <summary>
    /// The second case announces a 16-byte fmt chunk and then stops, so its body runs past the end;
    /// the third has a valid start but no chunks.
    /// </summary>
    [Theory]
    [InlineData("", "not a RIFF WAVE file")]
    [InlineData("RIFF....WAVEfmt \u0010\0\0\0", "a chunk runs past the end")]
    [InlineData("RIFF....WAVE", "no data chunk")]
    public void A_broken_wave_file_says_what_is_wrong(string start, string problem)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(start);
        var e = Assert.Throws<InvalidDataException>(() => WavFile.FromBytes("x", bytes));
        Assert.Contains(problem, e.Message);
    }
}
