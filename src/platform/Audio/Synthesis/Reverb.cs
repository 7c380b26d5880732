namespace Platform.Audio.Synthesis;

/// <summary>
/// A stereo room reverb after the classic design of eight damped comb filters and four all-pass
/// filters per side, the right side's delays a little longer than the left's for width. Gives the
/// dry synth parts a shared space, which is most of what makes them sound like music.
/// </summary>
public sealed class Reverb
{
    static readonly int[] combTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] allPassTunings = [556, 441, 341, 225];
    const int StereoSpread = 23;
    const float InputGain = 0.015f;

    readonly Comb[] combsLeft, combsRight;
    readonly AllPass[] allPassLeft, allPassRight;
    readonly float wet1, wet2;

    /// <param name="sampleRate">The sample rate of the sound it is applied to (the delays are tuned at 44,100 and scaled).</param>
    /// <param name="roomSize">0 to 1: how long the tail rings.</param>
    /// <param name="damping">0 to 1: how quickly the highs die in the tail.</param>
    /// <param name="width">0 (mono tail) to 1 (full width).</param>
    public Reverb(int sampleRate, float roomSize = 0.75f, float damping = 0.45f, float width = 1f)
    {
        double scale = sampleRate / 44100.0;
        float feedback = Math.Clamp(roomSize, 0f, 1f) * 0.28f + 0.7f;
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        combsLeft = combTunings.Select(t => new Comb(Scaled(t, scale), feedback, damp)).ToArray();
        combsRight = combTunings.Select(t => new Comb(Scaled(t + StereoSpread, scale), feedback, damp)).ToArray();
        allPassLeft = allPassTunings.Select(t => new AllPass(Scaled(t, scale))).ToArray();
        allPassRight = allPassTunings.Select(t => new AllPass(Scaled(t + StereoSpread, scale))).ToArray();
        wet1 = (width / 2f + 0.5f);
        wet2 = (1f - width) / 2f;
    }

    /// <summary>Feeds one frame in and gives the reverberated (wet only) frame out.</summary>
    public (float left, float right) Process(float inLeft, float inRight)
    {
        float input = (inLeft + inRight) * InputGain;
        float l = 0f, r = 0f;
        for (int i = 0; i < combsLeft.Length; i++)
        {
            l += combsLeft[i].Process(input);
            r += combsRight[i].Process(input);
        }
        for (int i = 0; i < allPassLeft.Length; i++)
        {
            l = allPassLeft[i].Process(l);
            r = allPassRight[i].Process(r);
        }
        return (l * wet1 + r * wet2, r * wet1 + l * wet2);
    }

    /// <summary>
    /// Adds the reverberation of <paramref name="send"/> to <paramref name="target"/>, scaled by
    /// <paramref name="wet"/>. A cyclic send is played through its own last <paramref name="warmupSeconds"/>
    /// first, so the tail that crosses the loop point is already there at the start.
    /// </summary>
    public void AddTo(StereoBuffer target, StereoBuffer send, float wet, double warmupSeconds = 4)
    {
        if (send.frames != target.frames) throw new ArgumentException("buffers differ in length", nameof(send));
        if (send.cyclic)
        {
            int warm = Math.Min(send.frames, (int)(warmupSeconds * send.sampleRate));
            for (int i = send.frames - warm; i < send.frames; i++) Process(send.left[i], send.right[i]);
        }
        for (int i = 0; i < send.frames; i++)
        {
            var (l, r) = Process(send.left[i], send.right[i]);
            target.left[i] += l * wet;
            target.right[i] += r * wet;
        }
    }

    static int Scaled(int tuning, double scale) => Math.Max(1, (int)Math.Round(tuning * scale));

    sealed class Comb(int size, float feedback, float damp)
    {
        readonly float[] buffer = new float[size];
        int index;
        float store;

        internal float Process(float input)
        {
            float output = buffer[index];
            store = output * (1 - damp) + store * damp;
            buffer[index] = input + store * feedback;
            if (++index >= buffer.Length) index = 0;
            return output;
        }
    }

    sealed class AllPass(int size)
    {
        readonly float[] buffer = new float[size];
        int index;

        internal float Process(float input)
        {
            float delayed = buffer[index];
            buffer[index] = input + delayed * 0.5f;
            if (++index >= buffer.Length) index = 0;
            return delayed - input;
        }
    }
}
