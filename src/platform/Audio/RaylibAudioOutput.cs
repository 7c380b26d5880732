using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The sound card, through raylib: one stereo float stream whose callback (on raylib's sound thread)
/// asks the mixer for the next frames. The only place that calls raylib's audio functions.
/// </summary>
internal static unsafe class RaylibAudioOutput
{
    static AudioMixer? mixer;
    static AudioStream stream;

    internal static bool IsOpen => mixer is not null;

    /// <summary>Opens the device and starts the stream; false with the reason when there is no working device.</summary>
    internal static bool TryOpen(int sampleRate, out string problem)
    {
        problem = "";
        if (mixer is not null) return true;
        // raylib's own lines about a missing device would repeat what the caller logs once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "the sound device could not be opened";
                return false;
            }
            stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                problem = "the sound device refused a stereo stream";
                return false;
            }
            Volatile.Write(ref mixer, new AudioMixer(sampleRate));
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return true;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    internal static void Submit(VoiceFrame[] voices) => mixer?.Submit(voices);

    internal static void Close()
    {
        if (mixer is null) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Volatile.Write(ref mixer, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var m = Volatile.Read(ref mixer);
            if (m is null) output.Clear();
            else m.Render(output);
        }
        catch
        {
            // An exception must not cross into native code; a gap of silence is the least harm.
            output.Clear();
        }
    }
}
