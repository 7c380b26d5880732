using System.Numerics;
using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

/// <summary>
/// What a listener hears of 3D sources, recorded: a steady level is played so each recorded sample is the
/// level times the gain of its side. The listener stands at the origin looking down -Z (its right is +X)
/// unless a case turns it.
/// </summary>
public class SpatialSoundTests : EngineTest
{
    const int Rate = 48000;
    const float Level = 0.5f;
    const float Sqrt2 = 1.41421356f;

    static AudioClip Steady(double seconds = 4) => AudioClip.Create("steady", Enumerable.Repeat(Level, (int)(seconds * Rate)).ToArray(), 1, Rate);

    static AudioListener Listener(float yaw = 0f)
    {
        var ears = new GameObject("camera");
        ears.transform.rotation = Rotations.FromEuler(0f, yaw, 0f);
        return ears.AddComponent<AudioListener>();
    }

    static AudioSource Source(Vector3 at, float blend = 1f)
    {
        var source = new GameObject("zombie").AddComponent<AudioSource>();
        source.transform.position = at;
        source.clip = Steady();
        source.loop = true;
        source.spatialBlend = blend;
        source.Play();
        return source;
    }

    /// <summary>The gain of each side at the end of what was recorded.</summary>
    static (float left, float right) LastGains(AudioRecorder recorder)
    {
        var sound = recorder.ToInterleaved();
        return (sound[^2] / Level, sound[^1] / Level);
    }

    [Theory]
    // Beside the listener: all on that side, at the power of the 2D sound.
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f, Sqrt2)]
    [InlineData(-3f, 0f, 0f, 1f, 0f, Sqrt2, 0f)]
    // Ahead and behind: as loud as in 2D on both sides.
    [InlineData(0f, 0f, -3f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 3f, 1f, 0f, 1f, 1f)]
    // Ahead and to the right at 45°: pan 0.707, so θ = 1.3407 and the sides get √2·cos θ and √2·sin θ.
    [InlineData(2f, 0f, -2f, 1f, 0f, 0.3225f, 1.3770f)]
    // Half 3D: half of the 2D gains plus half of the 3D ones.
    [InlineData(3f, 0f, 0f, 0.5f, 0f, 0.5f, 1.2071f)]
    // A listener turned a quarter to the left looks down -X: its right is -Z.
    [InlineData(0f, 0f, -3f, 1f, 90f, 0f, Sqrt2)]
    [InlineData(-3f, 0f, 0f, 1f, 90f, 1f, 1f)]
    public void A_3D_source_is_heard_on_the_side_of_the_listener_it_lies_on(
        float x, float y, float z, float blend, float listenerYaw, float expectedLeft, float expectedRight)
    {
        Listener(listenerYaw);
        Source(new Vector3(x, y, z), blend);
        using var recorder = new AudioRecorder(Rate);
        Step(10);

        var (left, right) = LastGains(recorder);

        Assert.Equal(expectedLeft, left, 3);
        Assert.Equal(expectedRight, right, 3);
        // Fully 3D, the two sides together keep the power of the 2D sound from every direction.
        if (blend == 1f) Assert.Equal(2f, left * left + right * right, 3);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 4f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 13f, 0.75f)]
    [InlineData(AudioRolloffMode.Linear, 22f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 90f, 0f)]
    [InlineData(AudioRolloffMode.InverseDistance, 3f, 1f)]
    [InlineData(AudioRolloffMode.InverseDistance, 8f, 0.5f)]
    [InlineData(AudioRolloffMode.InverseDistance, 16f, 0.25f)]
    [InlineData(AudioRolloffMode.InverseDistance, 40f, 0.1f)]
    [InlineData(AudioRolloffMode.InverseDistance, 90f, 0.1f)]
    public void A_farther_source_is_quieter_by_its_rolloff_between_4_and_40_units(AudioRolloffMode mode, float distance, float expected)
    {
        Listener();
        var source = Source(new Vector3(0f, 0f, -distance));
        source.rolloffMode = mode;
        Assert.Equal((4f, 40f), (source.minDistance, source.maxDistance));
        using var recorder = new AudioRecorder(Rate);
        Step(10);

        AssertGains(recorder, expected, expected);
    }

    [Fact]
    public void Sources_play_in_2D_by_default_and_every_source_does_without_a_listener()
    {
        var flat = Source(new Vector3(30f, 0f, 0f), blend: 0f);
        var spatial = Source(new Vector3(-30f, 0f, 0f));
        spatial.volume = 0.5f;
        using var recorder = new AudioRecorder(Rate);
        Assert.Equal(0f, new GameObject("plain").AddComponent<AudioSource>().spatialBlend);

        // No listener: both as 2D, the same on both sides: 1 + 0.5.
        Step(10);
        AssertGains(recorder, 1.5f, 1.5f);

        // With one, only the 3D source changes: 30 units to the left it is faded to 1 - 26 / 36 and heard on the left only.
        Listener();
        Step(10);
        AssertGains(recorder, 1f + 0.5f * Sqrt2 * (1f - 26f / 36f), 1f);
    }

    [Fact]
    public void The_listener_enabled_last_hears_and_switching_it_off_hands_back_to_the_one_before()
    {
        var first = Listener();
        var turned = Listener(yaw: 180f);
        Source(new Vector3(3f, 0f, 0f));
        using var recorder = new AudioRecorder(Rate);
        Assert.Same(turned, AudioListener.active);

        // The turned listener has its right to -X: the source is on its left.
        Step(10);
        AssertGains(recorder, Sqrt2, 0f);

        turned.enabled = false;
        Assert.Same(first, AudioListener.active);
        Step(10);
        AssertGains(recorder, 0f, Sqrt2);

        EngineObject.Destroy(first.gameObject);
        Step(10);
        Assert.Null(AudioListener.active);
        AssertGains(recorder, 1f, 1f);
    }

    [Fact]
    public void A_moving_source_glides_from_side_to_side_without_a_jump()
    {
        Listener();
        var source = Source(new Vector3(-3f, 0f, -1f));
        using var recorder = new AudioRecorder(Rate);
        Step(10);
        int settled = recorder.frames;

        // Walks round the front of the listener to its right in a second, then jumps back to its left.
        for (int i = 1; i <= 60; i++)
        {
            float angle = MathF.PI * i / 60f;
            source.transform.position = new Vector3(-3f * MathF.Cos(angle), 0f, -3f * MathF.Sin(angle) - 1f);
            Step();
        }
        var walked = LastGains(recorder);
        source.transform.position = new Vector3(-3f, 0f, -1f);
        Step(3);

        var sound = recorder.ToInterleaved();
        float biggest = 0f;
        for (int n = settled + 1; n < recorder.frames; n++)
            for (int side = 0; side < 2; side++)
                biggest = MathF.Max(biggest, MathF.Abs(sound[2 * n + side] - sound[2 * (n - 1) + side]));
        // A step in gain would jump by up to the level times √2 (0.71); glided over 20 ms it moves 0.0007 a sample.
        Assert.True(biggest < 0.002f, $"a jump of {biggest}");
        Assert.True(walked.right > 1.3f && walked.left < 0.5f, $"not heard on the right after walking there: {walked}");
        // Three frames (50 ms) after the jump it is back on the left.
        var back = LastGains(recorder);
        Assert.True(back.left > 1.3f && back.right < 0.5f, $"not heard on the left after the jump: {back}");
    }

    static void AssertGains(AudioRecorder recorder, float left, float right)
    {
        var heard = LastGains(recorder);
        Assert.Equal(left, heard.left, 3);
        Assert.Equal(right, heard.right, 3);
    }
}
