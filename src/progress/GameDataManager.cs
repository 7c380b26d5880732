using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Serialization;
using Platform.UI;

namespace Game.Progress;

/// <summary>
/// Everything the game knows about the local player between scenes: the player's record, the other
/// players of the room, room and calibration values, and the persistent profile with its decoded
/// unlocks. The profile lives in the profile database (one document per device, keyed by the device's
/// identifier), read each time the menu starts and written whole after each change; the requests run in
/// the background and their outcomes are handled on the main thread, in arrival order.
/// </summary>
public static class GameDataManager
{
    public const int ScenarioCount = 23;
    public const int MissionCount = 5;
    public const int CharacterCount = 6;
    public const string ControllerModeKey = "ControllerMode";
    public const string NewPlayerMissions = "00";
    public const string NewPlayerCards = "170710";
    public const string NewPlayerCharacters = "000102";

    /// <summary>Room code of the current game.</summary>
    public static string code = "";

    /// <summary>This device creates the room.</summary>
    public static bool creator;

    /// <summary>Number of players chosen for the room.</summary>
    public static byte numPlayers;

    /// <summary>Direction of each player colour's place in the room: forward, right, back, left.</summary>
    public static Vector3[] roomPositions = null!;

    /// <summary>Display colour of each player colour: red, orange, green, blue.</summary>
    public static Color[] playerColors = null!;

    /// <summary>The local player's calibrated position.</summary>
    public static Vector3 playerPosVector;

    public static float yU;
    public static float MHi;

    /// <summary>The local player; none until the profile is read.</summary>
    public static PlayerData? data;

    /// <summary>The master device's player, set in the lobby.</summary>
    public static PlayerData? masterData;

    /// <summary>The players of the match by colour, the local one included; empty slots are null.</summary>
    public static PlayerData?[] otherPlayers = null!;

    /// <summary>The persistent profile in memory: the last document read, or the new-player profile.</summary>
    public static FirePlayerData fireData = null!;

    /// <summary>The profile read has finished, with or without a document.</summary>
    public static bool fireLoaded;

    /// <summary>A document exists for this device.</summary>
    public static bool fireExist;

    /// <summary>Decoded unlocks, one entry per scenario, mission and character; null until decoded.</summary>
    public static List<bool>? cardsUnlocked;
    public static List<bool>? missionsUnlocked;
    public static List<bool>? charactersUnlocked;

    // True once a read has answered in this run. Until then fireData is only the empty placeholder, and
    // saving it would overwrite the player's real document.
    static bool profileKnown;

    static GameDataManager()
    {
        Engine.Reseted += Initialise;
        Initialise();
    }

    /// <summary>Reads this device's profile; the outcome is handled in a later frame.</summary>
    public static void RetrieveFromFirebase()
    {
        fireLoaded = false;
        data = new PlayerData();
        ProfileCloud.Read(OnDocument, OnNoDocument, OnReadFailed);
    }

    /// <summary>Writes the whole profile, with the wallet's current balance.</summary>
    public static void SaveFireData()
    {
        if (!profileKnown)
        {
            OnSaveFailed("no profile has been read in this run, so there is nothing to save over the stored one");
            return;
        }
        fireData.wallet = Wallet.coins;
        // Written now: two saves in quick succession each send the profile as it was when they were made.
        var json = FieldJson.ToJson(fireData);
        ProfileCloud.Write(json, () => Log.Info("FIREBASE: Datos guardados"), OnSaveFailed);
    }

    /// <summary>Makes <see cref="fireData"/> the profile of a new player (its name and coins come later).</summary>
    public static void InitFireData()
    {
        fireData = new FirePlayerData
        {
            missionsUnlocked = NewPlayerMissions,
            cardsUnlocked = NewPlayerCards,
            charactersUnlocked = NewPlayerCharacters,
        };
    }

    /// <summary>Decodes the three unlock texts of <see cref="fireData"/> into the three lists.</summary>
    public static void LoadUnlockeds()
    {
        cardsUnlocked = Decode(fireData.cardsUnlocked, ScenarioCount);
        missionsUnlocked = Decode(fireData.missionsUnlocked, MissionCount);
        charactersUnlocked = Decode(fireData.charactersUnlocked, CharacterCount);
    }

    /// <summary>Renames the player, in the profile and in the network room, and saves the profile.</summary>
    public static void ChangeUsername(string username)
    {
        fireData.name = username;
        if (data is not null) data.name = username;
        ProgressHooks.SetNetworkUsername(username);
        SaveFireData();
    }

    public static void UnlockMission(int mission) => fireData.missionsUnlocked = Unlock(fireData.missionsUnlocked, missionsUnlocked, mission, "mission");

    public static void UnlockScenarioCard(int scenarioCard) => fireData.cardsUnlocked = Unlock(fireData.cardsUnlocked, cardsUnlocked, scenarioCard, "scenario card");

    public static void UnlockCharacter(int character) => fireData.charactersUnlocked = Unlock(fireData.charactersUnlocked, charactersUnlocked, character, "character");

    public static bool IsMissionUnlocked(int mission) => IsSet(missionsUnlocked, mission);

    public static bool IsCardUnlocked(int scenarioCard) => IsSet(cardsUnlocked, scenarioCard);

    public static bool IsCharacterUnlocked(int character) => IsSet(charactersUnlocked, character);

    /// <summary>0 for handheld controls, 1 for stick controls; 0 when never set.</summary>
    public static int getControllerMode() => KeyValueStore.Device.GetInt(ControllerModeKey, 0);

    public static void setControllerMode(int mode) => KeyValueStore.Device.SetInt(ControllerModeKey, mode);

    /// <summary>The display colour of the local player's colour; white while the player has none.</summary>
    public static Color getPlayerColor()
    {
        int color = data?.selectedColor ?? -1;
        return color >= 0 && color < playerColors.Length ? playerColors[color] : Color.white;
    }

    /// <summary>The avatar picture of a character: "CharactersAvatar/character_0" followed by its number.</summary>
    public static Sprite getCharacterAvatar(int index) => Sprite.Load("CharactersAvatar/character_0" + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>The device's unique identifier, the key of its profile.</summary>
    public static string GetUserID() => DeviceInfo.deviceUniqueIdentifier;

    /// <summary>Clears the room part of the state; run each time the main menu starts.</summary>
    public static void resetStatics()
    {
        code = "";
        numPlayers = 0;
        creator = false;
        if (data is not null)
        {
            data.selectedChar = -1;
            data.selectedColor = -1;
        }
        otherPlayers = new PlayerData?[4];
        playerPosVector = Vector3.Zero;
        masterData = null;
    }

    static void OnDocument(FirePlayerData document)
    {
        Log.Info("FIREBASE: loaded firedata " + document.name);
        profileKnown = true;
        fireData = document;
        if (data is not null) data.name = document.name;
        ProgressHooks.SetNetworkUsername(document.name);
        Wallet.InitWallet(document.wallet);
        if (WalletPanel.inst is { } panel)
        {
            panel.RefreshWalletText(true);
            panel.SetVisibleTopBar(true);
        }
        LoadUnlockeds();
        fireExist = true;
        fireLoaded = true;
    }

    static void OnNoDocument()
    {
        Log.Error("<color=red>ERROR: </color>no hay ningun perfil creado");
        profileKnown = true;
        Wallet.InitWallet(-1);
        if (WalletPanel.inst is { } panel)
        {
            panel.RefreshWalletText(true);
            panel.SetVisibleTopBar(false);
        }
        InitFireData();
        LoadUnlockeds();
        fireExist = false;
        fireLoaded = true;
        ProgressHooks.OpenNamePopUp();
    }

    static void OnReadFailed(string problem)
    {
        Log.Error("<color=red>ERROR: </color>no hay internet");
        Log.Warning($"FIREBASE: {problem}");
        ShowNoConnection();
    }

    static void OnSaveFailed(string problem)
    {
        Log.Error("FIREBASE: No se han podido guardar datos");
        Log.Warning($"FIREBASE: {problem}");
        ShowNoConnection();
    }

    static void ShowNoConnection()
    {
        if (WalletPanel.inst is { } panel) panel.NoConexion();
    }

    static List<bool> Decode(string? text, int count)
    {
        var list = new List<bool>(new bool[count]);
        text ??= "";
        for (int i = 0; i + 1 < text.Length; i += 2)
        {
            // A pair that is not a number counts as 0, as it always has.
            if (!int.TryParse(text.AsSpan(i, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) value = 0;
            if (value >= 0 && value < count) list[value] = true;
        }
        return list;
    }

    static string Unlock(string text, List<bool>? list, int value, string what)
    {
        // Two digits per value: anything else would shift every later pair of the text.
        if (value is < 0 or > 99)
        {
            Log.Warning($"GameDataManager: {what} {value} cannot be unlocked (unlocks are 0 to 99)");
            return text;
        }
        if (list is not null && value < list.Count) list[value] = true;
        return (text ?? "") + value.ToString("00", CultureInfo.InvariantCulture);
    }

    static bool IsSet(List<bool>? list, int index) => list is not null && index >= 0 && index < list.Count && list[index];

    static void Initialise()
    {
        code = "";
        creator = false;
        numPlayers = 0;
        roomPositions = [new(0f, 0f, 1f), new(1f, 0f, 0f), new(0f, 0f, -1f), new(-1f, 0f, 0f)];
        playerColors =
        [
            new Color(0.98f, 0.066f, 0.18f),
            new Color(1f, 0.57f, 0.05f),
            new Color(0.71f, 0.97f, 0.07f),
            new Color(0.074f, 0.63f, 0.97f),
        ];
        playerPosVector = Vector3.Zero;
        yU = 1f;
        MHi = 1f;
        data = null;
        masterData = null;
        otherPlayers = new PlayerData?[4];
        fireData = new FirePlayerData();
        fireLoaded = false;
        fireExist = false;
        cardsUnlocked = null;
        missionsUnlocked = null;
        charactersUnlocked = null;
        profileKnown = false;
    }
}
