using System.Globalization;
using System.Net;

namespace RoomServer.Core;

/// <summary>
/// Where the room server listens and the limits it keeps. The defaults suit a LAN game of a few rooms of
/// four; docs/networking.md describes each setting and its command-line option.
/// </summary>
public sealed record ServerSettings
{
    public const int DefaultPort = 9050;

    /// <summary>The IPv4 address to listen on; 0.0.0.0 for every interface, 127.0.0.1 for this machine only.</summary>
    public string Address { get; init; } = "0.0.0.0";

    /// <summary>UDP port; 0 takes any free one (read it back from the running server).</summary>
    public int Port { get; init; } = DefaultPort;

    public int MaxClients { get; init; } = 256;

    /// <summary>Connected clients from one IP address at once, so that one machine cannot take every slot.</summary>
    public int MaxClientsPerAddress { get; init; } = 16;
    public int MaxRooms { get; init; } = 200;
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>The largest packet a client may send; bigger ones are dropped.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>Packets a client may send per second, on average, before the rest are dropped.</summary>
    public double MessagesPerSecond { get; init; } = 120;

    /// <summary>Packets a client may send at once after a quiet spell.</summary>
    public int MessageBurst { get; init; } = 240;

    /// <summary>What creating a room takes from the client's packets a second: it costs the server more than most packets.</summary>
    public int RoomCreationCost { get; init; } = 20;

    /// <summary>How often, at most, a client in the lobby is sent the room list; changes in between are sent together.</summary>
    public double RoomListsPerSecond { get; init; } = 2;

    /// <summary>Dropped packets that get a client disconnected; one is forgiven every <see cref="StrikeDecaySeconds"/>.</summary>
    public int MaxStrikes { get; init; } = 10;

    public double StrikeDecaySeconds { get; init; } = 10;

    /// <summary>Spawned objects a room may hold at once.</summary>
    public int MaxViewsPerRoom { get; init; } = 2000;

    /// <summary>Spawns and buffered calls a room keeps for players who join later.</summary>
    public int MaxBufferedPerRoom { get; init; } = 4096;

    /// <summary>The bytes those spawns and calls may take in all, per room: what a late joiner is sent at once.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 512 * 1024;

    /// <summary>A client silent for this long is taken for lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>What is wrong with these settings, one text per problem; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!IPAddress.TryParse(Address, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            problems.Add($"address \"{Address}\" is not an IPv4 address (0.0.0.0 listens on every interface)");
        Check(problems, "port", Port, 0, 65535);
        Check(problems, "max-clients", MaxClients, 1, 100_000);
        Check(problems, "max-clients-per-address", MaxClientsPerAddress, 1, 100_000);
        Check(problems, "max-rooms", MaxRooms, 1, 100_000);
        Check(problems, "max-players", MaxPlayersPerRoom, 1, 255);
        Check(problems, "max-message-bytes", MaxMessageBytes, 256, NetProto.Protocol.MaxPacketBytes);
        Check(problems, "messages-per-second", MessagesPerSecond, 1, 100_000);
        Check(problems, "message-burst", MessageBurst, 1, 1_000_000);
        Check(problems, "room-creation-cost", RoomCreationCost, 1, MessageBurst);
        Check(problems, "room-lists-per-second", RoomListsPerSecond, 0.1, 1000);
        Check(problems, "max-strikes", MaxStrikes, 1, 10_000);
        Check(problems, "strike-decay-seconds", StrikeDecaySeconds, 0.1, 86_400);
        Check(problems, "max-views", MaxViewsPerRoom, 1, 1_000_000);
        Check(problems, "max-buffered", MaxBufferedPerRoom, 1, 1_000_000);
        Check(problems, "max-buffered-bytes", MaxBufferedBytesPerRoom, 1024, 1 << 30);
        Check(problems, "timeout-ms", DisconnectTimeoutMs, 500, 600_000);
        return problems;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Address}:{Port}, up to {MaxClients} clients ({MaxClientsPerAddress} per address), {MaxRooms} rooms of up to {MaxPlayersPerRoom} players, packets up to {MaxMessageBytes} bytes, {MessagesPerSecond}/s (bursts of {MessageBurst}, a room {RoomCreationCost}), room lists {RoomListsPerSecond}/s, buffers of {MaxBufferedPerRoom} entries and {MaxBufferedBytesPerRoom} bytes, {MaxStrikes} strikes, timeout {DisconnectTimeoutMs} ms");

    static void Check(List<string> problems, string name, double value, double min, double max)
    {
        if (!(value >= min && value <= max))
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} must be between {min} and {max}, not {value}"));
    }
}
