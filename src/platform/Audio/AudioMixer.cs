namespace Platform.Audio;

/// <summary>
/// Mixes voices into interleaved stereo floats for the sound device. The game thread hands it a
/// picture of the voices once a frame (<see cref="Submit"/>); the sound thread renders from the latest
/// one (<see cref="Render"/>) with a cursor of its own per voice, so sound runs smoothly between
/// frames. A cursor follows the picture's position only when it is new or was moved on purpose (a seek),
/// never to chase small drift. Every start in the middle of a clip, seek, stop and volume change is
/// ramped (10 ms, 50 ms for music-length clips, so a switch between versions of a piece blends), and
/// nothing clicks. How the listener hears a voice on each side (distance and pan of a 3D sound) glides to
/// each new picture's value over <see cref="SpatialSeconds"/>, a frame or so, so a moving source changes
/// smoothly. The sum passes a soft limiter that keeps it in -1..1.
/// The two threads share only the picture reference.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Ramp for stops, seeks, mid-clip starts and volume changes.</summary>
    internal const double FadeSeconds = 0.010;

    /// <summary>The same for long clips (music): swapping one version of a piece for another blends over this.</summary>
    internal const double LongFadeSeconds = 0.050;

    /// <summary>Clips longer than this get the long ramp.</summary>
    const double LongClipSeconds = 5;

    /// <summary>Ramp for a clip that starts at its beginning: just enough to remove a step.</summary>
    internal const double OnsetSeconds = 0.001;

    /// <summary>Time over which a voice's side gains glide to the value of a new picture.</summary>
    internal const double SpatialSeconds = 0.020;

    const float LimiterKnee = 0.9f;

    readonly Dictionary<long, Cursor> live = new();
    readonly List<Cursor> fading = new();
    readonly HashSet<long> present = new();
    readonly List<long> gone = new();
    readonly float fadeStep;
    readonly float longFadeStep;
    readonly float onsetStep;
    readonly float spatialFrames;
    VoiceFrame[] latest = [];
    VoiceFrame[]? applied;

    internal AudioMixer(int outputRate)
    {
        OutputRate = outputRate;
        fadeStep = (float)(1.0 / (FadeSeconds * outputRate));
        longFadeStep = (float)(1.0 / (LongFadeSeconds * outputRate));
        onsetStep = (float)(1.0 / (OnsetSeconds * outputRate));
        spatialFrames = (float)Math.Max(1.0, SpatialSeconds * outputRate);
    }

    internal int OutputRate { get; }

    /// <summary>Voices being played or faded out (sound thread only).</summary>
    internal int ActiveCursors => live.Count + fading.Count;

    /// <summary>Game thread: the voices as they are at the end of this frame.</summary>
    internal void Submit(VoiceFrame[] voices) => Volatile.Write(ref latest, voices);

    /// <summary>Sound thread: fills <paramref name="interleaved"/> (left, right, left ...) with the next frames.</summary>
    internal void Render(Span<float> interleaved)
    {
        var voices = Volatile.Read(ref latest);
        if (!ReferenceEquals(voices, applied))
        {
            Apply(voices);
            applied = voices;
        }
        interleaved.Clear();
        int frames = interleaved.Length / 2;

        gone.Clear();
        foreach (var (id, cursor) in live)
            if (!cursor.Mix(interleaved, frames, OutputRate)) gone.Add(id);
        foreach (var id in gone) live.Remove(id);
        for (int i = fading.Count - 1; i >= 0; i--)
            if (!fading[i].Mix(interleaved, frames, OutputRate)) fading.RemoveAt(i);

        for (int i = 0; i < interleaved.Length; i++) interleaved[i] = Limit(interleaved[i]);
    }

    void Apply(VoiceFrame[] voices)
    {
        present.Clear();
        foreach (var v in voices) present.Add(v.Id);
        gone.Clear();
        foreach (var (id, _) in live)
            if (!present.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var cursor = live[id];
            live.Remove(id);
            cursor.FadeOut(cursor.IsLong ? longFadeStep : fadeStep);
            fading.Add(cursor);
        }

        foreach (var v in voices)
        {
            if (v.Frames == 0) continue;
            float step = v.Frames > LongClipSeconds * v.Frequency ? longFadeStep : fadeStep;
            if (live.TryGetValue(v.Id, out var cursor))
            {
                if (cursor.SeekVersion != v.SeekVersion)
                {
                    var old = cursor.Copy();
                    old.FadeOut(step);
                    fading.Add(old);
                    cursor.Restart(v, step);
                }
                else cursor.Update(v, step, spatialFrames);
            }
            else
            {
                cursor = new Cursor();
                cursor.Restart(v, v.Position < 1 ? onsetStep : step);
                live.Add(v.Id, cursor);
            }
        }
    }

    /// <summary>Linear below the knee, then bends smoothly towards 1.</summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        float room = 1f - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0 ? -bent : bent;
    }

    sealed class Cursor
    {
        VoiceFrame voice;
        double position;
        float gain;
        float target;
        float step;
        bool fadingOut;
        // The side gains (distance and pan), each gliding to its target in equal steps.
        float left, right, leftTarget, rightTarget, leftStep, rightStep;

        internal int SeekVersion => voice.SeekVersion;

        internal bool IsLong => voice.Frames > LongClipSeconds * voice.Frequency;

        internal void Restart(VoiceFrame v, float rampStep)
        {
            voice = v;
            position = Math.Clamp(v.Position, 0, Math.Max(0, v.Frames - 1));
            gain = 0f;
            target = v.Gain;
            step = rampStep;
            fadingOut = false;
            // The voice fades in anyway, so its sides start where the listener hears them now.
            left = leftTarget = v.Left;
            right = rightTarget = v.Right;
            leftStep = rightStep = 0f;
        }

        internal void Update(VoiceFrame v, float rampStep, float spatialFrames)
        {
            voice = v;
            target = v.Gain;
            // A voice that is still fading in keeps its quicker onset ramp.
            step = Math.Max(step, rampStep);
            leftTarget = v.Left;
            rightTarget = v.Right;
            leftStep = MathF.Abs(leftTarget - left) / spatialFrames;
            rightStep = MathF.Abs(rightTarget - right) / spatialFrames;
        }

        internal void FadeOut(float rampStep)
        {
            target = 0f;
            step = rampStep;
            fadingOut = true;
        }

        internal Cursor Copy() => (Cursor)MemberwiseClone();

        /// <summary>Adds this voice into the buffer; false once it has ended or faded out.</summary>
        internal bool Mix(Span<float> output, int frames, int outputRate)
        {
            var pcm = voice.Pcm;
            int length = voice.Frames;
            int channels = voice.Channels;
            double advance = voice.Frequency * (double)voice.Pitch / outputRate;
            const float scale = 1f / 32768f;

            for (int n = 0; n < frames; n++)
            {
                if (gain != target)
                    gain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
                if (left != leftTarget)
                    left = left < leftTarget ? MathF.Min(leftTarget, left + leftStep) : MathF.Max(leftTarget, left - leftStep);
                if (right != rightTarget)
                    right = right < rightTarget ? MathF.Min(rightTarget, right + rightStep) : MathF.Max(rightTarget, right - rightStep);
                if ((gain <= 0f && target <= 0f) || (left <= 0f && right <= 0f && leftTarget <= 0f && rightTarget <= 0f))
                {
                    if (fadingOut) return false;
                    // Muted, or too far to be heard: keep time without mixing.
                    return Move(advance * (frames - n), length);
                }

                int i = (int)position;
                float frac = (float)(position - i);
                int j = i + 1;
                if (j >= length) j = voice.Loop ? 0 : i;
                float sampleLeft, sampleRight;
                if (channels == 1)
                {
                    float a = pcm[i], b = pcm[j];
                    sampleLeft = sampleRight = (a + (b - a) * frac) * scale;
                }
                else
                {
                    float al = pcm[2 * i], bl = pcm[2 * j];
                    float ar = pcm[2 * i + 1], br = pcm[2 * j + 1];
                    sampleLeft = (al + (bl - al) * frac) * scale;
                    sampleRight = (ar + (br - ar) * frac) * scale;
                }
                output[2 * n] += sampleLeft * gain * left;
                output[2 * n + 1] += sampleRight * gain * right;

                if (!Move(advance, length)) return false;
            }
            return true;
        }

        bool Move(double frames, int length)
        {
            position += frames;
            if (position < length) return true;
            if (!voice.Loop) return false;
            position %= length;
            return true;
        }
    }
}
