using System.Reflection;

namespace Game.Ui;

/// <summary>
/// The catalogue of the game's texts: every key the code asks the translation table for, by what it
/// says. Code that shows a text takes it from here (or builds it with the functions below), so a test
/// can check that the table holds every one of them in every language.
/// </summary>
public static class Texts
{
    // ----- section "Game": messages during a match -----

    /// <summary>After a player's name: that player has left the game.</summary>
    public static readonly TextKey PlayerLeft = new("Game", "T7");
    /// <summary>Start of a waiting line, before the master's name ("Waiting for").</summary>
    public static readonly TextKey WaitingFor = new("Game", "T21a");
    /// <summary>End of the waiting line in card games: the master scans the next cards.</summary>
    public static readonly TextKey WaitingToScanCards = new("Game", "T21b");
    /// <summary>End of the dead panel's waiting line: the master chooses replay or continue.</summary>
    public static readonly TextKey WaitingToReplayOrContinue = new("Game", "T21c");
    /// <summary>End of the event selector's waiting line: the master draws an event card.</summary>
    public static readonly TextKey WaitingToDrawEvent = new("Game", "T21d");
    /// <summary>End of the waiting line outside card games: the master starts the next scenario.</summary>
    public static readonly TextKey WaitingToStartNext = new("Game", "T21e");
    /// <summary>Before the name of the player who paused.</summary>
    public static readonly TextKey PausedBy = new("Game", "T24");
    /// <summary>The ready button once this player is ready, above the count of ready players.</summary>
    public static readonly TextKey ReadyCount = new("Game", "T29");
    /// <summary>After the number of shots a zombie takes.</summary>
    public static readonly TextKey ShotsPerZombie = new("Game", "T30");
    /// <summary>Wave announcement: zombies rise at every spawn point at once.</summary>
    public static readonly TextKey WaveSimultaneous = new("Game", "T35");
    /// <summary>Wave announcement: a horde comes one after another.</summary>
    public static readonly TextKey WaveMassive = new("Game", "T36");
    /// <summary>Wave announcement: a nest, all from one spawn point.</summary>
    public static readonly TextKey WaveNest = new("Game", "T37");
    /// <summary>Refusal to open a door while a wave runs in the player's room.</summary>
    public static readonly TextKey DoorsLockedDuringWave = new("Game", "T38");
    /// <summary>The wave is over; the doors open again.</summary>
    public static readonly TextKey WaveCleared = new("Game", "T39");
    /// <summary>Heading of the player-disconnected pop-up during a match.</summary>
    public static readonly TextKey PlayerDisconnected = new("Game", "T40");
    /// <summary>After the dead player's name on the game-over panel.</summary>
    public static readonly TextKey PlayerDied = new("Game", "T41");
    /// <summary>Start of the training anteroom.</summary>
    public static readonly TextKey TrainingStart = new("Game", "T42");
    /// <summary>Exit question in a room of several players.</summary>
    public static readonly TextKey ExitQuestionTeam = new("Game", "T46");
    /// <summary>Exit question when playing alone.</summary>
    public static readonly TextKey ExitQuestionAlone = new("Game", "T46b");
    /// <summary>The master waits for more players to join, before the number missing.</summary>
    public static readonly TextKey WaitingForPlayers = new("Game", "T53");
    /// <summary>The ready button when every player is ready.</summary>
    public static readonly TextKey AllReady = new("Game", "T54");
    /// <summary>Right after a player's name (it starts with its own blank): that player is down and needs reviving.</summary>
    public static readonly TextKey PlayerDown = new("Game", "T60");

    // ----- section "Network": the lobby's connection log -----

    public static readonly TextKey Connecting = new("Network", "T0");
    public static readonly TextKey ConnectedToServer = new("Network", "T1");
    public static readonly TextKey LobbyJoined = new("Network", "T2");
    public static readonly TextKey CreatingTeam = new("Network", "T3");
    /// <summary>Joining a team; followed by the code when looking for one.</summary>
    public static readonly TextKey JoiningTeam = new("Network", "T4");
    /// <summary>After "Network"/"T51" and the code (starts with its own blank): the team is closed.</summary>
    public static readonly TextKey TeamClosed = new("Network", "T5");
    /// <summary>After "Network"/"T51" and the code (starts with its own blank): the team is full.</summary>
    public static readonly TextKey TeamFull = new("Network", "T6");
    /// <summary>After "Network"/"T51" and the code (starts with its own blank): there is no such team.</summary>
    public static readonly TextKey TeamNotFound = new("Network", "T7");
    /// <summary>Heading of the lobby's player-disconnected pop-up.</summary>
    public static readonly TextKey TeamPlayerLeft = new("Network", "T9");
    /// <summary>Before the team code in error lines (ends with its own blank).</summary>
    public static readonly TextKey TeamPrefix = new("Network", "T51");
    /// <summary>Label above the team code.</summary>
    public static readonly TextKey TeamCode = new("Network", "T52");

    // ----- section "Wallet" -----

    /// <summary>Before the price on the purchase confirmation.</summary>
    public static readonly TextKey ConfirmPurchase = new("Wallet", "T1");
    /// <summary>Before the number of coins won.</summary>
    public static readonly TextKey CoinsWon = new("Wallet", "T5");

    // ----- section "ItemsMsg": the key was found -----

    public static readonly TextKey KeyFoundSelf = new("ItemsMsg", "T1a");
    public static readonly TextKey KeyFoundOther = new("ItemsMsg", "T1b");
    public static readonly TextKey SchoolKeysFoundSelf = new("ItemsMsg", "T2a");
    public static readonly TextKey SchoolKeysFoundOther = new("ItemsMsg", "T2b");
    public static readonly TextKey HospitalCardFoundSelf = new("ItemsMsg", "T3a");
    public static readonly TextKey HospitalCardFoundOther = new("ItemsMsg", "T3b");
    public static readonly TextKey GasolineFoundSelf = new("ItemsMsg", "T4a");
    public static readonly TextKey GasolineFoundOther = new("ItemsMsg", "T4b");
    /// <summary>After the own key message when playing alone: go to the exit.</summary>
    public static readonly TextKey GoToExitAlone = new("ItemsMsg", "T5a");
    /// <summary>After the own key message with a team: take everybody to the exit.</summary>
    public static readonly TextKey GoToExitTeam = new("ItemsMsg", "T5b");

    // ----- section "FinalDoor": why the exit stays shut -----

    /// <summary>The escape level without its key, with the antidote (the same key as a police level without its key).</summary>
    public static readonly TextKey ExitNeedsEscapeItem = new("FinalDoor", "T3");
    public static readonly TextKey ExitNeedsWholeTeam = new("FinalDoor", "T5");
    public static readonly TextKey ExitNeedsRevive = new("FinalDoor", "T6");

    // ----- section "Mision" -----

    /// <summary>The mission text of an escape level once the players hold the antidote.</summary>
    public static readonly TextKey EscapeMission = new("Mision", "T3");

    // ----- the game's own screens -----

    /// <summary>The game's title (the section is itself a text entry).</summary>
    public static readonly TextKey Title = new("Title");

    public static readonly TextKey Ok = new("Common", "T0");
    public static readonly TextKey Close = new("Common", "T1");
    public static readonly TextKey Cancel = new("Common", "T2");

    public static readonly TextKey SettingsTitle = new("Settings", "T0");
    public static readonly TextKey SettingsMusic = new("Settings", "T1");
    public static readonly TextKey SettingsSound = new("Settings", "T2");
    public static readonly TextKey SettingsControls = new("Settings", "T3");
    public static readonly TextKey SettingsHandheld = new("Settings", "T4");
    public static readonly TextKey SettingsStick = new("Settings", "T5");
    public static readonly TextKey SettingsName = new("Settings", "T6");
    public static readonly TextKey SettingsNameHint = new("Settings", "T7");
    public static readonly TextKey SettingsLanguage = new("Settings", "T8");
    public static readonly TextKey SettingsDone = new("Settings", "T9");

    public static readonly TextKey RateQuestion = new("Rate", "T0");
    public static readonly TextKey RateHint = new("Rate", "T1");
    public static readonly TextKey RateRemindLater = new("Rate", "T2");
    public static readonly TextKey RateNever = new("Rate", "T3");
    public static readonly TextKey OpinionTitle = new("Rate", "T4");
    public static readonly TextKey OpinionHint = new("Rate", "T5");
    public static readonly TextKey OpinionPlaceholder = new("Rate", "T6");
    public static readonly TextKey OpinionSend = new("Rate", "T7");
    public static readonly TextKey OpinionSending = new("Rate", "T8");
    public static readonly TextKey OpinionFailed = new("Rate", "T9");
    public static readonly TextKey OpinionThanksTitle = new("Rate", "T10");
    public static readonly TextKey OpinionThanks = new("Rate", "T11");

    public static readonly TextKey GateTitle = new("ParentalGate", "T0");
    public static readonly TextKey GateQuestion = new("ParentalGate", "T1");
    public static readonly TextKey GateWrong = new("ParentalGate", "T2");
    public static readonly TextKey GateConfirm = new("ParentalGate", "T3");
    public static readonly TextKey GateAnswerHint = new("ParentalGate", "T4");

    /// <summary>The safety notice on the splash screen.</summary>
    public static readonly TextKey SplashHazard = new("Splash", "T0");

    /// <summary>The exit question of the back key: press again to quit.</summary>
    public static readonly TextKey PressBackAgain = new("Exit", "T0");

    // ----- keys built from numbers -----

    /// <summary>The situation values (0 to 7) that have names under "CardMode".</summary>
    public static readonly IReadOnlyList<int> Situations = Enumerable.Range(0, 8).ToArray();

    /// <summary>The scenario values (0 to 21) whose cards have names under "Scenes" and descriptions under "CardDescription".</summary>
    public static readonly IReadOnlyList<int> Scenarios = Enumerable.Range(0, 22).ToArray();

    /// <summary>The building types (house 0, school 1, hospital 2, police 3) with a locked-exit message under "FinalDoor".</summary>
    public static readonly IReadOnlyList<int> BuildingTypes = Enumerable.Range(0, 4).ToArray();

    /// <summary>The name of a situation card ("CardMode"/"T" + the situation number).</summary>
    public static TextKey SituationName(int situation) => new("CardMode", "T" + situation);

    /// <summary>The name of a scenario card ("Scenes"/"T" + the scenario number).</summary>
    public static TextKey ScenarioName(int scenario) => new("Scenes", "T" + scenario);

    /// <summary>The description of a scenario card ("CardDescription"/"T" + the scenario number).</summary>
    public static TextKey ScenarioDescription(int scenario) => new("CardDescription", "T" + scenario);

    /// <summary>The exit is locked and the player has no key ("FinalDoor"/"T" + the building type number).</summary>
    public static TextKey ExitNeedsKey(int buildingType) => new("FinalDoor", "T" + buildingType);

    /// <summary>The name of a language in that language (a third-level entry of the group "Settings"/"Languages").</summary>
    public static TextKey LanguageName(string code) => new("Settings", "Languages", code switch
    {
        Translations.Spanish => "Spanish",
        Translations.French => "French",
        Translations.German => "German",
        _ => "English",
    });

    /// <summary>Every key above, the families built from numbers included.</summary>
    public static IReadOnlyList<TextKey> All { get; } = Collect();

    static TextKey[] Collect()
    {
        var fixedKeys = typeof(Texts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(TextKey))
            .Select(f => (TextKey)f.GetValue(null)!);
        var built = Situations.Select(SituationName)
            .Concat(Scenarios.Select(ScenarioName))
            .Concat(Scenarios.Select(ScenarioDescription))
            .Concat(BuildingTypes.Select(ExitNeedsKey))
            .Concat(Translations.Languages.Select(LanguageName));
        return fixedKeys.Concat(built).Distinct().ToArray();
    }
}
