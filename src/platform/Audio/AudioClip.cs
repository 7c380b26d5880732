namespace Platform.Audio;

/// <summary>
/// A sound made of PCM samples: mono or stereo, at any sample rate, kept as 16-bit samples
/// (interleaved when stereo). Clips are made in code, from samples or from a render function that
/// runs on first use (<see cref="CreateDeferred"/>): the length is known at once, the samples only
/// when something needs them (the sound device, <see cref="GetData"/>), so a headless run never
/// spends time making sounds nobody hears. Loading is thread-safe; samples never change once made.
/// </summary>
public sealed class AudioClip
{
    readonly object gate = new();
    Func<short[]>? loader;
    short[]? data;
    volatile bool loadRequested;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be 1000 to 192000");
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthAsDouble;

    public double lengthAsDouble => samples / (double)frequency;

    /// <summary>True once the samples exist (always for clips made from samples).</summary>
    public bool isLoaded => Volatile.Read(ref data) is not null;

    /// <summary>A clip from float samples in -1..1 (interleaved when stereo); values beyond are clipped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        var clip = new AudioClip(name, FrameCount(interleaved.Length, channels), channels, frequency);
        clip.data = ToPcm16(interleaved);
        return clip;
    }

    /// <summary>A clip from 16-bit samples (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        var clip = new AudioClip(name, FrameCount(interleaved.Length, channels), channels, frequency);
        clip.data = interleaved.ToArray();
        return clip;
    }

    /// <summary>
    /// A clip of <paramref name="samples"/> frames whose float samples come from <paramref name="render"/>
    /// on first use. A render that returns the wrong number of samples is cut or padded with silence.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int samples, int channels, int frequency, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        var clip = new AudioClip(name, samples, channels, frequency);
        clip.loader = () => ToPcm16(render());
        return clip;
    }

    /// <summary>A deferred clip whose loader already gives 16-bit samples (the clip cache).</summary>
    internal static AudioClip CreateDeferredPcm(string name, int samples, int channels, int frequency, Func<short[]> load)
    {
        var clip = new AudioClip(name, samples, channels, frequency);
        clip.loader = load;
        return clip;
    }

    /// <summary>Makes the samples now if they are not there yet; blocks while another thread makes them.</summary>
    public void LoadAudioData() => _ = Pcm;

    /// <summary>
    /// Makes the samples of <paramref name="clips"/> one after another on a worker thread, for sounds that
    /// take a while to make. Meant for a game with a sound device; a failure is logged and the clip is
    /// made again when it is next needed.
    /// </summary>
    public static void LoadInBackground(IEnumerable<AudioClip> clips)
    {
        var pending = clips.Where(c => !c.isLoaded && !c.loadRequested).ToArray();
        if (pending.Length == 0) return;
        foreach (var c in pending) c.loadRequested = true;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            foreach (var c in pending)
            {
                try { c.LoadAudioData(); }
                catch (Exception e) { Diagnostics.Log.Error($"Audio: could not make the clip '{c.name}': {e.Message}"); }
                finally { c.loadRequested = false; }
            }
        });
    }

    /// <summary>
    /// Copies float samples (interleaved when stereo) from frame <paramref name="offsetSamples"/> into
    /// <paramref name="destination"/>; false when the offset lies outside the clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var pcm = Pcm;
        int start = offsetSamples * channels;
        int n = Math.Min(destination.Length, pcm.Length - start);
        for (int i = 0; i < n; i++) destination[i] = pcm[start + i] * (1f / 32768f);
        return true;
    }

    /// <summary>The 16-bit samples, interleaved; made on first use.</summary>
    internal short[] Pcm
    {
        get
        {
            var ready = Volatile.Read(ref data);
            if (ready is not null) return ready;
            // Only the making waits on the lock; readers of isLoaded never do.
            lock (gate)
            {
                if (data is not null) return data;
                var made = loader!();
                int expected = samples * channels;
                if (made.Length != expected) Array.Resize(ref made, expected);
                Volatile.Write(ref data, made);
                loader = null;
                return made;
            }
        }
    }

    internal static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0f;
            pcm[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
        }
        return pcm;
    }

    static int FrameCount(int length, int channels)
    {
        if (channels is 2 && length % 2 != 0) throw new ArgumentException("stereo samples come in pairs", nameof(length));
        return channels == 0 ? 0 : length / channels;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
