using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>A mesh to outline, at its world transform.</summary>
public readonly record struct OutlineItem(Mesh mesh, Matrix4x4 transform, Color color, float width);
