using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Settings for a whole branch of UI: its alpha multiplies everything below (and the alphas of groups
/// above), <see cref="interactable"/> false makes every control below inert, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through the branch to whatever lies underneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one have no effect on it or below it.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>The combined effect of all groups on an object and above it.</summary>
    internal static (float alpha, bool interactable, bool blocksRaycasts) Evaluate(GameObject go)
    {
        float a = 1f;
        bool interact = true, blocks = true;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            // Asked by every control every frame: the component list itself, no array of the groups.
            foreach (var component in t.gameObject.ComponentList)
            {
                if (component is not CanvasGroup group || group.IsDestroyed) continue;
                a *= group.alpha;
                interact &= group.interactable;
                blocks &= group.blocksRaycasts;
                if (group.ignoreParentGroups) return (a, interact, blocks);
            }
        }
        return (a, interact, blocks);
    }
}
