using System.Reflection;

namespace Platform.Device;

/// <summary>The running application: its version, and what kind of platform it runs on.</summary>
public static class Application
{
    static string? version_;

    /// <summary>
    /// The version string, "1.0.0" for example: the informational version of the entry assembly (the
    /// game's executable), without any source revision after a '+'. A host that is not the game's own
    /// executable (a test device) sets it from the game's assembly; an engine reset keeps it.
    /// </summary>
    public static string version
    {
        get => version_ ??= VersionOf(Assembly.GetEntryAssembly());
        set => version_ = value;
    }

    /// <summary>Always false: the game runs on desktops.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>The operating system's name: "Linux", "Windows", "macOS" or "Other".</summary>
    public static string platform =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Other";

    /// <summary>The version an assembly declares, "0.0.0" when it declares none.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational)) return WithoutRevision(informational);
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    internal static string WithoutRevision(string informationalVersion)
    {
        int plus = informationalVersion.IndexOf('+');
        return (plus >= 0 ? informationalVersion[..plus] : informationalVersion).Trim();
    }
}
