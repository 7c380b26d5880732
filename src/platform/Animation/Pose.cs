using System.Numerics;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// A pose: for some named parts, a turn relative to the part's rest rotation and a shift from its rest
/// position (in its parent's space). Parts not mentioned stay at rest.
/// </summary>
public sealed class Pose
{
    readonly List<string> parts = new(12);
    readonly List<Quaternion> rotations = new(12);
    readonly List<Vector3> offsets = new(12);

    public int Count => parts.Count;
    public IReadOnlyList<string> Parts => parts;

    public void Clear()
    {
        parts.Clear();
        rotations.Clear();
        offsets.Clear();
    }

    public void Set(string part, Quaternion rotation, Vector3 offset)
    {
        int i = IndexOf(part);
        if (i < 0)
        {
            parts.Add(part);
            rotations.Add(rotation);
            offsets.Add(offset);
            return;
        }
        rotations[i] = rotation;
        offsets[i] = offset;
    }

    /// <summary>Turns a part by Euler degrees (pitch about x, yaw about y, roll about z), keeping its shift.</summary>
    public Pose Rotate(string part, float pitch, float yaw = 0f, float roll = 0f)
    {
        int i = IndexOf(part);
        Set(part, Rotations.FromEuler(pitch, yaw, roll), i < 0 ? Vector3.Zero : offsets[i]);
        return this;
    }

    /// <summary>Shifts a part from its rest position, keeping its turn.</summary>
    public Pose Move(string part, Vector3 offset)
    {
        int i = IndexOf(part);
        Set(part, i < 0 ? Quaternion.Identity : rotations[i], offset);
        return this;
    }

    public bool TryGet(string part, out Quaternion rotation, out Vector3 offset)
    {
        int i = IndexOf(part);
        rotation = i < 0 ? Quaternion.Identity : rotations[i];
        offset = i < 0 ? Vector3.Zero : offsets[i];
        return i >= 0;
    }

    /// <summary>The turn of a part as Euler degrees (pitch, yaw, roll each in [-180, 180)), or zero when not set.</summary>
    public Vector3 EulerOf(string part)
    {
        TryGet(part, out var rotation, out _);
        var e = Rotations.ToEuler(rotation);
        return new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    public void CopyFrom(Pose other)
    {
        Clear();
        parts.AddRange(other.parts);
        rotations.AddRange(other.rotations);
        offsets.AddRange(other.offsets);
    }

    /// <summary>
    /// Into <paramref name="into"/>: <paramref name="a"/> moved towards <paramref name="b"/> by <paramref name="t"/>
    /// (0 is a, 1 is b), part by part; a part missing from one pose counts as at rest there.
    /// </summary>
    public static void Blend(Pose a, Pose b, float t, Pose into)
    {
        if (ReferenceEquals(into, a) || ReferenceEquals(into, b)) throw new ArgumentException("blend into a third pose", nameof(into));
        into.Clear();
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < a.parts.Count; i++)
        {
            b.TryGet(a.parts[i], out var rb, out var ob);
            into.Set(a.parts[i], Quaternion.Slerp(a.rotations[i], rb, t), Vector3.Lerp(a.offsets[i], ob, t));
        }
        for (int i = 0; i < b.parts.Count; i++)
        {
            if (a.IndexOf(b.parts[i]) >= 0) continue;
            into.Set(b.parts[i], Quaternion.Slerp(Quaternion.Identity, b.rotations[i], t), Vector3.Lerp(Vector3.Zero, b.offsets[i], t));
        }
    }

    /// <summary>
    /// Lays <paramref name="top"/> over this pose by <paramref name="weight"/>: only the parts <paramref name="top"/> sets
    /// (and, with a <paramref name="mask"/>, only those of them in it) change.
    /// </summary>
    public void Overlay(Pose top, float weight, IReadOnlyCollection<string>? mask = null)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        for (int i = 0; i < top.parts.Count; i++)
        {
            if (mask is not null && !mask.Contains(top.parts[i])) continue;
            TryGet(top.parts[i], out var r, out var o);
            Set(top.parts[i], Quaternion.Slerp(r, top.rotations[i], weight), Vector3.Lerp(o, top.offsets[i], weight));
        }
    }

    int IndexOf(string part)
    {
        for (int i = 0; i < parts.Count; i++)
            if (ReferenceEquals(parts[i], part) || parts[i] == part) return i;
        return -1;
    }

    static float Signed(float degrees) => degrees >= 180f ? degrees - 360f : degrees;

    public override string ToString() => string.Join(", ", parts.Select(p => $"{p} {EulerOf(p)}"));
}
