/*
 * Follows the profile from the game over HTTP to the server's database and back, including the
 * ways this can fail. Each test acts through GameDataManager, Wallet or a UI rig, steps the engine
 * until fireLoaded or a log line shows that the answer has arrived, and then checks memory,
 * pop-ups and the stored document. Restart wipes the game's state but keeps the device folder and
 * server address, so rigs have to be built after it. ProfileStoreTests talks to a loopback server
 * that a test can stop, while EmbeddedProfileServerTests sets no address and lets the game host
 * the server itself.
 */
using Game.Progress;
using Microsoft.Data.Sqlite;
using Platform.Device;
using Platform.Diagnostics;

namespace Game.Tests.Progress;

public class ProfileStoreTests : ProfileServerTest
{
    /// <summary>
    /// The exact document of a new player saved without a name. It also serves as a template in
    /// which another name replaces "Unnamed".
    /// </summary>
    const string NewUnnamed = """{"name":"Unnamed","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""";

    /// <summary>
    /// Lists the unlocked indices below count in ascending order. Callers pass the list lengths: 5
    /// missions, 23 cards, 6 characters.
    /// </summary>
    static int[] Unlocked(Func<int, bool> isUnlocked, int count) => Enumerable.Range(0, count).Where(isUnlocked).ToArray();

    [Fact]
    public void First_start_on_a_new_device_makes_a_new_player_and_saving_an_empty_name_stores_Unnamed()
    {
        var wallet = WalletRig.Build();
        var names = NameMenuRig.Build();
        Step();

        GameDataManager.RetrieveFromFirebase();
        // The read is asynchronous, so the call returns before any answer and the flag is still
        // false.
        Assert.False(GameDataManager.fireLoaded);
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait));

        // A missing profile is logged as an error but still counts as a completed read: fireLoaded
        // is true and fireExist false. After a failed read fireLoaded stays false, and that is how
        // the two cases are told apart.
        Assert.True(Log.Contains("<color=red>ERROR: </color>no hay ningun perfil creado"));
        Assert.False(GameDataManager.fireExist);
        Assert.Equal(300, Wallet.coins);
        Assert.Equal("300", wallet.amount.text);
        Assert.False(wallet.topBar.activeSelf);
        Assert.Equal(("00", "170710", "000102"),
            (GameDataManager.fireData.missionsUnlocked, GameDataManager.fireData.cardsUnlocked, GameDataManager.fireData.charactersUnlocked));
        Assert.Equal([0], Unlocked(GameDataManager.IsMissionUnlocked, 5));
        Assert.Equal([7, 10, 17], Unlocked(GameDataManager.IsCardUnlocked, 23));
        Assert.Equal([0, 1, 2], Unlocked(GameDataManager.IsCharacterUnlocked, 6));
        Assert.True(names.popUp.isOpen);
        // The new player exists in memory alone until the first save.
        Assert.Null(StoredDocument());

        names.nameInput.text = "";
        names.menu.saveProfile();
        Assert.False(names.popUp.isOpen);
        Assert.True(wallet.topBar.activeSelf);
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));

        Assert.Equal("Unnamed", GameDataManager.fireData.name);
        // The key has to be checked too, because getControllerMode answers 0 even when nothing is
        // stored.
        Assert.True(KeyValueStore.Device.HasKey("ControllerMode"));
        Assert.Equal(0, GameDataManager.getControllerMode());
        Assert.Equal(NewUnnamed, StoredDocument());
    }

    [Fact]
    public void A_saved_profile_is_read_back_at_the_next_start()
    {
        StartNewPlayer();
        string? networkName = null;
        // Changing the name saves the profile by itself, so there is no separate save call here.
        GameDataManager.ChangeUsername("Ann");
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));

        // An unlock shows at once and reaches the server only with the next save.
        GameDataManager.UnlockMission(3);
        Assert.Equal("0003", GameDataManager.fireData.missionsUnlocked);
        Assert.True(GameDataManager.IsMissionUnlocked(3));
        Assert.Contains("\"missionsUnlocked\":\"00\"", StoredDocument());
        Assert.True(Wallet.SpendCoins(120));
        // The rename already logged the success line, so waiting with Log.Contains would end at
        // once. SaveAndWait counts the lines and waits for one more.
        SaveAndWait();

        Restart();
        // Has to be in place before the read, because taking in the loaded profile calls the hook
        // with the name.
        ProgressHooks.SetNetworkUsername = name => networkName = name;
        var wallet = WalletRig.Build();
        Step();
        Assert.False(GameDataManager.IsMissionUnlocked(3));
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait));

        Assert.True(Log.Contains("FIREBASE: loaded firedata Ann"));
        Assert.True(GameDataManager.fireExist);
        Assert.Equal("Ann", GameDataManager.data?.name);
        Assert.Equal("Ann", networkName);
        // 300 starting coins less the 120 spent before the restart.
        Assert.Equal(180, Wallet.coins);
        Assert.Equal("180", wallet.amount.text);
        Assert.True(wallet.topBar.activeSelf);
        Assert.Equal([0, 3], Unlocked(GameDataManager.IsMissionUnlocked, 5));
        Assert.Equal("""{"name":"Ann","wallet":180,"missionsUnlocked":"0003","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", StoredDocument());
    }

    [Fact]
    public async Task A_failed_read_leaves_wallet_and_unlocks_as_they_were_and_shows_the_no_connection_pop_up()
    {
        var wallet = WalletRig.Build();
        Step();
        StartNewPlayer();
        GameDataManager.ChangeUsername("Ann");
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        // Keeps the reference so that the test can prove that a failed read neither replaces nor
        // rebuilds the profile object.
        var profile = GameDataManager.fireData;
        // Shows the bar first, so that finding it hidden at the end proves that the failed read
        // hid it.
        wallet.panel.SetVisibleTopBar(true);

        await Server.StopAsync();
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => Log.Contains("<color=red>ERROR: </color>no hay internet"), ServerWait));

        // The flag was true after StartNewPlayer, so starting another read clears it and a failure
        // leaves it cleared.
        Assert.False(GameDataManager.fireLoaded);
        Assert.Same(profile, GameDataManager.fireData);
        Assert.Equal(300, Wallet.coins);
        Assert.Equal([0], Unlocked(GameDataManager.IsMissionUnlocked, 5));
        Assert.Equal([7, 10, 17], Unlocked(GameDataManager.IsCardUnlocked, 23));
        Assert.True(wallet.noConnection.isOpen);
        Assert.False(wallet.topBar.activeSelf);
        Assert.Contains(Log.History, line => line.StartsWith("FIREBASE: GET http://127.0.0.1:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_connection_at_the_first_start_every_unlock_answers_false()
    {
        var wallet = WalletRig.Build();
        Step();
        await Server.StopAsync();

        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => Log.Contains("<color=red>ERROR: </color>no hay internet"), ServerWait));

        Assert.False(GameDataManager.fireLoaded);
        // The 300 coins are granted when the server answers that there is no profile. Without an
        // answer the wallet stays at 0.
        Assert.Equal(0, Wallet.coins);
        Assert.Empty(Unlocked(GameDataManager.IsMissionUnlocked, 5));
        Assert.Empty(Unlocked(GameDataManager.IsCardUnlocked, 23));
        Assert.True(wallet.noConnection.isOpen);
    }

    [Fact]
    public async Task A_failed_save_is_logged_shows_the_no_connection_pop_up_and_memory_keeps_the_change()
    {
        var wallet = WalletRig.Build();
        Step();
        StartNewPlayer();
        await Server.StopAsync();

        GameDataManager.UnlockMission(4);
        // Adding coins is what triggers the save. UnlockMission by itself changes memory and sends
        // nothing.
        wallet.panel.AddCoins(20);
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: No se han podido guardar datos"), ServerWait));

        Assert.False(Log.Contains("FIREBASE: Datos guardados"));
        Assert.True(wallet.noConnection.isOpen);
        // The failed save is not rolled back: 300 + 20 coins and the new mission stay in memory.
        Assert.Equal(320, Wallet.coins);
        Assert.Equal("0004", GameDataManager.fireData.missionsUnlocked);
        Assert.True(GameDataManager.IsMissionUnlocked(4));
    }

    [Fact]
    public void A_device_that_claims_another_devices_id_with_its_own_token_is_refused()
    {
        StartNewPlayer();
        GameDataManager.ChangeUsername("Ann");
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));
        var victim = GameDataManager.GetUserID();
        var victimFolder = UserFolders.Data;

        // The new folder takes effect for the game's state with Restart. It receives a copy of the
        // identifier file but not the token, so this device presents the other's id with a token
        // of its own.
        UseDevice("intruder");
        Restart();
        // The folder of a device that has not stored anything yet may not exist, and File.Copy
        // does not create it.
        Directory.CreateDirectory(UserFolders.Data);
        File.Copy(Path.Combine(victimFolder, DeviceInfo.IdentifierFileName), Path.Combine(UserFolders.Data, DeviceInfo.IdentifierFileName));
        Assert.Equal(victim, GameDataManager.GetUserID());
        var wallet = WalletRig.Build();
        Step();

        GameDataManager.RetrieveFromFirebase();
        // The player sees the same message as for a lost connection. The refusal itself shows up
        // in the log as HTTP 403.
        Assert.True(StepUntil(() => Log.Contains("<color=red>ERROR: </color>no hay internet"), ServerWait));
        Assert.Contains(Log.History, line => line.Contains("HTTP 403", StringComparison.Ordinal)
                                             && line.Contains("refused this device's access token", StringComparison.Ordinal));
        Assert.False(GameDataManager.fireLoaded);
        Assert.True(wallet.noConnection.isOpen);

        // StoredDocument reads with the current device's id and token, so the test has to become
        // the first device again.
        UseDevice("device");
        Restart();
        Assert.Contains("\"name\":\"Ann\"", StoredDocument());
    }

    [Fact]
    public void A_save_before_any_profile_was_read_never_overwrites_the_stored_one()
    {
        StartNewPlayer();
        GameDataManager.ChangeUsername("Ann");
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));

        Restart();
        var wallet = WalletRig.Build();
        Step();
        // After the restart no profile has been read, so the wallet starts from 0. If this save
        // went through, the stored 300 coins would be replaced by those of an empty profile.
        Wallet.AddCoins(20);
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: No se han podido guardar datos"), ServerWait));

        Assert.True(wallet.noConnection.isOpen);
        Assert.Contains("\"name\":\"Ann\",\"wallet\":300", StoredDocument());
    }

    [Fact]
    public void Two_saves_in_a_row_each_send_the_profile_as_it_was_when_made()
    {
        StartNewPlayer();
        // Both saves are started without a step between them, so the second begins before the
        // first has been reported as done.
        GameDataManager.ChangeUsername("Ann");
        GameDataManager.ChangeUsername("Bea");
        Assert.True(StepUntil(() => LinesSaying("FIREBASE: Datos guardados") == 2, ServerWait));

        Assert.Equal("Bea", GameDataManager.fireData.name);
        // The order in which the two saves reach the database is not fixed, so either name is
        // accepted, but the document must be complete and match one of them exactly.
        Assert.Contains(StoredDocument(), new[] { "Ann", "Bea" }.Select(name => NewUnnamed.Replace("Unnamed", name)));
    }

    [Fact]
    public void A_device_that_cannot_keep_its_token_sends_nothing_and_reports_why()
    {
        // A plain file stands where the data folder's parent should be, so the folder cannot be
        // created and the token cannot be written.
        var blocker = Path.Combine(Root, "not-a-folder");
        File.WriteAllText(blocker, "");
        UserFolders.Data = Path.Combine(blocker, "data");
        Restart();
        var wallet = WalletRig.Build();
        Step();

        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => Log.Contains("<color=red>ERROR: </color>no hay internet"), ServerWait));

        Assert.Contains(Log.History, line => line.Contains("could not keep this device's access token", StringComparison.Ordinal));
        Assert.True(wallet.noConnection.isOpen);
        // Queries the database directly, since StoredDocument needs a token file that this device
        // does not have. Pooling is off so that closing the connection really releases the file
        // before the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={ServerDatabase};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM profiles";
        // SQLite returns count(*) as a long, hence 0L. An int 0 would not be equal to it as an
        // object.
        Assert.Equal(0L, count.ExecuteScalar());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // checks Unix file permissions
    public void The_access_token_is_made_once_per_device_and_kept_in_a_private_file_of_its_own()
    {
        StartNewPlayer();
        var token = DeviceToken();
        Assert.Equal(43, token.Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(UserFolders.Data, "profile-token")));
        Step();
        // A store file that does not exist passes as well, since it cannot hold the token.
        Assert.False(File.Exists(KeyValueStore.Device.FilePath) && File.ReadAllText(KeyValueStore.Device.FilePath).Contains(token));

        Restart();
        // Nothing was saved before the restart, so the server still has no profile and the game
        // starts a new player again. The device's token must nevertheless be the same.
        StartNewPlayer();
        Assert.Equal(token, DeviceToken());
        Assert.DoesNotContain(Log.History, line => line.Contains(token, StringComparison.Ordinal));
    }
}

/// <summary>The default: no database address set, so the game runs the profile server inside itself.</summary>
public class EmbeddedProfileServerTests : ProfileServerTest
{
    /// <summary>
    /// Skips the base method so that no loopback server is started. Server therefore stays null,
    /// which DisposeAsync allows for.
    /// </summary>
    public override Task InitializeAsync()
    {
        UseServer(null);
        return Task.CompletedTask;
    }

    [Fact]
    public void With_no_address_set_the_profile_goes_to_a_server_inside_the_game_with_its_database_in_the_data_folder()
    {
        var names = NameMenuRig.Build();
        Step();
        StartNewPlayer();
        Assert.True(names.popUp.isOpen);
        names.nameInput.text = "Bea";
        names.menu.saveProfile();
        Assert.True(StepUntil(() => Log.Contains("FIREBASE: Datos guardados"), ServerWait));

        var database = Path.Combine(UserFolders.Data, "profiles.db");
        Assert.True(File.Exists(database));
        Assert.Contains(Log.History, line => line.StartsWith("Profile server: embedded at http://127.0.0.1:", StringComparison.Ordinal));

        // The new run has to open the same database file again, so reading "Bea" back proves that
        // the profile outlived the first embedded server.
        Restart();
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait));
        Assert.True(Log.Contains("FIREBASE: loaded firedata Bea"));
        Assert.Equal(300, Wallet.coins);

        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM profiles";
        // One row after two runs shows that the device kept its identity and did not register a
        // second profile.
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Fact]
    public void An_embedded_server_that_cannot_open_its_database_is_reported_and_tried_again_later()
    {
        var database = Path.Combine(UserFolders.Data, "profiles.db");
        // A directory in the database file's place makes opening it fail.
        Directory.CreateDirectory(database);
        var wallet = WalletRig.Build();
        Step();

        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => Log.Contains("<color=red>ERROR: </color>no hay internet"), ServerWait));
        Assert.Contains(Log.History, line => line.Contains("the embedded profile server could not start", StringComparison.Ordinal)
                                             && line.Contains("profiles.db", StringComparison.Ordinal));
        Assert.True(wallet.noConnection.isOpen);

        // Frees the path within the same run, without Restart, so the next read shows that a
        // failed start is not remembered. The delete is not recursive and would throw if anything
        // had been put in the directory.
        Directory.Delete(database);
        GameDataManager.RetrieveFromFirebase();
        Assert.True(StepUntil(() => GameDataManager.fireLoaded, ServerWait));
        // The database is newly created, so the read succeeds but finds no profile.
        Assert.False(GameDataManager.fireExist);
    }
}
