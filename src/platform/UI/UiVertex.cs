using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>A corner of a UI triangle: position in local space, texture coordinate (0..1, v down) and a colour factor.</summary>
public readonly record struct UiVertex(Vector2 position, Vector2 uv, Color color);
