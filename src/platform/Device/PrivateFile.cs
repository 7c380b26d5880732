using System.Text;

namespace Platform.Device;

/// <summary>
/// Small files that belong to the user alone (mode 0600 on Unix), written atomically: a temporary
/// file beside the target, flushed to disk, then renamed over it, so a crash leaves the old file or
/// the new one and never half of one.
/// </summary>
internal static class PrivateFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    internal static void WriteAtomically(string path, string text)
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

    /// <summary>Renames a broken file out of the way; the new path, or null when it could not be moved.</summary>
    internal static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var aside = attempt == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{attempt}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Takes group and other permissions away; true when there were some.</summary>
    internal static bool MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~(OwnerOnly | UnixFileMode.UserExecute)) == 0) return false;
        File.SetUnixFileMode(path, mode & OwnerOnly);
        return true;
    }
}
