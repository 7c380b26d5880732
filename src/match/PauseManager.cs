using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Game.Match;

/// <summary>
/// Freezes and unfreezes the running level on this device: moving bodies, animation state machines,
/// particle effects, navigation agents and sounds. Nothing registers with it: at the moment of pausing
/// it finds every object of each kind that is active in the loaded scenes, remembers them with their
/// state, and on resuming restores exactly those. Parts with timers of their own read <see cref="Paused"/>.
/// </summary>
public sealed class PauseManager : Behaviour
{
    public static PauseManager? instance;

    public bool affectPhysics = true;
    public bool affectAnimations = true;
    public bool affectParticles = true;
    public bool affectAgents = true;
    public bool affectAudio = true;

    /// <summary>Raised after pausing.</summary>
    public readonly UiEvent onPauseEvent = new();

    /// <summary>Raised after resuming.</summary>
    public readonly UiEvent onResumeEvent = new();

    public Rigidbody?[] rigidbodies = [];
    public Vector3[] rigidbodiesVelocity = [];
    public Vector3[] rigidbodiesAngularVelocity = [];
    public float[] rigidbodiesAngularDrag = [];

    public Animator?[] animators = [];
    // Which of them were switched on at the pause: one that was off stays off.
    public bool[] animatorsEnabled = [];

    public ParticleSystem?[] particles = [];

    public NavMeshAgent?[] agents = [];
    public Vector3[] agentsVelocity = [];
    public NavMeshPath?[] agentsPath = [];
    // Which of them were switched on at the pause: one that was off stays off.
    public bool[] agentsEnabled = [];

    public AudioSource?[] audioSources = [];
    // Which of them were playing at the pause: a silent one stays silent.
    public bool[] audioSourcesPlaying = [];

    public bool isPaused;

    /// <summary>Reading gives <see cref="isPaused"/>; writing true pauses, false resumes.</summary>
    public bool Paused
    {
        get => isPaused;
        set
        {
            if (value) Pause();
            else Resume();
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Freezes everything; nothing happens if already paused.</summary>
    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        if (affectPhysics) PausePhysics();
        if (affectAnimations) PauseAnimations();
        if (affectParticles) PauseParticles();
        if (affectAgents) PauseAgents();
        if (affectAudio) PauseAudio();
        onPauseEvent.Invoke();
    }

    /// <summary>Unfreezes what the pause froze; nothing happens if not paused.</summary>
    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        if (affectPhysics) ResumePhysics();
        if (affectAnimations) ResumeAnimations();
        if (affectParticles) ResumeParticles();
        if (affectAgents) ResumeAgents();
        if (affectAudio) ResumeAudio();
        onResumeEvent.Invoke();
    }

    void PausePhysics()
    {
        rigidbodies = FindObjectsOfType<Rigidbody>();
        rigidbodiesVelocity = new Vector3[rigidbodies.Length];
        rigidbodiesAngularVelocity = new Vector3[rigidbodies.Length];
        rigidbodiesAngularDrag = new float[rigidbodies.Length];
        for (int i = 0; i < rigidbodies.Length; i++)
        {
            if (rigidbodies[i] is not { } body || !body) continue;
            rigidbodiesAngularDrag[i] = body.angularDrag;
            rigidbodiesAngularVelocity[i] = body.angularVelocity;
            rigidbodiesVelocity[i] = body.velocity;
            body.Sleep();
        }
    }

    void ResumePhysics()
    {
        for (int i = 0; i < rigidbodies.Length; i++)
        {
            if (rigidbodies[i] is not { } body || !body) continue;
            body.WakeUp();
            body.velocity = rigidbodiesVelocity[i];
            body.angularVelocity = rigidbodiesAngularVelocity[i];
            body.angularDrag = rigidbodiesAngularDrag[i];
        }
        Array.Clear(rigidbodies);
        Array.Clear(rigidbodiesVelocity);
        Array.Clear(rigidbodiesAngularVelocity);
        Array.Clear(rigidbodiesAngularDrag);
    }

    void PauseAnimations()
    {
        animators = FindObjectsOfType<Animator>();
        animatorsEnabled = new bool[animators.Length];
        for (int i = 0; i < animators.Length; i++)
        {
            if (animators[i] is not { } animator) continue;
            animatorsEnabled[i] = animator.enabled;
            animator.enabled = false;
        }
    }

    void ResumeAnimations()
    {
        for (int i = 0; i < animators.Length; i++)
            if (animators[i] is { } animator && animator && animatorsEnabled[i]) animator.enabled = true;
        Array.Clear(animators);
        Array.Clear(animatorsEnabled);
    }

    void PauseParticles()
    {
        particles = FindObjectsOfType<ParticleSystem>().Where(p => p.isPlaying).ToArray();
        foreach (var system in particles) system!.Pause(withChildren: false);
    }

    void ResumeParticles()
    {
        foreach (var system in particles)
            if (system is not null && system) system.Play(withChildren: false);
        Array.Clear(particles);
    }

    void PauseAgents()
    {
        agents = FindObjectsOfType<NavMeshAgent>();
        agentsVelocity = new Vector3[agents.Length];
        agentsPath = new NavMeshPath?[agents.Length];
        agentsEnabled = new bool[agents.Length];
        for (int i = 0; i < agents.Length; i++)
        {
            if (agents[i] is not { } agent || !agent || !agent.enabled) continue;
            agentsEnabled[i] = true;
            agentsVelocity[i] = agent.velocity;
            agentsPath[i] = agent.hasPath ? agent.path : null;
            agent.velocity = Vector3.Zero;
            agent.ResetPath();
            agent.enabled = false;
        }
    }

    void ResumeAgents()
    {
        for (int i = 0; i < agents.Length; i++)
        {
            if (agents[i] is not { } agent || !agent || !agentsEnabled[i]) continue;
            agent.enabled = true;
            agent.velocity = agentsVelocity[i];
            if (agentsPath[i] is { } path) agent.SetPath(path);
        }
        Array.Clear(agents);
        Array.Clear(agentsVelocity);
        Array.Clear(agentsPath);
        Array.Clear(agentsEnabled);
    }

    void PauseAudio()
    {
        audioSources = FindObjectsOfType<AudioSource>();
        audioSourcesPlaying = new bool[audioSources.Length];
        for (int i = 0; i < audioSources.Length; i++)
        {
            if (audioSources[i] is not { } source) continue;
            audioSourcesPlaying[i] = source.isPlaying;
            source.Pause();
        }
    }

    void ResumeAudio()
    {
        for (int i = 0; i < audioSources.Length; i++)
            if (audioSources[i] is { } source && source && audioSourcesPlaying[i]) source.UnPause();
        Array.Clear(audioSources);
        Array.Clear(audioSourcesPlaying);
    }
}
