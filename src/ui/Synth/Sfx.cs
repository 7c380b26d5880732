using Platform.Audio;

namespace Game.Ui.Synth;

/// <summary>Makes a sound effect clip: mono at <see cref="SfxSketch.SampleRate"/>, rendered from its recipe on first use.</summary>
public static class Sfx
{
    public static AudioClip Make(string name, double seconds, Func<SfxSketch, float[]> recipe)
        => AudioClip.CreateDeferred(name, SfxSketch.Frames(seconds), 1, SfxSketch.SampleRate, () => recipe(new SfxSketch(seconds)));

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> hertz, most of the way in <paramref name="time"/> seconds.</summary>
    public static Func<double, double> Glide(double from, double to, double time) => t => to + (from - to) * Math.Exp(-t / time);

    /// <summary>Straight-line glide over <paramref name="length"/> seconds, then steady.</summary>
    public static Func<double, double> Ramp(double from, double to, double length) => t => from + (to - from) * Math.Min(1, t / length);

    public static Func<double, double> Fixed(double hz) => _ => hz;
}
