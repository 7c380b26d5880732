/*
 * Checks the wire format with writers and readers alone, without a server or an engine. Messages
 * are encoded, read back and encoded again, and the two byte sequences must match. Remote call
 * arguments get the same round trip by value, along with a table of values the writer must refuse.
 * The last theory holds names, versions and property values to one rule for plain text.
 */
using System.Numerics;
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;

namespace Platform.Tests.Networking;

/// <summary>The packets themselves: every message reads back as written, and the arguments of remote calls.</summary>
public sealed class ProtocolTests
{
    static readonly Dictionary<string, string> Props = new() { ["Username"] = "Ana" };

    /// <summary>
    /// Holds at least one sample for each message type; a type added to the enum without a sample
    /// here fails the test below.
    /// </summary>
    static readonly IReadOnlyList<object> Samples =
    [
        new SetPropertiesRequest(Props), new JoinLobbyRequest(), new LeaveLobbyRequest(),
        new CreateRoomRequest("1234", 4, true, false), new JoinRoomRequest("1234"), new LeaveRoomRequest(),
        new RoomOptionsRequest(2, null, false), RpcRequest.Create(7, "colorSelected", RpcRouting.AllViaServer, true, [1, "x"]),
        new SpawnRequest("Zombies/Zombie", 100_001, new Vector3(1, 2, 3), Quaternion.Identity), new DestroyRequest(100_001),
        new StateRequest([new StateEntry(100_001, new byte[] { 1, 2, 3 })]), new LoadSceneRequest("01_Game"),
        new LobbyJoinedNotice(), new RoomListNotice([new RoomSummary("1234", 2, 4, true)]),
        new RoomJoinedNotice(true, "1234", 4, true, true, 1, 1, "00_Menu", [new PlayerSummary(1, Props)]),
        new RoomFailedNotice(false, "1234", RoomFailure.Full), new LeftRoomNotice(), new PlayerJoinedNotice(new PlayerSummary(2, Props)),
        new PlayerLeftNotice(2), new MasterChangedNotice(2), new PlayerPropertiesNotice(2, Props), new RoomOptionsNotice(3, false, true),
        new RpcNotice(2, 7, "playerReady", ["{}"]), new SpawnedNotice(2, 200_001, "Players/Player", Vector3.One, Quaternion.Identity),
        new DestroyedNotice(200_001), new StateNotice(2, [new StateEntry(200_001, new byte[] { 9 })]), new SceneLoadNotice("01_Game"),
        new RejectedNotice(8, "no"),
    ];

    [Fact]
    public void Every_message_type_reads_back_exactly_as_it_was_written()
    {
        var written = new HashSet<MessageType>();
        foreach (var sample in Samples)
        {
            // The first byte is the message type, which Read uses to choose the class and which is
            // collected below to check coverage.
            var first = Encode(sample);
            object read = sample is Request ? Request.Read(first) : Notice.Read(first);
            Assert.Equal(sample.GetType(), read.GetType());
            // Compares bytes and not objects, because the lists, dictionaries and arrays inside a
            // message need not compare by content.
            Assert.Equal(first, Encode(read));
            written.Add((MessageType)first[0]);
        }
        // Both sides are sorted, so this fails for a type without a sample, whatever the order of
        // the samples.
        Assert.Equal(Enum.GetValues<MessageType>().Order(), written.Order());
    }

    /// <summary>
    /// Includes the edges: empty text and an empty array, letters outside ASCII, quotes, negative
    /// numbers and the largest int.
    /// </summary>
    public static TheoryData<object> Arguments => new()
    {
        true, -7, 1.5f, "héllo \"quoted\"", "", new Vector2(1, -2), new Vector3(1, 2, 3),
        Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), new[] { true, false, true, true }, Array.Empty<bool>(),
        new[] { 1, -2, int.MaxValue }, new[] { 0.5f, -1f }, new[] { "a", "" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Every_supported_argument_type_reads_back_equal(object value)
    {
        var writer = new PacketWriter();
        // The 42 behind the value shows that reading stops exactly where the value ends; one byte
        // too many or too few would spoil it.
        RemoteArgs.Write(writer, [value, 42]);

        var read = RemoteArgs.Read(new PacketReader(writer.WrittenMemory));

        Assert.Equal(value.GetType(), read[0].GetType());
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared, with a little room for rounding.
        if (value is Quaternion q) Assert.True(Math.Abs(Quaternion.Dot(q, (Quaternion)read[0])) > 0.99999f);
        else Assert.Equal(value, read[0]);
        Assert.Equal(42, read[1]);
    }

    /// <summary>
    /// Each value is paired with a piece of the expected message. The over-long text is one byte
    /// past the limit, as 'x' takes one byte in UTF-8, and default(Quaternion) is all zeros, which
    /// is not the identity and describes no rotation.
    /// </summary>
    public static TheoryData<object?, string> Refused => new()
    {
        { 1.0, "of type Double" },
        { null, "null" },
        { 5L, "of type Int64" },
        { float.NaN, "finite numbers only" },
        { new Vector3(0, float.PositiveInfinity, 0), "finite numbers only" },
        { default(Quaternion), "a zero rotation" },
        { new string('x', Protocol.MaxTextArgumentBytes + 1), "longer than the" },
        { new bool[Protocol.MaxArrayLength + 1], "arrays carry at most" },
        { new[] { "a", null }, "a null text" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_argument_that_cannot_travel_is_refused_with_the_reason(object? value, string reason)
    {
        // The error comes while writing, so the caller learns of it before anything could be sent.
        var error = Assert.Throws<ArgumentException>(() => RemoteArgs.Write(new PacketWriter(), [value]));

        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Letters of several scripts and a space inside the text pass. Blanks at either end, control
    /// characters, direction marks, invisible characters and a lone surrogate do not.
    /// </summary>
    [Theory]
    [InlineData("Ana", true)]
    [InlineData("José María", true)]
    [InlineData("Ελένη", true)]
    [InlineData("Анна", true)]
    [InlineData("1.0.3-beta", true)]
    [InlineData("", false)]
    [InlineData("Ana ", false)]
    [InlineData(" Ana", false)]
    [InlineData("Ana\\u00A0", false)]
    [InlineData("An\\na", false)]
    [InlineData("Ana\\u0007", false)]
    [InlineData("Ana\\u0085", false)]
    [InlineData("\\u202EanA", false)]
    [InlineData("A\\u2066na", false)]
    [InlineData("Ana\\u200F", false)]
    [InlineData("A\\u200Bna", false)]
    [InlineData("\\uFEFFAna", false)]
    [InlineData("An\\u00ADa", false)]
    [InlineData("Ana\\u2028", false)]
    [InlineData("Ana\\uFE0F", false)]
    [InlineData("\\u3164", false)]
    [InlineData("Ana\\uD800", false)]
    public void A_name_version_or_property_value_is_plain_text_with_no_blanks_at_either_end(string escaped, bool valid)
    {
        // Escaped in the table: a lone surrogate would not survive the trip to the test runner.
        string text = System.Text.RegularExpressions.Regex.Unescape(escaped);

        Assert.Equal(valid, Protocol.IsValidName(text, 64));
        Assert.Equal(valid, Protocol.IsValidGameVersion(text));
        // A property value may be empty, unlike a name or a version; otherwise the same texts
        // pass.
        Assert.Equal(valid || text.Length == 0, Protocol.IsValidPropertyValue(text));
        // Checked only one way: what is valid as a name must also do as a room name.
        if (valid) Assert.True(Protocol.IsValidRoomName(text));
        var properties = new Dictionary<string, string> { ["Username"] = text };
        // The writer applies the same rule as the check above and throws, so a bad value cannot
        // get into a packet.
        if (valid || text.Length == 0) Properties.Write(new PacketWriter(), properties);
        else Assert.Throws<ArgumentException>(() => Properties.Write(new PacketWriter(), properties));
    }

    /// <summary>
    /// Takes a Request or a Notice; anything else fails at the cast.
    /// </summary>
    static byte[] Encode(object message)
    {
        var writer = new PacketWriter();
        if (message is Request request) request.Write(writer);
        else ((Notice)message).Write(writer);
        return writer.ToArray();
    }
}
