using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Device;
using Platform.Diagnostics;

namespace Platform.Audio;

/// <summary>
/// Keeps rendered clips in files under the user's data folder ("audio-cache"), so sounds that take a
/// while to make are made once per machine. A clip comes back deferred: its file is read, or the
/// clip rendered and its file written, only when the samples are first needed. Each file holds the
/// format, a hash of the recipe's version text and a checksum of the samples: a file from another
/// version is rendered again quietly, a damaged one is rendered again with one log line, and a
/// folder that cannot be written costs only the saving (the clip still plays).
/// </summary>
public static class AudioClipCache
{
    public const string FolderName = "audio-cache";
    const string Extension = ".pcm";
    const int HeaderBytes = 8 + 8 + 4 + 4 + 4 + 8;
    static readonly byte[] magic = "ZCPCM001"u8.ToArray();

    /// <summary>Where the files are kept now (it follows <see cref="UserFolders.Data"/>).</summary>
    public static string Folder => Path.Combine(UserFolders.Data, FolderName);

    /// <summary>The file a key is kept in.</summary>
    public static string PathOf(string key) => Path.Combine(Folder, CheckKey(key) + Extension);

    /// <summary>
    /// A deferred clip of <paramref name="samples"/> frames kept under <paramref name="key"/> (letters,
    /// digits, '-', '_' and '.'). <paramref name="version"/> names the recipe: change it whenever the render changes.
    /// </summary>
    public static AudioClip Get(string key, string version, int samples, int channels, int frequency, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(version);
        return Get(key, () => version, samples, channels, frequency, render);
    }

    /// <summary>As <see cref="Get(string, string, int, int, int, Func{float[]})"/>, the version worked out only when the samples are needed.</summary>
    public static AudioClip Get(string key, Func<string> version, int samples, int channels, int frequency, Func<float[]> render)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(render);
        return AudioClip.CreateDeferredPcm(key, samples, channels, frequency, () =>
        {
            ulong recipe = Fnv(Encoding.UTF8.GetBytes($"{version()}|{channels}|{frequency}|{samples}"));
            return Load(key, recipe, samples, channels, frequency, render);
        });
    }

    static short[] Load(string key, ulong recipe, int samples, int channels, int frequency, Func<float[]> render)
    {
        var path = PathOf(key);
        var cached = TryRead(path, recipe, samples * channels, channels, frequency, out var problem);
        if (cached is not null) return cached;
        if (problem is not null) Log.Warning($"Audio cache: {path} is damaged ({problem}); making it again");

        var rendered = render();
        if (rendered.Length != samples * channels) Array.Resize(ref rendered, samples * channels);
        var pcm = AudioClip.ToPcm16(rendered);
        TryWrite(path, recipe, pcm, channels, frequency);
        return pcm;
    }

    /// <summary>The samples of a good file; null when absent, from another recipe, or damaged (then with the reason).</summary>
    static short[]? TryRead(string path, ulong recipe, int values, int channels, int frequency, out string? problem)
    {
        problem = null;
        // A good file is exactly this long; anything longer is damaged and need not be read.
        var bytes = RegularFile.Read(path, out problem, maxBytes: HeaderBytes + 2L * values);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (bytes.Length < HeaderBytes || !span[..8].SequenceEqual(magic))
        {
            problem = "not a cache file";
            return null;
        }
        if (BinaryPrimitives.ReadUInt64LittleEndian(span[8..]) != recipe) return null;
        int fileChannels = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        int fileRate = BinaryPrimitives.ReadInt32LittleEndian(span[20..]);
        int fileValues = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(span[28..]);
        if (fileChannels != channels || fileRate != frequency || fileValues != values)
        {
            problem = "the format does not match its recipe";
            return null;
        }
        var data = span[HeaderBytes..];
        if (data.Length != values * 2)
        {
            problem = $"{data.Length} bytes of samples instead of {values * 2}";
            return null;
        }
        if (Fnv(data) != checksum)
        {
            problem = "the checksum does not match";
            return null;
        }
        var pcm = new short[values];
        data.CopyTo(MemoryMarshal.AsBytes(pcm.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
        return pcm;
    }

    static void TryWrite(string path, ulong recipe, short[] pcm, int channels, int frequency)
    {
        var bytes = new byte[HeaderBytes + pcm.Length * 2];
        var span = bytes.AsSpan();
        magic.CopyTo(span);
        BinaryPrimitives.WriteUInt64LittleEndian(span[8..], recipe);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], pcm.Length);
        var data = span[HeaderBytes..];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], pcm[i]);
        BinaryPrimitives.WriteUInt64LittleEndian(span[28..], Fnv(data));

        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            UserFolders.Ensure(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio cache: could not save {path}: {e.Message}");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>FNV-1a over 64-bit words (then the remaining bytes): quick, and enough to notice damage.</summary>
    static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        const ulong prime = 1099511628211UL;
        ulong hash = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) hash = (hash ^ w) * prime;
        for (int i = words.Length * 8; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * prime;
        return hash;
    }

    static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new ArgumentException($"cache key '{key}' may hold only letters, digits, '-', '_' and '.'", nameof(key));
        if (key.StartsWith('.')) throw new ArgumentException($"cache key '{key}' may not start with '.'", nameof(key));
        return key;
    }
}
