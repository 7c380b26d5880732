using Platform.Device;
using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.Rendering.Backend;

/// <summary>
/// Pictures named by materials, loaded on first use: a file path (absolute, or relative to the program's
/// folder or its data folder, ".png" may be left out) or a built-in name ("white", "checker").
/// A picture that cannot be found is reported once and drawn as plain white.
/// </summary>
internal sealed class GpuTextures
{
    sealed class Entry
    {
        public Texture2D? Texture;
        public long LastUsed;
    }

    sealed class LightmapEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Dictionary<Lightmap, LightmapEntry> lightmaps = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count(e => e.Value.Texture.HasValue) + lightmaps.Count;

    /// <summary>raylib's 1x1 white texture, bound when a material has no picture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(string? name, long frame)
    {
        if (string.IsNullOrEmpty(name) || name == "white") return White;
        if (!entries.TryGetValue(name, out var entry))
        {
            entry = new Entry { Texture = Load(name) };
            entries[name] = entry;
        }
        entry.LastUsed = frame;
        return entry.Texture ?? White;
    }

    /// <summary>The GPU copy of a lightmap, uploaded again when its texels changed.</summary>
    public Texture2D Get(Lightmap map, long frame)
    {
        if (!lightmaps.TryGetValue(map, out var entry))
        {
            entry = new LightmapEntry { Texture = Upload(map), Version = map.version };
            lightmaps[map] = entry;
        }
        else if (entry.Version != map.version)
        {
            Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(map);
            entry.Version = map.version;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>Light over <see cref="Lightmap.Range"/> per channel, filtered between texels, no mipmaps (they would mix light across charts).</summary>
    static unsafe Texture2D Upload(Lightmap map)
    {
        int count = map.width * map.height;
        var data = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var texels = map.Texels;
        for (int i = 0; i < count; i++)
        {
            var t = texels[i];
            data[i * 4] = ToByte(t.X / Lightmap.Range);
            data[i * 4 + 1] = ToByte(t.Y / Lightmap.Range);
            data[i * 4 + 2] = ToByte(t.Z / Lightmap.Range);
            data[i * 4 + 3] = ToByte(t.W);
        }
        var image = new Image { Data = data, Width = map.width, Height = map.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void ReleaseUnusedSince(long frame)
    {
        foreach (var (map, entry) in lightmaps.ToArray())
        {
            if (entry.LastUsed >= frame) continue;
            Raylib.UnloadTexture(entry.Texture);
            lightmaps.Remove(map);
        }
        foreach (var (name, entry) in entries.ToArray())
        {
            if (entry.LastUsed >= frame) continue;
            if (entry.Texture is { } t) Raylib.UnloadTexture(t);
            entries.Remove(name);
        }
    }

    public void ReleaseAll()
    {
        foreach (var entry in lightmaps.Values) Raylib.UnloadTexture(entry.Texture);
        lightmaps.Clear();
        foreach (var entry in entries.Values)
            if (entry.Texture is { } t) Raylib.UnloadTexture(t);
        entries.Clear();
    }

    static Texture2D? Load(string name)
    {
        Image image;
        if (name == "checker")
            image = Raylib.GenImageChecked(256, 256, 32, 32, new Raylib_cs.Color(235, 235, 235, 255), new Raylib_cs.Color(190, 190, 190, 255));
        else if (FindFile(name) is { } path)
            image = Raylib.LoadImage(path);
        else
        {
            Log.Warning($"texture '{name}' not found; drawing without it");
            return null;
        }
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"texture '{name}' could not be read; drawing without it");
            return null;
        }
        var texture = UploadWithMipmaps(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>
    /// A texture of <paramref name="image"/> (which it frees) with all its mipmaps. They are made on the
    /// CPU and uploaded with the picture: software GL takes tens of milliseconds to make them itself the
    /// first time (it compiles shaders for it), which would hold up the first frame.
    /// </summary>
    public static Texture2D UploadWithMipmaps(Image image)
    {
        if (image.Mipmaps <= 1) Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    static string? FindFile(string name)
    {
        var bases = new[] { "", AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "data") };
        // Raylib would wait for ever on a pipe in a picture's place: only regular files are handed to it.
        return RegularFile.First(
            from dir in bases
            from candidate in new[] { name, name + ".png" }
            select dir.Length == 0 ? candidate : Path.Combine(dir, candidate),
            "texture");
    }
}
