/*
 * Checks that a recorder captures what the engine's sources play, timed by engine steps and not by
 * real time. The tests play a source, create the recorder, advance the engine with Step and read
 * samples back by time. Ramp clips turn a sample's value into a clip position, so an error in
 * timing shows up as a wrong level.
 */
using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

public class AudioRecorderTests : EngineTest
{
    const int Rate = 32000;
    /// <summary>
    /// Fifty ticks make one second, and each adds 640 frames at this rate.
    /// </summary>
    const double Tick = 1.0 / 50;

    /// <summary>A rising ramp: each sample's value tells where in the clip it was taken from.</summary>
    static AudioClip Ramp(double seconds)
    {
        var data = new float[(int)(seconds * Rate)];
        // In a 4 s ramp, the value 1 s in is 0.9 / 4 = 0.225.
        for (int i = 0; i < data.Length; i++) data[i] = 0.9f * i / data.Length;
        return AudioClip.Create("ramp", data, 1, Rate);
    }

    /// <summary>
    /// Reads the left side: 0.5 s is frame 16000, found at element 32000.
    /// </summary>
    static float At(float[] interleaved, double seconds) => interleaved[2 * (int)Math.Round(seconds * Rate)];

    [Fact]
    public void What_is_recorded_is_the_clip_at_the_engine_clock_position()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = Ramp(4);
        source.volume = 0.5f;
        source.Play();
        using var recorder = new AudioRecorder(Rate);
        Step(50, Tick);

        var sound = recorder.ToInterleaved();
        // The recorder existed before the first step, so one second of ticks yields exactly one
        // second of frames.
        Assert.Equal(Rate, recorder.frames);
        // Recorded sample k was taken at clip time k / rate + one frame (the first frame moved the clip on).
        foreach (double t in new[] { 0.1, 0.5, 0.9 })
            Assert.Equal(0.5 * 0.9 * (t + Tick) / 4, At(sound, t), tolerance: 1e-3);
    }

    [Fact]
    public void A_pause_fades_out_holds_the_place_and_the_resume_continues_from_it()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = Ramp(4);
        source.Play();
        using var recorder = new AudioRecorder(Rate);
        Step(50, Tick);
        source.Pause();
        Step(50, Tick);
        source.Play();
        Step(50, Tick);

        var sound = recorder.ToInterleaved();
        // The pause lasts from 1 s to 2 s of the recording, so 1.5 s lies well after its fade.
        Assert.Equal(0f, At(sound, 1.5));
        // Half a second after the resume the clip is 1.5 s (and a frame) in, not 2.5 s.
        Assert.Equal(0.9 * (1.5 + Tick) / 4, At(sound, 2.5), tolerance: 1e-3);
        float biggest = 0;
        // A stride of 2 compares left samples with left samples.
        for (int i = 2; i < sound.Length; i += 2) biggest = Math.Max(biggest, Math.Abs(sound[i] - sound[i - 2]));
        Assert.True(biggest < 0.05f, $"a step of {biggest}");
    }

    [Fact]
    public void Overlapping_one_shots_add_up()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        var level = AudioClip.Create("level", Enumerable.Repeat(0.2f, Rate).ToArray(), 1, Rate);
        source.PlayOneShot(level);
        source.PlayOneShot(level);
        source.PlayOneShot(level, 0.5f);
        using var recorder = new AudioRecorder(Rate);
        // Half a second of steps keeps the 1 s clips sounding at 0.3 s, where 0.2 + 0.2 + 0.1
        // gives 0.5.
        Step(25, Tick);
        Assert.Equal(0.5, At(recorder.ToInterleaved(), 0.3), tolerance: 1e-3);
    }

    [Fact]
    public void Recording_ends_when_disposed()
    {
        var recorder = new AudioRecorder(Rate);
        Step(10, Tick);
        recorder.Dispose();
        Step(10, Tick);
        // Ten ticks are 0.2 s, or 6400 frames; the ten steps after Dispose must add none.
        Assert.Equal(Rate / 5, recorder.frames);
    }
}
