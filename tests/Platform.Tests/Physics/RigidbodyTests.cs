/*
 * Checks how rigid bodies move, collide, sleep and wake in a running physics world. Each test
 * builds colliders through the shape helpers, adds a body to the collider's object, advances the
 * world and compares position, velocity or sleep state with a value worked out by hand. Time
 * advances in three ways: Step runs frames, in which the physics takes fixed steps of 0.02 s,
 * RunUntil goes on until a condition holds or its limit is reached, and Physics.Simulate takes one
 * step directly, where the number of steps must be exact.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Runtime;

namespace Platform.Tests.Physics;

using Physics = Platform.Physics.Physics;

public class RigidbodyTests : EngineTest
{
    static Rigidbody Ball(Vector3 position, float radius = 0.25f)
    {
        var sphere = Shapes.Sphere(position, radius, name: "ball");
        return sphere.gameObject.AddComponent<Rigidbody>();
    }

    static Rigidbody Crate(Vector3 position, float size = 0.5f)
    {
        var box = Shapes.Box(position, new Vector3(size), name: "crate");
        return box.gameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_body_falls_under_gravity_in_fixed_steps_of_a_fiftieth()
    {
        var body = Ball(new Vector3(0f, 100f, 0f));

        // One second of 60 frames is 50 steps of 1/50 s.
        Step(60);

        // Fifty steps each add -9.81 * 0.02, which makes -9.81 after one second.
        Assert.Equal(-9.81f, body.velocity.Y, 2);
        // Semi-implicit steps fall a little further than ½ g t².
        float expected = 100f - 9.81f * 0.02f * 0.02f * (50 * 51 / 2);
        // Step n moves the body by n * 9.81 * 0.02², and 1 + 2 + ... + 50 = 1275, so the fall is
        // about 5.00, not the 4.905 of ½ g t². Two decimals are enough to tell the two apart.
        Assert.Equal(expected, body.position.Y, 2);
        Assert.False(body.IsSleeping());
    }

    [Fact]
    public void Bodies_that_are_kinematic_or_without_gravity_do_not_fall()
    {
        var kinematic = Ball(new Vector3(0f, 10f, 0f));
        kinematic.isKinematic = true;
        var floating = Ball(new Vector3(3f, 10f, 0f));
        floating.useGravity = false;
        floating.velocity = new Vector3(1f, 0f, 0f);

        Step(30);

        Assert.Equal(10f, kinematic.position.Y);
        Assert.Equal(10f, floating.position.Y, 4);
        // Thirty frames are half a second, so 1 m/s carries the body 0.5 along X while its height
        // stays put.
        Assert.Equal(3f + 0.5f, floating.position.X, 2);
    }

    [Theory]
    [InlineData("ball", "box")]
    [InlineData("crate", "box")]
    [InlineData("ball", "mesh")]
    [InlineData("crate", "mesh")]
    public void A_falling_body_lands_on_the_floor_stops_and_sleeps(string kind, string floor)
    {
        if (floor == "box") Shapes.Floor(top: 0f);
        else MeshFloor();
        // The ball's radius and half the crate's edge are both 0.25, so one resting height serves
        // for all four cases.
        var body = kind == "ball" ? Ball(new Vector3(0f, 5f, 0f)) : Crate(new Vector3(0f, 5f, 0f));

        Assert.True(Engine.RunUntil(body.IsSleeping, 5.0));

        Assert.Equal(0.25f, body.position.Y, 2);
        Assert.Equal(Vector3.Zero, body.velocity);
        // It stays put while asleep.
        Step(60);
        Assert.Equal(0.25f, body.position.Y, 2);
        Assert.True(body.IsSleeping());
    }

    /// <summary>A generated floor: one quad of two triangles, facing up, at height 0.</summary>
    static void MeshFloor()
    {
        var go = new GameObject("floor mesh");
        // The winding decides which way the quad faces: for 0, 2, 1 the cross product of the edges
        // 0→2 and 0→1 points to +Y. With the order 0, 1, 2 it would point down, away from the
        // falling body.
        go.AddComponent<MeshCollider>().sharedMesh = new Platform.Rendering.Mesh("floor")
        {
            vertices = [new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    [Fact]
    public void A_fast_body_does_not_pass_through_a_thin_floor()
    {
        Shapes.Floor(top: 0f, thickness: 0.05f);
        var body = Ball(new Vector3(0f, 2f, 0f), radius: 0.1f);
        // At 40 m/s the ball covers 0.8 in one step, while the floor is 0.05 thick and the ball
        // 0.2 across. Checking for overlap only at the end of each step could miss the floor
        // entirely, so this needs a check along the path.
        body.velocity = new Vector3(0f, -40f, 0f);

        Step(30);

        Assert.True(body.position.Y > 0f, $"the ball went through: y = {body.position.Y}");
    }

    [Fact]
    public void A_sliding_body_is_stopped_by_a_wall_and_by_friction()
    {
        Shapes.Floor(top: 0f);
        Shapes.Box(new Vector3(3f, 1f, 0f), new Vector3(0.2f, 2f, 4f), name: "wall");
        // The crate starts exactly on the floor, with its centre at half its height, so it slides
        // from the first step instead of dropping.
        var body = Crate(new Vector3(0f, 0.25f, 0f));
        body.velocity = new Vector3(6f, 0f, 0f);

        Step(120);

        // The wall's face is at 2.9; the crate is half a metre wide.
        Assert.InRange(body.position.X, 2.6f, 2.66f);
        Assert.InRange(body.velocity.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Freezing_a_falling_body_and_restoring_it_keeps_its_fall_speed()
    {
        Shapes.Floor(top: 0f);
        var body = Ball(new Vector3(0f, 50f, 0f));
        body.angularVelocity = new Vector3(0f, 2f, 0f);
        Step(30);
        var before = body.velocity;
        var height = body.position.Y;
        // Half a second of falling gives about -4.9 m/s, so there is a real speed to lose and give
        // back.
        Assert.True(before.Y < -4f);

        // What a pause does: save, sleep; later wake and give back.
        var saved = body.SaveState();
        float savedAngularDrag = body.angularDrag;
        // The state has to be saved before this call, because Sleep sets the velocity to zero, as
        // the checks below show.
        body.Sleep();
        Step(120);
        Assert.Equal(height, body.position.Y);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(body.IsSleeping());

        // Waking does not bring the old motion back; the caller hands over both velocities and the
        // drag itself.
        body.WakeUp();
        body.velocity = saved.velocity;
        body.angularVelocity = saved.angularVelocity;
        body.angularDrag = savedAngularDrag;
        Assert.Equal(before, body.velocity);
        // Two frames last 0.033 s, longer than one step of 0.02 s, so at least one step is taken.
        Step(2);
        Assert.True(body.velocity.Y < before.Y, "it goes on falling, faster");
        Assert.True(body.position.Y < height);
    }

    [Fact]
    public void A_saved_state_comes_back_exactly_asleep_or_awake()
    {
        var body = Ball(new Vector3(0f, 50f, 0f));
        Step(10);
        var moving = body.SaveState();
        Assert.False(moving.isSleeping);

        body.Sleep();
        var asleep = body.SaveState();
        // Restoring has to undo the sleep as well as the velocities, since the sleep flag is part
        // of the saved state. Comparing a fresh save with the first one checks the whole state at
        // once.
        body.RestoreState(moving);
        Assert.Equal(moving, body.SaveState());
        Assert.False(body.IsSleeping());

        body.RestoreState(asleep);
        Assert.True(body.IsSleeping());
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void Pausing_the_simulation_freezes_bodies_with_their_velocities()
    {
        var body = Ball(new Vector3(0f, 50f, 0f));
        Step(30);
        var velocity = body.velocity;
        var position = body.position;

        // The switch is static and so not tied to this body. Unlike Sleep it leaves the velocity
        // readable while nothing moves, and nothing has to be given back afterwards.
        Physics.simulationPaused = true;
        Step(60);
        Assert.Equal(position, body.position);
        Assert.Equal(velocity, body.velocity);

        Physics.simulationPaused = false;
        Step(2);
        Assert.True(body.position.Y < position.Y);
    }

    [Fact]
    public void Forces_impulses_and_velocity_wake_a_sleeping_body()
    {
        var body = Ball(new Vector3(0f, 0f, 0f));
        body.useGravity = false;
        body.mass = 2f;

        body.Sleep();
        body.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        Assert.False(body.IsSleeping());
        // An impulse changes the velocity at once, without a step: 4 / 2 kg = 2 m/s, starting from
        // the zero that Sleep left.
        Assert.Equal(new Vector3(2f, 0f, 0f), body.velocity);

        body.Sleep();
        // Assigning a zero velocity does not wake the body; only the non-zero one further down
        // does.
        body.velocity = Vector3.Zero;
        Assert.True(body.IsSleeping());
        body.velocity = new Vector3(0f, 0f, 1f);
        Assert.False(body.IsSleeping());

        // A steady force of 4 N on 2 kg for one second adds 2 m/s.
        body.velocity = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            // The force is added again before each step. One step gives 4 / 2 * 0.02 = 0.04 m/s
            // and fifty give 2, which comes out only if a force counts for a single step.
            body.AddForce(new Vector3(4f, 0f, 0f));
            Physics.Simulate(0.02f);
        }
        Assert.Equal(2f, body.velocity.X, 3);
    }

    [Fact]
    public void A_body_turns_with_its_angular_velocity_and_angular_drag_slows_it()
    {
        var body = Ball(Vector3.Zero);
        body.useGravity = false;
        body.angularDrag = 0f;
        body.angularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);

        for (int i = 0; i < 50; i++) Physics.Simulate(0.02f);

        // A quarter turn about +Y carries forward (-Z) to -X.
        Assert.True(Vector3.Distance(-Vector3.UnitX, body.transform.forward) < 1e-3f, $"forward {body.transform.forward}");

        body.angularDrag = 1f;
        for (int i = 0; i < 50; i++) Physics.Simulate(0.02f);
        // With a drag of 1 for one second the speed falls to about 0.98^50 = 0.364 of its start.
        // Exponential decay would give 0.368, so the range accepts either way of applying the
        // drag.
        Assert.InRange(body.angularVelocity.Y, MathF.PI / 2f * 0.3f, MathF.PI / 2f * 0.4f);
    }

    [Fact]
    public void Removing_the_floor_under_a_sleeping_body_wakes_it()
    {
        var floor = Shapes.Floor(top: 0f);
        var body = Ball(new Vector3(0f, 1f, 0f));
        Assert.True(Engine.RunUntil(body.IsSleeping, 5.0));

        floor.enabled = false;
        // Ten frames hold about 8 steps, in which a body falls some 0.14 from its resting height
        // of 0.25. That takes it below 0.2 only if it wakes almost at once.
        Step(10);

        Assert.False(body.IsSleeping());
        Assert.True(body.position.Y < 0.2f);
    }

    [Fact]
    public void A_body_rests_on_a_kinematic_body_but_passes_through_a_moving_one()
    {
        // Both slabs have their top at height 0 and differ only in their bodies: this one is
        // kinematic, the other is dynamic and hovers without gravity.
        var platform = Shapes.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), name: "lift");
        platform.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        var other = Shapes.Box(new Vector3(10f, -0.5f, 0f), new Vector3(4f, 1f, 4f), name: "falling slab");
        var slab = other.gameObject.AddComponent<Rigidbody>();
        slab.useGravity = false;

        var onLift = Ball(new Vector3(0f, 2f, 0f));
        var onSlab = Ball(new Vector3(10f, 2f, 0f));
        Step(90);

        Assert.Equal(0.25f, onLift.position.Y, 2);
        // The slab's underside is at -1, so a centre below that means the ball has gone right
        // through.
        Assert.True(onSlab.position.Y < -1f);
    }
}
