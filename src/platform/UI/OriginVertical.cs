namespace Platform.UI;

/// <summary>Where a vertical fill starts (values of <see cref="Image.fillOrigin"/>).</summary>
public enum OriginVertical { Bottom, Top }
