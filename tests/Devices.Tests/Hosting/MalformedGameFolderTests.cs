/*
 * Runs Devices.Create on game folders in different states and checks that the DeviceLoadException
 * message names what is wrong. Each row gives a state, which Prepare turns into a folder path, the
 * device type to ask for, and a fragment the message must contain. Damage is done to a copy in the
 * scratch folder, since the build's output is used by other tests too.
 */
using Game.Contracts;

namespace DeviceTests.Hosting;

/// <summary>A game folder that cannot make a device says what is wrong with it.</summary>
public sealed class MalformedGameFolderTests : IDisposable
{
    readonly GameFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("missing folder", Devices.DefaultDeviceType, "does not exist")]
    [InlineData("empty folder", Devices.DefaultDeviceType, "has no Game.dll")]
    [InlineData("Game.dll is not an assembly", Devices.DefaultDeviceType, "incomplete or damaged")]
    [InlineData("Platform.dll missing", Devices.DefaultDeviceType, "Platform")]
    [InlineData("complete", "Game.Boot.Nothing", "has no type Game.Boot.Nothing")]
    [InlineData("complete", "Game.Boot.GameSetup", "does not implement Game.Contracts.IDevice")]
    public void Creating_a_device_fails_with_a_clear_message(string state, string deviceType, string expected)
    {
        string gameFolder = Prepare(state);

        var error = Assert.Throws<DeviceLoadException>(
            () => Devices.Create(gameFolder, folder.Options("broken"), Devices.DefaultAssemblyFile, deviceType));

        Assert.Contains(expected, error.Message);
    }

    string Prepare(string state)
    {
        string target = Path.Combine(folder.Scratch, "game");
        switch (state)
        {
            // Only the path is returned; the scratch folder exists, but its "game" subfolder is
            // never made.
            case "missing folder":
                break;
            case "empty folder":
                Directory.CreateDirectory(target);
                break;
            case "Game.dll is not an assembly":
                CopyGame(target);
                File.WriteAllText(Path.Combine(target, "Game.dll"), "not a program");
                break;
            case "Platform.dll missing":
                CopyGame(target);
                File.Delete(Path.Combine(target, "Platform.dll"));
                break;
            // The rows that ask for a wrong type need an intact game and change nothing in it, so
            // no copy is made.
            case "complete":
                return GameFolder.Path;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
        return target;
    }

    static void CopyGame(string target)
    {
        foreach (string file in Directory.EnumerateFiles(GameFolder.Path, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(GameFolder.Path, file));
            // The enumeration yields files only, so the parent folder, including the target
            // itself, must exist before File.Copy.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
