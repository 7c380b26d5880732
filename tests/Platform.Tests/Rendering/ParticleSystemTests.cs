/*
 * Runs particle systems through engine steps of a sixtieth of a second and checks how many
 * particles live, where they are and which play state the system reports. Make builds a system
 * that emits nothing unless a test asks for a rate or bursts; the test then calls Step, since time
 * moves on only there. Playing, emitting and being alive are separate states: a system may have
 * stopped emitting and still play until its last particle has died. Expected counts follow from
 * rate times seconds, less those whose lifetime has run out.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Timing;

namespace Platform.Tests.Rendering;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The default lifetime of 10 s outlasts the longest run here, so particles die only in tests
    /// that shorten it. The settings are written after AddComponent, so the system has to read
    /// playOnAwake later than that for false to take effect.
    /// </summary>
    static ParticleSystem Make(float rate = 0f, float lifetime = 10f, bool loop = true, float duration = 5f, bool playOnAwake = true,
        params ParticleSystem.Burst[] bursts)
    {
        var system = new GameObject("Effect").AddComponent<ParticleSystem>();
        var main = system.main;
        main.startLifetime = lifetime;
        main.loop = loop;
        main.duration = duration;
        main.playOnAwake = playOnAwake;
        system.emission.rateOverTime = rate;
        system.emission.SetBursts(bursts);
        return system;
    }

    [Fact]
    public void A_steady_rate_emits_that_many_particles_per_second_of_engine_time()
    {
        var system = Make(rate: 10f);

        // Sixty steps are one second, and at 10 a second with nothing dying that leaves 10
        // particles.
        Step(60);

        Assert.Equal(10, system.particleCount);
        Assert.True(system.isPlaying && system.isEmitting);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over_and_a_finished_system_stops()
    {
        var system = Make(lifetime: 0.5f, loop: false, duration: 1f, bursts: new ParticleSystem.Burst(0f, 5));

        // The burst fires at time 0. After 27 steps (0.45 s) its particles are within their 0.5 s;
        // after 33 (0.55 s) they are gone, though the cycle of 1 s goes on; after 63 (1.05 s) the
        // cycle is over as well and the system stops.
        Step(27);
        Assert.Equal(5, system.particleCount);
        Step(6);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isPlaying, "still inside its one-second cycle");

        Step(30);
        Assert.True(system.isStopped);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void A_system_that_does_not_loop_emits_for_its_duration_only()
    {
        var system = Make(rate: 20f, loop: false, duration: 0.5f);

        // The run of 2 s is four times the duration, but emission lasts only 0.5 s: 20 a second
        // for that long gives 10.
        Step(120);

        Assert.Equal(10, system.particleCount);
        Assert.False(system.isEmitting);
        Assert.True(system.isPlaying, "its particles are still alive");
    }

    [Fact]
    public void Bursts_come_again_in_every_cycle_of_a_looping_system()
    {
        var system = Make(loop: true, duration: 0.5f, bursts: new ParticleSystem.Burst(0.1f, 3));

        Step(72); // 1.2 s: bursts at 0.1, 0.6 and 1.1 s

        Assert.Equal(9, system.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 6, false)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0, true)]
    public void Stop_ends_emission_and_clears_only_when_asked(ParticleSystemStopBehavior behavior, int leftAlive, bool stoppedAtOnce)
    {
        var system = Make(rate: 10f, lifetime: 1f);
        // After 36 steps (0.6 s) at 10 a second there are 6 particles, born about 0.1 s apart.
        Step(36);

        system.Stop(true, behavior);
        Assert.Equal(leftAlive, system.particleCount);
        Assert.False(system.isEmitting);
        Assert.Equal(stoppedAtOnce, system.isStopped);

        // The clock now stands at 81 steps, or 1.35 s. Those born near 0.1, 0.2 and 0.3 s are past
        // their one second, while the fourth lasts until about 1.4 s.
        Step(45); // the three born first have lived their second
        Assert.Equal(leftAlive > 0 ? leftAlive - 3 : 0, system.particleCount);
        Step(40);
        Assert.Equal(0, system.particleCount);
        Assert.True(system.isStopped);
    }

    [Fact]
    public void Pause_freezes_the_particles_where_they_are_and_Play_resumes()
    {
        var system = Make(rate: 30f, lifetime: 2f);
        system.main.startSpeed = 3f;
        Step(30);
        // The buffer is larger than the number of particles that can be alive here; GetParticles
        // returns how many it filled in, and only those entries are compared.
        var before = new Particle[100];
        int count = system.GetParticles(before);

        system.Pause();
        Step(120);
        var during = new Particle[100];
        Assert.Equal(count, system.GetParticles(during));
        Assert.True(system.isPaused && !system.isPlaying);
        for (int i = 0; i < count; i++)
        {
            // The comparison is exact on purpose: during a pause not even a tiny step may be
            // taken.
            Assert.Equal(before[i].position, during[i].position);
            Assert.Equal(before[i].remainingLifetime, during[i].remainingLifetime);
        }

        system.Play();
        Step(30);
        Assert.True(system.isPlaying);
        // There were 15 particles before the pause and 15 come after it. The 120 paused steps
        // would have added 60 had they counted, and a lifetime of 2 s keeps the first ones alive.
        Assert.Equal(30, system.particleCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void A_stopped_game_clock_freezes_particles_unless_they_run_on_real_time(bool unscaled, int expected)
    {
        var system = Make(rate: 10f);
        system.main.useUnscaledTime = unscaled;
        // With a time scale of 0 the game clock gains nothing in 60 steps, while the unscaled
        // clock still runs for a second and yields 10 particles.
        Time.timeScale = 0f;

        Step(60);

        Assert.Equal(expected, system.particleCount);
    }

    [Fact]
    public void Emit_on_a_stopped_system_plays_until_those_particles_have_died()
    {
        // The rate of 50 is there to show that it stays unused: Emit brings the system into play
        // without starting its regular emission. The lifetime of 0.25 s is 15 steps, so the 20
        // steps below outlast it.
        var system = Make(lifetime: 0.25f, playOnAwake: false, rate: 50f);
        Step(10);
        Assert.True(system.isStopped);
        Assert.Equal(0, system.particleCount);

        system.Emit(4);
        Assert.Equal(4, system.particleCount);
        Assert.True(system.isPlaying && !system.isEmitting && system.IsAlive());

        Step(20);
        Assert.True(system.isStopped);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void Particles_fly_along_the_objects_forward_at_their_start_speed()
    {
        var system = Make(lifetime: 5f, playOnAwake: false);
        // Without the emitter shape, particles start at the object itself and leave along its
        // forward axis. World space makes their positions comparable with the object's place in
        // the world.
        system.shape.enabled = false;
        system.main.startSpeed = 2f;
        system.main.simulationSpace = ParticleSystemSimulationSpace.World;
        system.transform.position = new Vector3(1f, 2f, 3f);
        system.transform.forward = Vector3.UnitX;

        system.Emit(1);
        Step(31); // born before the first step: moves in each of the 31 steps

        var particle = new Particle[1];
        system.GetParticles(particle);
        var travelled = particle[0].position - new Vector3(1f, 2f, 3f);
        Assert.Equal(2f * 31f / 60f, travelled.X, 3);
        Assert.Equal(0f, travelled.Y, 3);
        Assert.Equal(0f, travelled.Z, 3);
    }

    [Fact]
    public void A_copied_system_has_its_own_settings_and_starts_without_particles()
    {
        var original = Make(rate: 0f, bursts: new ParticleSystem.Burst(0f, 5));
        original.main.startColor = Color.red;
        // One step is enough to fire the burst at time 0, so the original has particles before it
        // is copied.
        Step();
        Assert.Equal(5, original.particleCount);

        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<ParticleSystem>()!;
        copy.main.startColor = Color.blue;
        Assert.Equal(0, copy.particleCount);
        // Both systems run on. The copy must stay empty, so neither the original's particles nor
        // its burst may turn up in it, and its blue must not reach the original.
        Step(3);

        Assert.Equal(Color.red, original.startColor);
        var particles = new Particle[10];
        // The expected remaining life is 10 - 3/60 = 9.95 s, which also means that the step in
        // which the burst fired did not age its particles.
        Assert.Equal(5, original.GetParticles(particles));
        // Aged by the original's three steps only, not also by the copy's.
        Assert.All(particles.Take(5), p => Assert.Equal(10f - 3f / 60f, p.remainingLifetime, 4));
        Assert.Equal(0, copy.particleCount);
    }
}
