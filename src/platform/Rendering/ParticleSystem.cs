using System.Numerics;
using Platform.Core;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Rendering;

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }
public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Point }

/// <summary>
/// Emits and moves small camera-facing sprites (sparks, blood, muzzle flashes) in plain code driven by
/// the engine clock, so it behaves the same headless. States:
/// <list type="bullet">
/// <item>stopped: nothing alive, nothing emitted (<see cref="isStopped"/>);</item>
/// <item>playing: emitting for <c>main.duration</c> seconds (again and again when looping), and still
/// playing while particles emitted earlier live out (<see cref="isPlaying"/>, <see cref="isEmitting"/>);</item>
/// <item>paused: frozen where it was until <see cref="Play"/> resumes it (<see cref="isPaused"/>).</item>
/// </list>
/// With <c>main.playOnAwake</c> it starts on its first frame and whenever its object is switched on again;
/// switching the object off stops it and clears its particles. Settings live in the modules
/// <see cref="main"/>, <see cref="emission"/>, <see cref="shape"/>, <see cref="colorOverLifetime"/> and
/// <see cref="sizeOverLifetime"/>, which read and write the system itself.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    enum State { Stopped, Playing, Paused }

    static readonly List<ParticleSystem> active = new();
    static uint nextSeed = 1;

    Particle[] particles = [];
    // Clones share the buffer until their first emission.
    int particlesOwner;
    int countField;
    State state;
    bool emitting;
    double cycleTime;
    float rateRemainder;
    uint rng = NextSeed();

    /// <summary>The material the particles are drawn with (colour, emission, texture); none means plain soft dots.</summary>
    public Material? material { get; set; }

    public bool isPlaying => state == State.Playing;
    public bool isPaused => state == State.Paused;
    public bool isStopped => state == State.Stopped;
    /// <summary>Playing and still producing particles.</summary>
    public bool isEmitting => state != State.Stopped && emitting;
    public int particleCount => count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => (float)cycleTime;

    public Color startColor { get => startColorValue; set => startColorValue = value; }
    public float startSize { get => startSizeValue.constant; set => startSizeValue = value; }
    public float startSpeed { get => startSpeedValue.constant; set => startSpeedValue = value; }
    public float startLifetime { get => startLifetimeValue.constant; set => startLifetimeValue = value; }
    public float duration => durationValue;
    public bool loop { get => loopValue; set => loopValue = value; }

    internal static IReadOnlyList<ParticleSystem> Active => active;

    /// <summary>Starts (from the beginning when stopped) or resumes a paused system, with its children by default.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Family(withChildren)) system.PlaySelf();
    }

    /// <summary>Freezes the system and its particles.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
            if (system.state == State.Playing) system.state = State.Paused;
    }

    /// <summary>Ends emission; the particles already out live on unless asked to clear them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var system in Family(withChildren)) system.StopSelf(stopBehavior);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
        {
            system.count = 0;
            if (system.state == State.Playing && !system.emitting) system.state = State.Stopped;
        }
    }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
            if (system.count > 0 || system.isEmitting) return true;
        return false;
    }

    /// <summary>Emits particles at once, whatever the state; a stopped system plays until they have died.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0) return;
        if (state == State.Stopped)
        {
            state = State.Playing;
            emitting = false;
        }
        Spawn(particleCount);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many there are.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    internal ReadOnlySpan<Particle> LiveParticles
    {
        get
        {
            int n = count;
            return particles.AsSpan(0, n);
        }
    }

    /// <summary>From the simulation space to the world.</summary>
    internal Matrix4x4 SimulationToWorld => simulationSpaceValue == ParticleSystemSimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    /// <summary>The colour and size a particle is drawn with now.</summary>
    internal (Color color, float size) Appearance(in Particle p)
    {
        float age = p.normalizedAge;
        var color = p.startColor;
        if (colorOverLifetimeEnabled) color *= Color.LerpUnclamped(colorFrom, colorTo, age);
        float size = p.startSize;
        if (sizeOverLifetimeEnabled) size *= sizeFrom + (sizeTo - sizeFrom) * age;
        return (color, size);
    }

    /// <summary>The box around the live particles, in world space.</summary>
    internal Bounds WorldBounds()
    {
        var toWorld = SimulationToWorld;
        if (count == 0) return new Bounds(transform.position, default);
        var first = Vector3.Transform(particles[0].position, toWorld);
        var b = new Bounds(first, default);
        float largest = 0f;
        for (int i = 0; i < count; i++)
        {
            b.Encapsulate(Vector3.Transform(particles[i].position, toWorld));
            largest = MathF.Max(largest, particles[i].startSize);
        }
        b.Expand(largest);
        return b;
    }

    protected internal override void Start()
    {
        if (playOnAwakeValue && state == State.Stopped && count == 0) PlaySelf();
    }

    protected internal override void Update() => Simulate(useUnscaledTimeValue ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void OnEnable()
    {
        active.Add(this);
        if (started && playOnAwakeValue) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    void PlaySelf()
    {
        if (state == State.Paused)
        {
            state = State.Playing;
            return;
        }
        if (state == State.Playing && emitting) return;
        state = State.Playing;
        emitting = true;
        cycleTime = 0;
        rateRemainder = 0f;
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) state = State.Stopped;
        else if (state == State.Stopped) state = State.Playing;
    }

    /// <summary>This system, then (when asked) the systems on active objects below it.</summary>
    IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        yield return this;
        if (!withChildren) yield break;
        foreach (var child in transform.Children.ToArray())
            foreach (var system in child.gameObject.ComponentsOf<ParticleSystem>(false))
                yield return system;
    }

    static uint NextSeed() => nextSeed++ * 2654435761u | 1u;

    static ParticleSystem() => Engine.Reseted += () =>
    {
        active.Clear();
        nextSeed = 1;
    };
}
