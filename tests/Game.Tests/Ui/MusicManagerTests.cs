/*
 * Checks how MusicManager plays music layers, tracks and interface sounds, and how it obeys the
 * two on/off switches kept in the key-value store. Tests spawn the manager, advance the engine by
 * whole frames of 1/60 s and then read its two audio sources: one carries the music, the other the
 * sounds. Playback position is the main evidence, because it tells a continued clip from a
 * restarted one. A few tests go further and examine recorded mixer output, the saved file or the
 * log. The manager is a single shared instance, so the tests count on starting without one.
 */
using Game.Ui;
using Platform.Audio;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;
using Platform.Scenes;

namespace Game.Tests.Ui;

public class MusicManagerTests : GameTest
{
    static KeyValueStore Store => KeyValueStore.Device;

    static MusicManager Music() => MusicManager.Spawn();

    [Fact]
    public void A_first_run_has_music_and_sounds_on_and_loops_the_menu_layer_at_volume_08()
    {
        var music = Music();
        Step();
        Assert.Same(music, MusicManager.inst);
        Assert.True(music.isMusicEnabled);
        Assert.True(music.isSoundEnabled);
        // The defaults come from a missing key: reading the switches must not write them to the
        // store.
        Assert.False(Store.HasKey(MusicManager.MusicKey));
        Assert.Same(music.layers[0], music.music_source_.clip);
        Assert.True(music.music_source_.loop);
        Assert.True(music.music_source_.isPlaying);
        Assert.Equal(0.8f, music.music_source_.volume);
        Assert.Equal(0.8f, music.maxVolume);
        Assert.False(music.sound_source_.loop);
        Assert.True(music.layers.Count >= 8);
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_lives_on_across_scene_loads()
    {
        SceneRegistry.Register("Other", _ => new GameObject("thing"));
        var first = Music();
        // A full second of playback comes first, so that a restart caused by the second copy or by
        // the scene load would show in the position checked at the end.
        Step(60);
        var again = MusicManager.Spawn();
        Assert.Same(first, again);
        Step();
        Assert.Single(EngineObject.FindObjectsOfType<MusicManager>());

        SceneManager.LoadScene("Other");
        Step(2);
        Assert.True(first);
        Assert.Same(first, MusicManager.inst);
        Assert.Equal(2, first.GetComponents<AudioSource>().Length);
        Assert.True(first.music_source_.isPlaying);
        // 60 + 1 + 2 frames have passed since the start. Had the load interrupted or restarted the
        // music, the position would be less than 63/60 s.
        Assert.Equal(63 / 60.0, first.music_source_.timeAsDouble, 3);
    }

    [Fact]
    public void There_is_no_music_manager_before_the_first_and_after_an_engine_reset()
    {
        Assert.Null(MusicManager.inst);
        Music();
        Engine.Reset(headless: true);
        Assert.Null(MusicManager.inst);
    }

    [Fact]
    public void Changing_the_layer_two_seconds_in_continues_the_new_layer_from_the_two_second_point()
    {
        var music = Music();
        Step(120);
        double before = music.music_source_.timeAsDouble;
        Assert.Equal(2.0, before, 3);

        music.changeLayer(6, 0f);
        // Even with a delay of 0 the switch waits for the next frame, so the old clip is still set
        // right after the call.
        Assert.Same(music.layers[0], music.music_source_.clip);
        Step();
        Assert.Same(music.layers[6], music.music_source_.clip);
        Assert.True(music.music_source_.isPlaying);
        // The new layer takes over the old position and has moved on by the one frame just
        // stepped, 2.0 + 1/60 s, instead of beginning at zero.
        Assert.Equal(before + 1 / 60.0, music.music_source_.timeAsDouble, 3);
        Assert.Contains("layer change to 6", Log.History);
    }

    [Fact]
    public void Heard_through_the_mixer_a_layer_switch_goes_on_in_time_and_without_a_click()
    {
        // Sets the recorder's rate. Comparing recording and clip frame by frame, as done below,
        // only works when the clips have this rate too.
        const int rate = 32000;
        var music = Music();
        using var recorder = new AudioRecorder(rate);
        Step(120);
        int switchAt = recorder.frames;
        music.changeLayer(6, 0f);
        Step(60);
        // The recording alternates left and right values, so the even positions are the left
        // channel.
        var left = recorder.ToInterleaved().Where((_, i) => i % 2 == 0).ToArray();

        // Recorded frame k is clip frame k + one engine frame (the first frame moved the clip on).
        int offset = (int)Math.Round(rate * Frame);
        // A quarter of a second of sound, 8000 frames, beginning a quarter of a second after the
        // switch, so that whatever blending happens at the switch itself stays out of the
        // comparison.
        var window = Enumerable.Range(switchAt + rate / 4, rate / 4).ToArray();
        var heard = window.Select(k => (double)left[k]).ToArray();
        Assert.True(Correlation(heard, window.Select(k => Sample(music.layers[6], k + offset)).ToArray()) > 0.99);
        // The layers may resemble each other, so a match with the new one proves little alone; the
        // old one must also match clearly worse at the same positions.
        Assert.True(Correlation(heard, window.Select(k => Sample(music.layers[0], k + offset)).ToArray()) < 0.9);

        // A click is a sudden jump between neighbouring samples. The largest jump within 50 ms of
        // the switch (1600 frames either side) may not exceed the largest jump found in the rest
        // of the recording, which makes the music its own yardstick.
        float ordinary = 0, atSwitch = 0;
        for (int k = 1; k < left.Length; k++)
        {
            float step = Math.Abs(left[k] - left[k - 1]);
            if (Math.Abs(k - switchAt) < rate / 20) atSwitch = Math.Max(atSwitch, step);
            else ordinary = Math.Max(ordinary, step);
        }
        Assert.True(atSwitch <= ordinary, $"a step of {atSwitch} at the switch, {ordinary} elsewhere");
    }

    /// <summary>
    /// Reads two values starting at the given frame and returns the first, to match the left
    /// channel kept from the recording. The frame is not wrapped, so it has to lie inside the clip.
    /// </summary>
    static double Sample(AudioClip clip, int frame)
    {
        var pair = new float[2];
        clip.GetData(pair, frame);
        return pair[0];
    }

    /// <summary>
    /// Pearson correlation: 1 for the same shape whatever the volume or offset, near 0 for
    /// unrelated signals. Because it ignores volume, the mixer's gain does not matter to the
    /// comparison. The array b must be at least as long as a, and neither may be constant, or the
    /// division becomes 0/0.
    /// </summary>
    static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return sab / Math.Sqrt(saa * sbb);
    }

    [Fact]
    public void Of_two_pending_changes_the_one_whose_wait_ends_last_decides()
    {
        var music = Music();
        Step();
        // Both waits run side by side and a later call does not cancel an earlier one. Layer 0
        // comes in on the first frame, and layer 2 replaces it when its second is over, 60 frames
        // after the calls.
        music.changeLayer(2, 1f);
        music.changeLayer(0, 0f);
        Step();
        Assert.Same(music.layers[0], music.music_source_.clip);
        Step(59);
        Assert.Same(music.layers[2], music.music_source_.clip);
        Assert.Equal(["layer change to 0", "layer change to 2"], Log.History.Where(l => l.StartsWith("layer change", StringComparison.Ordinal)));
    }

    [Fact]
    public void Music_off_pauses_it_changes_meanwhile_are_lost_and_music_on_resumes_where_it_was()
    {
        var music = Music();
        Step(60);
        music.setMusicEnabled(false);
        Assert.Equal(1, Store.GetInt(MusicManager.MusicKey));
        Assert.False(music.isMusicEnabled);
        Assert.False(music.music_source_.isPlaying);

        // Requests made while the music is off are dropped, not queued: a second later the clip is
        // unchanged and no layer change has been logged.
        music.changeLayer(3, 0f);
        music.playMusic(music.layers[5]);
        Step(60);
        Assert.Same(music.layers[0], music.music_source_.clip);
        Assert.DoesNotContain("layer change to 3", Log.History);

        music.setMusicEnabled(true);
        Assert.Equal(0, Store.GetInt(MusicManager.MusicKey));
        Assert.True(music.music_source_.isPlaying);
        Assert.Same(music.layers[0], music.music_source_.clip);
        // The position is still the 1.0 s reached before the pause, although another 60 frames
        // have gone by.
        Assert.Equal(1.0, music.music_source_.timeAsDouble, 3);
    }

    [Fact]
    public void Music_switched_on_while_it_plays_does_not_restart_it()
    {
        var music = Music();
        Step(60);
        music.setMusicEnabled(true);
        Assert.Equal(1.0, music.music_source_.timeAsDouble, 3);
    }

    [Fact]
    public void Music_switched_off_while_a_change_waits_stays_off()
    {
        var music = Music();
        Step(30);
        music.changeLayer(4, 0.5f);
        Step(10);
        music.setMusicEnabled(false);
        // The change was due 30 frames after it was asked for and the music went off after 10.
        // These 40 frames carry the clock past the due time, where the waiting change must neither
        // swap the clip nor start playback.
        Step(40);
        Assert.False(music.music_source_.isPlaying);
        Assert.Same(music.layers[0], music.music_source_.clip);
    }

    [Fact]
    public void The_switches_are_read_from_the_store_every_time()
    {
        var music = Music();
        // A stored 1 means off, and 0 or a missing key means on. Writing to the store directly,
        // without the setters, shows that the manager holds no copy of its own.
        Store.SetInt(MusicManager.MusicKey, 1);
        Store.SetInt(MusicManager.SoundKey, 1);
        Assert.False(music.isMusicEnabled);
        Assert.False(music.isSoundEnabled);
        Store.DeleteKey(MusicManager.SoundKey);
        Assert.True(music.isSoundEnabled);
    }

    [Fact]
    public void Switches_turned_off_are_kept_and_a_later_run_starts_with_the_music_stopped()
    {
        var home = Path.Combine(Path.GetTempPath(), "music-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Sends the store to a folder of this test's own. The reset that follows makes the
            // engine start over with that folder in effect.
            UserFolders.Data = home;
            Engine.Reset(headless: true);
            var music = Music();
            Step();
            music.setMusicEnabled(false);
            music.setSoundsEnabled(false);
            Step();
            // Opens the file through a separate store object, so the values have to come from disk
            // and not from the memory of the running one.
            var saved = new KeyValueStore(Path.Combine(home, KeyValueStore.FileName));
            Assert.Equal(1, saved.GetInt(MusicManager.MusicKey));
            Assert.Equal(1, saved.GetInt(MusicManager.SoundKey));

            Engine.Reset(headless: true);
            var later = Music();
            Step(30);
            Assert.False(later.isMusicEnabled);
            Assert.False(later.isSoundEnabled);
            // The first layer is loaded even though it does not play, which gives setMusicEnabled
            // something to start from 0.0 below.
            Assert.Same(later.layers[0], later.music_source_.clip);
            Assert.False(later.music_source_.isPlaying);

            later.setMusicEnabled(true);
            Assert.True(later.music_source_.isPlaying);
            Assert.Equal(0.0, later.music_source_.timeAsDouble);
        }
        finally
        {
            // Reset first, then drop the override and delete the folder, so that the engine is
            // done with this run's store before its file disappears.
            Engine.Reset(headless: true);
            UserFolders.ClearOverrides();
            if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void A_new_interface_sound_cuts_the_one_before()
    {
        var music = Music();
        Step();
        music.playSound(SoundClip.BUTTON);
        Step(3);
        music.playSound(SoundClip.BUTTON);
        Assert.Same(music.button_, music.sound_source_.clip);
        // Read before any frame passes: the second press has already put the position back to zero
        // from the three frames played.
        Assert.Equal(0.0, music.sound_source_.timeAsDouble);
        Step();
        Assert.Equal(1 / 60.0, music.sound_source_.timeAsDouble, 4);

        music.playSound(SoundClip.CANCEL);
        Assert.Same(music.cancel_, music.sound_source_.clip);
    }

    [Theory]
    [InlineData(SoundClip.BUTTON, "button")]
    [InlineData(SoundClip.BUTTON2, "button2")]
    [InlineData(SoundClip.BUTTON3, "button3")]
    [InlineData(SoundClip.POP, "pop")]
    [InlineData(SoundClip.CANCEL, "cancel")]
    public void Each_interface_sound_plays_its_clip(SoundClip sound, string clip)
    {
        var music = Music();
        music.playSound(sound);
        Assert.Equal(clip, music.sound_source_.clip?.name);
        Assert.True(music.sound_source_.isPlaying);
    }

    [Fact]
    public void A_value_outside_the_five_sounds_stops_the_source_and_plays_nothing()
    {
        var music = Music();
        music.playSound(SoundClip.POP);
        // This overload plays a clip given directly. Together with the POP above, it gives the
        // source more than one thing that the unknown value must silence.
        music.playSound(music.button_!, 0f);
        Step();
        music.playSound((SoundClip)9);
        Assert.False(music.sound_source_.isPlaying);
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_delay_and_delayed_sounds_overlap()
    {
        var music = Music();
        Step();
        var bite = SoundBank.Bite;
        music.playSound(bite, 0.5f);
        music.playSound(bite, 0.55f);
        music.playSound(SoundBank.Alarm, 0.5f);
        // 29 frames are 0.483 s, just short of the first delay. Two more make 0.517 s, when the
        // bite and the alarm due at 0.5 s sound; four more make 0.583 s, past the bite due at 0.55
        // s.
        Step(29);
        Assert.False(music.sound_source_.isPlaying);
        Step(2);
        Assert.Equal(2, music.sound_source_.oneShotCount);
        Step(4);
        Assert.Equal(3, music.sound_source_.oneShotCount);
        // Delayed sounds play as one-shots, which overlap and leave the source's clip unset,
        // unlike the interface sounds that replace it.
        Assert.Null(music.sound_source_.clip);
        Step(20);
        // The bites (0.3 s) are over, the alarm (1.7 s) goes on.
        Assert.Equal(1, music.sound_source_.oneShotCount);
    }

    [Fact]
    public void With_sounds_off_nothing_plays_not_even_later()
    {
        var music = Music();
        Step();
        music.setSoundsEnabled(false);
        music.playSound(SoundClip.BUTTON);
        music.playSound(SoundBank.Bite, 0.1f);
        Step(20);
        Assert.False(music.sound_source_.isPlaying);
    }

    [Fact]
    public void Sources_of_fx_objects_are_muted_while_sounds_are_off_and_new_ones_after_the_next_scene_load()
    {
        SceneRegistry.Register("Level", _ =>
        {
            var fx = new GameObject("gun") { tag = MusicManager.FxTag };
            fx.AddComponent<AudioSource>();
        });
        var music = Music();
        var early = new GameObject("door") { tag = MusicManager.FxTag }.AddComponent<AudioSource>();
        var untagged = new GameObject("radio").AddComponent<AudioSource>();
        Step();
        music.setSoundsEnabled(false);
        Assert.True(early.mute);
        Assert.False(untagged.mute);

        var late = new GameObject("zombie") { tag = MusicManager.FxTag }.AddComponent<AudioSource>();
        // Switching sounds off mutes the tagged sources that exist at that moment. One added later
        // stays audible until checkFXObjects runs or a scene is loaded.
        Assert.False(late.mute);
        music.checkFXObjects();
        Assert.True(late.mute);

        // Loaded additively, so the earlier objects survive and can be checked again when sounds
        // come back on.
        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Step(2);
        var loaded = GameObject.Find("gun")!.GetComponent<AudioSource>()!;
        Assert.True(loaded.mute);

        music.setSoundsEnabled(true);
        Assert.False(loaded.mute);
        Assert.False(early.mute);
    }

    [Fact]
    public void Play_music_fades_out_starts_the_track_from_its_beginning_and_fades_in_to_full_volume()
    {
        var music = Music();
        Step(60);
        var bonus = music.bonusClip!;
        music.playMusic(bonus);
        Step(8);
        // Eight frames in, the old clip is still fading down from 0.8. By frame 16 the track has
        // been swapped in, and by frame 36 its volume is 1, above the 0.8 at which the layers
        // start.
        Assert.InRange(music.music_source_.volume, 0.2f, 0.6f);
        Assert.Same(music.layers[0], music.music_source_.clip);
        Step(8);
        Assert.Same(bonus, music.music_source_.clip);
        Assert.True(music.music_source_.isPlaying);
        Assert.True(music.music_source_.timeAsDouble < 0.05);
        Step(20);
        Assert.Equal(1f, music.music_source_.volume);
    }

    [Fact]
    public void A_layer_that_does_not_exist_is_reported_and_changes_nothing()
    {
        var music = Music();
        Step(30);
        // Relies on there being at most twelve layers, since indices begin at 0.
        music.changeLayer(12, 0f);
        Step();
        Assert.Same(music.layers[0], music.music_source_.clip);
        Assert.True(music.music_source_.isPlaying);
        Assert.Contains(Log.History, l => l.Contains("no music layer 12"));
    }

    [Fact]
    public void The_interface_pieces_reach_it_through_their_sound_helper()
    {
        var music = Music();
        Step(30);
        UiSounds.Play(UiSound.POP);
        Assert.Same(music.pop_, music.sound_source_.clip);
        Assert.True(music.sound_source_.isPlaying);

        UiSounds.setMusicEnabled(false);
        Assert.False(music.music_source_.isPlaying);
        Assert.True(music.music_source_.isPaused);
        UiSounds.setSoundsEnabled(false);
        UiSounds.Play(UiSound.BUTTON);
        // With sounds off the source is left alone, so it still holds the earlier pop clip and not
        // the button's.
        Assert.Same(music.pop_, music.sound_source_.clip);
        Assert.Equal((1, 1), (Store.GetInt(MusicManager.MusicKey), Store.GetInt(MusicManager.SoundKey)));

        UiSounds.setMusicEnabled(true);
        Assert.True(music.music_source_.isPlaying);
        Assert.Equal(0.5, music.music_source_.timeAsDouble, 3);
    }

    [Theory]
    [InlineData(KeyCode.F1, 0)]
    [InlineData(KeyCode.F3, 2)]
    [InlineData(KeyCode.F6, 5)]
    public void Debug_keys_switch_layers(KeyCode key, int layer)
    {
        var music = Music();
        // Leaves layer 0 first; otherwise the F1 case would pass without the key doing anything.
        music.changeLayer(7, 0f);
        Step(2);
        Input.Simulated!.Tap(key);
        Step(2);
        Assert.Same(music.layers[layer], music.music_source_.clip);
    }
}
