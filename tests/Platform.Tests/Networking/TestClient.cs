using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Networking;

namespace Platform.Tests.Networking;

/// <summary>A device played by the test through a bare <see cref="RoomConnection"/>: what it sends and what it received.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(RoomConnection connection)
    {
        Connection = connection;
        connection.Received += Received.Add;
        connection.Disconnected += (cause, reason) => Disconnects.Add((cause, reason));
        connection.ConnectFailed += reason => Failure = reason;
    }

    public RoomConnection Connection { get; }

    public List<Notice> Received { get; } = new();

    public List<(DisconnectCause Cause, string Reason)> Disconnects { get; } = new();

    public string? Failure { get; private set; }

    /// <summary>The last room this client joined.</summary>
    public RoomJoinedNotice? Joined => Of<RoomJoinedNotice>().LastOrDefault();

    public int Number => Joined?.LocalPlayer ?? 0;

    public IEnumerable<T> Of<T>() where T : Notice => Received.OfType<T>();

    /// <summary>Notices received after the last join, in order.</summary>
    public IEnumerable<Notice> SinceJoined()
        => Received.SkipWhile(n => n is not RoomJoinedNotice).Skip(1);

    public void Send(Request request) => Assert.True(Connection.Send(request), $"{request.Type} was not sent");

    public void SendRaw(byte[] packet) => Connection.SendRaw(packet);

    /// <summary>A remote call with plain arguments.</summary>
    public void Call(int viewId, string method, RpcRouting routing = RpcRouting.Others, bool buffered = false, params object[] args)
        => Send(RpcRequest.Create(viewId, method, routing, buffered, args));

    public IEnumerable<string> CallsNamed(string method) => Of<RpcNotice>().Where(c => c.Method == method).Select(c => $"{c.Sender}:{string.Join(",", c.Arguments)}");

    public void Dispose() => Connection.Dispose();
}
