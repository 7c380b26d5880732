using Platform.Core;

namespace Platform.UI;

/// <summary>Clips everything below this object (drawing and pointer hits) to its rectangle's box on screen.</summary>
public sealed class RectMask : Behaviour
{
    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() is null) gameObject.AddComponent<UiRect>();
    }
}
