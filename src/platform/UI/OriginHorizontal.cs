namespace Platform.UI;

/// <summary>Where a horizontal fill starts (values of <see cref="Image.fillOrigin"/>).</summary>
public enum OriginHorizontal { Left, Right }
