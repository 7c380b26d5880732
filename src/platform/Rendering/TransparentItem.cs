using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

public enum TransparentKind { Mesh, Line, Particles }

/// <summary>One blended thing to draw: a mesh with a transparent material, a line or a particle system.</summary>
public readonly record struct TransparentItem(TransparentKind kind, Renderer? renderer, ParticleSystem? particles, Mesh? mesh,
    Material material, Matrix4x4 transform, float depth, LightSet lights = default);
