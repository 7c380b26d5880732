using Platform.Core;
using Platform.Runtime;

namespace Platform.Rendering;

/// <summary>
/// A coloured outline around its object's meshes (and those of its children), drawn only where the
/// object itself could be seen: a highlight for things the player aims at. Switch it with
/// <see cref="Behaviour.enabled"/>. The width is in screen pixels, whatever the distance.
/// </summary>
public sealed class Outline : Behaviour
{
    static readonly List<Outline> active = new();

    public Color color { get; set; } = new(1f, 0.85f, 0.2f);
    public float width { get; set; } = 4f;

    internal static IReadOnlyList<Outline> Active => active;

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    static Outline() => Engine.Reseted += active.Clear;
}
