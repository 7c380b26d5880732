namespace Platform.Animation;

/// <summary>
/// A procedural animation: a function of normalised time (0 to 1 over <see cref="length"/> seconds) that
/// sets the turns and shifts of named parts in a <see cref="Pose"/>. Looping clips wrap their time; the
/// others hold their last pose once over.
/// </summary>
public sealed class PoseClip
{
    readonly Action<Pose, float> sample;

    public PoseClip(string name, float length, bool loop, Action<Pose, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        this.name = name;
        this.length = length > 0f ? length : 1f;
        this.loop = loop;
        this.sample = sample;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (any value: wrapped or held as the clip says).</summary>
    public void Sample(Pose pose, float normalizedTime)
    {
        float t = loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        sample(pose, t);
    }

    public override string ToString() => $"{name} ({length:0.##} s{(loop ? ", loops" : "")})";
}
