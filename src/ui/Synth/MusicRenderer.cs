using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Platform.Audio;
using Platform.Audio.Synthesis;

namespace Game.Ui.Synth;

/// <summary>
/// Turns a score and a mix into a stereo clip: each part is played by its instrument, scaled by the
/// mix, sent partly through one shared room reverb, and the whole is cleaned of DC and brought to the
/// mix's loudness with its peaks kept below -1 dBFS. Clips are kept in the audio cache under a
/// fingerprint of everything that shapes the sound, so a changed note or setting renders again.
/// </summary>
public static class MusicRenderer
{
    public const int SampleRate = 32000;

    /// <summary>Change when the rendering itself changes (not needed for changes of scores or instruments).</summary>
    const string RenderVersion = "music-1";

    const float PeakCeiling = 0.89f;

    /// <summary>Decibels of peak reduction the limiter may apply at most.</summary>
    const double MostLimiting = 6;

    public static int Frames(MusicScore score) => Sequencer(score).frames;

    /// <summary>The clip of one version of a piece, rendered on first use (or read from the cache).</summary>
    public static AudioClip Clip(MusicScore score, LayerMix mix)
        => AudioClipCache.Get($"music-{score.name}-{mix.name}", () => Fingerprint(score, mix), Frames(score), 2, SampleRate, () => Render(score, mix));

    /// <summary>Interleaved stereo samples of one version of a piece.</summary>
    public static float[] Render(MusicScore score, LayerMix mix)
    {
        var sequencer = Sequencer(score);
        var dry = sequencer.CreateBuffer();
        var send = sequencer.CreateBuffer();
        var part = sequencer.CreateBuffer();
        foreach (var p in score.parts)
        {
            if (!mix.levels.TryGetValue(p.name, out double levelDb)) continue;
            part.Clear();
            sequencer.Play(part, p.notes, p.instrument, 1f, p.pan);
            double playing = PlayingLevel(part);
            if (playing <= 0) continue;
            float gain = (float)(Math.Pow(10, levelDb / 20) / playing);
            dry.Add(part, gain);
            if (p.reverb > 0f) send.Add(part, gain * p.reverb);
        }
        if (mix.reverbWet > 0f) new Reverb(SampleRate, roomSize: 0.78f, damping: 0.5f).AddTo(dry, send, mix.reverbWet * 3f);
        if (mix.lowPassHz > 0) dry.LowPass(mix.lowPassHz);
        dry.RemoveDc();
        Normalise(dry, mix.loudnessDb);
        if (!score.loop)
        {
            int edge = SampleRate / 20;
            Dsp.FadeOut(dry.left, edge);
            Dsp.FadeOut(dry.right, edge);
        }
        return dry.ToInterleaved();
    }

    /// <summary>
    /// How loud a part is while it sounds: among its 50 ms stretches that are not silent (within 40 dB of
    /// the loudest), the level that 80% of them stay below. A sparse drum and a held pad then compare
    /// the way they are heard, by the level of their notes and not of the gaps between.
    /// </summary>
    public static double PlayingLevel(StereoBuffer buffer)
    {
        int window = buffer.sampleRate / 20;
        int count = buffer.frames / window;
        if (count == 0) return buffer.Rms();
        var levels = new double[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
                sum += buffer.left[i] * (double)buffer.left[i] + buffer.right[i] * (double)buffer.right[i];
            levels[w] = Math.Sqrt(sum / (2 * window));
        }
        double loudest = levels.Max();
        var sounding = levels.Where(l => l > loudest * 0.01).OrderBy(l => l).ToArray();
        return sounding.Length == 0 ? 0 : sounding[(int)(sounding.Length * 0.8)];
    }

    static Sequencer Sequencer(MusicScore score) => new(score.tempo, SampleRate, score.lengthBeats, score.loop, score.tailSeconds);

    /// <summary>
    /// Brings the mix to its loudness: the peaks that would pass the ceiling are limited, but by no more
    /// than <see cref="MostLimiting"/> (beyond that the whole comes out quieter instead, not squashed).
    /// </summary>
    static void Normalise(StereoBuffer buffer, double loudnessDb)
    {
        double rms = buffer.Rms();
        float peak = buffer.Peak();
        if (rms <= 0 || peak <= 0) return;
        double gain = Math.Pow(10, loudnessDb / 20) / rms;
        double most = PeakCeiling * Math.Pow(10, MostLimiting / 20);
        if (peak * gain > most) gain = most / peak;
        buffer.Scale((float)gain);
        if (buffer.Peak() > PeakCeiling) Limiter.Apply(buffer, PeakCeiling);
    }

    /// <summary>A hash of the score, the mix, every instrument setting and the rendering version.</summary>
    public static string Fingerprint(MusicScore score, LayerMix mix)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{RenderVersion}|{SampleRate}|{score.name}|{score.tempo}|{score.lengthBeats}|{score.loop}|{score.tailSeconds}|");
        text.Append(CultureInfo.InvariantCulture, $"{mix.name}|{mix.loudnessDb}|{mix.lowPassHz}|{mix.reverbWet}|");
        foreach (var (name, level) in mix.levels.OrderBy(g => g.Key, StringComparer.Ordinal))
            text.Append(CultureInfo.InvariantCulture, $"{name}={level};");
        foreach (var p in score.parts)
        {
            if (!mix.Plays(p.name)) continue;
            text.Append(CultureInfo.InvariantCulture, $"|{p.name}|{p.pan}|{p.reverb}|");
            Describe(text, p.instrument);
            foreach (var n in p.notes) text.Append(CultureInfo.InvariantCulture, $"{n.beat}:{n.length}:{n.pitch}:{n.velocity};");
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    static void Describe(StringBuilder text, object instrument)
    {
        text.Append(instrument.GetType().Name);
        foreach (var property in instrument.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
            text.Append(CultureInfo.InvariantCulture, $",{property.Name}={property.GetValue(instrument)}");
    }
}
