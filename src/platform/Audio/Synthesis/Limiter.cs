namespace Platform.Audio.Synthesis;

/// <summary>
/// A look-ahead peak limiter for finished buffers: it sees every peak coming, turns the level down
/// smoothly just before it (over <c>lookahead</c>) and lets it back up slowly (over <c>release</c>), so the
/// loudest moments stay under a ceiling without the crackle of clipping. A cyclic buffer is limited as
/// the loop it is: a peak near the end turns down the start as well.
/// </summary>
public static class Limiter
{
    /// <summary>Keeps both channels of <paramref name="buffer"/> at or below <paramref name="ceiling"/>.</summary>
    public static void Apply(StereoBuffer buffer, float ceiling, double lookaheadSeconds = 0.005, double releaseSeconds = 0.1)
    {
        int n = buffer.frames;
        if (n == 0 || ceiling <= 0f) return;
        bool cyclic = buffer.cyclic;
        int look = Math.Max(1, (int)(lookaheadSeconds * buffer.sampleRate));

        // The gain each frame needs on its own.
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float peak = MathF.Max(MathF.Abs(buffer.left[i]), MathF.Abs(buffer.right[i]));
            need[i] = peak > ceiling ? ceiling / peak : 1f;
        }

        // The smallest need over the next `look` frames, then averaged over `look` frames: the gain is
        // at that smallest value by the time the peak arrives, and got there smoothly.
        var ahead = SlidingMinimum(need, look, cyclic);
        var gain = new float[n];
        double sum = 0;
        for (int k = 0; k < look; k++) sum += At(ahead, -k - 1, cyclic, 1f);
        for (int i = 0; i < n; i++)
        {
            sum += ahead[i] - At(ahead, i - look, cyclic, 1f);
            gain[i] = MathF.Min(ahead[i], (float)(sum / look));
        }

        // Slow recovery after each peak (twice round a loop, so the start knows the end).
        float recover = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * buffer.sampleRate)));
        float g = 1f;
        int passes = cyclic ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                g = MathF.Min(gain[i], g + (1f - g) * recover);
                if (pass == passes - 1) gain[i] = g;
            }

        for (int i = 0; i < n; i++)
        {
            buffer.left[i] = Math.Clamp(buffer.left[i] * gain[i], -ceiling, ceiling);
            buffer.right[i] = Math.Clamp(buffer.right[i] * gain[i], -ceiling, ceiling);
        }
    }

    /// <summary>For each i, the minimum of values[i .. i + window - 1].</summary>
    static float[] SlidingMinimum(float[] values, int window, bool cyclic)
    {
        int n = values.Length;
        var result = new float[n];
        var deque = new LinkedList<(int index, float value)>();
        int end = n + window - 1;
        // Walk backwards so each position sees the window in front of it.
        for (int j = end - 1; j >= 0; j--)
        {
            float v = j < n ? values[j] : cyclic ? values[j % n] : 1f;
            while (deque.Count > 0 && deque.Last!.Value.value >= v) deque.RemoveLast();
            deque.AddLast((j, v));
            while (deque.First!.Value.index >= j + window) deque.RemoveFirst();
            if (j < n) result[j] = deque.First.Value.value;
        }
        return result;
    }

    static float At(float[] values, int i, bool cyclic, float outside)
    {
        if (i >= 0 && i < values.Length) return values[i];
        return cyclic ? values[((i % values.Length) + values.Length) % values.Length] : outside;
    }
}
