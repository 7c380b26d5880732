using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum ImageType
{
    /// <summary>The whole picture (or plain colour), optionally with round corners.</summary>
    Simple,
    /// <summary>Only a part, set by <see cref="Image.fillAmount"/>: a bar or a clock-hand sweep.</summary>
    Filled,
}

/// <summary>
/// A rectangle of colour, or a picture tinted by the colour. Filled images show a fraction of themselves:
/// horizontal and vertical bars, or a radial sweep about the centre starting at <see cref="fillOrigin"/> and
/// turning clockwise (on screen) or not. Round corners (<see cref="cornerRadius"/>, in canvas units) also
/// shape fills; a corner radius of half the smaller side makes a disc or a pill.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmountValue = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by method.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>The shown fraction, 0 to 1, of a filled image.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float cornerRadius { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle (when its size is known).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>
    /// The triangles of this image inside <paramref name="rect"/>, in local units. With
    /// <paramref name="pixelsPerUnit"/> above 0, round shapes get a one-pixel soft rim against jagged edges.
    /// </summary>
    public void PopulateMesh(UiMesh mesh, Rect rect, float pixelsPerUnit = 0f)
    {
        mesh.Clear();
        var r = preserveAspect ? FitAspect(rect) : rect;
        if (r.width <= 0f || r.height <= 0f) return;
        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        int segments = radius <= 0f ? 0 : Math.Clamp((int)MathF.Ceiling(radius * MathF.Max(pixelsPerUnit, 1f) / 2.5f), 3, 24);

        if (type == ImageType.Filled && fillAmountValue < 1f)
        {
            if (fillAmountValue <= 0f) return;
            var shape = Polygons.RoundedBox(r, radius, segments);
            foreach (var piece in FillPieces(shape, r)) mesh.AddConvexPolygon(piece, r, Color.white);
            return;
        }
        if (radius > 0f && pixelsPerUnit > 0f) AddSoftEdged(mesh, r, radius, segments, 0.5f / pixelsPerUnit);
        else mesh.AddConvexPolygon(Polygons.RoundedBox(r, radius, segments), r, Color.white);
    }

    IEnumerable<List<Vector2>> FillPieces(List<Vector2> shape, Rect r)
    {
        float f = fillAmountValue;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                yield return fillOrigin == (int)OriginHorizontal.Right
                    ? Polygons.Clip(shape, -Vector2.UnitX, -(r.xMax - r.width * f))
                    : Polygons.Clip(shape, Vector2.UnitX, r.xMin + r.width * f);
                break;
            case FillMethod.Vertical:
                yield return fillOrigin == (int)OriginVertical.Top
                    ? Polygons.Clip(shape, Vector2.UnitY, r.yMin + r.height * f)
                    : Polygons.Clip(shape, -Vector2.UnitY, -(r.yMax - r.height * f));
                break;
            default:
                foreach (var (from, to) in RadialWedges()) yield return Polygons.Wedge(shape, r.center, from, to);
                break;
        }
    }

    /// <summary>
    /// The filled sweep as wedges of at most 90 degrees, in screen angles (0 right, 90 down, clockwise
    /// on screen as the angle grows).
    /// </summary>
    internal IEnumerable<(float from, float to)> RadialWedges()
    {
        float start = (fillOrigin & 3) switch
        {
            (int)Origin360.Bottom => 90f,
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 270f,
            _ => 180f,
        };
        float sweep = 360f * fillAmountValue;
        float from = fillClockwise ? start : start - sweep;
        float to = fillClockwise ? start + sweep : start;
        for (float a = from; a < to - 1e-4f; a += 90f) yield return (a, MathF.Min(a + 90f, to));
    }

    static void AddSoftEdged(UiMesh mesh, Rect r, float radius, int segments, float half)
    {
        var inner = Polygons.RoundedBox(Inset(r, half), MathF.Max(0f, radius - half), segments);
        var outer = Polygons.RoundedBox(Inset(r, -half), radius + half, segments);
        int innerStart = mesh.Vertices.Count;
        mesh.AddConvexPolygon(inner, r, Color.white);
        if (inner.Count != outer.Count) return;
        int outerStart = mesh.Vertices.Count;
        foreach (var p in outer) mesh.AddVertex(p, UiMesh.UvOf(p, r), Color.clear);
        for (int i = 0; i < inner.Count; i++)
        {
            int j = (i + 1) % inner.Count;
            mesh.AddTriangle(innerStart + i, outerStart + i, outerStart + j);
            mesh.AddTriangle(innerStart + i, outerStart + j, innerStart + j);
        }
    }

    static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, MathF.Max(0f, r.width - 2f * d), MathF.Max(0f, r.height - 2f * d));

    Rect FitAspect(Rect rect)
    {
        if (sprite is not { width: > 0, height: > 0 } s) return rect;
        float aspect = (float)s.width / s.height;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h);
    }
}
