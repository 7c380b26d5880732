using System.Numerics;
using NetProto;
using Platform.Core;

namespace Platform.Networking;

/// <summary>
/// Carries an object's world position and rotation from its owner to the other devices, where it glides
/// to each new pose in the time until the next is due, so movement stays smooth at a low update rate.
/// A jump longer than <see cref="TeleportDistance"/> (or the first update) is taken at once.
/// </summary>
public sealed class NetworkTransformSync : Behaviour, INetworkSynced
{
    NetworkView? view;
    Vector3 targetPosition;
    Quaternion targetRotation = Quaternion.Identity;
    float moveSpeed;
    float turnSpeed;
    bool following;

    /// <summary>Distance beyond which the object is put at the new pose instead of gliding there.</summary>
    public float TeleportDistance { get; set; } = 5f;

    /// <summary>The last pose received from the owner.</summary>
    public Vector3 TargetPosition => targetPosition;

    public Quaternion TargetRotation => targetRotation;

    public void WriteState(PacketWriter writer)
    {
        writer.WriteVector3(transform.position);
        writer.WriteQuaternion(transform.rotation);
    }

    public void ReadState(PacketReader reader, float interval)
    {
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        float distance = Vector3.Distance(transform.position, position);
        if (!following || distance > TeleportDistance)
        {
            transform.SetPositionAndRotation(position, rotation);
            moveSpeed = turnSpeed = 0;
        }
        else
        {
            float time = Math.Max(interval, 1e-3f);
            moveSpeed = distance / time;
            turnSpeed = AngleBetween(transform.rotation, rotation) / time;
        }
        targetPosition = position;
        targetRotation = rotation;
        following = true;
    }

    protected internal override void Update()
    {
        if (!following || View is not { IsMine: false }) return;
        // Network time, not game time: a paused or slowed game still shows where the others are.
        float step = Timing.Time.unscaledDeltaTime;
        transform.SetPositionAndRotation(
            MoveTowards(transform.position, targetPosition, moveSpeed * step),
            RotateTowards(transform.rotation, targetRotation, turnSpeed * step));
    }

    NetworkView? View => view ??= GetComponent<NetworkView>();

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxStep || distance < 1e-6f ? to : from + delta / distance * maxStep;
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        return angle <= maxDegrees || angle < 1e-4f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
