/*
 * Checks that a pause freezes bodies, agents, particles, sounds and animators, and that resuming
 * brings back just what was active before. Each test builds live components, steps until they are
 * in motion, pauses, steps on to show that nothing moves, and resumes. The constructor creates one
 * PauseManager per test and records its two events in a list, so that the tests can also check how
 * often a pause or resume really took effect.
 */
using System.Numerics;
using Game.Match;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;

namespace Game.Tests.Match;

public class PauseManagerTests : GameTest
{
    readonly PauseManager pause;
    readonly List<string> events = new();

    public PauseManagerTests()
    {
        pause = new GameObject("Pause").AddComponent<PauseManager>();
        pause.onPauseEvent.AddListener(() => events.Add("paused"));
        pause.onResumeEvent.AddListener(() => events.Add("resumed"));
    }

    [Fact]
    public void Pausing_twice_freezes_once_and_resuming_when_running_does_nothing()
    {
        pause.Resume();
        Assert.Empty(events);
        Assert.Same(pause, PauseManager.instance);

        // Mixes the property and the methods on purpose: the second pause and the second resume
        // must be no-ops whichever way the first was made.
        pause.Paused = true;
        pause.Pause();
        Assert.True(pause.Paused);
        pause.Paused = false;
        pause.Resume();

        Assert.Equal(["paused", "resumed"], events);
    }

    [Fact]
    public void A_falling_body_keeps_its_fall_speed_across_the_pause()
    {
        var body = new GameObject("Crate").AddComponent<Rigidbody>();
        body.transform.position = new Vector3(0f, 50f, 0f);
        // Half a second of free fall from 50 up, with no floor in the scene, so the body is surely
        // still moving when the pause comes.
        Step(30);
        var before = body.velocity;
        Assert.True(before.Y < -3f);

        pause.Pause();
        var height = body.transform.position.Y;
        Step(60);
        Assert.Equal(height, body.transform.position.Y);

        pause.Resume();
        // The speed must be back as soon as Resume returns, before any further step.
        Assert.Equal(before, body.velocity);
        Step(3);
        Assert.True(body.velocity.Y < before.Y, "it goes on falling from where it was");
        // After resuming, the manager must not hold on to the bodies: any entry left in the list
        // is null.
        Assert.All(pause.rigidbodies, Assert.Null);
    }

    [Fact]
    public void A_walking_agent_stops_dead_and_goes_on_along_the_same_path_at_its_speed()
    {
        var builder = new NavMeshBuilder();
        // The floors meet at x = 4. The obstacles there cover z from -4 to -1 and from 1 to 4,
        // which leaves a gap 2 wide, so the path has to bend through it.
        builder.AddFloor(new Vector3(0f, 0f, 0f), new Vector2(8f, 8f));
        builder.AddFloor(new Vector3(8f, 0f, 0f), new Vector2(8f, 8f));
        builder.AddObstacle(new Vector3(4f, 1f, -2.5f), new Vector3(0.2f, 2f, 3f));
        builder.AddObstacle(new Vector3(4f, 1f, 2.5f), new Vector3(0.2f, 2f, 3f));
        NavMesh.AddNavMeshData(builder.Build());
        var zombie = new GameObject("Zombie").AddComponent<NavMeshAgent>();
        zombie.transform.position = new Vector3(-2f, 0f, -3f);
        zombie.speed = 2f;
        zombie.acceleration = 0f;
        zombie.SetDestination(new Vector3(10f, 0f, 3f));
        Step(20);
        // Leaves out the first corner, where the path starts, since that may differ after the
        // pause. The corners still ahead are compared with the same number at the end of the new
        // path.
        var corners = zombie.path.corners[1..];
        float speed = zombie.velocity.Length();

        pause.Pause();
        var stoppedAt = zombie.transform.position;
        Step(90);
        Assert.Equal(stoppedAt, zombie.transform.position);

        pause.Resume();
        var after = zombie.path.corners;
        Assert.Equal(corners, after[^corners.Length..]);
        Step();
        // One frame at the old speed, about 0.033 units at 2 a second, so the agent does not start
        // again from rest.
        Assert.Equal(speed * (1f / 60f), Vector3.Distance(stoppedAt, zombie.transform.position), 1e-3f);
        // Ten seconds at 2 units a second make 20 units, enough for a route whose straight line is
        // 13.4.
        Step(600);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 3f), zombie.transform.position) < 0.05f);
    }

    [Fact]
    public void What_was_idle_before_the_pause_stays_idle_after_it()
    {
        var finished = new GameObject("Burst").AddComponent<ParticleSystem>();
        var main = finished.main;
        main.duration = 0.2f;
        main.loop = false;
        main.startLifetime = 0.2f;
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        // The burst emits for 0.2 s and its particles live 0.2 s, so it is over well within this
        // second, while the smoke still plays.
        Step(60);
        Assert.False(finished.isPlaying);
        Assert.True(smoke.isPlaying);

        var clip = AudioClip.Create("tone", new float[44100], 1, 44100);
        var playing = new GameObject("Music").AddComponent<AudioSource>();
        playing.clip = clip;
        playing.loop = true;
        playing.Play();
        var silent = new GameObject("Door").AddComponent<AudioSource>();
        silent.clip = clip;

        var offAnimator = new GameObject("Corpse").AddComponent<Animator>();
        offAnimator.enabled = false;
        var offAgent = offAnimator.gameObject.AddComponent<NavMeshAgent>();
        offAgent.enabled = false;
        var onAnimator = new GameObject("Walker").AddComponent<Animator>();

        Step(30);
        float position = playing.time;
        pause.Pause();
        Assert.False(smoke.isPlaying);
        Assert.False(playing.isPlaying);
        Assert.False(onAnimator.enabled);
        Step(60);
        Assert.Equal(position, playing.time);
        pause.Resume();

        Assert.True(smoke.isPlaying);
        // Burst, Door, Corpse and the disabled agent were idle before the pause; a resume that
        // switched everything on would wake them.
        Assert.False(finished.isPlaying);
        Assert.True(playing.isPlaying);
        Assert.Equal(position, playing.time);
        Assert.False(silent.isPlaying);
        Assert.True(onAnimator.enabled);
        Assert.False(offAnimator.enabled);
        Assert.False(offAgent.enabled);
    }

    [Fact]
    public void Objects_destroyed_during_the_pause_are_skipped_and_switches_leave_kinds_alone()
    {
        var body = new GameObject("Crate").AddComponent<Rigidbody>();
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        Step();
        // The switch is set before the pause, so the smoke plays on through it.
        pause.affectParticles = false;
        pause.Pause();
        Assert.True(smoke.isPlaying);
        EngineObject.Destroy(body.gameObject);
        // The step lets the destruction take effect, so Resume meets a body that is gone and must
        // still get as far as its event.
        Step();
        pause.Resume();
        Assert.Equal(["paused", "resumed"], events);
    }
}
