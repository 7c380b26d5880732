using Game.Boot;
using Game.Progress;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;
using ProfileServer;

namespace Game.Tests.Progress;

/// <summary>
/// Base for tests of the profile against a real profile server on loopback: the device keeps its files
/// in a folder of its own, and <see cref="Restart"/> starts the game again on the same device (a new
/// run of the process, as far as the game's state goes).
/// </summary>
public abstract class ProfileServerTest : GameTest, IAsyncLifetime
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "profile-game-tests-" + Guid.NewGuid().ToString("N"));
    string? baseUrl;

    protected ProfileServerTest()
    {
        UseDevice("device");
        Restart();
    }

    protected ProfileServerHost Server { get; private set; } = null!;

    protected string ServerDatabase => Path.Combine(Root, "server", "profiles.db");

    public virtual async Task InitializeAsync()
    {
        Server = await ProfileServerHost.StartAsync(new ProfileServerOptions
        {
            Port = 0,
            DatabasePath = ServerDatabase,
            LogRequests = false,
            Log = _ => { },
        });
        UseServer(Server.BaseAddress.ToString());
    }

    public virtual async Task DisposeAsync()
    {
        // A test of the embedded server starts none on loopback.
        if (Server is not null) await Server.StopAsync();
    }

    /// <summary>Points the game at a profile server; null for the default (the embedded one).</summary>
    protected void UseServer(string? url)
    {
        baseUrl = url;
        GameSettings.Current = new GameSettings { ProfileBaseUrl = url ?? "" };
    }

    /// <summary>Makes the next <see cref="Restart"/> run as the device kept in the named folder.</summary>
    protected void UseDevice(string name) => UserFolders.UseRoot(Path.Combine(Root, name));

    /// <summary>A fresh engine and game on the same device and server.</summary>
    protected void Restart()
    {
        Engine.Reset(headless: true);
        Input.Install();
        Boot.GameSetup.Register();
        if (baseUrl is not null) GameSettings.Current = new GameSettings { ProfileBaseUrl = baseUrl };
        Log.Clear();
    }

    protected static int LinesSaying(string text) => Log.History.Count(line => line == text);

    /// <summary>Reads the first profile of this device: the server has none, so the game starts a new player.</summary>
    protected void StartNewPlayer()
    {
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait), string.Join("\n", Log.History));
    }

    /// <summary>Saves the profile and waits for the answer.</summary>
    protected void SaveAndWait()
    {
        int before = LinesSaying("FIREBASE: Datos guardados");
        GameDataManager.SaveFireData();
        Assert.True(StepUntil(() => LinesSaying("FIREBASE: Datos guardados") > before, ServerWait), string.Join("\n", Log.History));
    }

    /// <summary>The document the server holds for this device, read as the device (with its token).</summary>
    protected string? StoredDocument(string databasePath)
    {
        var store = ProfileStore.Open(databasePath);
        try
        {
            var token = DeviceToken();
            Assert.Equal(AccessOutcome.Granted, store.Read(GameDataManager.GetUserID(), AccessToken.Hash(token), out var document));
            return document;
        }
        finally { store.Close(); }
    }

    protected string? StoredDocument() => StoredDocument(ServerDatabase);

    /// <summary>The access token this device keeps in its own file.</summary>
    protected static string DeviceToken() => File.ReadAllText(Path.Combine(UserFolders.Data, "profile-token")).Trim();

    public override void Dispose()
    {
        base.Dispose();
        UserFolders.ClearOverrides();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
