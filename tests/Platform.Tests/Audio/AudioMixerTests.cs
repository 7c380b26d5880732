/*
 * Drives the mixer directly, without a device or an engine. A test submits a picture of the voices
 * that should be sounding, renders a number of frames and inspects the interleaved stereo output;
 * later pictures are matched to earlier ones by voice id, and the mixer keeps its own place in
 * each clip between renders. Much of the checking concerns clicks: starts, stops, seeks and gain
 * changes have to be spread over many frames, which MaxStep measures. At 48000 Hz, 48 frames are 1
 * ms and 960 are 20 ms.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioMixerTests
{
    const int Rate = 48000;

    static short[] Sine(double hz, double seconds, int rate = Rate, double amplitude = 0.5)
    {
        var pcm = new short[(int)(seconds * rate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Sin(2 * Math.PI * hz * i / rate) * amplitude * 32767);
        return pcm;
    }

    /// <summary>
    /// A flat level makes every change in the output the work of the mixer's ramps. The default 0.5
    /// becomes 16384 after rounding, which reads back as exactly 0.5 when divided by 32768.
    /// </summary>
    static short[] Constant(double seconds, double level = 0.5, int rate = Rate)
        => Enumerable.Repeat((short)Math.Round(level * 32767), (int)(seconds * rate)).ToArray();

    /// <summary>
    /// Position counts frames of the clip, not seconds. Reusing an id continues a voice, and a
    /// changed seek count asks it to jump to the given position.
    /// </summary>
    static VoiceFrame Voice(long id, short[] pcm, double position = 0, float gain = 1f, bool loop = false, int seek = 0, int rate = Rate, int channels = 1,
        float left = 1f, float right = 1f)
        => new(id, pcm, channels, rate, position, gain, 1f, loop, seek, left, right);

    /// <summary>
    /// Two floats per frame, left then right. Successive calls on one mixer continue the same
    /// sound.
    /// </summary>
    static float[] Render(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    static float[] Left(float[] interleaved) => interleaved.Where((_, i) => i % 2 == 0).ToArray();

    [Fact]
    public void A_voice_plays_its_samples_from_its_position_at_its_gain_on_both_sides()
    {
        var pcm = Sine(1000, 1);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, position: 0, gain: 0.5f)]);
        var output = Render(mixer, 4800);
        // After the 1 ms onset ramp, the output is the clip at half gain.
        for (int n = 100; n < 4800; n++)
        {
            // Checking from frame 100 leaves the 48-frame ramp behind. Samples scale by 32768 on
            // the way out, the full range of a short.
            Assert.Equal(pcm[n] / 32768f * 0.5f, output[2 * n], 3);
            Assert.Equal(output[2 * n], output[2 * n + 1]);
        }
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_output()
    {
        var pcm = Sine(500, 1, rate: 24000);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, rate: 24000)]);
        var left = Left(Render(mixer, 9600));
        int crossings = 0;
        // A mixer that ignored the clip's rate would play it twice as fast and give about 196
        // crossings.
        for (int n = 200; n < left.Length; n++)
            if (left[n - 1] < 0 && left[n] >= 0) crossings++;
        // 0.196 s of 500 Hz: about 98 rising zero crossings.
        Assert.InRange(crossings, 96, 99);
    }

    [Fact]
    public void Starting_in_the_middle_of_a_clip_fades_in_instead_of_jumping()
    {
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, Constant(2), position: Rate * 0.5)]);
        var left = Left(Render(mixer, 960));
        // MaxStep cannot see a jump before the first sample, so the first value is checked on its
        // own. Frame 240 is 5 ms in, where the fade must be under way but unfinished.
        Assert.True(left[0] < 0.01f);
        Assert.True(left[240] is > 0.1f and < 0.4f);
        Assert.Equal(0.5f, left[959], 3);
        Assert.True(MaxStep(left) < 0.01f);
    }

    [Fact]
    public void A_voice_that_leaves_the_picture_fades_out_and_is_dropped()
    {
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, Constant(2))]);
        Render(mixer, 4800);
        // An empty picture means voice 1 should stop. It has already played 100 ms, so the fade
        // starts from full level.
        mixer.Submit([]);
        var left = Left(Render(mixer, 960));
        Assert.True(left[0] > 0.45f);
        Assert.True(left[240] is > 0.1f and < 0.45f);
        Assert.Equal(0f, left[959]);
        Assert.True(MaxStep(left) < 0.01f);
        Assert.Equal(0, mixer.ActiveCursors);
    }

    [Fact]
    public void A_seek_cross_fades_between_the_old_and_the_new_place()
    {
        // A ramp: the old place sounds near 0.1, the new one near 0.8.
        var pcm = new short[Rate * 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i / (double)pcm.Length * 32000);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, position: 0.2 * Rate)]);
        Render(mixer, 2400);
        // The raised seek count makes the mixer accept the new position. A hard cut would step by
        // about 0.66, far above the limit checked below.
        mixer.Submit([Voice(1, pcm, position: 1.6 * Rate, seek: 1)]);
        var left = Left(Render(mixer, 2400));
        Assert.True(MaxStep(left) < 0.01f);
        Assert.True(left[0] < 0.2f);
        Assert.True(left[2399] > 0.75f);
    }

    [Fact]
    public void Swapping_one_long_clip_for_another_at_the_same_place_blends_over_50_ms()
    {
        var low = Constant(8, 0.2);
        var high = Constant(8, 0.6);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, low, position: Rate)]);
        Render(mixer, 4800);
        // The first clip started at 1 s and has played 4800 frames, so 1.1 s is exactly where it
        // has got to; the new id carries on from the same place.
        mixer.Submit([Voice(2, high, position: Rate * 1.1)]);
        var left = Left(Render(mixer, 4800));
        // Halfway through the blend both sound at half: 0.1 + 0.3.
        Assert.Equal(0.4f, left[1200], 2);
        Assert.Equal(0.6f, left[2400], 3);
        // Spread evenly over 2400 frames, the change of 0.4 is about 0.00017 per frame.
        Assert.True(MaxStep(left) < 0.001f);
    }

    [Fact]
    public void Drift_between_the_engine_clock_and_the_sound_is_not_followed()
    {
        var pcm = new short[Rate * 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i / (double)pcm.Length * 32000);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, position: 0.2 * Rate)]);
        var first = Left(Render(mixer, 2400));
        // The game's picture says 30 ms further than the sound has got: same seek count, so the sound carries on.
        mixer.Submit([Voice(1, pcm, position: 0.2 * Rate + 3840)]);
        var next = Left(Render(mixer, 2400));
        // Following the picture would skip 1440 frames, a step of about 0.015 on this ramp.
        // Carrying on moves by one frame, about 0.00001.
        Assert.True(Math.Abs(next[0] - first[^1]) < 0.001f);
    }

    [Fact]
    public void A_volume_change_is_ramped_and_a_muted_voice_keeps_its_place()
    {
        var pcm = new short[Rate * 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(i / (double)pcm.Length * 32000);
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, gain: 1f)]);
        Render(mixer, 4800);
        // Gain zero keeps the voice in the picture, unlike leaving it out. Each picture repeats
        // position 0 with an unchanged seek count, so the place reached comes from the mixer's own
        // progress.
        mixer.Submit([Voice(1, pcm, gain: 0f)]);
        var silent = Left(Render(mixer, 4800));
        Assert.True(MaxStep(silent) < 0.01f);
        Assert.Equal(0f, silent[^1]);
        mixer.Submit([Voice(1, pcm, gain: 1f)]);
        var back = Left(Render(mixer, 4800));
        // 0.3 s into the 2 s ramp, not 0.1 s where it was muted.
        Assert.Equal(0.3 / 2 * 32000 / 32768, back[^1], 3);
    }

    [Fact]
    public void A_looping_voice_goes_round_and_a_finished_one_is_dropped()
    {
        var mixer = new AudioMixer(Rate);
        // Both clips last 480 frames and the render covers 4800, so the first goes round ten times
        // and the second ends after one pass. If the second still sounded, the last sample would
        // be near 0.75.
        mixer.Submit([Voice(1, Constant(0.01), loop: true), Voice(2, Constant(0.01, 0.25))]);
        var output = Left(Render(mixer, 4800));
        Assert.Equal(0.5f, output[4799], 3);
        Assert.Equal(1, mixer.ActiveCursors);
    }

    [Fact]
    public void Many_loud_voices_are_kept_inside_full_scale()
    {
        // Twelve voices at 0.9 could add up to 10.8, so the sum needs limiting.
        var voices = Enumerable.Range(1, 12).Select(i => Voice(i, Sine(220 + 10 * i, 1, amplitude: 0.9))).ToArray();
        var mixer = new AudioMixer(Rate);
        mixer.Submit(voices);
        var output = Render(mixer, 24000);
        Assert.All(output, s => Assert.InRange(s, -1f, 1f));
        // The output must also come close to full scale, which rules out a mixer that stays in
        // range by turning everything down.
        Assert.True(output.Max() > 0.95f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(-0.9f, -0.9f)]
    public void The_limiter_leaves_ordinary_levels_alone(float input, float expected)
        => Assert.Equal(expected, AudioMixer.Limit(input));

    [Fact]
    public void Stereo_clips_keep_their_sides()
    {
        var pcm = new short[2 * 4800];
        for (int i = 0; i < 4800; i++)
        {
            // Different levels and signs per side would expose swapped or blended channels.
            pcm[2 * i] = 16000;
            pcm[2 * i + 1] = -8000;
        }
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, pcm, channels: 2)]);
        var output = Render(mixer, 1000);
        Assert.Equal(16000 / 32768f, output[2 * 999], 3);
        Assert.Equal(-8000 / 32768f, output[2 * 999 + 1], 3);
    }

    [Fact]
    public void A_voice_starts_at_its_side_gains_and_glides_to_new_ones_over_20_ms()
    {
        var mixer = new AudioMixer(Rate);
        mixer.Submit([Voice(1, Constant(2), left: 1.4f, right: 0f)]);
        var first = Render(mixer, 960);
        // The 0.5 level times 1.4 gives 0.7. A new voice has no earlier side gains to glide from.
        Assert.Equal((0.7f, 0f), (first[^2], first[^1]));

        // The left side goes from 0.7 to 0.1 and the right from 0 to 0.5, so halfway they stand at
        // 0.4 and 0.25.
        mixer.Submit([Voice(1, Constant(2), left: 0.2f, right: 1f)]);
        var next = Render(mixer, 1920);
        // 10 ms in, halfway; from 20 ms on, there.
        Assert.Equal(0.4f, next[2 * 479], 2);
        Assert.Equal(0.25f, next[2 * 479 + 1], 2);
        Assert.Equal((0.1f, 0.5f), (next[2 * 960], next[2 * 960 + 1]));
        Assert.True(MaxStep(Left(next)) < 0.001f);
    }

    /// <summary>
    /// Largest difference between neighbouring samples, used to detect clicks. Pass a single
    /// channel, since interleaved data would compare left with right.
    /// </summary>
    static float MaxStep(float[] samples)
    {
        float max = 0;
        for (int i = 1; i < samples.Length; i++) max = Math.Max(max, Math.Abs(samples[i] - samples[i - 1]));
        return max;
    }
}
