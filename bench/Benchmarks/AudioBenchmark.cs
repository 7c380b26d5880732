/*
 * Times the sound layer in four steps, and Run starts them in a fixed order: mixing, the frame
 * with sounding sources, synthesis, then the clip cache. The two frame measurements reset the
 * engine for each run, warm it up, and report the median of the runs' medians. Synthesis and the
 * cache time single calls and discard the first. Results go out through Report, and nothing is
 * returned to the caller.
 */
using Platform.Audio;
using Platform.Audio.Synthesis;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Benchmarks;

/// <summary>The sound layer: mixing on the sound thread, a headless frame with sounding sources, making and caching music.</summary>
public static class AudioBenchmark
{
    /// <summary>
    /// Samples per second for the clips and the sequencer; the lengths below are multiples of it.
    /// </summary>
    const int Rate = 32000;

    public static void Run(int runs)
    {
        Report.Heading("Audio");
        Log.EchoToConsole = false;
        Mixer(runs);
        Frame(runs);
        Synthesis(runs);
        Cache(runs);
        Engine.Reset(headless: true);
    }

    /// <summary>A 10 ms frame with 16 sources playing, mixed as the sound device would (the recorder uses the same mixer).</summary>
    static void Mixer(int runs)
    {
        // 256,000 interleaved samples in 2 channels make 128,000 frames, or 4 s at 32 kHz. The
        // sources loop, so the clip's length does not end a voice during the measurement.
        var clip = AudioClip.Create("tone", Enumerable.Range(0, Rate * 8).Select(i => (float)Math.Sin(i * 0.01) * 0.4f).ToArray(), 2, Rate);
        var medians = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Engine.Reset(headless: true);
            for (int i = 0; i < 16; i++)
            {
                var source = new GameObject($"speaker{i}").AddComponent<AudioSource>();
                source.clip = clip;
                source.loop = true;
                // Pitches run from 1.00 to 1.15, so the 16 voices move through the same clip at
                // different speeds.
                source.pitch = 1f + i * 0.01f;
                source.volume = 0.5f;
                source.Play();
            }
            using var recorder = new AudioRecorder();
            // The first run warms up for longer, 300 frames against 30, because later runs find
            // the code already compiled in this process.
            Engine.Run(run == 0 ? 300 : 30, 0.01);
            var mixed = Stats.Median(Stats.Sample(300, () => Engine.Step(0.01)));
            medians.Add(mixed);
        }
        Report.Figure("frame of 10 ms, 16 stereo voices mixed (recorder)", Stats.Median(medians), "us", $"median of {runs} runs x 300 frames");
    }

    /// <summary>
    /// A headless frame with 100 sources playing a looping clip and a one-shot each; then the same with the sources
    /// in 3D, spread round a listener, which the frame places for the listener.
    /// </summary>
    static void Frame(int runs)
    {
        Frame(runs, spatial: false);
        Frame(runs, spatial: true);
    }

    static void Frame(int runs, bool spatial)
    {
        var clip = AudioClip.Create("tone", new float[Rate * 2], 1, Rate);
        var medians = new List<double>();
        long allocated = 0;
        for (int run = 0; run < runs; run++)
        {
            Engine.Reset(headless: true);
            if (spatial) new GameObject("ears").AddComponent<AudioListener>();
            for (int i = 0; i < 100; i++)
            {
                var source = new GameObject($"speaker{i}").AddComponent<AudioSource>();
                // Integer division makes a 10 by 10 grid, 4 units apart, from -18 to 18 on x and
                // z. Source 37 stands at x = 7 * 4 - 18 = 10, z = 3 * 4 - 18 = -6.
                source.transform.position = new System.Numerics.Vector3(i % 10 * 4f - 18f, 0f, i / 10 * 4f - 18f);
                source.spatialBlend = spatial ? 1f : 0f;
                source.clip = clip;
                source.loop = true;
                source.Play();
                source.PlayOneShot(clip);
            }
            Engine.Run(run == 0 ? 600 : 60);
            medians.Add(Stats.Median(Stats.Sample(300, () => Engine.Step(1.0 / 60.0), out long bytes)));
            // Summed over the runs here and divided by runs * 300 in the report, so the figure is
            // a mean per frame while the time is a median.
            allocated += bytes;
        }
        Report.Figure(spatial ? "frame, 100 sounding 3D sources and a listener" : "frame, 100 sounding sources", Stats.Median(medians), "us",
            $"median of {runs} runs x 300 frames, {Report.BytesPerFrame(allocated, runs * 300)}");
    }

    /// <summary>A held three-note pad across 16 bars at 100 beats a minute (38.4 s at 32 kHz), the costliest part of the music.</summary>
    static void Synthesis(int runs)
    {
        var pad = new SynthVoice
        {
            mix2 = 0.5f, detuneCents = 9, amp = new Envelope(0.45, 0.6, 0.8f, 0.9),
            cutoff = 1500, keyTrack = 0.3, filterAmount = 500, filterEnvelope = new Envelope(0.8, 1.2, 0.3f, 0.9),
        };
        string[] chords = ["Am", "F", "C", "G"];
        // Bar 5 takes chords[1], F, and starts at beat 20; 3.9 beats leave a short gap before the
        // next bar's chord.
        var notes = Enumerable.Range(0, 16).SelectMany(bar => Chord.Voicing(chords[bar % 4], 60).Select(n => new Note(bar * 4, 3.9, n))).ToList();
        // 64 beats at 100 a minute last 64 * 0.6 = 38.4 s.
        var sequencer = new Sequencer(100, Rate, 64, cyclic: true);
        var buffer = sequencer.CreateBuffer();
        var samples = new List<double>();
        // One pass more than asked for: run 0 pays for compilation and is not recorded.
        for (int run = 0; run <= runs; run++)
        {
            buffer.Clear();
            var one = Stats.Sample(1, () => sequencer.Play(buffer, notes, pad));
            // Samples are in microseconds; dividing by 1000 gives the milliseconds reported.
            if (run > 0) samples.Add(one[0] / 1000.0);
        }
        Report.Figure("synthesis, 38.4 s of a three-note pad at 32 kHz", Stats.Median(samples), "ms", $"median of {runs} runs");
    }

    /// <summary>Reading a 38.4 s stereo clip back from the audio cache (what every start after the first does).</summary>
    static void Cache(int runs)
    {
        // A folder name of its own keeps this measurement apart from the user's real cache and
        // from another benchmark process.
        var folder = Path.Combine(Path.GetTempPath(), "audio-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            UserFolders.Data = folder;
            int frames = (int)(38.4 * Rate);
            var data = new float[frames * 2];
            for (int i = 0; i < data.Length; i++) data[i] = (float)Math.Sin(i * 0.001) * 0.5f;
            // Fills the cache once, outside the timing. The loop below must ask with the same
            // name, version, length, channels and rate to find this entry.
            AudioClipCache.Get("bench", "1", frames, 2, Rate, () => data).LoadAudioData();
            var samples = new List<double>();
            for (int run = 0; run <= runs; run++)
            {
                // The generator throws, so a miss ends the benchmark instead of passing off
                // synthesis time as reading time.
                var clip = AudioClipCache.Get("bench", "1", frames, 2, Rate, () => throw new InvalidOperationException("should come from the cache"));
                var one = Stats.Sample(1, clip.LoadAudioData);
                if (run > 0) samples.Add(one[0] / 1000.0);
            }
            Report.Figure("clip cache, a 38.4 s stereo clip read back", Stats.Median(samples), "ms", $"median of {runs} runs");
        }
        finally
        {
            // Runs after a failure too; the folder may not exist if nothing was written, hence the
            // check before deleting.
            UserFolders.ClearOverrides();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
