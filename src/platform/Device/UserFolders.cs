using Platform.Runtime;

namespace Platform.Device;

/// <summary>
/// Where the game keeps the user's files: the data folder (key-value store, device identifier) and
/// the config folder (settings). By default they follow the XDG base directories
/// ($XDG_DATA_HOME or ~/.local/share, $XDG_CONFIG_HOME or ~/.config) with the folder
/// <see cref="AppFolderName"/> inside. A headless engine with no folder set gets a fresh temporary
/// folder at every engine reset, so tests and tools never touch the real home. Folders that are set
/// explicitly (each test device gets its own) stay set across engine resets.
/// </summary>
public static class UserFolders
{
    /// <summary>The folder name under the XDG base directories.</summary>
    public const string AppFolderName = "zombie-coop";

    const string ThrowawayPrefix = "zombie-coop-headless-";

    static string? data;
    static string? config;
    static readonly object gate = new();
    static string? throwaway;

    static UserFolders() => DeviceLifetime.Hook();

    /// <summary>The user's data folder; setting it (an absolute or relative path) overrides the default, null restores it.</summary>
    public static string Data
    {
        get => data ?? (Engine.IsHeadless ? Path.Combine(Throwaway(), "data") : DefaultData());
        set => data = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>The user's config folder; setting it overrides the default, null restores it.</summary>
    public static string Config
    {
        get => config ?? (Engine.IsHeadless ? Path.Combine(Throwaway(), "config") : DefaultConfig());
        set => config = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Points both folders into one root ("data" and "config" inside): one device's home.</summary>
    public static void UseRoot(string root)
    {
        Data = Path.Combine(root, "data");
        Config = Path.Combine(root, "config");
    }

    /// <summary>Forgets folders that were set, going back to the defaults.</summary>
    public static void ClearOverrides()
    {
        data = null;
        config = null;
    }

    /// <summary>The data folder a windowed game uses: $XDG_DATA_HOME/zombie-coop or ~/.local/share/zombie-coop.</summary>
    public static string DefaultData()
        => Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Home(), Path.Combine(".local", "share"));

    /// <summary>The config folder a windowed game uses: $XDG_CONFIG_HOME/zombie-coop or ~/.config/zombie-coop.</summary>
    public static string DefaultConfig()
        => Resolve(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Home(), ".config");

    /// <summary>Creates the folder if needed, readable by the user only when it is new.</summary>
    public static string Ensure(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>The base directory's rule: a relative XDG value is invalid and ignored.</summary>
    internal static string Resolve(string? xdgValue, string home, string fallbackUnderHome)
    {
        var baseDir = !string.IsNullOrEmpty(xdgValue) && Path.IsPathFullyQualified(xdgValue)
            ? xdgValue
            : Path.Combine(home, fallbackUnderHome);
        return Path.Combine(baseDir, AppFolderName);
    }

    static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    static string Throwaway()
    {
        lock (gate)
            return throwaway ??= Path.Combine(Path.GetTempPath(), ThrowawayPrefix + Guid.NewGuid().ToString("N"));
    }

    /// <summary>At an engine reset and at exit, after the stores have written what they held.</summary>
    internal static void DropThrowaway()
    {
        string? folder;
        lock (gate)
        {
            folder = throwaway;
            throwaway = null;
        }
        // Only ever deletes the temporary folder made above, never a folder that was set.
        if (folder is null || !Directory.Exists(folder)) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
