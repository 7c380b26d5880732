using System.Collections;
using Platform.Core;
using Platform.Timing;

namespace Game.Progress;

/// <summary>A pop-up without animation: its object is shown or hidden at once (after the delay).</summary>
public sealed class InstantPopUp : Behaviour, IPopUpPanel
{
    public bool isOpen => gameObject.activeSelf;

    public void toggle(float delay = 0f)
    {
        if (delay <= 0f)
        {
            gameObject.SetActive(!gameObject.activeSelf);
            return;
        }
        // Not a routine of this behaviour: a closed pop-up's object is inactive and runs none.
        Routines.Start(ToggleLater(delay));
    }

    IEnumerator ToggleLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (this) gameObject.SetActive(!gameObject.activeSelf);
    }
}
