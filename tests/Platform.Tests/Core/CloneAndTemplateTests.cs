/*
 * Checks the two ways of making objects from a model: copying an existing one with Instantiate,
 * and spawning one from a registered template path.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Core;

public class CloneAndTemplateTests : EngineTest
{
    /// <summary>
    /// Carries one reference into the copied object, one out of it and a plain value, the three
    /// cases a copy must treat differently.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? part;
        public GameObject? outside;
        public int count = 1;
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_outside_references()
    {
        var outside = new GameObject("outside");
        var original = new GameObject("original");
        var part = new GameObject("part");
        part.transform.SetParent(original.transform, false);
        var holder = original.AddComponent<Holder>();
        holder.part = part;
        holder.outside = outside;
        holder.count = 7;

        var copy = EngineObject.Instantiate(original, new Vector3(1, 2, 3), Quaternion.Identity);
        var copied = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, copied);
        // The part is a child of the original, so the reference must move to the child's own copy.
        // The outside object is not part of the copied tree and stays shared.
        Assert.Same(copy.transform.Find("part")!.gameObject, copied.part);
        Assert.Same(outside, copied.outside);
        Assert.Equal(7, copied.count);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.NotEqual(holder.InstanceId, copied.InstanceId);
    }

    [Fact]
    public void Templates_spawn_by_path_and_unknown_paths_say_which()
    {
        // The callback builds each spawned object, here by adding the component looked for below.
        Templates.Register("Zombies/Zombie", go => go.AddComponent<Holder>());
        var zombie = GameObject.Spawn("Zombies/Zombie", new Vector3(0, 0, 5), Quaternion.Identity);
        // The name is the last piece of the path.
        Assert.Equal("Zombie", zombie.name);
        Assert.NotNull(zombie.GetComponent<Holder>());
        var error = Assert.Throws<KeyNotFoundException>(() => GameObject.Spawn("Zombies/Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Zombies/Nope", error.Message);
    }
}
