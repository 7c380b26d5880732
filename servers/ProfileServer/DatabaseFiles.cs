namespace ProfileServer;

/// <summary>
/// The database file and the -wal and -shm files SQLite keeps beside it hold every device's profile and
/// token hash: they are readable and writable by the server's user only. SQLite makes the -wal and -shm
/// files with the database file's own mode, so the database file is made first, with that mode, before
/// SQLite opens it; files left with a wider mode (by an older server, or a copy) are narrowed.
/// </summary>
internal static class DatabaseFiles
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerBits = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>Makes the database file (and its folder) when missing, and leaves no file of it open to others.</summary>
    public static void PrepareOwnerOnly(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a directory");
        var folder = Path.GetDirectoryName(path);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return;
        }

        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder, OwnerBits);
        if (!File.Exists(path))
        {
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
                // The process's umask may have taken bits away: set the mode whole.
                File.SetUnixFileMode(path, OwnerOnly);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by another process at the same moment; narrowed below.
            }
        }
        foreach (var file in Companions.Select(suffix => path + suffix).Prepend(path))
        {
            if (!File.Exists(file)) continue;
            var mode = File.GetUnixFileMode(file);
            if ((mode & ~OwnerBits) != 0) File.SetUnixFileMode(file, mode & OwnerBits);
        }
    }
}
