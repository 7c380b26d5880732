namespace Game.Ui;

/// <summary>How a pop-up's content box comes in and goes away (opening plays the move in reverse).</summary>
public enum PopUpAnimation
{
    /// <summary>No tween and no background fade: it shows or hides when the delay ends.</summary>
    NONE = 0,
    /// <summary>Scales evenly between 0.5 and its own size.</summary>
    BOUNCE = 1,
    /// <summary>The same as <see cref="BOUNCE"/>.</summary>
    SUPERBOUNCE = 2,
    /// <summary>Folds vertically to a horizontal line.</summary>
    SHOWUP_HORIZONTAL = 3,
    /// <summary>Slides off the left edge of the screen.</summary>
    SLIDE_LEFT = 4,
    /// <summary>Slides off the top edge of the screen.</summary>
    SLIDE_DOWN = 5,
    /// <summary>Slides off the bottom edge of the screen.</summary>
    SLIDE_UP = 6,
}
