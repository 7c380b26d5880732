namespace Platform.Rendering;

/// <summary>Counts from the last frame drawn, for benchmarks and the developer overlay.</summary>
public static class RenderStats
{
    /// <summary>Draw calls issued to the GPU (an instanced group counts once).</summary>
    public static int drawCalls { get; internal set; }
    /// <summary>Mesh copies drawn, instanced or not.</summary>
    public static int meshesDrawn { get; internal set; }
    /// <summary>Draw calls that drew several copies at once.</summary>
    public static int instancedCalls { get; internal set; }
    public static int triangles { get; internal set; }
    public static int particles { get; internal set; }
    public static int cameras { get; internal set; }
    /// <summary>Meshes, textures and render textures held on the GPU.</summary>
    public static int gpuResources { get; internal set; }

    internal static void BeginFrame()
    {
        drawCalls = meshesDrawn = instancedCalls = triangles = particles = cameras = 0;
    }
}
