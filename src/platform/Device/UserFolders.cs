using System.Reflection;
using Platform.Runtime;

namespace Platform.Device;

/// <summary>
/// Where the application keeps the user's files: the data folder (key-value store, device identifier)
/// and the config folder (the application's settings). By default they follow the XDG base directories
/// ($XDG_DATA_HOME or ~/.local/share, $XDG_CONFIG_HOME or ~/.config) with a folder named by the host
/// (<see cref="ApplicationFolder"/>) inside. A headless engine with no folder set gets a fresh temporary
/// folder at every engine reset, so tests and tools never touch the real home. Folders that are set
/// explicitly (each test device gets its own), and the application's folder name, stay set across
/// engine resets.
/// </summary>
public static class UserFolders
{

    static string? applicationFolder;
    static string? data;
    static string? config;
    static readonly object gate = new();
    static string? throwaway;

    static UserFolders() => DeviceLifetime.Hook();

    /// <summary>
    /// The name of the application's folder under the XDG base directories, set by the host before the
    /// folders are first used; unset, the name of the program's entry assembly.
    /// </summary>
    public static string ApplicationFolder
    {
        get => applicationFolder ?? Assembly.GetEntryAssembly()?.GetName().Name ?? "application";
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value.IndexOfAny(['/', '\\']) >= 0 || value is "." or "..")
                throw new ArgumentException($"\"{value}\" is not a folder name", nameof(value));
            applicationFolder = value;
        }
    }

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

    /// <summary>The data folder a windowed application uses: $XDG_DATA_HOME or ~/.local/share, then <see cref="ApplicationFolder"/>.</summary>
    public static string DefaultData()
        => Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Home(), Path.Combine(".local", "share"));

    /// <summary>The config folder a windowed application uses: $XDG_CONFIG_HOME or ~/.config, then <see cref="ApplicationFolder"/>.</summary>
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
        return Path.Combine(baseDir, ApplicationFolder);
    }

    static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    static string Throwaway()
    {
        lock (gate)
            return throwaway ??= Path.Combine(Path.GetTempPath(), $"{ApplicationFolder}-headless-{Guid.NewGuid():N}");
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
