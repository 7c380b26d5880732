using Platform.Runtime;
using Platform.Timing;

namespace Platform.Audio;

/// <summary>
/// Records what the sources would sound like, headless or not: at the end of every frame it mixes one
/// frame's length of sound (by the unscaled clock) from the voices of that moment, through the same mixer
/// the sound device uses. For listening checks and tests: the result can be written with
/// <see cref="WavFile"/>. Clips are made on the spot when needed. Recording stops on <see cref="Dispose"/>
/// or an engine reset.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    readonly AudioMixer mixer;
    readonly List<float> recorded = new();
    readonly Action capture;
    double owed;
    bool stopped;

    public AudioRecorder(int sampleRate = AudioDevice.OutputSampleRate)
    {
        mixer = new AudioMixer(sampleRate);
        capture = Capture;
        Engine.AddSystem(FrameOrder.SoundRecording, capture);
        Engine.Reseted += Stop;
    }

    public int sampleRate => mixer.OutputRate;

    /// <summary>Stereo frames recorded so far.</summary>
    public int frames => recorded.Count / 2;

    /// <summary>Left, right, left ... of everything recorded.</summary>
    public float[] ToInterleaved() => recorded.ToArray();

    public AudioClip ToClip(string name) => AudioClip.Create(name, recorded.ToArray(), 2, sampleRate);

    public void Dispose() => Stop();

    void Stop()
    {
        if (stopped) return;
        stopped = true;
        Engine.RemoveSystem(capture);
        Engine.Reseted -= Stop;
    }

    void Capture()
    {
        mixer.Submit(AudioSystem.Capture(loadNow: true));
        owed += Time.unscaledDeltaTime * sampleRate;
        int count = (int)owed;
        owed -= count;
        if (count == 0) return;
        var block = new float[count * 2];
        mixer.Render(block);
        recorded.AddRange(block);
    }
}
