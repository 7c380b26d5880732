/*
 * Checks who is told when a collider enters or leaves a trigger, and in what order. Door, on the
 * trigger, and Walker, on the visitor, write each call to one shared list. A test sets up the
 * overlap, calls Step and compares the list with the exact sequence expected.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// Static so that the handler components, which have no reference to the test, can write to it.
    /// </summary>
    static readonly List<string> calls = new();

    sealed class Door : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => calls.Add($"{name} enter {other.name}");
        public void OnTriggerExit(Collider other) => calls.Add($"{name} exit {other.name}");
    }

    sealed class Walker : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => calls.Add($"{name} entered {other.name}");
        public void OnTriggerExit(Collider other) => calls.Add($"{name} left {other.name}");
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so clearing here keeps the calls of one test out
    /// of the next.
    /// </summary>
    public TriggerTests() => calls.Clear();

    static BoxCollider Trigger(string name, Vector3 position)
    {
        var box = Shapes.Box(position, new Vector3(2f), name: name);
        box.isTrigger = true;
        box.gameObject.AddComponent<Door>();
        return box;
    }

    [Fact]
    public void Both_sides_hear_of_an_enter_and_an_exit_and_exits_come_first()
    {
        Trigger("A", new Vector3(0f, 0f, 0f));
        // With edges of 2, A covers -1 to 1 and B covers 4 to 6, so the player is never in both.
        Trigger("B", new Vector3(5f, 0f, 0f));
        var player = Shapes.Capsule(new Vector3(0f, 0f, 0f), 0.4f, 1.8f, name: "player");
        player.gameObject.AddComponent<Walker>();

        Step();
        Assert.Equal(new[] { "A enter player", "player entered A" }, calls);

        calls.Clear();
        // Staying inside is silent; only a change is reported.
        Step(3);
        Assert.Empty(calls);

        // One jump from A into B: the exit from A is told before the enter into B.
        player.transform.position = new Vector3(5f, 0f, 0f);
        Step();
        Assert.Equal(new[] { "A exit player", "player left A", "B enter player", "player entered B" }, calls);
    }

    [Fact]
    public void A_collider_that_is_switched_off_or_destroyed_inside_leaves_the_trigger()
    {
        Trigger("A", Vector3.Zero);
        var pickup = Shapes.Sphere(Vector3.Zero, 0.3f, name: "pickup");
        var zombie = Shapes.Sphere(new Vector3(0.5f, 0f, 0f), 0.3f, name: "zombie");
        Step();
        Assert.Equal(new[] { "A enter pickup", "A enter zombie" }, calls);

        calls.Clear();
        pickup.enabled = false;
        EngineObject.Destroy(zombie.gameObject);
        Step(2);
        // Both ways of vanishing give an ordinary exit, and the destroyed collider's name can
        // still be read in it.
        Assert.Equal(new[] { "A exit pickup", "A exit zombie" }, calls);
    }

    [Fact]
    public void A_disabled_handler_hears_nothing_and_triggers_do_not_trigger_triggers()
    {
        var a = Trigger("A", Vector3.Zero);
        a.GetComponent<Door>()!.enabled = false;
        // B overlaps both A and the ball, so a call about A would show up in the list.
        Trigger("B", new Vector3(0.5f, 0f, 0f));
        Shapes.Sphere(Vector3.Zero, 0.3f, name: "ball");
        Step();
        Assert.Equal(new[] { "B enter ball" }, calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        Trigger("A", Vector3.Zero);
        var ball = Shapes.Sphere(Vector3.Zero, 0.3f, name: "ball");
        // Added before Walker, so the exception must not keep a later handler on the same object
        // from being called.
        ball.gameObject.AddComponent<Failing>();
        ball.gameObject.AddComponent<Walker>();
        Step();
        Assert.Contains("ball entered A", calls);
        Assert.Contains("A enter ball", calls);
        Assert.True(Platform.Diagnostics.Log.Contains("OnTriggerEnter of Failing failed"));
    }

    sealed class Failing : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("broken handler");
        public void OnTriggerExit(Collider other) { }
    }
}
