/*
 * Drives whole devices through text commands and probes against one real room server, and checks
 * what each device ends up seeing. The harness steps devices and server together on the test's
 * thread, so a message moves only while a test steps; checks on another device's state therefore
 * follow a StepUntil or a fixed number of steps. The order of entering matters: the first device
 * creates the room and is its master and player 1, and the later ones join as 2 and 3.
 */
using Game.Contracts;
using RoomServer.Core;

namespace DeviceTests.Network;

/// <summary>Whole devices, each its own engine, meeting in a room of a real server on loopback.</summary>
public sealed class MultiDeviceTests : IDisposable
{
    const string Probe = "Device/NetProbe";
    const string Arena = "Device/NetArena";

    /// <summary>
    /// 2000 ms is 120 frames of 1/60 s, half of the 240 frames that the silent-device test is ready
    /// to wait.
    /// </summary>
    readonly RoomHarness room = new(new ServerSettings { DisconnectTimeoutMs = 2000 });

    public void Dispose() => room.Dispose();

    /// <summary>Three devices that have entered room 1234, in order: Ana (the master), Bo, Cy.</summary>
    (HostedDevice ana, HostedDevice bo, HostedDevice cy) ThreeInRoom()
    {
        var ana = room.AddDevice("ana");
        var bo = room.AddDevice("bo");
        var cy = room.AddDevice("cy");
        room.Enter(ana, "Ana", "1234");
        room.Enter(bo, "Bo", "1234");
        room.Enter(cy, "Cy", "1234");
        return (ana, bo, cy);
    }

    [Fact]
    public void Spawned_objects_calls_and_poses_reach_every_device_and_only_the_owner_or_master_destroys()
    {
        var (ana, bo, cy) = ThreeInRoom();
        // Cy entered third, hence me=3; the limit of 4 is the default that Enter passes when the
        // first device creates the room.
        Assert.Equal("1234 3/4 open master=1 me=3", cy.Probe("net room"));
        Assert.Equal("1 Ana\n2 Bo\n3 Cy", bo.Probe("net players"));

        string viewId = bo.Command($"net spawn {Probe} 1 0 0");
        // The rest of the test names the object by this literal id, so the id is pinned before
        // anything relies on it.
        Assert.Equal("200001", viewId);
        Assert.True(room.StepUntil(() => ana.Probe("net views").Contains("200001") && cy.Probe("net views").Contains("200001")));
        Assert.Equal($"200001 {Probe} owner=2 mine=false at 1,0,0", cy.Probe("net views"));

        bo.Command("net move 200001 4 0 2");
        Assert.True(room.StepUntil(() => cy.Probe("net views").EndsWith("at 4,0,2", StringComparison.Ordinal) && ana.Probe("net views").EndsWith("at 4,0,2", StringComparison.Ordinal)));

        cy.Command("net call 200001 Note AllViaServer s:hello");
        ana.Command("net call 200001 Count All i:7");
        // Splitting an empty probe still gives one piece, so a length of 2 is reached only when
        // both calls are listed.
        Assert.True(room.StepUntil(() => new[] { ana, bo, cy }.All(d => d.Probe("net calls 200001").Split('\n').Length == 2)));
        // Bo and Cy must list the two calls in the same order. Ana sent one of them with plain
        // All, and her list is checked only for Cy's call, not for its order.
        Assert.Equal(bo.Probe("net calls 200001"), cy.Probe("net calls 200001"));
        Assert.Contains("3:hello", ana.Probe("net calls 200001"));

        // The answer is true although the object survives: Cy is neither owner nor master, and the
        // refusal shows only in Cy's log.
        Assert.Equal("true", cy.Command("net destroy 200001"));
        // A refusal leaves no change to wait for, so a fixed few frames give a wrongly sent
        // destroy the time to reach Bo.
        room.Step(5);
        Assert.Contains("may not destroy", cy.Probe("log 3"));
        Assert.Contains("200001", bo.Probe("net views"));
        // Ana does not own the object either, but as master she may destroy it.
        ana.Command("net destroy 200001");
        Assert.True(room.StepUntil(() => new[] { ana, bo, cy }.All(d => d.Probe("net views") == "")));
    }

    [Theory]
    [InlineData("\u202Egnp.exe")]
    [InlineData("A\u200Bna")]
    [InlineData("Ana\u0007")]
    public void A_name_with_hidden_characters_stays_on_its_device_and_the_next_good_name_goes_through(string name)
    {
        var (ana, bo, cy) = ThreeInRoom();

        ana.Command("net name " + System.Text.RegularExpressions.Regex.Unescape(name));
        ana.Command("net name Anabel");

        // Ana is player 1, so her name opens the list on the other devices.
        Assert.True(room.StepUntil(() => bo.Probe("net players").StartsWith("1 Anabel", StringComparison.Ordinal)
                                      && cy.Probe("net players").StartsWith("1 Anabel", StringComparison.Ordinal)));
        Assert.Contains("property \"Username\" not set", ana.Probe("log 5"));
        // One change reached the others: the good one.
        Assert.Single(bo.Probe("net events").Split('\n'), e => e == "properties: 1");
        Assert.Single(cy.Probe("net events").Split('\n'), e => e == "properties: 1");
    }

    [Fact]
    public void A_late_joiner_follows_the_master_to_its_scene_and_replays_the_buffered_calls_in_order()
    {
        var ana = room.AddDevice("ana");
        var bo = room.AddDevice("bo");
        var cy = room.AddDevice("cy");
        // Cy gets the setting here as well, long before it enters, because it must already follow
        // the master's scene when it joins.
        foreach (var device in room.Devices) device.Command("net sync true");
        room.Enter(ana, "Ana", "1234");
        room.Enter(bo, "Bo", "1234");

        ana.Command($"net load {Arena}");
        // Both devices must be in the arena before the calls to object 1 are sent.
        Assert.True(room.StepUntil(() => bo.Probe("net scene") == Arena && ana.Probe("net scene") == Arena));
        ana.Command("net call 1 Note AllBuffered s:first");
        bo.Command("net call 1 Count OthersBuffered i:2");
        // The one call sent without buffering: Bo gets it now, and Cy must not find it on joining.
        ana.Command("net call 1 Note Others s:unbuffered");
        string crate = ana.Command($"net spawn {Probe} 0 0 5");
        ana.Command($"net call {crate} Note AllBufferedViaServer s:crate");
        Assert.True(room.StepUntil(() => bo.Probe($"net calls {crate}") == "1:crate"));

        room.Enter(cy, "Cy", "1234");
        Assert.True(room.StepUntil(() => cy.Probe("net scene") == Arena && cy.Probe("net views").Contains(crate) && cy.Probe($"net calls {crate}") != ""));

        // Cy gets the buffered calls in the order sent: Ana's first, then Bo's 2. Ana's list is
        // the same, as Others leaves out its sender. Bo lacks its own OthersBuffered call for that
        // reason, but has the unbuffered one.
        Assert.Equal("1:first\n2:2", cy.Probe("net calls 1"));
        Assert.Equal("1:crate", cy.Probe($"net calls {crate}"));
        Assert.Equal("1:first\n2:2", ana.Probe("net calls 1"));
        Assert.Equal("1:first\n1:unbuffered", bo.Probe("net calls 1"));
    }

    [Fact]
    public void A_device_that_goes_silent_leaves_the_room_for_the_others_who_later_see_their_server_vanish()
    {
        var (ana, bo, cy) = ThreeInRoom();

        room.Freeze(cy);
        Assert.True(room.StepUntil(() => ana.Probe("net events").Contains("player left: 3 Cy") && bo.Probe("net events").Contains("player left: 3 Cy"), maxFrames: 240));
        // Numbers are not handed out anew when a player leaves: Bo is still 2 and Ana still
        // master.
        Assert.Equal("1234 2/4 open master=1 me=2", bo.Probe("net room"));
        Assert.True(room.ServerLogged("connection lost"));

        // 420 frames are 7 seconds, which leaves two to spare after the devices' five-second
        // limit.
        room.Server.Abandon();
        // The devices give up on a silent server after five seconds.
        Assert.True(room.StepUntil(() => ana.Probe("net events").EndsWith("disconnected: ConnectionLost", StringComparison.Ordinal)
                                      && bo.Probe("net events").EndsWith("disconnected: ConnectionLost", StringComparison.Ordinal), maxFrames: 420));
        Assert.Equal("Disconnected", ana.Probe("net state"));
    }
}
