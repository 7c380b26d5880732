using System.Globalization;
using System.Text;

namespace Platform.Device;

/// <summary>
/// Small files that belong to the user alone (mode 0600 on Unix), written atomically: a temporary
/// file beside the target, flushed to disk, then renamed over it, so a crash leaves the old file or
/// the new one and never half of one. A file that cannot be used is kept aside under its name and
/// ".broken-" with the time, never deleted.
/// </summary>
public static class PrivateFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8), creating its folder if needed. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        UserFolders.Ensure(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Renames a broken file (or whatever stands in its place) out of the way; the new path, or null when it could not be moved.</summary>
    public static string? KeepAside(string path) => Aside(path, move: true);

    /// <summary>Copies a file that is about to be rewritten without some of its content; the copy's path, or null when it could not be made.</summary>
    public static string? CopyAside(string path) => Aside(path, move: false);

    /// <summary>The copies kept aside of <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> KeptAside(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        try
        {
            var found = Directory.GetFileSystemEntries(folder, Path.GetFileName(path) + ".broken-*");
            // The names carry the time, so they sort by age; "-1", "-2" ... follow the first of the same second.
            Array.Sort(found, StringComparer.Ordinal);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    static string? Aside(string path, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var aside = attempt == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{attempt}";
            if (RegularFile.AnythingAt(aside)) continue;
            try
            {
                if (!move)
                {
                    File.Copy(path, aside);
                    MakePrivate(aside);
                }
                else if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Takes group and other permissions away; true when there were some.</summary>
    public static bool MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~(OwnerOnly | UnixFileMode.UserExecute)) == 0) return false;
        File.SetUnixFileMode(path, mode & OwnerOnly);
        return true;
    }
}
