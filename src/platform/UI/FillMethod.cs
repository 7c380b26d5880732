namespace Platform.UI;

/// <summary>How a filled image shows its fraction: a bar across, a bar up or down, or a sweep about the centre.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
