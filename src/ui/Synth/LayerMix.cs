namespace Game.Ui.Synth;

/// <summary>
/// One version of a piece: which parts play and how loud each sounds next to the others, in dB of its
/// level while it plays (parts not named are left out); how loud the whole comes out (RMS in dB below
/// full scale); an optional low-pass over everything (a muffled version); and how much room is added.
/// </summary>
public sealed record LayerMix(string name, IReadOnlyDictionary<string, double> levels, double loudnessDb = -18, double lowPassHz = 0, float reverbWet = 1f)
{
    public bool Plays(string part) => levels.ContainsKey(part);
}
