using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Device;

/// <summary>
/// Reads the user's and the game's files only when they are regular files (a link is followed).
/// Anything else in a file's place is refused with words that say what it is ("is a directory",
/// "is a pipe (FIFO)" ...): opening a pipe waits for a writer that may never come, and a device can be
/// read without end, either of which would freeze the game. A file larger than the reader's limit is
/// refused as well. Nothing here throws for a file's sake: every outcome is a value and a reason.
/// </summary>
public static partial class RegularFile
{
    /// <summary>The limit of <see cref="Read"/> unless another is given: far above any settings or store file.</summary>
    public const long DefaultMaxBytes = 16 * 1024 * 1024;

    /// <summary>What is at <paramref name="path"/>; <paramref name="size"/> is its length in bytes when it is a regular file.</summary>
    public static FileKind KindOf(string path, out long size) => Examine(path, out size, out _);

    static FileKind Examine(string path, out long size, out string? detail)
    {
        size = 0;
        detail = null;
        if (OperatingSystem.IsLinux() && LinuxKind(path, out size, out detail) is { } known) return known;

        // Elsewhere only what .NET tells: a directory, a file, or nothing.
        if (Directory.Exists(path)) return FileKind.Directory;
        var info = new FileInfo(path);
        if (info.Exists)
        {
            size = info.Length;
            return FileKind.Regular;
        }
        return IsLink(info) ? FileKind.DanglingLink : FileKind.Missing;
    }

    static bool IsLink(FileInfo info)
    {
        try { return info.LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True when <paramref name="path"/> is a regular file (or a link to one).</summary>
    public static bool Exists(string path) => KindOf(path, out _) == FileKind.Regular;

    /// <summary>
    /// The first of <paramref name="candidates"/> that is a regular file, or null. A candidate with
    /// something else in its place is passed over with one log line: <paramref name="what"/>, its path and
    /// what it is.
    /// </summary>
    public static string? First(IEnumerable<string> candidates, string what)
    {
        foreach (var candidate in candidates)
        {
            var kind = KindOf(candidate, out _);
            if (kind == FileKind.Regular) return candidate;
            if (kind != FileKind.Missing) Platform.Diagnostics.Log.Warning($"{what}: {candidate} {Refusal(kind)}; passed over");
        }
        return null;
    }

    /// <summary>True when anything at all is at <paramref name="path"/>, a dangling link included.</summary>
    public static bool AnythingAt(string path) => KindOf(path, out _) != FileKind.Missing;

    /// <summary>
    /// Why a path of this kind is not read, in words to follow the path in a log line ("is a directory,
    /// not a regular file"); null for a regular file and for nothing at all.
    /// </summary>
    public static string? Refusal(FileKind kind) => kind switch
    {
        FileKind.Regular or FileKind.Missing => null,
        FileKind.Directory => "is a directory, not a regular file",
        FileKind.Pipe => "is a pipe (FIFO), not a regular file",
        FileKind.Socket => "is a socket, not a regular file",
        FileKind.CharacterDevice => "is a character device, not a regular file",
        FileKind.BlockDevice => "is a block device, not a regular file",
        FileKind.DanglingLink => "is a symbolic link to nothing",
        _ => "could not be examined",
    };

    /// <summary>
    /// The bytes of a regular file at <paramref name="path"/>. Null when nothing is there
    /// (<paramref name="problem"/> null), or when something else is there, it is larger than
    /// <paramref name="maxBytes"/> or it could not be read (<paramref name="problem"/> says why, in words
    /// to follow the path).
    /// </summary>
    public static byte[]? Read(string path, out string? problem, long maxBytes = DefaultMaxBytes)
    {
        var kind = Examine(path, out var size, out var detail);
        problem = Refusal(kind);
        if (detail is not null) problem += $" ({detail})";
        if (kind != FileKind.Regular) return null;
        if (size > maxBytes)
        {
            problem = $"is too large ({size} bytes; at most {maxBytes} are read)";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 });
            // It may have grown, or been swapped for something else, since it was looked at.
            if (!stream.CanSeek)
            {
                problem = "is not a regular file";
                return null;
            }
            if (stream.Length > maxBytes)
            {
                problem = $"is too large ({stream.Length} bytes; at most {maxBytes} are read)";
                return null;
            }
            var bytes = new byte[stream.Length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>As <see cref="Read"/>, the bytes decoded as text the way <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string? ReadText(string path, out string? problem, long maxBytes = DefaultMaxBytes)
        => Read(path, out problem, maxBytes) is { } bytes ? Decode(bytes) : null;

    /// <summary>Text from a file's bytes as <see cref="File.ReadAllText(string)"/> reads it.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // statx has one layout on every Linux architecture, which stat does not.
    const int AtCurrentFolder = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int ModeOffset = 28, SizeOffset = 40, StatxBytes = 256;
    const int NoEntry = 2, NotADirectory = 20;
    static bool statxMissing;

    static unsafe FileKind? LinuxKind(string path, out long size, out string? detail)
    {
        size = 0;
        detail = null;
        if (statxMissing) return null;
        byte* buffer = stackalloc byte[StatxBytes];
        int result;
        try { result = Statx(AtCurrentFolder, path, 0, StatxType | StatxSize, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return null;
        }
        if (result != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is NoEntry or NotADirectory)
                return IsLink(new FileInfo(path)) ? FileKind.DanglingLink : FileKind.Missing;
            detail = Marshal.GetPInvokeErrorMessage(error);
            return FileKind.Unknown;
        }
        int mode = *(ushort*)(buffer + ModeOffset);
        size = *(long*)(buffer + SizeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0xC000 => FileKind.Socket,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            _ => FileKind.Unknown,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);
}
