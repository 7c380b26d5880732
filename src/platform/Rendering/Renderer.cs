using Platform.Core;
using Platform.Runtime;

namespace Platform.Rendering;

/// <summary>
/// Something a camera draws, on the layer of its game object. <see cref="sharedMaterials"/> are the
/// materials as assigned (possibly shared with other renderers); reading <see cref="material"/> or
/// <see cref="materials"/> first replaces them by copies that belong to this renderer alone, so changing
/// one object's colour does not change the others'.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> active = new();

    Material[] materialArray = [];
    // The renderer whose copies the materials are; a clone gets a new id and makes its own copies.
    int materialsCopiedBy;
    int activeIndex = -1;

    /// <summary>Renderers that are enabled on active objects, in no particular order.</summary>
    internal static IReadOnlyList<Renderer> Active => active;

    public int layer => gameObject.layer;

    public Material? sharedMaterial
    {
        get => materialArray.Length > 0 ? materialArray[0] : null;
        set => sharedMaterials = value is null ? [] : materialArray.Length <= 1 ? [value] : [value, .. materialArray[1..]];
    }

    /// <summary>A copy of the list of assigned materials; assign a new array to change them.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])materialArray.Clone();
        set
        {
            materialArray = value?.ToArray() ?? [];
            materialsCopiedBy = 0;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material material
    {
        get
        {
            if (materialArray.Length == 0)
            {
                materialArray = [new Material($"{name} material")];
                materialsCopiedBy = InstanceId;
            }
            MakeOwnCopies();
            return materialArray[0];
        }
        set
        {
            sharedMaterial = value;
            materialsCopiedBy = InstanceId;
        }
    }

    /// <summary>This renderer's own materials; the array is a copy, assign it back to change the list.</summary>
    public Material[] materials
    {
        get
        {
            MakeOwnCopies();
            return (Material[])materialArray.Clone();
        }
        set
        {
            sharedMaterials = value;
            materialsCopiedBy = InstanceId;
        }
    }

    /// <summary>The materials to draw with, without copying.</summary>
    internal Material[] DrawMaterials => materialArray;

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds bounds { get; }

    void MakeOwnCopies()
    {
        if (materialsCopiedBy == InstanceId) return;
        var copies = new Material[materialArray.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = new Material(materialArray[i]);
        materialArray = copies;
        materialsCopiedBy = InstanceId;
    }

    protected internal override void OnEnable()
    {
        activeIndex = active.Count;
        active.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (activeIndex < 0 || activeIndex >= active.Count || active[activeIndex] != this) return;
        // Swap with the last so removal stays cheap with many pooled effects switching on and off.
        var last = active[^1];
        active[activeIndex] = last;
        last.activeIndex = activeIndex;
        active.RemoveAt(active.Count - 1);
        activeIndex = -1;
    }

    static Renderer() => Engine.Reseted += active.Clear;
}
