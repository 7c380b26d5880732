/*
 * Reads the engine assembly's own list of direct references to hold the layering: NetProto must be
 * on it, the two server assemblies and the game must not.
 */
using Platform.Runtime;

namespace Platform.Tests.Runtime;

public class EngineBoundaryTests
{
    [Fact]
    public void The_engine_assembly_uses_the_room_protocol_but_neither_the_game_nor_a_server()
    {
        var references = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.Contains("NetProto", references);
        Assert.DoesNotContain("RoomServer.Core", references);
        Assert.DoesNotContain("ProfileServer", references);
        Assert.DoesNotContain("Game", references);
    }
}
