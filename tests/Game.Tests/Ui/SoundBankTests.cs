/*
 * Checks the game's sounds as raw sample values. RenderedSounds loads every clip once and keeps a
 * copy of its samples, and xUnit hands that one fixture to each test, so the tests must only read
 * from it. Looping music and sounds that end are held to different rules: a loop must join its own
 * start smoothly, the others must begin and finish in silence.
 */
using Game.Ui;
using Platform.Audio;

namespace Game.Tests.Ui;

/// <summary>Makes every sound of the game once for the tests of this class (in parallel; about a second).</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        // Duplicates are removed because ToDictionary below throws on a repeated key.
        Clips = SoundBank.All().Distinct().ToArray();
        Parallel.ForEach(Clips, c => c.LoadAudioData());
        Samples = Clips.ToDictionary(c => c, c =>
        {
            // The samples property counts per channel, so the interleaved data needs that many
            // times the number of channels.
            var data = new float[c.samples * c.channels];
            c.GetData(data, 0);
            return data;
        });
    }

    public AudioClip[] Clips { get; }
    public Dictionary<AudioClip, float[]> Samples { get; }

    /// <summary>
    /// Picks one channel out of the interleaved data: in a stereo clip channel 1 is at indices 1,
    /// 3, 5 and so on. Each call filters the whole clip into a new array, so keep the result
    /// instead of calling this inside a sample loop.
    /// </summary>
    public float[] Channel(AudioClip clip, int channel)
    {
        var all = Samples[clip];
        return all.Where((_, i) => i % clip.channels == channel).ToArray();
    }
}

public class SoundBankTests(RenderedSounds sounds) : GameTest, IClassFixture<RenderedSounds>
{
    /// <summary>
    /// Looking these up in the fixture, or excluding them from its clips, works only while
    /// SoundBank returns the same clips on each access.
    /// </summary>
    static IEnumerable<AudioClip> Loops => SoundBank.MusicLayers.Append(SoundBank.BonusTrack);

    [Fact]
    public void The_music_layers_are_eight_versions_of_one_length()
    {
        var layers = SoundBank.MusicLayers;
        Assert.True(layers.Count >= 8);
        Assert.All(layers, l =>
        {
            // Equal length and rate mean that a position in one layer is the same moment in every
            // other.
            Assert.Equal(layers[0].samples, l.samples);
            Assert.Equal(layers[0].frequency, l.frequency);
            Assert.Equal(2, l.channels);
        });
        Assert.Equal(38.4, layers[0].lengthAsDouble, 3);
        Assert.Equal(layers.Count, layers.Select(l => l.name).Distinct().Count());
    }

    [Fact]
    public void The_layers_really_differ()
    {
        var layers = SoundBank.MusicLayers;
        for (int a = 0; a < layers.Count; a++)
            for (int b = a + 1; b < layers.Count; b++)
            {
                var x = sounds.Samples[layers[a]];
                var y = sounds.Samples[layers[b]];
                double difference = 0;
                // Every seventh value is enough for a root mean square, and because 7 is odd the
                // walk alternates between the two channels: 0 is left, 7 right, 14 left.
                for (int i = 0; i < x.Length; i += 7) difference += (x[i] - y[i]) * (double)(x[i] - y[i]);
                Assert.True(Math.Sqrt(difference / (x.Length / 7)) > 0.02, $"layers {a} and {b} sound the same");
            }
    }

    public static TheoryData<string, double> Lengths => new()
    {
        { nameof(SoundBank.BonusTrack), 30.0 },
        { nameof(SoundBank.FinalTrack), 19.0 },
        { nameof(SoundBank.Button), 0.1 },
        { nameof(SoundBank.LaserShot), 0.32 },
        { nameof(SoundBank.Reload), 0.72 },
        { nameof(SoundBank.Alarm), 1.7 },
        { nameof(SoundBank.Typing), 0.9 },
        { nameof(SoundBank.ZombieDeath), 1.6 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Clips_have_their_lengths(string name, double seconds)
    {
        // The names come from nameof, so they must be public static properties of SoundBank for
        // this lookup to find them.
        var clip = (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(null)!;
        Assert.Equal(seconds, clip.lengthAsDouble, 2);
        Assert.Equal(seconds, sounds.Samples[clip].Length / (double)clip.channels / clip.frequency, 2);
    }

    [Fact]
    public void Nothing_clips_nothing_is_silent_and_nothing_has_a_dc_offset()
    {
        // Keeps the loop below from passing on an empty or shrunken bank.
        Assert.True(sounds.Clips.Length >= 40);
        foreach (var clip in sounds.Clips)
        {
            var all = sounds.Samples[clip];
            // Checked separately because Max passes over NaN when other values are present, so the
            // peak would not reveal it.
            Assert.DoesNotContain(all, float.IsNaN);
            float peak = all.Max(Math.Abs);
            Assert.True(peak <= 0.9f, $"{clip.name} peaks at {peak}");
            Assert.True(peak >= 0.3f, $"{clip.name} is too quiet ({peak})");
            for (int channel = 0; channel < clip.channels; channel++)
            {
                // Averaged per channel, since opposite offsets in left and right would cancel out
                // in a common mean.
                double mean = sounds.Channel(clip, channel).Average(s => (double)s);
                Assert.True(Math.Abs(mean) < 1e-3, $"{clip.name} has a DC offset of {mean}");
            }
        }
    }

    [Fact]
    public void The_music_comes_out_at_even_loudness()
    {
        foreach (var clip in Loops)
        {
            var all = sounds.Samples[clip];
            // Root mean square in decibels relative to 1.0: the allowed -22 to -15 is about 0.08
            // to 0.18.
            double db = 20 * Math.Log10(Math.Sqrt(all.Average(s => (double)s * s)));
            Assert.InRange(db, -22, -15);
        }
    }

    [Fact]
    public void Sounds_that_end_start_and_end_in_silence()
    {
        foreach (var clip in sounds.Clips.Except(Loops))
            for (int channel = 0; channel < clip.channels; channel++)
            {
                var samples = sounds.Channel(clip, channel);
                Assert.True(Math.Abs(samples[0]) < 1e-3f, $"{clip.name} starts at {samples[0]}");
                Assert.True(Math.Abs(samples[^1]) < 1e-3f, $"{clip.name} ends at {samples[^1]}");
            }
    }

    [Fact]
    public void Loops_go_round_without_a_click()
    {
        foreach (var clip in Loops)
            for (int channel = 0; channel < 2; channel++)
            {
                var samples = sounds.Channel(clip, channel);
                var steps = new float[samples.Length - 1];
                for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
                Array.Sort(steps);
                // The step that 99.9 percent of the sorted steps do not exceed: of 100,000 steps,
                // index 99,900 leaves 99 larger ones. The maximum would let one hard drum-like
                // jump excuse a click at the seam.
                float ordinary = steps[(int)(steps.Length * 0.999)];
                float seam = Math.Abs(samples[0] - samples[^1]);
                Assert.True(seam <= ordinary, $"{clip.name} jumps by {seam} at the loop point (ordinary steps up to {ordinary})");
            }
    }

    [Fact]
    public void The_zombie_has_several_growls_and_roars_to_choose_from()
    {
        Assert.True(SoundBank.ZombieGrowls.Count >= 3);
        Assert.True(SoundBank.ZombieAttackRoars.Count >= 2);
        Assert.Equal(SoundBank.ZombieGrowls.Count, SoundBank.ZombieGrowls.Select(c => c.name).Distinct().Count());
    }

    [Fact]
    public void Asking_for_a_clip_makes_no_sound_until_it_is_needed()
    {
        // Made here instead of taken from the fixture, whose clips are already loaded. The length
        // must be known before any samples exist.
        var clip = Game.Ui.Synth.InterfaceSounds.Pop();
        Assert.False(clip.isLoaded);
        Assert.Equal(0.13, clip.lengthAsDouble, 3);
        clip.LoadAudioData();
        Assert.True(clip.isLoaded);
    }
}
