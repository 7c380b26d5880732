/*
 * Checks which objects the trigger and ray sensors report, in what order, and when they raise
 * Detected and Lost. The helpers build a player whose colliders sit on child objects, a zombie
 * with a sensor below it, and a ray sensor aimed at a point. Sensors look at the world as frames
 * run, so a test changes the scene, calls Step and only then reads the list or the recorded
 * events. Switching a sensor off is different: its list empties at once, without a step.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class SensorTests : EngineTest
{
    /// <summary>Stands for a player character: sensors detect objects that carry it.</summary>
    sealed class Player : Behaviour { }

    /// <summary>
    /// The Player component is on the root while the two colliders are on children, so a sensor has
    /// to go from a collider up to the object that carries the component, and must list that object
    /// once although two colliders touch it. Parenting with false keeps the local positions, which
    /// puts the head 1.1 above the root wherever the player stands.
    /// </summary>
    static GameObject PlayerAt(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<Player>();
        // The colliders are body parts below the character's object.
        var body = Shapes.Capsule(Vector3.Zero, 0.4f, 1.8f, name: name + " body");
        body.transform.SetParent(go.transform, false);
        var head = Shapes.Sphere(new Vector3(0f, 1.1f, 0f), 0.25f, name: name + " head");
        head.transform.SetParent(go.transform, false);
        return go;
    }

    /// <summary>
    /// The sensor sits on a child of the object with the capsule, so the zombie's own collider is
    /// always within its reach. Callers get the sensor back and find the zombie as its parent.
    /// </summary>
    static TriggerSensor Zombie(Vector3 position, float radius)
    {
        var zombie = new GameObject("zombie");
        zombie.transform.position = position;
        zombie.AddComponent<CapsuleCollider>();
        var sensorObject = new GameObject("trigger sensor");
        sensorObject.transform.SetParent(zombie.transform, false);
        var sensor = sensorObject.AddComponent<TriggerSensor>();
        sensor.radius = radius;
        sensor.DetectOnly<Player>();
        return sensor;
    }

    [Fact]
    public void A_trigger_sensor_lists_the_players_inside_once_each_and_names_the_nearest()
    {
        var sensor = Zombie(Vector3.Zero, 5f);
        var far = PlayerAt("far", new Vector3(4f, 0f, 0f));
        var near = PlayerAt("near", new Vector3(0f, 0f, -2f));
        // Even the near side of this body, at 7.6, is beyond the radius of 5. The crate below is
        // in range but carries no Player.
        PlayerAt("outside", new Vector3(8f, 0f, 0f));
        Shapes.Box(new Vector3(1f, 0f, 0f), new Vector3(1f), name: "crate");

        Step();

        // The list is in order of detection, not of distance: the object at 4 comes before the one
        // at 2.
        Assert.Equal(new[] { far, near }, sensor.DetectedObjects);
        Assert.Same(near, sensor.GetNearestDetection());
        Assert.Same(near.GetComponent<Player>(), sensor.GetNearestDetection<Player>());
        Assert.Equal(2, sensor.GetDetectedComponents<Player>().Count);

        // Moving the far one closer changes the nearest; the list keeps the order of detection.
        far.transform.position = new Vector3(1f, 0f, 0f);
        Step();
        Assert.Same(far, sensor.GetNearestDetection());
        Assert.Equal(new[] { far, near }, sensor.DetectedObjects);
    }

    [Fact]
    public void A_sensor_drops_objects_that_leave_are_switched_off_or_destroyed_and_says_so()
    {
        var sensor = Zombie(Vector3.Zero, 5f);
        var events = new List<string>();
        sensor.Detected += (go, s) => events.Add($"detected {go.name}");
        sensor.Lost += (go, s) => events.Add($"lost {go.name}");
        var a = PlayerAt("a", new Vector3(1f, 0f, 0f));
        var b = PlayerAt("b", new Vector3(2f, 0f, 0f));
        var c = PlayerAt("c", new Vector3(3f, 0f, 0f));
        Step();
        Assert.Equal(new[] { "detected a", "detected b", "detected c" }, events);

        events.Clear();
        a.transform.position = new Vector3(20f, 0f, 0f);
        b.SetActive(false);
        Step();
        // Moving out of range and being deactivated both count as leaving, and the losses are told
        // in the order of the list.
        Assert.Equal(new[] { "lost a", "lost b" }, events);
        Assert.Equal(new[] { c }, sensor.DetectedObjects);

        events.Clear();
        EngineObject.Destroy(c);
        Step();
        // Gone from the list as soon as it is gone from the scene, before the sensor looks again.
        Assert.Empty(sensor.DetectedObjects);
        Assert.Null(sensor.GetNearestDetection());
        // The Lost event comes only with this further step. The handler reads the name of the
        // destroyed object, so that must still work after destruction.
        Step();
        Assert.Equal(new[] { "lost c" }, events);
    }

    [Fact]
    public void A_sensor_filters_by_layer_and_predicate_and_never_detects_its_own_body()
    {
        var sensor = Zombie(Vector3.Zero, 5f);
        // Without the component condition every collider in range is a candidate, so the zombie's
        // own capsule is missing from the list only because the sensor leaves out its own body.
        sensor.detectsComponent = null;
        var crate = Shapes.Box(new Vector3(1f, 0f, 0f), new Vector3(1f), name: "crate");
        var marker = Shapes.Sphere(new Vector3(-1f, 0f, 0f), 0.2f, layer: 15, name: "marker");
        var trigger = Shapes.Sphere(new Vector3(0f, 0f, 1f), 0.2f, name: "trigger");
        trigger.isTrigger = true;

        Step();
        // The trigger is in range as well but is left out until detectsTriggers is set. With no
        // component to look for, the collider's own object is listed.
        Assert.Equal(new[] { crate.gameObject, marker.gameObject }, sensor.DetectedObjects);

        sensor.detectsOnLayers = LayerMask.Everything.Without(15);
        sensor.detectsTriggers = true;
        Step();
        Assert.Equal(new[] { crate.gameObject, trigger.gameObject }, sensor.DetectedObjects);

        sensor.filter = go => go.name != "crate";
        Step();
        Assert.Equal(new[] { trigger.gameObject }, sensor.DetectedObjects);
    }

    [Fact]
    public void A_box_sensor_follows_its_object()
    {
        var go = new GameObject("door sensor");
        var sensor = go.AddComponent<TriggerSensor>();
        sensor.shape = SensorShape.Box;
        sensor.size = new Vector3(4f, 2f, 1f);
        // The box reaches 2 along X but only 0.5 along Z. The player at 1.5 is inside until the
        // quarter turn swaps the two; then the box ends at 0.5, and the player's body begins at
        // 1.1.
        var player = PlayerAt("player", new Vector3(1.5f, 0f, 0f));
        sensor.DetectOnly<Player>();
        Step();
        Assert.True(sensor.IsDetected(player));

        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Step();
        Assert.False(sensor.IsDetected(player));
    }

    [Fact]
    public void A_switched_off_sensor_forgets_what_it_detected()
    {
        var sensor = Zombie(Vector3.Zero, 5f);
        var lost = new List<GameObject>();
        sensor.Lost += (go, _) => lost.Add(go);
        var player = PlayerAt("p", Vector3.One);
        Step();
        sensor.enabled = false;
        // No step lies between switching off and these checks, so the list is emptied and Lost is
        // raised during the assignment itself.
        Assert.Empty(sensor.DetectedObjects);
        Assert.Equal(new[] { player }, lost);
    }

    static RaySensor Reach(Vector3 position, Vector3 towards, float length)
    {
        var go = new GameObject("reach");
        go.transform.position = position;
        // The position must be set first, because the direction to the target is worked out from
        // it.
        go.transform.LookAt(towards);
        var sensor = go.AddComponent<RaySensor>();
        sensor.length = length;
        sensor.DetectOnly<Player>();
        return sensor;
    }

    [Fact]
    public void A_ray_sensor_lists_what_its_ray_touches_and_gives_the_hit_on_the_nearest()
    {
        var sensor = Reach(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.5f, -10f), 6f);
        // The farther player is created first, so the nearest cannot be right merely by order of
        // creation.
        var second = PlayerAt("second", new Vector3(0f, 0f, -4f));
        var first = PlayerAt("first", new Vector3(0f, 0f, -2f));
        PlayerAt("beyond reach", new Vector3(0f, 0f, -9f));

        Step();

        Assert.Equal(2, sensor.DetectedObjects.Count);
        Assert.Same(first, sensor.GetNearestDetection());
        var hit = sensor.GetRayHit(first);
        Assert.Equal(first.name + " body", hit.collider!.name);
        // The ray runs at height 0.5, below the head, and meets the capsule of radius 0.4 at 2 -
        // 0.4 = 1.6. The second body is met at 3.6, and the third would be at 8.6, beyond the
        // length of 6.
        Assert.Equal(1.6f, hit.distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hit.normal) < 1e-3f);
        Assert.True(sensor.TryGetRayHit(second, out var behind));
        Assert.Equal(3.6f, behind.distance, 3);
    }

    [Fact]
    public void A_ray_sensor_stops_at_an_obstruction()
    {
        var sensor = Reach(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0.5f, -10f), 6f);
        // The player's colliders are on layer 0 too, yet with the wall switched off the player is
        // detected and nothing counts as obstructing. An object the sensor detects is therefore
        // not an obstruction to it.
        sensor.obstructedByLayers = LayerMask.Of(0);
        var wall = Shapes.Box(new Vector3(0f, 0f, -3f), new Vector3(4f, 4f, 0.2f), name: "wall");
        var player = PlayerAt("behind the wall", new Vector3(0f, 0f, -4f));

        Step();
        Assert.Empty(sensor.DetectedObjects);
        Assert.True(sensor.isObstructed);
        Assert.Same(wall, sensor.obstructionRayHit.collider);

        wall.enabled = false;
        Step();
        Assert.Equal(new[] { player }, sensor.DetectedObjects);
        Assert.False(sensor.isObstructed);
    }

    [Fact]
    public void A_ray_sensor_starting_inside_its_own_body_sees_past_it()
    {
        var zombie = new GameObject("zombie");
        zombie.transform.position = Vector3.Zero;
        var body = zombie.AddComponent<BoxCollider>();
        body.size = new Vector3(1f, 2f, 1f);
        // The body spans -0.5 to 0.5 in Z, so a ray from 0.4 towards -Z starts inside it.
        // Parenting with true keeps this world position and makes the box the sensor's own body.
        var sensor = Reach(new Vector3(0f, 0.5f, 0.4f), new Vector3(0f, 0.5f, -10f), 3f);
        sensor.transform.SetParent(zombie.transform, true);
        sensor.detectsComponent = null;
        var crate = Shapes.Box(new Vector3(0f, 0f, -1.5f), new Vector3(1f), name: "crate");
        Step();
        Assert.Equal(new[] { crate.gameObject }, sensor.DetectedObjects);
    }

    [Fact]
    public void A_copied_zombie_has_a_sensor_of_its_own()
    {
        var sensor = Zombie(Vector3.Zero, 3f);
        var here = PlayerAt("here", new Vector3(1f, 0f, 0f));
        int detections = 0;
        sensor.Detected += (_, _) => detections++;
        Step();
        Assert.Equal(1, detections);

        // The whole zombie is copied, not just the sensor, at a distance where neither sensor
        // reaches the other's player.
        var copy = EngineObject.Instantiate(sensor.transform.parent!.gameObject, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        var copiedSensor = copy.GetComponentInChildren<TriggerSensor>()!;
        var there = PlayerAt("there", new Vector3(21f, 0f, 0f));
        Step(3);

        Assert.Equal(new[] { here }, sensor.DetectedObjects);
        Assert.Equal(new[] { there }, copiedSensor.DetectedObjects);
        // The copy has detected a player by now, but the count stays at 1: a handler added to the
        // original is not called for the copy.
        Assert.Equal(1, detections);
    }
}
