namespace Platform.Audio.Synthesis;

/// <summary>The shapes an <see cref="Oscillator"/> makes.</summary>
public enum Waveform
{
    Sine,
    /// <summary>Band-limited pulse; the width sets the share of the cycle spent high (0.5 is square).</summary>
    Square,
    /// <summary>Band-limited rising ramp.</summary>
    Saw,
    Triangle,
    /// <summary>White noise; the frequency is ignored.</summary>
    Noise,
}
