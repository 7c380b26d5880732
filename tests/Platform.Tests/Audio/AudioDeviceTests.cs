/*
 * Covers opening the sound device, failing to open it, and leaving it alone in a headless engine.
 * AudioDevice keeps static state, so the constructor and Dispose both close it and forget the last
 * attempt, and the replaceable FindMissingDevice probe lets a test decide whether a device seems
 * to exist. A probe result of null means nothing is missing, and a text is the reason that gets
 * logged.
 */
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;

namespace Platform.Tests.Audio;

public class AudioDeviceTests : EngineTest
{
    /// <summary>
    /// Captured before a test replaces the static probe, so Dispose can put it back for later
    /// tests.
    /// </summary>
    readonly Func<string?> originalProbe = AudioDevice.FindMissingDevice;

    public AudioDeviceTests()
    {
        AudioDevice.Close();
        AudioDevice.ForgetAttempt();
    }

    public override void Dispose()
    {
        AudioDevice.Close();
        AudioDevice.FindMissingDevice = originalProbe;
        AudioDevice.ForgetAttempt();
        base.Dispose();
    }

    [Fact]
    public void With_no_sound_device_one_line_is_logged_and_sources_play_on_silently()
    {
        AudioDevice.FindMissingDevice = () => "no sound device found (test)";
        Assert.False(AudioDevice.Open());
        // A second attempt must fail as well without adding another log line.
        Assert.False(AudioDevice.Open());
        Assert.True(AudioDevice.IsUnavailable);
        Assert.False(AudioDevice.IsOpen);
        Assert.Single(Log.History, l => l.Contains("no sound device found (test)") && l.Contains("without sound"));

        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("c", new float[8000], 1, 8000);
        source.Play();
        Step(30);
        Assert.True(source.isPlaying);
        // The source's clock advances with engine steps even without a device: 30 steps come to
        // 0.5 s of the 1 s clip.
        Assert.Equal(0.5, source.timeAsDouble, 3);
        Assert.Single(Log.History);
    }

    [Fact]
    public void A_headless_engine_never_opens_the_device_for_a_sound()
    {
        int probes = 0;
        AudioDevice.FindMissingDevice = () =>
        {
            probes++;
            return "none";
        };
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("c", new float[8000], 1, 8000);
        source.Play();
        source.PlayOneShot(source.clip);
        Step(10);
        // The probe would run on an attempt to open, so a count of zero shows that neither Play
        // nor PlayOneShot tried.
        Assert.Equal(0, probes);
        Assert.False(AudioDevice.IsUnavailable);
    }

    [Fact]
    public void Opening_through_the_sound_library_either_works_or_says_so_in_one_line()
    {
        // Keeps the sound library's own configuration complaints out of the test output on machines without sound.
        if (OperatingSystem.IsLinux()) SetEnvironment("ALSA_CONFIG_PATH\0"u8.ToArray(), "/dev/null\0"u8.ToArray(), 0);
        // With the probe reporting nothing missing, Open goes on to the real sound library, whose
        // outcome depends on the machine; the checks below therefore accept success or failure but
        // demand a consistent state.
        AudioDevice.FindMissingDevice = () => null;
        bool opened = AudioDevice.Open();
        Assert.Equal(opened, AudioDevice.IsOpen);
        Assert.Equal(!opened, AudioDevice.IsUnavailable);
        if (!opened) Assert.Single(Log.History, l => l.Contains("Audio:") && l.Contains("without sound"));
        AudioDevice.Close();
        Assert.False(AudioDevice.IsOpen);
    }

    /// <summary>libc's setenv; names and values are NUL-terminated UTF-8.</summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnvironment(byte[] name, byte[] value, int overwrite);
}
