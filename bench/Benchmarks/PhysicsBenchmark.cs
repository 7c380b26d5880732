/*
 * Times physics queries and whole engine frames against a generated level, and reports for each
 * the median over the runs of that run's median. Each run resets the engine and seeds a Random,
 * from which BuildLevel first draws the scene and RayBatch then draws the rays, so the order of
 * those calls decides what is measured. Five actions share that one scene and are warmed, then
 * sampled in turn, so a later action sees whatever the earlier ones moved. CastAll goes through
 * the Physics class, while CastEach loops over the colliders itself to give a figure to compare
 * with.
 */
using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Runtime;
using Physics = Platform.Physics.Physics;

namespace Benchmarks;

/// <summary>
/// Ray casts and sensors in a level of 8 rooms (4 by 2, 10 m square, walls with door gaps, floors,
/// ceilings and furniture boxes) with zombies and players moving about.
/// </summary>
public static class PhysicsBenchmark
{
    const int Rays = 1000;
    const int Batches = 60;
    const int Zombies = 40;
    const int RoomSize = 10;
    const float WallHeight = 3f;
    const float Wall = 0.2f;
    const float DoorWidth = 1.2f;
    const float DoorHeight = 2.2f;
    /// <summary>
    /// Leaves out layer 9, where BuildLevel puts the players, so the ray casts in CastAll and the
    /// sphere checks ignore their capsules.
    /// </summary>
    static readonly int GunMask = LayerMask.Everything.Without(2, 9, 14);

    /// <summary>
    /// Walks in a straight line and looks at nothing but the building's outline, so zombies pass
    /// through walls and furniture. With these constants the limits are 0.5 to 39.5 in X and 0.5 to
    /// 19.5 in Z.
    /// </summary>
    sealed class Wanderer : Behaviour
    {
        public Vector3 velocity;

        protected override void Update()
        {
            var p = transform.position + velocity * Platform.Timing.Time.deltaTime;
            // Bounce inside the building's outline.
            if (p.X < 0.5f || p.X > 4 * RoomSize - 0.5f) velocity.X = -velocity.X;
            // Each axis flips on its own. The position just computed is still stored, so the
            // reversed velocity first counts in the next update.
            if (p.Z < 0.5f || p.Z > 2 * RoomSize - 0.5f) velocity.Z = -velocity.Z;
            transform.position = p;
        }
    }

    public static void Run(int runs)
    {
        Report.Heading("Physics (8 rooms)");
        var rays = new List<double>();
        var brute = new List<double>();
        var moved = new List<double>();
        var overlaps = new List<double>();
        var frames = new List<double>();
        int colliders = 0;
        for (int run = 0; run < runs; run++)
        {
            Log.EchoToConsole = false;
            Engine.Reset(headless: true);
            // The seed depends on the run number alone, so run 0 draws the same numbers in every
            // invocation, and a higher run count adds new levels instead of repeating one.
            var random = new Random(run + 1);
            var zombies = BuildLevel(random);
            // Counts with triggers included, around the middle of the 40 by 20 m building. The
            // value is overwritten each run, so the report shows the last run's count.
            colliders = Physics.OverlapBox(new Vector3(20f, 1.5f, 10f), new Vector3(30f, 10f, 20f), Quaternion.Identity, Physics.AllLayers, QueryTriggerInteraction.Collide).Length;
            var batch = RayBatch(random);
            var all = EngineObject.FindObjectsOfType<Collider>();

            Action rayBatch = () => CastAll(batch);
            Action bruteBatch = () => CastEach(batch, all);
            float step = 0.05f;
            // The captured step keeps its sign between calls: the first call shifts every zombie
            // by (-0.05, 0, -0.03) and the second shifts it back. The time covers the moves as
            // well as the casts.
            Action movedBatch = () =>
            {
                // To and fro, a frame's walk each time, so the zombies stay where they were.
                step = -step;
                foreach (var z in zombies) z.transform.position += new Vector3(step, 0f, step * 0.6f);
                CastAll(batch);
            };
            Action sphereBatch = () =>
            {
                for (int i = 0; i < Rays; i++) Physics.CheckSphere(batch[i].origin, 1.5f, GunMask);
            };
            // A fixed step of 1/60 s keeps the simulated time per call independent of how fast the
            // machine is.
            Action frame = () => Engine.Step(1.0 / 60.0);
            // The figures are the steady state: the first run gives the JIT time to settle on optimised code.
            double warm = run == 0 ? 0.5 : 0.02;
            // All five are warmed before any is sampled, so the engine has already stepped some
            // frames when the first ray batch is timed.
            foreach (var action in new[] { rayBatch, bruteBatch, movedBatch, sphereBatch, frame }) Warm(action, warm);

            // One sample is a whole batch of 1,000 queries, so a figure of 250 us means 0.25 us
            // per query. The brute-force action gets 60 / 4 = 15 samples.
            rays.Add(Stats.Median(Stats.Sample(Batches, rayBatch)));
            brute.Add(Stats.Median(Stats.Sample(Batches / 4, bruteBatch)));
            moved.Add(Stats.Median(Stats.Sample(Batches, movedBatch)));
            overlaps.Add(Stats.Median(Stats.Sample(Batches, sphereBatch)));
            frames.Add(Stats.Median(Stats.Sample(300, frame)));
        }
        string detail = $"median of {runs} runs, {colliders} colliders";
        Report.Figure("1,000 ray casts, broad phase", Stats.Median(rays), "us", detail);
        Report.Figure("1,000 ray casts, every collider tested (no broad phase)", Stats.Median(brute), "us", detail);
        Report.Figure($"1,000 ray casts after {Zombies} zombies moved", Stats.Median(moved), "us", detail);
        Report.Figure("1,000 sphere checks (r 1.5)", Stats.Median(overlaps), "us", detail);
        Report.Figure($"physics frame, {Zombies} zombies with 2 sensors each", Stats.Median(frames), "us", detail + ", 300 frames");
        // Other benchmarks can follow in the same process, so the engine is reset once more after
        // the last run.
        Engine.Reset(headless: true);
    }

    /// <summary>
    /// Runs the action at least once, even for zero seconds. The time is checked only between
    /// calls, so a slow action overruns it.
    /// </summary>
    static void Warm(Action action, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do action(); while (watch.Elapsed.TotalSeconds < seconds);
    }

    static void CastAll(Ray[] batch)
    {
        for (int i = 0; i < batch.Length; i++) Physics.Raycast(batch[i], out _, float.PositiveInfinity, GunMask);
    }

    /// <summary>
    /// Finds the nearest hit per ray by narrowing the range: after a hit at 8 m and then one at 3
    /// m, the remaining colliders are asked only about the first 3 m. It applies no layer mask.
    /// </summary>
    static void CastEach(Ray[] batch, Collider[] all)
    {
        for (int i = 0; i < batch.Length; i++)
        {
            float best = float.PositiveInfinity;
            foreach (var c in all)
                if (c.Raycast(batch[i], out var hit, best) && hit.distance < best) best = hit.distance;
        }
    }

    /// <summary>Shots from eye height inside the rooms, in any direction a player might aim.</summary>
    static Ray[] RayBatch(Random random)
    {
        var rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Origins span 0.5 to 39.5 in X, 1 to 2 in height and 0.5 to 19.5 in Z. The order of
            // the draws matters: swapping two of them changes the whole batch for a given seed.
            var origin = new Vector3(0.5f + (float)random.NextDouble() * (4 * RoomSize - 1), 1f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble() * (2 * RoomSize - 1));
            float yaw = (float)random.NextDouble() * MathF.Tau, pitch = ((float)random.NextDouble() - 0.5f) * 1.2f;
            // The direction has length 1 by construction. Pitch stays within 0.6 radians, about 34
            // degrees, up or down.
            rays[i] = new Ray(origin, new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch)));
        }
        return rays;
    }

    /// <summary>
    /// Returns only the zombies, because the caller has to move them; everything else is reached
    /// through the scene.
    /// </summary>
    static List<GameObject> BuildLevel(Random random)
    {
        var level = new GameObject("level");
        for (int rx = 0; rx < 4; rx++)
            for (int rz = 0; rz < 2; rz++)
            {
                var origin = new Vector3(rx * RoomSize, 0f, rz * RoomSize);
                var centre = origin + new Vector3(RoomSize / 2f, 0f, RoomSize / 2f);
                // The slab is 0.2 thick and centred at -0.1, so its top lies at height 0. The
                // ceiling's underside likewise lies at WallHeight.
                Block(level, centre + new Vector3(0f, -0.1f, 0f), new Vector3(RoomSize, 0.2f, RoomSize));
                Block(level, centre + new Vector3(0f, WallHeight + 0.1f, 0f), new Vector3(RoomSize, 0.2f, RoomSize));
                // Gives 25 boxes per room, 200 in all. Nothing stops them from overlapping one
                // another.
                for (int f = 0; f < 25; f++)
                {
                    var size = new Vector3(0.4f + (float)random.NextDouble() * 1.6f, 0.4f + (float)random.NextDouble() * 1.6f, 0.4f + (float)random.NextDouble() * 1.2f);
                    // Half the box's height as Y rests it on the floor, and the later turn about
                    // the vertical axis keeps it there.
                    var at = origin + new Vector3(1f + (float)random.NextDouble() * (RoomSize - 2), size.Y / 2f, 1f + (float)random.NextDouble() * (RoomSize - 2));
                    Block(level, at, size).transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
                }
            }
        // Walls along X (at z = 0, 10, 20) and along Z (at x = 0 .. 40); inner ones have a door in the middle.
        for (int line = 0; line <= 2; line++)
            for (int rx = 0; rx < 4; rx++)
                WallWithDoor(level, new Vector3(rx * RoomSize, 0f, line * RoomSize), alongX: true, door: line == 1);
        for (int line = 0; line <= 4; line++)
            for (int rz = 0; rz < 2; rz++)
                WallWithDoor(level, new Vector3(line * RoomSize, 0f, rz * RoomSize), alongX: false, door: line is > 0 and < 4);

        var zombies = new List<GameObject>();
        for (int i = 0; i < Zombies; i++)
        {
            var zombie = new GameObject($"zombie {i}");
            zombie.transform.position = new Vector3(1f + (float)random.NextDouble() * (4 * RoomSize - 2), 0.9f, 1f + (float)random.NextDouble() * (2 * RoomSize - 2));
            var body = zombie.AddComponent<CapsuleCollider>();
            body.radius = 0.35f;
            body.height = 1.8f;
            // Each horizontal component falls between -1.5 and 1.5; Y stays 0, so zombies keep
            // their height.
            zombie.AddComponent<Wanderer>().velocity = new Vector3((float)random.NextDouble() * 2f - 1f, 0f, (float)random.NextDouble() * 2f - 1f) * 1.5f;
            // The sensors sit on a child object, so they travel with the zombie.
            var sensors = new GameObject("sensors");
            sensors.transform.SetParent(zombie.transform, false);
            var trigger = sensors.AddComponent<TriggerSensor>();
            trigger.radius = 6f;
            trigger.detectsOnLayers = LayerMask.Of(9, 0);
            // Works on top of the layer mask: "Player 2" passes, while "zombie 2" and "block" do
            // not. The ray sensor below shares this delegate.
            trigger.filter = go => go.name.StartsWith("Player", StringComparison.Ordinal);
            var reach = sensors.AddComponent<RaySensor>();
            reach.length = 1.2f;
            reach.filter = trigger.filter;
            zombies.Add(zombie);
        }
        for (int i = 0; i < 4; i++)
        {
            var player = new GameObject($"Player {i}") { layer = 9 };
            // All four stand in the first room, 0.8 m apart, which leaves a 0.1 m gap between
            // capsules 0.7 m wide.
            player.transform.position = new Vector3(5f + i * 0.8f, 0.9f, 5f);
            var body = player.AddComponent<CapsuleCollider>();
            body.radius = 0.35f;
            body.height = 1.8f;
        }
        for (int i = 0; i < 8; i++)
        {
            var shell = new GameObject($"falling {i}");
            // X runs 3, 8, 13 up to 38, which puts two spheres in each room of the first row,
            // below the 3 m ceiling.
            shell.transform.position = new Vector3(3f + i * RoomSize / 2f, 2.5f, 7f);
            shell.AddComponent<SphereCollider>().radius = 0.1f;
            shell.AddComponent<Rigidbody>();
        }
        return zombies;
    }

    /// <summary>
    /// Expects start at floor level at the segment's low end; the wall runs one RoomSize from there
    /// along X or Z.
    /// </summary>
    static void WallWithDoor(GameObject level, Vector3 start, bool alongX, bool door)
    {
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        Vector3 Size(float length, float height) => alongX ? new Vector3(length, height, Wall) : new Vector3(Wall, height, length);
        if (!door)
        {
            Block(level, start + along * (RoomSize / 2f) + new Vector3(0f, WallHeight / 2f, 0f), Size(RoomSize, WallHeight));
            return;
        }
        // With these constants side is (10 - 1.2) / 2 = 4.4, so the opening runs from 4.4 to 5.6
        // m. The third block fills the wall above the door, from 2.2 to 3 m.
        float side = (RoomSize - DoorWidth) / 2f;
        Block(level, start + along * (side / 2f) + new Vector3(0f, WallHeight / 2f, 0f), Size(side, WallHeight));
        Block(level, start + along * (RoomSize - side / 2f) + new Vector3(0f, WallHeight / 2f, 0f), Size(side, WallHeight));
        Block(level, start + along * (RoomSize / 2f) + new Vector3(0f, (WallHeight + DoorHeight) / 2f, 0f), Size(DoorWidth, WallHeight - DoorHeight));
    }

    /// <summary>
    /// Callers pass world coordinates, since the position is set after parenting. The returned
    /// collider lets a caller go on to rotate the block.
    /// </summary>
    static BoxCollider Block(GameObject level, Vector3 center, Vector3 size)
    {
        var go = new GameObject("block");
        go.transform.SetParent(level.transform, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }
}
