/*
 * Checks how an audio source keeps its state and position while it plays, pauses, stops, loops,
 * fades and overlaps one-shots. Each test builds a source with the two helpers, changes it, moves
 * the engine on with Step from the base class and reads the state back. A default frame is 1/60 s,
 * so 60 steps make one second of sound. The clips hold only zeros, because positions and flags are
 * compared here and not samples.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Timing;
using Platform.Tweening;

namespace Platform.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    const int Rate = 8000;

    /// <summary>
    /// One channel, so 0.5 s gives 4000 samples; the cast drops a fraction of a sample.
    /// </summary>
    static AudioClip Clip(double seconds, string name = "clip") => AudioClip.Create(name, new float[(int)(seconds * Rate)], 1, Rate);

    /// <summary>
    /// The source comes back not yet playing. It may have no clip, since one-shots bring their own.
    /// </summary>
    static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Thirty frames are 0.5 s, and the position gains that times the pitch: at pitch 2 it reaches
    /// 1.0. The 3 s clip keeps the fastest case away from its end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 1.0)]
    [InlineData(0.5f, 0.25)]
    public void Playback_moves_on_with_the_engine_clock_times_the_pitch(float pitch, double expected)
    {
        var source = Source(Clip(3));
        source.pitch = pitch;
        source.Play();
        Assert.Equal(0.0, source.timeAsDouble);
        Step(30);
        Assert.True(source.isPlaying);
        Assert.Equal(expected, source.timeAsDouble, 3);
    }

    [Fact]
    public void The_clock_is_unscaled_so_a_stopped_game_clock_does_not_freeze_sound()
    {
        var source = Source(Clip(3));
        source.Play();
        Time.timeScale = 0f;
        Step(60);
        Assert.Equal(1.0, source.timeAsDouble, 3);
    }

    /// <summary>
    /// The clip lasts 30 frames. It is checked after 29 and after 31, so rounding in the summed
    /// frame times cannot decide the result.
    /// </summary>
    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        var source = Source(Clip(0.5));
        source.Play();
        Step(29);
        Assert.True(source.isPlaying);
        Step(2);
        Assert.False(source.isPlaying);
        Assert.Equal(0.0, source.timeAsDouble);
    }

    /// <summary>
    /// 45 frames are 0.75 s; less one round of 0.5 s, the position is 0.25.
    /// </summary>
    [Fact]
    public void A_looping_clip_goes_round()
    {
        var source = Source(Clip(0.5), loop: true);
        source.Play();
        Step(45);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25, source.timeAsDouble, 3);
    }

    /// <summary>
    /// Play on a paused source resumes just as UnPause does. The first 60 frames give 1.0, the 120
    /// paused ones add nothing and the last 30 give 1.5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paused_source_keeps_its_position_and_continues_from_it(bool resumeWithPlay)
    {
        var source = Source(Clip(5));
        source.Play();
        Step(60);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Step(120);
        Assert.Equal(1.0, source.timeAsDouble, 3);

        if (resumeWithPlay) source.Play();
        else source.UnPause();
        Assert.True(source.isPlaying);
        Step(30);
        Assert.Equal(1.5, source.timeAsDouble, 3);
    }

    [Fact]
    public void Play_on_a_playing_source_restarts_the_clip()
    {
        var source = Source(Clip(5));
        source.Play();
        Step(60);
        // Here the source is playing, not paused, so the position drops from 1.0 to the start at
        // once, without a step.
        source.Play();
        Assert.Equal(0.0, source.timeAsDouble);
    }

    [Fact]
    public void A_time_set_while_stopped_is_where_the_next_play_starts_and_times_stay_inside_the_clip()
    {
        var source = Source(Clip(2));
        source.time = 1.5f;
        source.Play();
        Step(6);
        // The start at 1.5 plus 6 frames of 1/60 s.
        Assert.Equal(1.6, source.timeAsDouble, 3);

        // A time past the end is held strictly below the length of 2 s, and a negative one becomes
        // 0.
        source.time = 10f;
        Assert.True(source.timeAsDouble < 2.0);
        source.time = -3f;
        Assert.Equal(0.0, source.timeAsDouble);
    }

    [Fact]
    public void Another_clip_stops_the_one_that_was_playing()
    {
        var source = Source(Clip(5, "a"));
        source.Play();
        Step(30);
        source.clip = Clip(5, "b");
        Assert.False(source.isPlaying);
        Assert.Equal(0.0, source.timeAsDouble);
    }

    /// <summary>
    /// Counted in frames, the short shot runs from 0 to 30 and the two long ones from 15 to 75. The
    /// checks at 35 and 95 lie clear of those ends.
    /// </summary>
    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_each_ends_on_its_own()
    {
        var source = Source(Clip(5), loop: true);
        source.Play();
        source.PlayOneShot(Clip(0.5, "short"));
        Step(15);
        source.PlayOneShot(Clip(1.0, "long"));
        source.PlayOneShot(Clip(1.0, "long"));
        // The looping clip is not in this list, so three shots are counted and not four sounds.
        Assert.Equal(3, source.OneShots.Count);

        Step(20); // 0.58 s: the short one is over
        Assert.Equal(2, source.OneShots.Count);
        Step(60);
        Assert.Empty(source.OneShots);
        Assert.True(source.isPlaying);
        Assert.Equal(95 / 60.0, source.timeAsDouble, 3);
    }

    [Fact]
    public void Stop_ends_the_clip_and_every_one_shot()
    {
        var source = Source(Clip(5));
        source.Play();
        source.PlayOneShot(Clip(1));
        source.PlayOneShot(Clip(1));
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.False(source.isPaused);
        Assert.Empty(source.OneShots);
    }

    /// <summary>
    /// The shot lasts 60 frames of unpaused time: 30 before the pause and 29 after leave it alive,
    /// and 2 more end it. The source has no clip, so Play has only the shot to resume.
    /// </summary>
    [Fact]
    public void Pause_freezes_one_shots_too_and_play_brings_them_back()
    {
        var source = Source();
        source.PlayOneShot(Clip(1));
        Step(30);
        source.Pause();
        Step(120);
        Assert.Single(source.OneShots);
        source.Play();
        Step(29);
        Assert.Single(source.OneShots);
        Step(2);
        Assert.Empty(source.OneShots);
    }

    [Fact]
    public void A_muted_source_keeps_playing_in_silence()
    {
        var source = Source(Clip(5));
        source.mute = true;
        source.Play();
        Step(60);
        Assert.True(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, 3);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        var source = Source(Clip(5));
        source.enabled = false;
        source.Play();
        // Both calls are dropped while the source is disabled, not kept for later: enabling it
        // below is followed by a Play of its own.
        source.PlayOneShot(Clip(1));
        Assert.False(source.isPlaying);

        source.enabled = true;
        source.Play();
        Step(10);
        // Switching off the object acts on the source like disabling the component, and the
        // position is lost, unlike with Pause.
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(0.0, source.timeAsDouble);
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame_and_again_when_enabled()
    {
        var source = Source(Clip(5));
        source.playOnAwake = true;
        Assert.False(source.isPlaying);
        // The flag is set after the component was added, so nothing plays until a frame has run.
        Step();
        Assert.True(source.isPlaying);

        // No step is needed this time: enabling starts the clip at once, from 0.
        source.enabled = false;
        source.enabled = true;
        Assert.True(source.isPlaying);
        Assert.Equal(0.0, source.timeAsDouble);
    }

    [Fact]
    public void Volume_and_pitch_stay_in_their_ranges()
    {
        var source = Source();
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        source.volume = -1f;
        Assert.Equal(0f, source.volume);
        source.pitch = 0f;
        Assert.Equal(0.05f, source.pitch);
        // NaN compares false with both limits, so a plain clamp would let it through; it has to
        // become the normal pitch of 1.
        source.pitch = float.NaN;
        Assert.Equal(1f, source.pitch);
    }

    [Fact]
    public void The_volume_fades_linearly_on_the_engine_clock()
    {
        var source = Source(Clip(5));
        source.volume = 0.8f;
        source.TweenVolume(0f, 0.5f);
        Step(15);
        // Half of the 30 frames have passed, so half of 0.8 is left.
        Assert.Equal(0.4f, source.volume, 2);
        Step(15);
        Assert.Equal(0f, source.volume);

        // Clears what the first fade may have left, so that the count of 1 below stands for the
        // second fade alone.
        Tweens.Kill(source);
        source.TweenVolume(1f, 1f);
        Step(10);
        Assert.Equal(1, Tweens.Kill(source));
        float kept = source.volume;
        Step(30);
        Assert.Equal(kept, source.volume);
    }

    [Fact]
    public void Pausing_everything_returns_every_source_and_playing_them_resumes_or_starts_each()
    {
        var music = Source(Clip(10, "music"), loop: true);
        music.Play();
        var silent = Source(Clip(2, "silent"));
        var gone = Source(Clip(2, "gone"));
        gone.Play();
        EngineObject.DontDestroyOnLoad(music.gameObject);
        Step(60);

        var paused = AudioSource.PauseAll();
        // The returned array also holds the source that was not playing, and the one whose object
        // is kept across loads.
        Assert.Equal(3, paused.Length);
        Assert.Contains(silent, paused);
        Assert.False(music.isPlaying);
        // One entry of the array is now a destroyed source, which PlayAll has to get past without
        // failing. The steps that follow carry out the destruction and show that the music stays
        // at 1.0.
        EngineObject.Destroy(gone.gameObject);
        Step(60);
        Assert.Equal(1.0, music.timeAsDouble, 3);

        AudioSource.PlayAll(paused);
        Assert.True(music.isPlaying);
        Assert.Equal(1.0, music.timeAsDouble, 3);
        Assert.True(silent.isPlaying);
        Assert.Equal(0.0, silent.timeAsDouble);
        Assert.False(gone);
    }
}
