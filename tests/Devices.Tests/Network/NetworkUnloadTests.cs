using System.Runtime.CompilerServices;

namespace DeviceTests.Network;

/// <summary>A device that was in a room closes its socket when disposed, so its load context can go.</summary>
public sealed class NetworkUnloadTests : IDisposable
{
    readonly RoomHarness room = new();

    public void Dispose() => room.Dispose();

    [Fact]
    public void A_device_that_was_in_a_room_is_collected_and_leaves_the_room_at_once()
    {
        var stays = room.AddDevice("stays");
        room.Enter(stays, "Ana", "1234");

        var gone = EnterAndDispose();

        Assert.True(room.StepUntil(() => stays.Probe("net events").Contains("player left: 2 Bo"), maxFrames: 30));
        for (int i = 0; i < 10 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "the disposed device's load context is still alive");
    }

    // Locals stay alive to the end of a method in Debug builds, so the device lives and dies in here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference EnterAndDispose()
    {
        var device = room.AddDevice("leaves");
        room.Enter(device, "Bo", "1234");
        device.Command("net spawn Device/NetProbe 0 0 0");
        room.Step(5);
        var weak = new WeakReference(device.LoadContext, trackResurrection: true);
        room.Remove(device);
        return weak;
    }
}
