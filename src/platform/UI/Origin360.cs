namespace Platform.UI;

/// <summary>Where a radial fill starts (values of <see cref="Image.fillOrigin"/>).</summary>
public enum Origin360 { Bottom, Right, Top, Left }
