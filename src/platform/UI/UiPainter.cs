using System.Numerics;
using Platform.Diagnostics;
using Platform.Rendering;
using Raylib_cs;
using CoreColor = Platform.Core.Color;

namespace Platform.UI;

/// <summary>
/// Draws the UI with Raylib, in the render phase after the 3D view: canvases in order, each in hierarchy
/// order, with canvas-group alpha, control tints, fills, rich-text colours, shadows, outlines, carets and masks.
/// Everything is sent as textured triangles, so screen canvases may be scaled and turned and world
/// canvases are seen in perspective. World canvases draw over the 3D view (they are not hidden by walls).
/// </summary>
public static class UiPainter
{
    static readonly UiMesh mesh = new();
    static readonly Dictionary<Sprite, Texture2D?> madeTextures = new();
    static readonly Dictionary<string, Texture2D?> fileTextures = new();
    static readonly HashSet<string> reported = new();
    static Rect? clip;
    static uint batchTexture;
    static bool batching;

    /// <summary>
    /// How a <see cref="RawImage"/> finds the Raylib texture behind a <see cref="RenderTexture"/>: the
    /// colour texture of the render target, stored bottom-up as Raylib's are. When it gives none
    /// (or texture id 0, before the target was first drawn), raw images draw a placeholder.
    /// </summary>
    public static Func<RenderTexture, Texture2D?>? RenderTextureSource { get; set; } = rt => Rendering.Backend.RenderTextures.GetTexture(rt);

    static readonly UiFrame paintedFrame = new();

    /// <summary>Draws every shown canvas; the engine calls it once per frame in a window.</summary>
    internal static void Paint()
    {
        FontLibrary.Load();
        var frame = paintedFrame.Build();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var (_, nodes) in frame)
            foreach (var node in nodes)
            {
                if (!node.Graphic || node.Alpha <= 0f) continue;
                if (node.Clip is { } mask)
                {
                    if (mask.width <= 0f || mask.height <= 0f) continue;
                    // Scissor changes cost a batch flush each; skip them for what lies inside the mask anyway.
                    var slack = new Rect(mask.x - 1f, mask.y - 1f, mask.width + 2f, mask.height + 2f);
                    SetClip(slack.Contains(ContentBox(node)) ? null : mask);
                }
                else SetClip(null);
                switch (node.Graphic)
                {
                    case Image image: DrawImage(node, image); break;
                    case RawImage raw: DrawRaw(node, raw); break;
                    case Text text: DrawText(node, text); break;
                }
            }
        SetClip(null);
        EndBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees the textures made for sprites (when the window closes).</summary>
    public static void Unload()
    {
        foreach (var t in madeTextures.Values.Concat(fileTextures.Values))
            if (t is { } texture) Raylib.UnloadTexture(texture);
        madeTextures.Clear();
        fileTextures.Clear();
        reported.Clear();
    }

    /// <summary>The screen box of what a node draws: its rectangle, or for a text its laid-out lines.</summary>
    static Rect ContentBox(UiNode node)
    {
        var r = node.Rect;
        if (node.Graphic is Text text)
        {
            var layout = text.Layout(node.Rect);
            if (layout.Lines.Count == 0) return new Rect(r.center.X, r.center.Y, 0f, 0f);
            float left = layout.Lines.Min(l => l.x) - text.scrollX;
            float right = layout.Lines.Max(l => l.x + l.fullWidth) - text.scrollX;
            float top = layout.Lines[0].y, bottom = layout.Lines[^1].y + layout.LineHeight;
            r = Rect.MinMax(new Vector2(left, top), new Vector2(right, bottom));
        }
        var m = node.Map;
        Vector2 a = m.Apply(r.min), b = m.Apply(new Vector2(r.xMax, r.yMin)), c = m.Apply(r.max), d = m.Apply(new Vector2(r.xMin, r.yMax));
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static void DrawImage(UiNode node, Image image)
    {
        var tint = Effective(image.color, image, node);
        if (tint.a <= 0f) return;
        image.PopulateMesh(mesh, node.Rect, node.Map.ScaleAt(node.Rect.center));
        var (texture, uvMap) = image.sprite is { } sprite && TextureOf(sprite) is { } t ? (t.Id, same) : Plain();
        if (image.GetComponent<Shadow>() is { enabled: true } shadow)
            DrawMesh(node.Map, texture, shadow.effectColor.WithAlpha(shadow.effectColor.a * tint.a), shadow.effectDistance, uvMap);
        if (image.GetComponent<Outline>() is { enabled: true } outline)
            foreach (var offset in outline.Offsets())
                DrawMesh(node.Map, texture, outline.effectColor.WithAlpha(outline.effectColor.a * tint.a), offset, uvMap);
        DrawMesh(node.Map, texture, tint, Vector2.Zero, uvMap);
    }

    static void DrawRaw(UiNode node, RawImage raw)
    {
        var tint = Effective(raw.color, raw, node);
        if (tint.a <= 0f) return;
        mesh.Clear();
        mesh.AddConvexPolygon(Polygons.Box(node.Rect), node.Rect, CoreColor.white);
        var source = raw.texture is { IsReleased: false } rt ? RenderTextureSource?.Invoke(rt) : null;
        if (source is { Id: not 0 } texture)
        {
            var r = raw.uvRect;
            // Render targets are stored bottom-up.
            DrawMesh(node.Map, texture.Id, tint, Vector2.Zero, uv => new Vector2(r.x + uv.X * r.width, 1f - (r.y + uv.Y * r.height)));
            return;
        }
        // No picture yet: a dark plate with a frame, so the layout still reads.
        var (plain, plainUv) = Plain();
        DrawMesh(node.Map, plain, new CoreColor(0.12f, 0.13f, 0.16f, tint.a), Vector2.Zero, plainUv);
        var inner = node.Rect;
        float px = 1f / MathF.Max(1e-3f, node.Map.ScaleAt(inner.center));
        mesh.Clear();
        mesh.AddConvexPolygon(Polygons.Box(new Rect(inner.x + 3f * px, inner.y + 3f * px, inner.width - 6f * px, inner.height - 6f * px)), inner, CoreColor.white);
        DrawMesh(node.Map, plain, new CoreColor(0.2f, 0.22f, 0.27f, tint.a), Vector2.Zero, plainUv);
    }

    static readonly Func<Vector2, Vector2> same = uv => uv;

    /// <summary>The texture for plain colour: the font picture in use if it has a white texel (no switch), else Raylib's white one.</summary>
    static (uint texture, Func<Vector2, Vector2> uvMap) Plain()
    {
        if (batching && FontLibrary.TryGetWhiteTexel(batchTexture, out var white)) return (batchTexture, _ => white);
        return (Rlgl.GetTextureIdDefault(), same);
    }

    static void DrawMesh(Homography map, uint texture, CoreColor tint, Vector2 offset, Func<Vector2, Vector2> uvMap)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        // Raylib keeps a texture only for quads (a change of mode drops it). Two triangles that share an
        // edge the way fans and strips do, (a, b, c) then (a, c, d), go as the quad (a, b, c, d); a lone
        // triangle goes as a quad with its last corner twice, as Raylib's own textured triangles do.
        Begin(texture);
        for (int i = 0; i + 2 < indices.Count;)
        {
            var a = vertices[indices[i]];
            var b = vertices[indices[i + 1]];
            var c = vertices[indices[i + 2]];
            bool pair = i + 5 < indices.Count && indices[i + 3] == indices[i] && indices[i + 4] == indices[i + 2];
            var d = pair ? vertices[indices[i + 5]] : c;
            i += pair ? 6 : 3;
            // World canvases: anything reaching behind the camera is left out.
            if (map.DepthAt(a.position + offset) <= 0f || map.DepthAt(b.position + offset) <= 0f
                || map.DepthAt(c.position + offset) <= 0f || map.DepthAt(d.position + offset) <= 0f) continue;
            Vertex(map, a, tint, offset, uvMap);
            Vertex(map, b, tint, offset, uvMap);
            Vertex(map, c, tint, offset, uvMap);
            Vertex(map, d, tint, offset, uvMap);
        }
    }

    static void Vertex(Homography map, UiVertex v, CoreColor tint, Vector2 offset, Func<Vector2, Vector2> uvMap)
    {
        var color = v.color * tint;
        Rlgl.Color4ub(Byte(color.r), Byte(color.g), Byte(color.b), Byte(color.a));
        var uv = uvMap(v.uv);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var p = map.Apply(v.position + offset);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void DrawText(UiNode node, Text text)
    {
        var baseColor = Effective(text.color, text, node);
        if (baseColor.a <= 0f && text.caretIndex < 0) return;
        var layout = text.Layout(node.Rect);
        if (layout.FontSize <= 0f) return;
        var map = node.Map;
        float scale = map.ScaleAt(node.Rect.center);
        if (scale <= 1e-4f) return;
        float pixelSize = layout.FontSize * scale;
        // Centre the ink box (one font size tall) in the line.
        var shift = new Vector2(-text.scrollX, (layout.LineHeight - layout.FontSize) * 0.5f);
        if (text.GetComponent<Shadow>() is { enabled: true } shadow)
            DrawGlyphs(layout, map, pixelSize, shift + shadow.effectDistance, text, node, shadow.effectColor);
        if (text.GetComponent<Outline>() is { enabled: true } outline)
            foreach (var offset in outline.Offsets())
                DrawGlyphs(layout, map, pixelSize, shift + offset, text, node, outline.effectColor);
        DrawGlyphs(layout, map, pixelSize, shift, text, node, null);

        if (text.caretIndex >= 0)
        {
            var at = layout.CaretPosition(text.caretIndex) + new Vector2(-text.scrollX, 0f);
            float width = MathF.Max(2f / scale, layout.FontSize * 0.07f);
            mesh.Clear();
            var bar = new Rect(at.X - width * 0.5f, at.Y + layout.LineHeight * 0.08f, width, layout.LineHeight * 0.84f);
            mesh.AddConvexPolygon(Polygons.Box(bar), bar, CoreColor.white);
            var caret = text.caretColor;
            var (plain, plainUv) = Plain();
            DrawMesh(map, plain, caret.WithAlpha(caret.a * node.Alpha), Vector2.Zero, plainUv);
        }
    }

    static unsafe void DrawGlyphs(TextLayout layout, Homography map, float pixelSize, Vector2 shift, Text text, UiNode node, CoreColor? only)
    {
        bool snap = map.IsAxisAligned;
        LoadedFont? regular = null, bold = null;
        foreach (var g in layout.Glyphs)
        {
            if (g.codepoint is ' ' or '\t' or '\n' or '\r') continue;
            CoreColor color;
            if (only is { } shadowColor) color = shadowColor.WithAlpha(shadowColor.a * Effective(g.color ?? text.color, text, node).a);
            else color = g.color is { } runColor ? Effective(runColor.WithAlpha(runColor.a * text.color.a), text, node) : Effective(text.color, text, node);
            if (color.a <= 0f) continue;

            var loaded = g.bold ? bold ??= FontLibrary.Get(true, pixelSize) : regular ??= FontLibrary.Get(false, pixelSize);
            var (font, index) = loaded.Glyph(g.codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            float pad = font.GlyphPadding;
            float k = layout.FontSize / font.BaseSize;
            var topLeft = new Vector2(g.x + (info.OffsetX - pad) * k, g.y + (info.OffsetY - pad) * k) + shift;
            var size = new Vector2((rec.Width + 2f * pad) * k, (rec.Height + 2f * pad) * k);
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;

            Vector2 p0, p1, p2, p3;
            if (snap)
            {
                // Whole pixels keep small text crisp.
                var s0 = map.Apply(topLeft);
                var s2 = map.Apply(topLeft + size);
                var origin = new Vector2(MathF.Round(s0.X), MathF.Round(s0.Y));
                var extent = s2 - s0;
                p0 = origin;
                p1 = origin + new Vector2(0f, extent.Y);
                p2 = origin + extent;
                p3 = origin + new Vector2(extent.X, 0f);
            }
            else
            {
                if (map.DepthAt(topLeft) <= 0f || map.DepthAt(topLeft + size) <= 0f) continue;
                p0 = map.Apply(topLeft);
                p1 = map.Apply(topLeft + new Vector2(0f, size.Y));
                p2 = map.Apply(topLeft + size);
                p3 = map.Apply(topLeft + new Vector2(size.X, 0f));
            }
            Begin(font.Texture.Id);
            Rlgl.Color4ub(Byte(color.r), Byte(color.g), Byte(color.b), Byte(color.a));
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p3.X, p3.Y);
        }
    }

    static CoreColor Effective(CoreColor color, Graphic graphic, UiNode node)
    {
        var c = color * graphic.stateTint;
        return c.WithAlpha(c.a * node.Alpha);
    }

    static void Begin(uint texture)
    {
        if (batching && batchTexture == texture) return;
        EndBatch();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        batching = true;
        batchTexture = texture;
    }

    static void EndBatch()
    {
        if (!batching) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        batching = false;
        batchTexture = 0;
    }

    static void SetClip(Rect? wanted)
    {
        if (wanted == clip) return;
        EndBatch();
        if (clip is not null) Raylib.EndScissorMode();
        clip = wanted;
        if (wanted is { } r && r.width > 0f && r.height > 0f)
        {
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.xMax) - x, (int)MathF.Ceiling(r.yMax) - y);
        }
    }

    static Texture2D? TextureOf(Sprite sprite)
    {
        if (sprite.pixels is { } pixels)
        {
            if (madeTextures.TryGetValue(sprite, out var made)) return made;
            var texture = Upload(pixels, sprite.width, sprite.height);
            madeTextures[sprite] = texture;
            return texture;
        }
        if (sprite.filePath is not { } path)
        {
            if (reported.Add(sprite.name)) Log.Warning($"UI picture '{sprite.name}' not found below {Sprite.ResourceRoot}");
            return null;
        }
        if (fileTextures.TryGetValue(path, out var loaded)) return loaded;
        var image = Raylib.LoadImage(path);
        Texture2D? result = null;
        if (Raylib.IsImageValid(image))
        {
            var fromFile = Rendering.Backend.GpuTextures.UploadWithMipmaps(image);
            if (Raylib.IsTextureValid(fromFile))
            {
                Raylib.SetTextureFilter(fromFile, TextureFilter.Trilinear);
                result = fromFile;
            }
        }
        if (result is null) Log.Warning($"UI picture {path} could not be read");
        fileTextures[path] = result;
        return result;
    }

    static unsafe Texture2D? Upload(byte[] pixels, int width, int height)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // A copy in Raylib's memory: making mipmaps reallocates the picture.
            var texture = Rendering.Backend.GpuTextures.UploadWithMipmaps(Raylib.ImageCopy(image));
            if (!Raylib.IsTextureValid(texture)) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
