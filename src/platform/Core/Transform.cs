/*
 * Keeps the parent and child links of scene objects and converts between local and world poses.
 * Local position, rotation and scale are the stored truth; world values are derived by walking up
 * the parents, and the world matrix is cached until MarkDirty flags it. World setters convert into
 * the parent's space and go through the local setters, which do the flagging. SetParent also keeps
 * the scene's root list, the scene of the subtree and the active state in step with the links.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// Conventions: right-handed, +Y up, forward is -Z, right is +X; angles in degrees;
/// Euler angles apply roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> children = new();
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts true, so the first read of the matrix builds it and no WorldChanged is raised before
    /// that read.
    /// </summary>
    bool worldDirty = true;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        // Marks the transform as already awoken, so Lifecycle.Awaken passes over it.
        awoken = true;
    }

    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        // Normalized on each write, so rounding errors from repeated turns do not build up into a
        // rotation that also scales.
        set { localRotationValue = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(localRotationValue);
        set => localRotation = Rotations.FromEuler(value);
    }

    /// <summary>Local to world: a point p in this object's space is at Vector3.Transform(p, localToWorldMatrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Vectors multiply from the left, so the order reads scale, rotate, move, then the
                // parent. A child at local (1,0,0) under an unrotated parent at (10,0,0) with
                // scale 2 lands at 1 * 2 + 10, world (12,0,0).
                var local = Matrix4x4.CreateScale(localScaleValue)
                          * Matrix4x4.CreateFromQuaternion(localRotationValue)
                          * Matrix4x4.CreateTranslation(localPositionValue);
                worldMatrix = parent is null ? local : local * parent.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// A scale of zero on an axis has no inverse; the identity is returned then, and world points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // Stored in the parent's space, so a later move of the parent carries this object along.
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first: the local turn, then the parent's. The setter
        // undoes the parent's turn to find the local one. Reading this does not refresh the cached
        // matrix.
        get => parent is null ? localRotationValue : Quaternion.Normalize(parent.rotation * localRotationValue);
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale => parent is null ? localScaleValue : localScaleValue * parent.lossyScale;

    /// <summary>
    /// Setting a near-zero vector gives the identity rotation, whereas LookAt keeps the current
    /// one.
    /// </summary>
    public Vector3 forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - position;
        // A target at the object's own position gives no direction, so the rotation stays.
        if (direction.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? Vector3.Transform(delta, rotation) : delta;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.FromEuler(eulerDegrees);
        // Delta on the right turns about the object's own axes, on the left about the world's.
        rotation = relativeTo == Space.Self ? rotation * delta : delta * rotation;
    }

    /// <summary>
    /// Orbits the point and turns the object by the same angle. From (1,0,0), 90 degrees about +Y
    /// at the origin leads to (0,0,-1).
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>The child with this name; "A/B" walks down the path.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Looks at direct children only, inactive ones included, and takes the first match in
            // sibling order.
            current = current.children.FirstOrDefault(c => c.name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// Also true for the transform itself, which lets SetParent refuse both itself and its
    /// descendants.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves the object under a new parent, keeping its world pose or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} to its own descendant {newParent.name}");

        // Read before the links change, since these values are computed through the old parent.
        bool wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        if (parent is not null) parent.children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // Objects below follow too, so the whole subtree reports the scene of its new root.
            // With no new parent, the object becomes a root of the scene it was already in.
            SetScene(newParent.gameObject.scene);
        }
        else gameObject.scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 2 under a parent of scale 4 becomes
            // local 0.5.
            localScale = new Vector3(Safe(worldScale.X, parentScale.X), Safe(worldScale.Y, parentScale.Y), Safe(worldScale.Z, parentScale.Z));
        }
        // Needed when local values are kept: no setter ran, yet the new parent changes the world
        // pose.
        MarkDirty();

        bool isActive = gameObject.activeInHierarchy;
        // Moving between active and inactive parents changes the effective state without
        // SetActive, so the calls are delivered here, after the links and pose are final.
        if (wasActive != isActive) Lifecycle.ActiveChanged(gameObject, isActive);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null) return;
        list.Remove(this);
        // Clamped against the list after removal, so int.MaxValue lands at the end: of three
        // children two remain, and index 2 appends. Roots have no sibling list here and are left
        // as they are.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Only unlinks. Unlike SetParent(null) it does not register the object as a root, keep its
    /// world pose or deliver active changes.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent is not null) parent.children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        parent = null;
    }

    /// <summary>
    /// Changes the scene reference through the subtree; the scene's root list is left to the
    /// caller.
    /// </summary>
    internal void SetScene(Scenes.Scene scene)
    {
        gameObject.scene = scene;
        foreach (var child in children) child.SetScene(scene);
    }

    /// <summary>
    /// Avoids dividing by a parent scale of about zero, which would give infinite or NaN local
    /// scales.
    /// </summary>
    static float Safe(float value, float divisor) => MathF.Abs(divisor) < 1e-8f ? value : value / divisor;

    /// <summary>
    /// Raised when the world pose stops being current (a change of this transform or of a parent),
    /// once until the world pose is read again. Lets services that cache world shapes (physics)
    /// refresh only what moved.
    /// </summary>
    internal event Action? WorldChanged;

    void MarkDirty()
    {
        if (worldDirty && children.Count == 0) return;
        if (!worldDirty)
        {
            // Set before the event, so a handler that reads this pose gets a rebuilt matrix rather
            // than the old one.
            worldDirty = true;
            WorldChanged?.Invoke();
        }
        foreach (var child in children) child.MarkDirty();
    }
}

/// <summary>
/// Chooses the axes for Translate and Rotate: the object's own rotated ones or the fixed world
/// ones.
/// </summary>
public enum Space { Self, World }
