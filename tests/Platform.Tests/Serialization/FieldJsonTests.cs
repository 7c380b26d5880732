/*
 * Pins the exact JSON text FieldJson writes and what it makes of good, absent and broken text.
 * Most tests compare whole strings, so member order, number format and escaping are part of the
 * contract, not just the values. Log.History is the second output under test: a clean conversion
 * leaves it empty, a rejected one adds a line. Those checks count lines, so they hold only when
 * the history is empty as each test starts. The record types used here depend on their declaration
 * order and initial values for the expected texts.
 */
using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public sealed class FieldJsonTests : EngineTest
{
    /// <summary>
    /// Fields stand in declaration order without spaces, and the enum travels as its number:
    /// INFINITE_AMMO is the second member, so 1.
    /// </summary>
    const string CardText = """{"situation":1,"handicapAffectedPlayers":[true,true,true,true],"damagePerBullet":2}""";

    [Fact]
    public void A_card_is_written_exactly_as_it_travels_and_read_back()
    {
        var card = new Card { situation = Situation.INFINITE_AMMO, handicapAffectedPlayers = [true, true, true, true], damagePerBullet = 2 };

        Assert.Equal(CardText, FieldJson.ToJson(card));

        var read = FieldJson.FromJson<Card>(CardText)!;
        Assert.Equal(Situation.INFINITE_AMMO, read.situation);
        Assert.Equal([true, true, true, true], read.handicapAffectedPlayers);
        Assert.Equal(2, read.damagePerBullet);
        Assert.Empty(Log.History);
    }

    [Fact]
    public void The_absent_record_is_the_empty_text()
    {
        // A null root becomes empty text, not the word null, yet both forms read back as null.
        Assert.Equal("", FieldJson.ToJson(null));
        Assert.Null(FieldJson.FromJson<Card>(""));
        Assert.Null(FieldJson.FromJson<Card>("null"));
        // Empty text counts as a successful read of nothing, so a true result does not promise a
        // non-null record.
        Assert.True(FieldJson.TryFromJson<Card>("", out var none));
        Assert.Null(none);
        Assert.Empty(Log.History);
    }

    [Fact]
    public void Profile_records_keep_their_member_order()
    {
        var profile = new FirePlayerData { name = "Ann", wallet = 300, missionsUnlocked = "00", cardsUnlocked = "170710", charactersUnlocked = "000102" };
        Assert.Equal("""{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""",
            FieldJson.ToJson(profile));
        // Inside a record a null string is written as null; only a null root turns into empty
        // text.
        Assert.Equal("""{"name":null,"selectedChar":0,"selectedColor":0,"isMaster":false}""", FieldJson.ToJson(new PlayerData()));
        Assert.Equal("""{"name":"José \"Pepe\" <3","selectedChar":5,"selectedColor":3,"isMaster":true}""",
            FieldJson.ToJson(new PlayerData { name = "José \"Pepe\" <3", selectedChar = 5, selectedColor = 3, isMaster = true }));
    }

    /// <summary>
    /// The cases cover exponents on both sides, a whole number too large for careless float
    /// formatting (16777216 is 2 to the 24th), float.MaxValue and negative zero, which must keep
    /// its sign as -0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -0.1f, 1e-7f, """{"x":1.5,"y":-0.1,"z":1E-07}""")]
    [InlineData(0f, 16777216f, 3.4028235e38f, """{"x":0,"y":16777216,"z":3.4028235E+38}""")]
    [InlineData(-0f, 0.3f, 123456.79f, """{"x":-0,"y":0.3,"z":123456.79}""")]
    public void Vectors_are_written_in_the_shortest_form_that_reads_back_the_same(float x, float y, float z, string expected)
    {
        var v = new Vector3(x, y, z);
        Assert.Equal(expected, FieldJson.ToJson(v));
        var back = FieldJson.FromJson<Vector3>(expected);
        // Compares bit patterns because 0f equals -0f as a float, so a lost sign would pass an
        // ordinary comparison.
        Assert.Equal(new[] { x, y, z }.Select(BitConverter.SingleToInt32Bits), new[] { back.X, back.Y, back.Z }.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void Rotations_add_w()
    {
        Assert.Equal("""{"x":0,"y":0,"z":0,"w":1}""", FieldJson.ToJson(Quaternion.Identity));
        var pose = new Pose { position = new Vector3(1, 2, 3), rotation = new Quaternion(0f, 0.70710677f, 0f, 0.70710677f) };
        const string text = """{"position":{"x":1,"y":2,"z":3},"rotation":{"x":0,"y":0.70710677,"z":0,"w":0.70710677}}""";
        Assert.Equal(text, FieldJson.ToJson(pose));
        Assert.Equal(pose.rotation, FieldJson.FromJson<Pose>(text)!.rotation);
#pragma warning disable CA2263 // the overload that takes a Type is the one under test
        // This overload returns an object, so the pattern unwraps it. A null or a wrong type falls
        // back to the zero vector, which differs from (1,2,3) and fails the test.
        Assert.Equal(pose.position, FieldJson.FromJson(text, typeof(Pose)) is Pose p ? p.position : default);
#pragma warning restore CA2263
    }

    [Fact]
    public void Every_kind_of_field_is_written_and_read_back()
    {
        // Uses the limits of the integer types, and NaN and infinity, which JSON has no number for
        // and which are therefore written as quoted words. The jagged grid includes an empty row
        // to show that it survives as [].
        var value = new Everything
        {
            small = 255, big = long.MinValue, huge = ulong.MaxValue, f = float.NaN, d = double.NegativeInfinity,
            text = "line\nbreak", situation = Situation.BLIND, maybe = 4, flat = new Vector2(0.5f, -2f),
            tint = new Color(1f, 0.5f, 0.25f, 0f), path = [Vector3.UnitX, Vector3.One],
            pose = new Pose(), poses = [new Pose { position = Vector3.UnitY }], grid = [[1, 2], [], [3]],
        };
        // Written with ' for " to stay readable.
        var expected = string.Concat(
            "{'small':255,'big':-9223372036854775808,'huge':18446744073709551615,'f':'NaN','d':'-Infinity',",
            "'text':'line\\nbreak','situation':5,'maybe':4,'flat':{'x':0.5,'y':-2},'tint':{'r':1,'g':0.5,'b':0.25,'a':0},",
            "'path':[{'x':1,'y':0,'z':0},{'x':1,'y':1,'z':1}],",
            "'pose':{'position':{'x':0,'y':0,'z':0},'rotation':{'x':0,'y':0,'z':0,'w':1}},",
            "'poses':[{'position':{'x':0,'y':1,'z':0},'rotation':{'x':0,'y':0,'z':0,'w':1}}],'grid':[[1,2],[],[3]]}").Replace('\'', '"');

        var text = FieldJson.ToJson(value);
        Assert.Equal(expected, text);
        // Compares texts rather than objects, since Everything has no value equality. If reading
        // dropped or changed a written field, the second text would differ from the first.
        Assert.Equal(text, FieldJson.ToJson(FieldJson.FromJson<Everything>(text)));
        Assert.Empty(Log.History);
    }

    /// <summary>
    /// Described mixes two plain fields with a property and with readonly, NonSerialized, static,
    /// private, scene object, dictionary and DateTime fields. Only the two plain ones may appear,
    /// and no log check is made here.
    /// </summary>
    [Fact]
    public void Only_public_writable_data_fields_are_written()
        => Assert.Equal("""{"shown":1,"last":7}""", FieldJson.ToJson(new Described()));

    [Fact]
    public void Base_class_fields_come_first()
    {
        Assert.Equal("""{"health":3,"ammo":10}""", FieldJson.ToJson(new Shooter()));
        // The text lists ammo before health, the reverse of the written order, so reading must
        // match fields by name and not by position.
        var read = FieldJson.FromJson<Shooter>("""{"ammo":4,"health":1}""")!;
        Assert.Equal((1, 4), (read.health, read.ammo));
    }

    /// <summary>
    /// Reading is looser than writing: an enum may come as its name, and 2.0 fits an int because it
    /// has no fraction. An unknown field is skipped whole, including the object and array nested in
    /// extra. In the first case 4 is DISARMED and damage keeps its initial 1.
    /// </summary>
    [Theory]
    [InlineData("""{"situation":4}""", Situation.DISARMED, 1)]
    [InlineData("""{"damagePerBullet":3,"colour":"red","extra":{"deep":[1]}}""", Situation.NONE, 3)]
    [InlineData("""{"situation":"INFINITE_AMMO","damagePerBullet":2.0}""", Situation.INFINITE_AMMO, 2)]
    [InlineData("{}", Situation.NONE, 1)]
    public void Missing_fields_keep_their_defaults_and_unknown_ones_are_ignored(string text, Situation situation, int damage)
    {
        var card = FieldJson.FromJson<Card>(text)!;
        Assert.Equal((situation, damage), (card.situation, card.damagePerBullet));
        Assert.Equal(new bool[4], card.handicapAffectedPlayers);
        Assert.Empty(Log.History);
    }

    [Fact]
    public void Fields_that_do_not_fit_keep_their_defaults_and_are_named_in_one_line()
    {
        // Each value fails differently: "4" is a quoted number rather than a member name, one bad
        // element rejects the whole array instead of leaving it half filled, and 2.5 would lose
        // its fraction as an int.
        var card = FieldJson.FromJson<Card>("""{"situation":"4","handicapAffectedPlayers":[true,1],"damagePerBullet":2.5}""")!;

        Assert.Equal(Situation.NONE, card.situation);
        Assert.Equal(new bool[4], card.handicapAffectedPlayers);
        Assert.Equal(1, card.damagePerBullet);
        // Three bad fields share a single log line that names them all, so one bad record does not
        // flood the log.
        var line = Assert.Single(Log.History);
        Assert.All(["\"situation\"", "\"handicapAffectedPlayers\"", "\"damagePerBullet\""], name => Assert.Contains(name, line));
    }

    /// <summary>
    /// The last two cases are valid JSON but not objects, and must be refused just like malformed
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"situation\":1,}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    public void Text_that_is_not_a_card_reads_as_no_card_with_one_log_line(string text)
    {
        Assert.Null(FieldJson.FromJson<Card>(text));
        Assert.False(FieldJson.TryFromJson<Card>(text, out _));
        // Two reads were made above, so two lines means exactly one for each, whichever method was
        // called.
        Assert.Equal(2, Log.History.Count);
        Assert.All(Log.History, line => Assert.Contains("Card", line));
    }

    [Fact]
    public void A_broken_vector_reads_as_zero()
    {
        // A struct cannot be null, so a failed read yields its default value.
        Assert.Equal(Vector3.Zero, FieldJson.FromJson<Vector3>("{\"x\":"));
        Assert.Equal(Vector3.Zero, FieldJson.FromJson(null, typeof(Vector3)));
        // Only the broken text is logged. The null text on the line before counts as absent and
        // stays silent.
        Assert.Single(Log.History);
    }

    [Fact]
    public void Overwriting_replaces_only_the_fields_in_the_text()
    {
        var card = new Card { situation = Situation.BLIND, damagePerBullet = 5 };

        Assert.True(FieldJson.FromJsonOverwrite("""{"situation":0,"handicapAffectedPlayers":[false,true,false,false]}""", card));
        // The 0 in the text is GODMODE and must replace BLIND, while damagePerBullet is not in the
        // text and keeps 5.
        Assert.Equal((Situation.GODMODE, 5), (card.situation, card.damagePerBullet));
        Assert.Equal([false, true, false, false], card.handicapAffectedPlayers);

        // Empty text returns false here, unlike TryFromJson, because nothing was overwritten. It
        // logs nothing, so the single line expected below comes from the malformed text, and
        // neither call may alter the card.
        Assert.False(FieldJson.FromJsonOverwrite("", card));
        Assert.False(FieldJson.FromJsonOverwrite("{oops", card));
        Assert.Equal((Situation.GODMODE, 5), (card.situation, card.damagePerBullet));
        Assert.Single(Log.History);

        var pose = new Pose { position = new Vector3(1, 2, 3) };
        // Overwriting goes down into nested structs: only y changes, from 2 to 5, and x and z keep
        // their values instead of falling to zero.
        Assert.True(FieldJson.FromJsonOverwrite("""{"position":{"y":5}}""", pose));
        Assert.Equal(new Vector3(1, 5, 3), pose.position);
        Assert.Equal(Quaternion.Identity, pose.rotation);
    }

    [Fact]
    public void A_loop_of_references_ends_in_null_with_a_log_line()
    {
        var link = new Link { id = 1 };
        // The record points to itself, so without a depth limit the writer would never finish.
        link.next = link;

        var text = FieldJson.ToJson(link);

        Assert.StartsWith("""{"id":1,"next":{"id":1,"next":""", text);
        // The innermost record closes its own brace and MaxDepth - 1 more follow, which fixes the
        // nesting at exactly MaxDepth records. With a limit of 3, two braces would follow the
        // innermost one.
        Assert.EndsWith("""{"id":1,"next":null}""" + new string('}', FieldJsonWriter.MaxDepth - 1), text);
        Assert.Contains("deeper than", Assert.Single(Log.History));
    }
}
