using System.Numerics;
using Platform.Core;
using Platform.Device;

namespace Platform.UI;

/// <summary>
/// A picture for an <see cref="Image"/>: a file among the game's data (loaded by the painter when first
/// drawn) or pixels made in code. Headless nothing is loaded; only the size is read from a PNG's header.
/// </summary>
public sealed class Sprite
{
    static readonly string[] extensions = [".png", ".jpg", ".jpeg", ".bmp"];
    int width_;
    int height_;
    bool sizeRead;

    Sprite(string name, string? filePath, byte[]? pixels, int width, int height)
    {
        this.name = name;
        this.filePath = filePath;
        this.pixels = pixels;
        width_ = width;
        height_ = height;
        sizeRead = pixels is not null;
    }

    /// <summary>Where named pictures are looked up: the "data" folder beside the program unless set.</summary>
    public static string ResourceRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    public string name { get; }

    /// <summary>The image file, when the sprite comes from one and it exists.</summary>
    public string? filePath { get; }

    /// <summary>Red, green, blue, alpha bytes, rows from the top, for sprites made in code.</summary>
    internal byte[]? pixels { get; }

    /// <summary>Width in pixels; 0 when unknown (a missing file, or not a PNG headless).</summary>
    public int width
    {
        get
        {
            ReadSize();
            return width_;
        }
    }

    public int height
    {
        get
        {
            ReadSize();
            return height_;
        }
    }

    /// <summary>
    /// The picture with this resource name (for example "iconEvents/event_03"), with or without extension,
    /// below <see cref="ResourceRoot"/>. A missing file gives a sprite that draws as plain colour.
    /// </summary>
    public static Sprite Load(string resourceName)
    {
        var baseName = Path.Combine(ResourceRoot, resourceName);
        var found = RegularFile.First([baseName, .. extensions.Select(e => baseName + e)], "UI picture");
        return new Sprite(resourceName, found, null, 0, 0);
    }

    /// <summary>A picture from an image file.</summary>
    public static Sprite FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), RegularFile.First([path], "UI picture"), null, 0, 0);

    /// <summary>A picture from RGBA bytes (4 per pixel, rows from the top).</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, string name = "generated")
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Sprite(name, null, rgba, width, height);
    }

    /// <summary>A white disc with a smooth edge; tint it with the image colour.</summary>
    public static Sprite Circle(int diameter = 128) => Ring(diameter, diameter / 2f, "circle");

    /// <summary>A white ring of the given thickness in pixels with smooth edges, for radial gauges.</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 16f, string name = "ring")
    {
        var rgba = new byte[diameter * diameter * 4];
        float outer = diameter / 2f, inner = MathF.Max(0f, outer - thickness);
        for (int y = 0; y < diameter; y++)
        for (int x = 0; x < diameter; x++)
        {
            float dx = x + 0.5f - outer, dy = y + 0.5f - outer;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // One pixel of soft edge on each border.
            float coverage = Math.Clamp(outer - d + 0.5f, 0f, 1f) * (inner <= 0f ? 1f : Math.Clamp(d - inner + 0.5f, 0f, 1f));
            int i = (y * diameter + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
        }
        return new Sprite(name, null, rgba, diameter, diameter);
    }

    /// <summary>A white check mark with smooth edges, for toggles.</summary>
    public static Sprite CheckMark(int size = 64)
    {
        var rgba = new byte[size * size * 4];
        // Two strokes: down to the bottom of the tick, then up to the right.
        var a = new Vector2(0.2f, 0.52f) * size;
        var b = new Vector2(0.42f, 0.74f) * size;
        var c = new Vector2(0.8f, 0.28f) * size;
        float half = size * 0.075f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = MathF.Min(DistanceToSegment(p, a, b), DistanceToSegment(p, b, c));
            int i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(Math.Clamp(half - d + 0.5f, 0f, 1f) * 255f);
        }
        return new Sprite("check", null, rgba, size, size);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A plain-colour picture.</summary>
    public static Sprite Solid(int width, int height, Color color, string name = "solid")
    {
        var rgba = new byte[width * height * 4];
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
        }
        return new Sprite(name, null, rgba, width, height);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    void ReadSize()
    {
        if (sizeRead) return;
        sizeRead = true;
        if (filePath is null || !filePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return;
        try
        {
            // A PNG starts with an 8-byte signature and the IHDR chunk: width and height, big-endian, at 16 and 20.
            using var file = File.OpenRead(filePath);
            Span<byte> header = stackalloc byte[24];
            if (file.Read(header) < 24) return;
            width_ = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
            height_ = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
        }
        catch (IOException) { }
    }

    public override string ToString() => $"Sprite {name}";
}
