using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Everything about a body's motion that a freeze must keep: read with <see cref="Rigidbody.SaveState"/>
/// before freezing it and given back with <see cref="Rigidbody.RestoreState"/>.
/// </summary>
public readonly record struct RigidbodyState(Vector3 velocity, Vector3 angularVelocity, float drag, float angularDrag, bool isSleeping);
