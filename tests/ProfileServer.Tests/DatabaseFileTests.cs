/*
 * Checks the Unix permissions of the SQLite database and of the two files SQLite keeps beside it.
 * The server runs once as a separate process, where the umask can be chosen without changing that
 * of the tests, and once inside the test process. In both cases a profile is written first, so
 * that all three files exist, and the modes are read while the server is still running.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.Versioning;
using System.Text;

namespace ProfileServer.Tests;

/// <summary>The database holds every device's profile and token hashes: only the server's user may read it.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class DatabaseFileTests : IDisposable
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    readonly string folder = Path.Combine(Path.GetTempPath(), "profile-server-files-" + Guid.NewGuid().ToString("N"));

    public DatabaseFileTests() => Directory.CreateDirectory(folder);

    string Database => Path.Combine(folder, "profiles.db");

    /// <summary>
    /// SQLite names its write-ahead log and shared memory file by adding these suffixes, and
    /// normally deletes both when the last connection closes.
    /// </summary>
    string[] Files => [Database, Database + "-wal", Database + "-shm"];

    /// <summary>
    /// A umask of 0000 removes no permissions, so there the restriction has to come from the server
    /// itself. The last row starts with files that are already open to everyone, which the server
    /// must tighten.
    /// </summary>
    [Theory]
    [InlineData("0000", false)]
    [InlineData("0022", false)]
    [InlineData("0000", true)]
    public async Task The_database_and_its_log_files_are_readable_by_the_servers_user_only_whatever_the_umask(string umask, bool filesExistOpenToAll)
    {
        if (filesExistOpenToAll)
            foreach (var file in Files[..2])
            {
                File.WriteAllBytes(file, []);
                // The mode is set explicitly because the test process's own umask may have
                // narrowed it at creation.
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                                           | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
            }

        using var server = await ServerProcess.StartAsync(["--port", "0", "--database", Database, "--quiet"], umask: umask);
        using var client = new HttpClient();
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(server.BaseAddress, "00112233445566778899aabbccddeeff.json"))
        {
            Content = new StringContent(RunningServer.Ann, Encoding.UTF8, "application/json"),
        };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AccessToken.Create());
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(put)).StatusCode);

        // Pairing the mode with the path makes a failure name the file concerned.
        Assert.All(Files, file => Assert.Equal((file, OwnerOnly), (file, File.GetUnixFileMode(file))));
    }

    [Fact]
    public async Task The_server_inside_a_program_makes_its_files_the_same_way()
    {
        await using var server = await RunningServer.StartAsync(options => options with { DatabasePath = Database });
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("device", AccessToken.Create(), RunningServer.Ann)).StatusCode);

        Assert.All(Files, file => Assert.Equal((file, OwnerOnly), (file, File.GetUnixFileMode(file))));
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temp directory and does not fail the
        // test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
