using System.Numerics;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// The named parts of a figure (see <see cref="PoseParts"/>) that poses move, each with its rest pose: the
/// local position and rotation it had when it was added. An <see cref="Animator"/> on the same object uses
/// the rig it finds there.
/// </summary>
public sealed class PoseRig : Component
{
    // Lists rather than a dictionary so that a copied figure's rig points at the copy's own parts.
    List<string> names = new();
    List<Transform> parts = new();
    List<Vector3> restPositions = new();
    List<Quaternion> restRotations = new();

    public IReadOnlyList<string> partNames => names;

    public Transform? this[string part]
    {
        get
        {
            int i = names.IndexOf(part);
            return i < 0 ? null : parts[i];
        }
    }

    /// <summary>Adds (or replaces) a part; its current local pose becomes its rest pose.</summary>
    public void Add(string part, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        int i = names.IndexOf(part);
        if (i >= 0)
        {
            parts[i] = transform;
            restPositions[i] = transform.localPosition;
            restRotations[i] = transform.localRotation;
            return;
        }
        names.Add(part);
        parts.Add(transform);
        restPositions.Add(transform.localPosition);
        restRotations.Add(transform.localRotation);
    }

    /// <summary>Adds every object below <paramref name="root"/> whose name is one of <paramref name="partNames"/> (the standard parts by default).</summary>
    public int AddChildren(Transform root, IReadOnlyCollection<string>? partNames = null)
    {
        var wanted = partNames ?? PoseParts.All;
        int added = 0;
        foreach (var go in root.gameObject.SelfAndDescendants())
        {
            if (!wanted.Contains(go.name)) continue;
            Add(go.name, go.transform);
            added++;
        }
        return added;
    }

    /// <summary>Takes the parts' current local poses as their rest poses.</summary>
    public void CaptureRest()
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i]) continue;
            restPositions[i] = parts[i].localPosition;
            restRotations[i] = parts[i].localRotation;
        }
    }

    public void ResetToRest()
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i]) continue;
            parts[i].localPosition = restPositions[i];
            parts[i].localRotation = restRotations[i];
        }
    }

    /// <summary>Puts every part where <paramref name="pose"/> says, and parts it does not mention at rest.</summary>
    public void Apply(Pose pose)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part) continue;
            pose.TryGet(names[i], out var rotation, out var offset);
            part.localRotation = restRotations[i] * rotation;
            part.localPosition = restPositions[i] + offset;
        }
    }

    protected internal override void Awake()
    {
        // A copy shares the original's lists until it gets its own here.
        names = new List<string>(names);
        parts = new List<Transform>(parts);
        restPositions = new List<Vector3>(restPositions);
        restRotations = new List<Quaternion>(restRotations);
    }
}
