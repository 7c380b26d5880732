using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Makes its object move under gravity and forces, in fixed steps of <see cref="Physics.fixedDeltaTime"/>.
/// The body collides through its colliders (on its object and below it) with colliders that are not
/// on other moving bodies: it lands on floors, stops at walls, slides with friction and rests.
/// It does not collide with other moving bodies. Contacts push and slow the body but do not make it
/// turn; a body touching something stops turning quickly.
/// <para>
/// A body that stays slow for <see cref="SleepDelay"/> seconds goes to sleep and stops being simulated
/// until it is woken: by <see cref="WakeUp"/>, a force or torque, a velocity set to something other than
/// zero, or the removal of a collider near it. <see cref="Sleep"/> stops it at once (its velocities
/// become zero), even in mid-air; to freeze a body and let it go on later as it was, save its
/// velocities first (<see cref="SaveState"/>), and after waking it give them back (<see cref="RestoreState"/>).
/// </para>
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>Seconds a body must stay below <see cref="sleepThreshold"/> before it sleeps.</summary>
    public const float SleepDelay = 0.4f;

    Vector3 velocityValue;
    Vector3 angularVelocityValue;
    float massValue = 1f;
    bool kinematic;
    internal bool sleeping;
    internal float slowTime;
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingAngularAcceleration;
    internal bool registered;
    internal readonly List<Collider> colliders = new();

    /// <summary>World velocity in units per second. Setting it to anything but zero wakes the body.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            velocityValue = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second. Setting it to anything but zero wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Slows the motion: each second the velocity loses about this fraction of itself.</summary>
    public float drag { get; set; }

    /// <summary>Slows the turning as <see cref="drag"/> slows the motion.</summary>
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>Mass in kilograms, above zero; forces and impulses are divided by it.</summary>
    public float mass
    {
        get => massValue;
        set => massValue = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a mass is a positive number");
    }

    public bool useGravity { get; set; } = true;

    /// <summary>Moved only by its transform (or by code), never by the simulation; still an obstacle for other bodies.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (!value) WakeUp();
        }
    }

    /// <summary>Kinetic energy per unit of mass (½ v² + ½ ω²) below which the body counts as resting.</summary>
    public float sleepThreshold { get; set; } = 0.005f;

    /// <summary>Fastest turning allowed, in radians per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    /// <summary>Share of the speed into a surface that comes back as a bounce (0 to 1), above 2 units per second.</summary>
    public float bounciness { get; set; }

    /// <summary>Coulomb friction against surfaces: 0 slides forever, 1 stops quickly.</summary>
    public float friction { get; set; } = 0.6f;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public bool IsSleeping() => sleeping;

    /// <summary>Stops the body now: velocities and pending forces are dropped and it is not simulated until woken.</summary>
    public void Sleep()
    {
        sleeping = true;
        velocityValue = Vector3.Zero;
        angularVelocityValue = Vector3.Zero;
        pendingAcceleration = Vector3.Zero;
        pendingAngularAcceleration = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        slowTime = 0f;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / massValue; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocityValue += force / massValue; break;
            case ForceMode.VelocityChange: velocityValue += force; break;
        }
        WakeUp();
    }

    /// <summary>Turns the body. The body turns as a unit ball would: angular acceleration is torque divided by mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingAngularAcceleration += torque / massValue; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocityValue += torque / massValue; break;
            case ForceMode.VelocityChange: angularVelocityValue += torque; break;
        }
        WakeUp();
    }

    /// <summary>The body's motion as it is now, to give back later with <see cref="RestoreState"/>.</summary>
    public RigidbodyState SaveState() => new(velocityValue, angularVelocityValue, drag, angularDrag, sleeping);

    /// <summary>Puts back a saved motion exactly, asleep or awake as it was.</summary>
    public void RestoreState(RigidbodyState state)
    {
        velocityValue = state.velocity;
        angularVelocityValue = state.angularVelocity;
        drag = state.drag;
        angularDrag = state.angularDrag;
        slowTime = 0f;
        sleeping = state.isSleeping;
    }

    internal void SetMotion(Vector3 linear, Vector3 angular)
    {
        velocityValue = linear;
        angularVelocityValue = angular;
    }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);
}
