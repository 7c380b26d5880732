using Raylib_cs;

namespace Platform.Rendering.Backend;

/// <summary>
/// The GPU side of <see cref="RenderTexture"/>s, for the UI to show what a camera drew (the minimap).
/// The picture is stored bottom-up, as OpenGL does: draw it with <see cref="SourceRectangle"/>, whose
/// negative height turns it the right way up. Only for a window host; headless nothing is made.
/// </summary>
public static class RenderTextures
{
    static readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture to draw; made at once if no camera has drawn into it yet.</summary>
    public static Texture2D GetTexture(RenderTexture texture) => Raylib.IsWindowReady() ? Target(texture).Texture : default;

    /// <summary>The whole texture, flipped upright.</summary>
    public static Rectangle SourceRectangle(RenderTexture texture) => new(0, 0, texture.width, -texture.height);

    internal static int Count => targets.Count;

    internal static RenderTexture2D Target(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var target))
        {
            if (!texture.IsReleased) return target;
            Raylib.UnloadRenderTexture(target);
            targets.Remove(texture);
        }
        target = Raylib.LoadRenderTexture(Math.Max(1, texture.width), Math.Max(1, texture.height));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets[texture] = target;
        texture.MarkCreated();
        return target;
    }

    /// <summary>Frees the GPU copies of released render textures.</summary>
    internal static void FreeReleased()
    {
        foreach (var (texture, target) in targets.ToArray())
        {
            if (!texture.IsReleased) continue;
            Raylib.UnloadRenderTexture(target);
            targets.Remove(texture);
        }
    }

    internal static void ReleaseAll()
    {
        foreach (var (texture, target) in targets)
        {
            Raylib.UnloadRenderTexture(target);
            texture.Release();
        }
        targets.Clear();
    }
}
