/*
 * Turns a view's remote call into a request for the server, and runs arriving calls on the view
 * they name. Send checks the view id, the room and the method name in turn, logging and giving up
 * at the first failure, then builds and sends the request. Deliver looks the view up by id. Both
 * end in RemoteCalls.Invoke, which picks the handlers by name and argument types.
 */
using NetProto;
using NetProto.ToClient;
using NetProto.ToServer;
using Platform.Diagnostics;

namespace Platform.Networking;

/// <summary>Remote calls: sending one from a view to the devices a target names, and running those that arrive.</summary>
internal static class NetworkRpc
{
    public static void Send(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        // Id 0 means unset, as on a copy made with Instantiate, so receivers could not find the
        // object.
        if (view.ViewId == 0)
        {
            Log.Error($"Network: '{method}' not sent: '{view.name}' has no view id");
            return;
        }
        if (NetworkRooms.CurrentRoom is null)
        {
            Log.Warning($"Network: '{method}' on '{view.name}' not sent: not in a room");
            return;
        }
        if (!Protocol.IsValidMethodName(method))
        {
            Log.Error($"Network: \"{method}\" cannot be a remote call's name");
            return;
        }
        bool viaServer = target is RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer;
        // Routing and buffering are independent: AllBufferedViaServer sets both flags, while
        // AllBuffered is routed to Others, buffered, and also run locally below.
        bool buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;
        RpcRequest request;
        try { request = RpcRequest.Create(view.ViewId, method, viaServer ? RpcRouting.AllViaServer : RpcRouting.Others, buffered, args); }
        catch (ArgumentException e)
        {
            Log.Error($"Network: '{method}' on '{view.name}' not sent: {e.Message}");
            return;
        }
        // Sent before running here, so calls made by the handler reach the others after this one.
        NetworkSession.Send(request);
        if (NetworkLog.Tracing) NetworkLog.Trace($"Network: sent '{method}'{RemoteArgs.Describe(args)} on view {view.ViewId} to {target}");
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            var local = NetworkRooms.LocalPlayer;
            // Arguments are decoded from the request's own bytes, so the local handler gets values
            // that went through the packet format, not the caller's objects.
            RemoteCalls.Invoke(view, method, RemoteArgs.Read(new PacketReader(request.Arguments)), new RemoteCallInfo(local, local.Number, view));
        }
    }

    public static void Deliver(RpcNotice call)
    {
        if (!NetworkObjects.TryFind(call.ViewId, out var view) || !view)
        {
            Log.Warning($"Network: '{call.Method}' from player {call.Sender} is for view {call.ViewId}, which is not on this device; dropped");
            return;
        }
        if (NetworkLog.Tracing) NetworkLog.Trace($"Network: '{call.Method}'{RemoteArgs.Describe(call.Arguments.ToArray())} from player {call.Sender} on view {call.ViewId}");
        // Null outside a room; the handler can still tell the caller by SenderNumber.
        var sender = NetworkRooms.CurrentRoom?.GetPlayer(call.Sender);
        RemoteCalls.Invoke(view, call.Method, call.Arguments.ToArray(), new RemoteCallInfo(sender, call.Sender, view));
    }
}
