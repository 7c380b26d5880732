/*
 * Exercises the game's static progress state in memory, with no profile server involved. Most
 * tests fill GameDataManager.fireData, either directly or through InitFireData, call LoadUnlockeds
 * to turn its two-digit unlock texts into lists, and then ask the Is...Unlocked methods for
 * answers. Others cover the device settings, the resets, the JSON form of the records and the
 * wallet's arithmetic. The state is static and outlives a test object, so each test counts on
 * starting from fresh values, which Engine.Reset brings back.
 */
using System.Numerics;
using Game.Progress;
using Platform.Core;
using Platform.Device;
using Platform.Runtime;
using Platform.Serialization;

namespace Game.Tests.Progress;

public class GameDataManagerTests : GameTest
{
    /// <summary>
    /// Replaces the whole profile so that the card text is the sole input, decodes it, then asks
    /// about each index from 0 to ScenarioCount - 1. The result is therefore ascending and free of
    /// duplicates whatever the text's order: "170710" is read as 17, 07, 10 and comes back as 7,
    /// 10, 17.
    /// </summary>
    static int[] Decoded(string text)
    {
        GameDataManager.fireData = new FirePlayerData { cardsUnlocked = text };
        GameDataManager.LoadUnlockeds();
        return Enumerable.Range(0, GameDataManager.ScenarioCount).Where(GameDataManager.IsCardUnlocked).ToArray();
    }

    /// <summary>
    /// Pairs are taken from the left and a lone last digit is dropped, so "101" gives 10. A pair
    /// outside the list is skipped without ending the decoding: "9907" still yields 7, and "2223"
    /// yields 22 but not 23. A pair with a letter counts as 0, while "-1" unlocks nothing.
    /// </summary>
    [Theory]
    [InlineData("170710", new[] { 7, 10, 17 })]
    [InlineData("0a", new[] { 0 })]
    [InlineData("a7", new[] { 0 })]
    [InlineData("", new int[0])]
    [InlineData("1", new int[0])]
    [InlineData("101", new[] { 10 })]
    [InlineData("2223", new[] { 22 })]
    [InlineData("9907", new[] { 7 })]
    [InlineData("0707", new[] { 7 })]
    [InlineData("-1", new int[0])]
    public void Unlock_texts_decode_two_digits_at_a_time(string text, int[] unlocked)
    {
        Assert.Equal(unlocked, Decoded(text));
    }

    [Fact]
    public void The_lists_have_one_entry_per_scenario_mission_and_character()
    {
        GameDataManager.InitFireData();
        GameDataManager.LoadUnlockeds();

        // With 23 entries the valid card indices run from 0 to 22, which is why the decoding cases
        // accept 22 and ignore 23.
        Assert.Equal(23, GameDataManager.cardsUnlocked!.Count);
        Assert.Equal(5, GameDataManager.missionsUnlocked!.Count);
        Assert.Equal(6, GameDataManager.charactersUnlocked!.Count);
    }

    [Fact]
    public void Until_the_unlocks_are_decoded_every_answer_is_false()
    {
        // InitFireData fills the texts but not the lists. Card 17 is already in a new player's
        // text, yet it reads as locked until LoadUnlockeds has run.
        GameDataManager.InitFireData();

        Assert.False(GameDataManager.IsMissionUnlocked(0));
        Assert.False(GameDataManager.IsCardUnlocked(17));
        Assert.False(GameDataManager.IsCharacterUnlocked(0));
        // Unlocking must work while the lists are still null: the text grows, and the answer stays
        // false.
        GameDataManager.UnlockMission(3);
        Assert.Equal("0003", GameDataManager.fireData.missionsUnlocked);
        Assert.False(GameDataManager.IsMissionUnlocked(3));
    }

    [Fact]
    public void Unlocking_appends_two_digits_and_is_known_at_once()
    {
        GameDataManager.InitFireData();
        GameDataManager.LoadUnlockeds();

        GameDataManager.UnlockMission(3);
        GameDataManager.UnlockScenarioCard(5);
        GameDataManager.UnlockCharacter(4);

        // A new player starts with "00", "170710" and "000102". Each unlock appends its number
        // padded to two digits, so card 5 becomes "05".
        Assert.Equal(("0003", "17071005", "00010204"),
            (GameDataManager.fireData.missionsUnlocked, GameDataManager.fireData.cardsUnlocked, GameDataManager.fireData.charactersUnlocked));
        Assert.True(GameDataManager.IsMissionUnlocked(3));
        Assert.True(GameDataManager.IsCardUnlocked(5));
        Assert.True(GameDataManager.IsCharacterUnlocked(4));
        // Index 5 is the last valid character, so this false means locked and not out of range.
        Assert.False(GameDataManager.IsCharacterUnlocked(5));
    }

    /// <summary>
    /// These are the nearest values on either side of 0 to 99. Appending "100" to "00" would shift
    /// the pairs, and the text would then decode as 00 and 10.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100)]
    public void A_value_that_does_not_fit_two_digits_is_not_appended(int mission)
    {
        GameDataManager.InitFireData();
        GameDataManager.UnlockMission(mission);

        Assert.Equal("00", GameDataManager.fireData.missionsUnlocked);
        Assert.True(Platform.Diagnostics.Log.Contains($"mission {mission} cannot be unlocked"));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(5)]
    [InlineData(99)]
    public void Asking_about_values_outside_the_lists_answers_false(int value)
    {
        GameDataManager.InitFireData();
        GameDataManager.LoadUnlockeds();

        Assert.False(GameDataManager.IsMissionUnlocked(value));
        // There is one more character than there are missions, so adding 1 makes the case 5 hit
        // the first index past the end in both lists.
        Assert.False(GameDataManager.IsCharacterUnlocked(value + 1));
    }

    [Fact]
    public void The_controller_mode_is_handheld_until_set()
    {
        // Shows that the 0 below is the default and does not come from a stored value.
        Assert.False(KeyValueStore.Device.HasKey("ControllerMode"));
        Assert.Equal(0, GameDataManager.getControllerMode());

        GameDataManager.setControllerMode(1);
        Assert.Equal(1, GameDataManager.getControllerMode());
        Assert.Equal(1, KeyValueStore.Device.GetInt("ControllerMode"));
    }

    [Theory]
    [InlineData(5, "CharactersAvatar/character_05")]
    [InlineData(0, "CharactersAvatar/character_00")]
    public void Avatars_are_named_after_the_character(int character, string resource)
    {
        Assert.Equal(resource, GameDataManager.getCharacterAvatar(character).name);
    }

    [Fact]
    public void The_player_colour_follows_the_selected_colour()
    {
        // A fresh start has no player data, and the colour falls back to white. The same holds
        // below for -1, the value resetStatics leaves for "nothing selected".
        Assert.Equal(Color.white, GameDataManager.getPlayerColor());
        GameDataManager.data = new PlayerData { selectedColor = 2 };
        Assert.Equal(new Color(0.71f, 0.97f, 0.07f), GameDataManager.getPlayerColor());
        GameDataManager.data.selectedColor = -1;
        Assert.Equal(Color.white, GameDataManager.getPlayerColor());
    }

    [Fact]
    public void Reset_statics_clears_the_room_part_only()
    {
        GameDataManager.code = "1234";
        GameDataManager.numPlayers = 3;
        GameDataManager.creator = true;
        GameDataManager.data = new PlayerData { name = "Ann", selectedChar = 2, selectedColor = 1 };
        GameDataManager.masterData = new PlayerData();
        // The same object sits in a slot and in data, so clearing the slots must leave data itself
        // in place.
        GameDataManager.otherPlayers[1] = GameDataManager.data;
        GameDataManager.playerPosVector = Vector3.One;
        GameDataManager.fireData.name = "Ann";

        GameDataManager.resetStatics();

        Assert.Equal(("", (byte)0, false), (GameDataManager.code, GameDataManager.numPlayers, GameDataManager.creator));
        // The player object is kept with its name, and its two selections go back to -1.
        Assert.Equal((-1, -1, "Ann"), (GameDataManager.data.selectedChar, GameDataManager.data.selectedColor, GameDataManager.data.name));
        Assert.Null(GameDataManager.masterData);
        Assert.All(GameDataManager.otherPlayers, Assert.Null);
        Assert.Equal(4, GameDataManager.otherPlayers.Length);
        Assert.Equal(Vector3.Zero, GameDataManager.playerPosVector);
        Assert.Equal("Ann", GameDataManager.fireData.name);
    }

    [Fact]
    public void An_engine_reset_brings_back_the_values_of_a_fresh_start()
    {
        GameDataManager.code = "1234";
        // Changes an element inside the array, so the reset has to restore the contents as well.
        GameDataManager.roomPositions[0] = Vector3.Zero;
        GameDataManager.fireLoaded = true;
        GameDataManager.InitFireData();
        GameDataManager.LoadUnlockeds();
        // A negative amount gives 300 coins, so the 0 expected after the reset cannot be a
        // leftover.
        Wallet.InitWallet(-1);
        DailyReward.conditionReached = true;

        Engine.Reset(headless: true);

        Assert.Equal("", GameDataManager.code);
        Assert.Equal(new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX }, GameDataManager.roomPositions);
        Assert.Equal((1f, 1f), (GameDataManager.yU, GameDataManager.MHi));
        Assert.False(GameDataManager.fireLoaded);
        Assert.Null(GameDataManager.cardsUnlocked);
        Assert.Equal("", GameDataManager.fireData.missionsUnlocked);
        Assert.Null(GameDataManager.data);
        Assert.Equal(0, Wallet.coins);
        Assert.False(DailyReward.conditionReached);
    }

    [Fact]
    public void Records_are_written_as_the_field_serialiser_writes_them()
    {
        // The whole text is compared, so renaming, adding or reordering a field breaks this test,
        // as it would change the stored documents.
        Assert.Equal("""{"name":"Ann","selectedChar":0,"selectedColor":0,"isMaster":false}""", FieldJson.ToJson(new PlayerData { name = "Ann" }));
        var profile = new FirePlayerData { name = "Ann", wallet = 300, missionsUnlocked = "00", cardsUnlocked = "170710", charactersUnlocked = "000102" };
        Assert.Equal("""{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", FieldJson.ToJson(profile));
    }

    /// <summary>
    /// A negative amount stands for a new player, whereas 0 is a real balance and must stay 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 300)]
    [InlineData(-300, 300)]
    [InlineData(0, 0)]
    [InlineData(75, 75)]
    public void The_wallet_starts_new_players_at_300(int amount, int coins)
    {
        Wallet.InitWallet(amount);
        Assert.Equal(coins, Wallet.coins);
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0. A refused purchase leaves the balance
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(300, 200, true, 100)]
    [InlineData(300, 300, true, 0)]
    [InlineData(300, 301, false, 300)]
    [InlineData(0, 1, false, 0)]
    public void Spending_never_goes_below_zero(int coins, int price, bool spent, int left)
    {
        Wallet.InitWallet(coins);
        Assert.Equal(spent, Wallet.SpendCoins(price));
        Assert.Equal(left, Wallet.coins);
    }
}
