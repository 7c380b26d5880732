using Platform.Core;

namespace Platform.UI;

/// <summary>The colours and sizes <see cref="UiFactory"/> gives new controls: a dark, calm base with one warm accent.</summary>
public static class UiTheme
{
    public static Color Panel { get; set; } = new(0.09f, 0.11f, 0.14f, 0.94f);
    public static Color PanelRaised { get; set; } = new(0.16f, 0.19f, 0.24f);
    public static Color Field { get; set; } = new(0.06f, 0.07f, 0.09f);
    public static Color Accent { get; set; } = new(0.96f, 0.55f, 0.16f);
    public static Color AccentText { get; set; } = new(0.1f, 0.07f, 0.04f);
    public static Color TextColor { get; set; } = new(0.93f, 0.94f, 0.96f);
    public static Color MutedText { get; set; } = new(0.55f, 0.59f, 0.66f);

    public static int FontSize { get; set; } = 24;
    public static float CornerRadius { get; set; } = 10f;
}
