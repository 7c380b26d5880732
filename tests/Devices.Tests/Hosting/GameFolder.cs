using Game.Contracts;

namespace DeviceTests.Hosting;

/// <summary>Where the build put the game for the tests, and scratch folders for the devices' data.</summary>
public sealed class GameFolder : IDisposable
{
    public const string MenuScene = "00_Menu";
    public const double Frame = 1.0 / 60.0;

    /// <summary>The game's output, copied beside the tests by the build.</summary>
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "game");

    /// <summary>A fresh folder for this test, removed on dispose.</summary>
    public string Scratch { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "game-tests", Guid.NewGuid().ToString("N"));

    public GameFolder() => Directory.CreateDirectory(Scratch);

    /// <summary>Options for a device with a unique name and a data folder of its own.</summary>
    public DeviceOptions Options(string name, string? startScene = MenuScene, IReadOnlyDictionary<string, string>? settings = null) => new()
    {
        Name = $"{name}-{Guid.NewGuid():N}",
        UserDataFolder = System.IO.Path.Combine(Scratch, name),
        StartScene = startScene,
        Settings = settings ?? new Dictionary<string, string>(),
    };

    public void Dispose()
    {
        try { Directory.Delete(Scratch, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}
