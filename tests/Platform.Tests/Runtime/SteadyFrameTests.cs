/*
 * Sets up engine features one by one or together, steps the engine, and fails if a measured frame
 * allocates or a feature stands still. A setup method creates its objects and puts a counting
 * function into activity under a readable name. Measure warms up, reads those counts, steps the
 * measured frames through StepCounted and reads the counts again. The nested behaviours drive the
 * objects or count what happened to them, mostly by comparing a value in LateUpdate with the one
 * seen a frame earlier.
 */
using System.Collections;
using System.Numerics;
using NetProto.ToServer;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Navigation;
using Platform.Networking;
using Platform.Physics;
using Platform.Rendering;
using Platform.Runtime;
using Platform.Tests.Navigation;
using Platform.Tests.Networking;
using Platform.Timing;
using Platform.Tweening;
using Platform.UI;
using InputApi = Platform.Input.Input;

namespace Platform.Tests.Runtime;

/// <summary>
/// A steady frame of the headless engine allocates nothing. Each part of a busy scene, and all of them at
/// once, runs long enough for every list and table to reach its size, then every frame's allocations are
/// counted on the stepping thread. The counts do not depend on the machine's speed. Each part also counts
/// what it did (moves, trigger and sensor news, legs walked, state changes), so an idle scene cannot pass.
/// </summary>
public sealed class SteadyFrameTests : EngineTest
{
    /// <summary>
    /// At 60 frames a second, the rate the frame counts in Pointer and DoorKeeper assume, this is
    /// 20 seconds of warm-up and 10 seconds measured. An activity has to happen at least once
    /// within those 10 seconds.
    /// </summary>
    const int WarmUpFrames = 1200, MeasuredFrames = 600;
    const string Crate = "Steady/Crate", Marker = "Steady/Marker";

    /// <summary>
    /// The keys become the theory's rows, so a new entry is tested alone without further work. The
    /// test of the parts together lists its calls by hand and needs the new part added there.
    /// </summary>
    static readonly Dictionary<string, Action<SteadyFrameTests>> parts = new()
    {
        ["behaviours"] = t => t.Behaviours(1000),
        ["routines"] = t => t.Routines(200),
        ["tweens"] = t => t.Tweens(200),
        ["physics"] = t => t.Physics(),
        ["navigation"] = t => t.Walkers(),
        ["animators"] = t => t.Animators(50),
        ["network offline"] = t => t.Offline(),
        ["network idle"] = t => t.IdleRoom(),
        ["ui"] = t => t.Menu(),
        ["sound"] = t => t.Sounds(16),
        ["particles"] = t => t.Particles(10),
    };

    // What each part did, counted; every count must grow while the frames are measured.
    readonly Dictionary<string, Func<long>> activity = new();
    /// <summary>
    /// Stays null unless IdleRoom runs; StepCounted and Dispose test for that.
    /// </summary>
    Loopback? net;
    TestClient? guest;

    public static TheoryData<string> Parts => new(parts.Keys);

    /// <summary>
    /// The client disconnects first, while the loopback server still exists, and the server is
    /// disposed last.
    /// </summary>
    public override void Dispose()
    {
        Network.Disconnect();
        base.Dispose();
        net?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_steady_frame_allocates_nothing(string part)
    {
        // The setup runs on this test's own instance, so activity holds only the counts of this
        // part.
        parts[part](this);

        var (bytes, frames, idle) = Measure();

        // The number of frames tells a failure apart: one allocating frame suggests a list still
        // growing, 600 a cost paid each frame.
        Assert.Equal((0L, 0), (bytes, frames));
        // A failure here prints the names of the activities that stood still.
        Assert.Empty(idle);
    }

    [Fact]
    public void A_steady_frame_of_every_part_at_once_allocates_nothing()
    {
        Behaviours(1000);
        Routines(200);
        Tweens(200);
        Physics();
        Walkers();
        Animators(50);
        Menu();
        Sounds(16);
        Particles(10);
        // IdleRoom steps the engine while it connects, so the parts set up above are already
        // running by then. Offline is left out because it needs the same static Network in offline
        // mode.
        IdleRoom();

        var (bytes, frames, idle) = Measure();

        Assert.Equal((0L, 0), (bytes, frames));
        Assert.Empty(idle);
    }

    /// <summary>Bytes allocated over the measured frames, how many frames allocated anything, and the activities that did not happen.</summary>
    (long bytes, int frames, string[] idle) Measure()
    {
        for (int i = 0; i < WarmUpFrames; i++) StepCounted();
        // The counting functions use LINQ and allocate, which does no harm here: they are called
        // between steps, outside the span that StepCounted measures.
        var before = activity.ToDictionary(a => a.Key, a => a.Value());
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long allocated = StepCounted();
            total += allocated;
            if (allocated > 0) allocating++;
        }
        // An equal count means nothing happened, hence the comparison with <=. A count of 40
        // before and 40 after is reported as idle.
        return (total, allocating, activity.Where(a => a.Value() <= before[a.Key]).Select(a => a.Key).ToArray());
    }

    /// <summary>One engine frame, counted; the other devices and the server move on outside the count.</summary>
    long StepCounted()
    {
        // The counter covers the current thread only and rises with each allocation even if a
        // collection runs in between. Nothing but the step may stand between the two reads, or its
        // allocations would be charged to the engine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Step(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The guest and the server run on this same thread, so they are moved on only after the
        // count has been taken.
        if (net is not null)
        {
            guest?.Connection.Poll(Frame);
            guest?.Connection.Flush();
            net.Server.Poll(Frame);
        }
        return allocated;
    }

    // ----- the parts -----

    void Behaviours(int count)
    {
        var spinners = new List<Spinner>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject($"spinner {i}");
            // Rows of 32: spinner 70 stands at x = 6, z = 2.
            go.transform.position = new Vector3(i % 32, 0f, i / 32);
            spinners.Add(go.AddComponent<Spinner>());
        }
        activity["behaviours turn"] = () => spinners.Sum(s => s.turns);
    }

    void Routines(int count)
    {
        var waiters = new List<Waiter>();
        for (int i = 0; i < count; i++) waiters.Add(new GameObject($"waiter {i}").AddComponent<Waiter>());
        activity["routines go round"] = () => waiters.Sum(w => w.rounds);
    }

    void Tweens(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject($"tweened {i}");
            go.transform.position = new Vector3(i % 16, 0f, -10f - i / 16);
            // Durations run from 1 to 2.5 seconds in seven steps, so the tweens do not all turn
            // back in the same frame.
            go.transform.TweenLocalMoveY(2f, 1f + i % 7 * 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            if (i % 4 == 0) go.transform.TweenRotate(new Vector3(0f, 180f, 0f), 2f).SetLoops(-1, LoopType.Incremental);
            if (i % 10 == 0)
            {
                // Both ends are read now, before anything has moved, so the sequence returns to
                // its starting X after 0.5 + 0.25 + 0.5 = 1.25 seconds and can loop without
                // drifting. It leaves Y to the tween above.
                new Sequence()
                    .Append(go.transform.TweenLocalMoveX(go.transform.position.X + 1f, 0.5f))
                    .AppendInterval(0.25f)
                    .Append(go.transform.TweenLocalMoveX(go.transform.position.X, 0.5f))
                    .SetLoops(-1);
                // Only the objects with a sequence are watched, 20 of 200.
                Watch(go, "tweens move");
            }
        }
    }

    /// <summary>
    /// Bodies shoved about a walled floor, boxes carried through trigger zones and past ray and volume sensors
    /// that hear every entry and exit.
    /// </summary>
    void Physics()
    {
        // The floor covers x from 90 to 110, well away from the spinners and tweened objects, so
        // the bodies do not mix with them when the parts run together.
        var origin = new Vector3(100f, 0f, 0f);
        // Centred 0.1 below zero and 0.2 thick, so its top lies at y = 0.
        Solid(origin + new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 20f), "floor");
        Solid(origin + new Vector3(10f, 1f, 0f), new Vector3(0.2f, 2f, 20f), "east wall");
        Solid(origin + new Vector3(-10f, 1f, 0f), new Vector3(0.2f, 2f, 20f), "west wall");
        Solid(origin + new Vector3(0f, 1f, 10f), new Vector3(20f, 2f, 0.2f), "north wall");
        Solid(origin + new Vector3(0f, 1f, -10f), new Vector3(20f, 2f, 0.2f), "south wall");
        for (int i = 0; i < 20; i++)
        {
            var ball = new GameObject($"ball {i}");
            // Four rows of five, each row a little higher: ball 7 is in column 2 of row 1, at
            // offset (0, 0.7, -3). With a radius of 0.4 the lowest row starts just above the
            // floor.
            ball.transform.position = origin + new Vector3(-8f + i % 5 * 4f, 0.5f + i / 5 * 0.2f, -6f + i / 5 * 3f);
            ball.AddComponent<SphereCollider>().radius = 0.4f;
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<Shover>().seed = i;
            Watch(ball, "bodies move");
        }
        var counters = new List<TriggerCounter>();
        for (int i = 0; i < 10; i++)
        {
            var zone = new GameObject($"zone {i}");
            // Two rows of five zones, at z -3 and 3. The box is 1 high and centred at 0.5, so it
            // stands on the floor.
            zone.transform.position = origin + new Vector3(-6f + i % 5 * 3f, 0.5f, i < 5 ? -3f : 3f);
            var box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(1.5f, 1f, 1.5f);
            box.isTrigger = true;
            counters.Add(zone.AddComponent<TriggerCounter>());

            var carried = new GameObject($"carried {i}");
            // The box starts 2 before the zone's centre and is carried 4 along Z, ending 2 beyond
            // it. The half depths are 0.75 and 0.25, so they overlap only within 1 of the centre,
            // and each sweep both enters and leaves.
            carried.transform.position = zone.transform.position + new Vector3(0f, 0f, -2f);
            carried.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            // Kinematic, so the tween alone decides where it goes and the solver does not push it
            // off its line.
            carried.AddComponent<Rigidbody>().isKinematic = true;
            // Not added to counters: the carried box gets a handler to call, but only the zone's
            // events are counted.
            carried.AddComponent<TriggerCounter>();
            carried.transform.TweenMoveZ(carried.transform.position.Z + 4f, 1f + i * 0.1f).SetLoops(-1, LoopType.Yoyo);

            var volume = new GameObject($"volume sensor {i}").AddComponent<TriggerSensor>();
            volume.transform.position = zone.transform.position + new Vector3(1f, 0f, 0f);
            // The carried box passes 1 to the side of this sensor, within the radius of 1.2, and
            // turns back more than 2 away, so it is found and lost again.
            volume.radius = 1.2f;
            volume.Detected += SensorCounter.Heard;
            volume.Lost += SensorCounter.Heard;

            var ray = new GameObject($"ray sensor {i}").AddComponent<RaySensor>();
            // The ray runs along X from 2 before the zone's centre to 2 beyond it and so crosses
            // the carried box's path at right angles.
            ray.transform.position = zone.transform.position + new Vector3(-2f, 0f, 0f);
            ray.transform.forward = Vector3.UnitX;
            ray.length = 4f;
            ray.Detected += SensorCounter.Heard;
            ray.Lost += SensorCounter.Heard;
        }
        activity["triggers are entered and left"] = () => counters.Sum(c => c.events);
        // The count is static and may already hold events from an earlier test. Measure looks only
        // at its growth, so a leftover does no harm.
        activity["sensors detect and lose"] = () => SensorCounter.Events;
    }

    /// <summary>
    /// Agents walking rounds through a building of six rooms, and chasers told every frame where their quarry is;
    /// a door opens and shuts, and the path searches are held to a small budget, so agents wait for their paths and
    /// searches span frames.
    /// </summary>
    void Walkers()
    {
        var building = new Building("ABC/DEF", "AB", "BC", "AD", "BE", "CF", "DE", "EF");
        building.Build();
        // A search that needs more than 150 iterations cannot finish in one frame. That leaves
        // pathPending true for a while, which the served count depends on.
        NavMesh.pathfindingIterationsPerFrame = 150;
        var door = new GameObject("door keeper").AddComponent<DoorKeeper>();
        door.door = building.Doors["BE"];
        activity["a door opens and shuts"] = () => door.changes;
        // Each letter is a room, and the round closes on itself: after F, the walker on ABEF heads
        // for A again.
        var rounds = new[] { "ABEF", "CFED", "DABE", "FCBA", "EDAB" };
        for (int i = 0; i < 30; i++)
        {
            string round = rounds[i % rounds.Length];
            var go = new GameObject($"walker {i}");
            // Nine places around a room's centre: walker 5 gets x = 1, z = 0. The same offset is
            // used for the start and for the points, so walkers on one round do not all aim at the
            // same spot.
            var offset = new Vector3(i % 3 - 1f, 0f, i / 3 % 3 - 1f);
            go.transform.position = building.Center(round[0]) + offset;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 3f + i % 4 * 0.5f;
            agent.stoppingDistance = 0.3f;
            // The first point is where the walker already stands, which is why Rounds sets out for
            // the second.
            go.AddComponent<Rounds>().points = round.Select(room => building.Center(room) + offset).ToArray();
        }
        var walkers = EngineObject.FindObjectsOfType<Rounds>();
        activity["agents finish legs"] = () => walkers.Sum(w => w.legs);
        activity["agents wait for their paths and get them"] = () => walkers.Sum(w => w.served);
        for (int i = 0; i < 10; i++)
        {
            var quarry = new GameObject($"quarry {i}");
            quarry.transform.position = building.Center('B') + new Vector3(-3f, 0f, i * 0.6f - 3f);
            // The quarry crosses room B from 3 left of its centre to 3 right of it, so the
            // chaser's destination keeps changing.
            quarry.transform.TweenMoveX(building.Center('B').X + 3f, 2f + i * 0.2f).SetLoops(-1, LoopType.Yoyo);
            var chaser = new GameObject($"chaser {i}");
            chaser.transform.position = building.Center(i % 2 == 0 ? 'D' : 'F');
            chaser.AddComponent<NavMeshAgent>().speed = 2.5f;
            chaser.AddComponent<Chaser>().quarry = quarry.transform;
            Watch(chaser, "chasers move");
        }
    }

    void Animators(int count)
    {
        var controller = new AnimatorController("Walker");
        controller.AddParameter("Speed", 0f);
        controller.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        var machine = controller.baseStateMachine;
        var idle = machine.AddState("Idle", PoseClips.Idle);
        var walk = machine.AddState("Walk", PoseClips.Walk);
        var hit = machine.AddState("Hit", PoseClips.Idle);
        // The two conditions share the threshold of 0.5, which Pacer's speed swings across, so
        // figures keep going back and forth between Idle and Walk.
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed").WithDuration(0.2f);
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.5f, "Speed").WithDuration(0.2f);
        machine.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, 0f, "Hit").WithDuration(0.1f);
        // Hit has no condition for leaving. It ends by exit time, at 0.9 of its clip, and goes to
        // Idle even if it interrupted Walk.
        hit.AddTransition(idle).WithExitTime(0.9f).WithDuration(0.1f);
        var plain = new Material("Plain");
        var pacers = new List<Pacer>();
        for (int i = 0; i < count; i++)
        {
            var figure = PoseFigure.Create($"figure {i}", plain, plain, plain);
            figure.transform.position = new Vector3(i % 10 * 2f, 0f, 40f + i / 10 * 2f);
            figure.AddComponent<Animator>().runtimeAnimatorController = controller;
            pacers.Add(figure.AddComponent<Pacer>());
            // Spreads the figures over the speed curve and the hit beat, so they do not change
            // state in step.
            pacers[^1].phase = i * 0.37f;
        }
        activity["animators change state"] = () => pacers.Sum(p => p.changes);
        activity["figures are posed"] = () => pacers.Sum(p => p.posed);
    }

    /// <summary>A menu of buttons, a toggle, a slider and a text field, with the pointer moving over it and clicking now and then.</summary>
    void Menu()
    {
        InputApi.Install();
        // Puts the middle of the screen at (640, 360), the point around which Pointer swings.
        Platform.Device.Screen.SetSize(1280, 720);
        var canvas = UiFactory.CreateCanvas("Menu");
        // One cell shared by the button callbacks and the activity function, so a click on any of
        // the six buttons counts.
        var clicks = new int[1];
        for (int i = 0; i < 6; i++)
        {
            var button = UiFactory.CreateButton(canvas.transform, $"Button {i}", () => clicks[0]++);
            // The offsets run from -300 to 300 at the pointer's height. With a width of 200 the
            // row reaches 400 to either side, as far as the pointer swings.
            button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 50f), new Vector2(-300f + i * 120f, 0f));
        }
        UiFactory.CreateToggle(canvas.transform, "Music", isOn: true);
        UiFactory.CreateSlider(canvas.transform, 0.5f);
        UiFactory.CreateInputField(canvas.transform, "Name");
        new GameObject("pointer").AddComponent<Pointer>();
        activity["buttons are clicked"] = () => clicks[0];
    }

    void Sounds(int count)
    {
        // 4410 samples at 44100 a second last 0.1 seconds, about six frames, so the loop point is
        // passed again and again while measuring. A clip exactly one frame long would show
        // PlayCounter the same position each time.
        var clip = AudioClip.Create("hum", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.05f) * 0.2f).ToArray(), 1, 44100);
        var listeners = new List<PlayCounter>();
        for (int i = 0; i < count; i++)
        {
            var source = new GameObject($"sound {i}").AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            source.Play();
            listeners.Add(source.gameObject.AddComponent<PlayCounter>());
        }
        activity["sounds play on"] = () => listeners.Sum(l => l.frames);

        // Half as many again heard in 3D as they walk round a listener that turns.
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.TweenRotate(new Vector3(0f, 360f, 0f), 3f).SetLoops(-1, LoopType.Incremental);
        var placed = new List<PlacementCounter>();
        for (int i = 0; i < count / 2; i++)
        {
            var source = new GameObject($"3D sound {i}").AddComponent<AudioSource>();
            // Source 0 travels from x = -20 to 20 and source 7 only from 1 to -1, each further
            // back than the last, so distances and directions differ.
            source.transform.position = new Vector3(-20f + i * 3f, 0f, -2f - i);
            source.transform.TweenMoveX(20f - i * 3f, 1f + i * 0.2f).SetLoops(-1, LoopType.Yoyo);
            source.spatialBlend = 1f;
            // Alternates the two rolloff modes so that both are exercised.
            source.rolloffMode = i % 2 == 0 ? AudioRolloffMode.Linear : AudioRolloffMode.InverseDistance;
            source.clip = clip;
            source.loop = true;
            source.Play();
            placed.Add(source.gameObject.AddComponent<PlacementCounter>());
        }
        activity["3D sounds are heard from where they are"] = () => placed.Sum(p => p.changes);
    }

    void Particles(int count)
    {
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < count; i++)
        {
            var system = new GameObject($"sparks {i}").AddComponent<ParticleSystem>();
            var main = system.main;
            main.loop = true;
            main.startLifetime = 0.5f;
            // 40 a second living 0.5 seconds settle at about 20 particles, with births and deaths
            // going on all the time.
            system.emission.rateOverTime = 40f;
            system.Play();
            systems.Add(system);
        }
        var counters = systems.Select(s => s.gameObject.AddComponent<ParticleCounter>()).ToList();
        activity["particles are emitted and move"] = () => counters.Sum(c => c.frames);
    }

    /// <summary>Offline mode, in the single room, with a spawned object that moves and synchronises.</summary>
    void Offline()
    {
        RegisterCrate();
        // Set before the room is created, since in offline mode there is no connection to a
        // server. The room is used at once below, without a Pump.
        Network.EmbeddedRoomServer = new TestEmbeddedServer();
        Network.OfflineMode = true;
        Assert.True(Network.CreateRoom("SINGLEROOM", new RoomOptions { MaxPlayers = 1 }));
        var crate = Network.Spawn(Crate, new Vector3(0f, 0f, -30f), Quaternion.Identity)!;
        crate.transform.TweenMoveX(5f, 1f).SetLoops(-1, LoopType.Yoyo);
        Watch(crate, "the offline crate moves");
    }

    /// <summary>Connected over loopback, in a room with another device, with network objects and nothing to send.</summary>
    void IdleRoom()
    {
        RegisterCrate();
        net = new Loopback();
        Assert.True(Network.Connect("1.0", "127.0.0.1", net.Port));
        // Each request is followed by a wait for its result, as the next one depends on it: a
        // connection before a room, and a room before the guest can join it.
        Assert.True(Pump(() => Network.IsConnected));
        Assert.True(Network.CreateRoom("1234", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(Pump(() => Network.InRoom));
        guest = net.Connect();
        guest.Send(new JoinRoomRequest("1234"));
        Assert.True(Pump(() => Network.CurrentRoom!.PlayerCount == 2));
        // A marker has a NetworkView but no NetworkTransformSync, and nothing moves it, so it
        // exists in the room without a change of position to send.
        for (int i = 0; i < 5; i++) Network.Spawn(Marker, new Vector3(i, 0f, -40f), Quaternion.Identity);
        var receiver = new GameObject("receiver");
        receiver.AddComponent<NetworkView>().ViewId = 7;
        long idleFrames = 0;
        // This count grows by being read. With two players present Measure reads 1 and then 2; if
        // the second read finds another number of players or no room, it gets 0 and reports the
        // activity as idle.
        activity["the room stays with two players"] = () => Network.CurrentRoom?.PlayerCount == 2 ? ++idleFrames : 0;
    }

    static void RegisterCrate()
    {
        // Both templates are registered together, so finding the first is enough to know about the
        // second.
        if (Templates.Exists(Crate)) return;
        Templates.Register(Crate, go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
        });
        Templates.Register(Marker, go => go.AddComponent<NetworkView>());
    }

    /// <summary>
    /// Steps through StepCounted so that the guest and the server move on while waiting; the byte
    /// count it returns is dropped.
    /// </summary>
    bool Pump(Func<bool> until) => StepUntil(() => StepCounted(), until);

    void Watch(GameObject go, string what)
    {
        var counter = go.AddComponent<MoveCounter>();
        // Functions under one name are chained: the new one adds its own counter to the function
        // registered before, and the first finds none and adds 0. Three objects with 5, 0 and 2
        // moves give 7, so one moving object is enough to keep the name active.
        var others = activity.GetValueOrDefault(what);
        activity[what] = () => counter.moves + (others?.Invoke() ?? 0);
    }

    /// <summary>
    /// A collider without a Rigidbody: bodies hit it, but it is not moved itself.
    /// </summary>
    static void Solid(Vector3 center, Vector3 size, string name)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }

    // ----- what the objects do every frame -----

    sealed class Spinner : Behaviour
    {
        Quaternion seen;
        public int turns;
        /// <summary>
        /// 90 degrees a second, or 1.5 in a frame of a sixtieth of a second.
        /// </summary>
        protected internal override void Update() => transform.Rotate(new Vector3(0f, 90f * Time.deltaTime, 0f));

        protected internal override void LateUpdate()
        {
            // Runs after the Update of this frame, so it sees the new rotation. The first
            // comparison is against a default quaternion and counts once too many, which falls
            // into the warm-up.
            if (transform.rotation != seen) turns++;
            seen = transform.rotation;
        }
    }

    /// <summary>Moves the simulated pointer across the menu and clicks every second.</summary>
    sealed class Pointer : Behaviour
    {
        protected internal override void Update()
        {
            var input = InputApi.Simulated!;
            // X swings between 240 and 1040 over the row of buttons while Y stays on it.
            input.MoveMouse(new Vector2(640f + 400f * MathF.Sin(Time.time), 360f));
            // Pressed in frame 120, for example, and released in frame 122, so the press lasts
            // over whole frames before it ends as a click.
            if (Time.frameCount % 60 == 0) input.PressMouse();
            else if (Time.frameCount % 60 == 2) input.ReleaseMouse();
        }
    }

    /// <summary>Counts the frames in which its sound moved on.</summary>
    sealed class PlayCounter : Behaviour
    {
        AudioSource source = null!;
        /// <summary>
        /// No playing position is negative, so the first frame counts even if the sound stands at
        /// sample 0.
        /// </summary>
        int seen = -1;
        public int frames;

        protected internal override void Start() => source = GetComponent<AudioSource>()!;

        protected internal override void LateUpdate()
        {
            if (source.timeSamples != seen) frames++;
            seen = source.timeSamples;
        }
    }

    /// <summary>Counts the frames in which the listener heard its source differently from the frame before.</summary>
    sealed class PlacementCounter : Behaviour
    {
        AudioSource source = null!;
        (float, float) seen;
        public int changes;

        protected internal override void Start() => source = GetComponent<AudioSource>()!;

        protected internal override void Update()
        {
            // The pair is compared by value, so a change in either number counts.
            if (source.Heard != seen) changes++;
            seen = source.Heard;
        }
    }

    /// <summary>Counts the frames in which its particle system had particles out and moved on.</summary>
    sealed class ParticleCounter : Behaviour
    {
        ParticleSystem system = null!;
        float seen = -1f;
        public int frames;

        protected internal override void Start() => system = GetComponent<ParticleSystem>()!;

        protected internal override void LateUpdate()
        {
            // Both conditions are needed: the clock alone could run on in a system that emits
            // nothing.
            if (system.particleCount > 0 && system.time != seen) frames++;
            seen = system.time;
        }
    }

    /// <summary>Counts the frames in which its object moved.</summary>
    sealed class MoveCounter : Behaviour
    {
        Vector3 seen;
        public int moves;

        protected internal override void LateUpdate()
        {
            if (transform.position != seen) moves++;
            seen = transform.position;
        }
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The wait objects are made once and yielded again in each round. A new one per round
        /// would be an allocation of the test itself and would be counted against the engine.
        /// </summary>
        static readonly WaitForEndOfFrame endOfFrame = new();
        readonly WaitForSeconds shortWait = new(0.1f);
        WaitUntil? untilEven;
        public int rounds;

        protected internal override void Start()
        {
            // Created once in Start and kept for the same reason.
            untilEven = new WaitUntil(() => Time.frameCount % 2 == 0);
            StartCoroutine(Loop());
        }

        /// <summary>
        /// Goes through four kinds of wait in turn and never ends. The iterator is allocated once,
        /// when Start calls it, so later rounds need no new one.
        /// </summary>
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return shortWait;
                yield return untilEven;
                yield return endOfFrame;
                rounds++;
            }
        }
    }

    sealed class Shover : Behaviour
    {
        public int seed;
        float next;

        protected internal override void Update()
        {
            if (Time.time < next) return;
            // Shoves come every 0.5, 0.75 or 1 second by seed: seed 5 gives 5 % 3 = 2 and so 1
            // second.
            next = Time.time + 0.5f + seed % 3 * 0.25f;
            // The seed sets the balls apart and the time turns the direction from one shove to the
            // next, so a ball is not driven into one corner for good.
            float angle = seed * 1.3f + Time.time;
            // VelocityChange ignores mass: each shove adds a speed of 4 along the floor and 0.8
            // upwards.
            GetComponent<Rigidbody>()!.AddForce(new Vector3(MathF.Cos(angle), 0.2f, MathF.Sin(angle)) * 4f, ForceMode.VelocityChange);
        }
    }

    sealed class TriggerCounter : Behaviour, ITriggerHandler
    {
        public int events;
        public void OnTriggerEnter(Collider other) => events++;
        public void OnTriggerExit(Collider other) => events++;
    }

    static class SensorCounter
    {
        public static int Events;
        public static void Heard(GameObject go, Sensor sensor) => Events++;
    }

    /// <summary>Opens and shuts its door every second and a half.</summary>
    sealed class DoorKeeper : Behaviour
    {
        public NavMeshDoor door = null!;
        public int changes;

        protected internal override void Update()
        {
            if (Time.frameCount % 90 != 0) return;
            door.isOpen = !door.isOpen;
            changes++;
        }
    }

    sealed class Rounds : Behaviour
    {
        public Vector3[] points = [];
        /// <summary>
        /// legs counts arrivals, served counts paths that were waited for and then came.
        /// </summary>
        public int legs, served;
        NavMeshAgent agent = null!;
        int next;
        bool waited;

        protected internal override void LateUpdate()
        {
            // waited holds last frame's pathPending, so only the step from pending to not pending
            // counts. A path found without waiting is not counted.
            if (waited && !agent.pathPending) served++;
            waited = agent.pathPending;
        }

        protected internal override void Start()
        {
            agent = GetComponent<NavMeshAgent>()!;
            // Needs at least two points, filled in before Start runs.
            agent.SetDestination(points[next = 1]);
        }

        protected internal override void Update()
        {
            // Still under way. Without this return a new destination would be set each frame and
            // legs would count frames instead of arrivals.
            if (agent.remainingDistance > agent.stoppingDistance) return;
            // Wraps round: with four points, 3 is followed by 0.
            next = (next + 1) % points.Length;
            agent.SetDestination(points[next]);
            legs++;
        }
    }

    sealed class Chaser : Behaviour
    {
        public Transform quarry = null!;
        NavMeshAgent agent = null!;

        protected internal override void Start() => agent = GetComponent<NavMeshAgent>()!;

        /// <summary>
        /// Asks anew each frame, even while the last search may still be running, which keeps load
        /// on the path budget.
        /// </summary>
        protected internal override void Update() => agent.SetDestination(quarry.position);
    }

    sealed class Pacer : Behaviour
    {
        public float phase;
        public int changes, posed;
        Animator animator = null!;
        Transform arm = null!;
        Quaternion armWas;
        string state = "";
        int lastHit;

        protected internal override void Start()
        {
            animator = GetComponent<Animator>()!;
            // The path must match the hierarchy that PoseFigure builds; LateUpdate uses the result
            // without a null check.
            arm = transform.Find("Body/Torso/LeftArm")!;
        }

        protected internal override void LateUpdate()
        {
            string now = animator.GetCurrentAnimatorStateInfo(0).name;
            // Compares references, not text, so it relies on the name staying the same string
            // object while the state lasts. The first frame always counts as a change.
            if (!ReferenceEquals(now, state)) changes++;
            state = now;
            // Tests the pose itself: states could change while no clip reached the bones.
            if (arm.localRotation != armWas) posed++;
            armWas = arm.localRotation;
        }

        protected internal override void Update()
        {
            // Swings between -0.1 and 1.1 with a period of about 4.2 seconds, so 0.5 is crossed
            // more than once in the 10 seconds measured.
            animator.SetFloat("Speed", 0.5f + 0.6f * MathF.Sin(Time.time * 1.5f + phase));
            // Rises by one every 3 seconds, shifted by phase: with phase 3.7 it starts at 3 and
            // reaches 4 after about 0.9 seconds.
            int beat = (int)(Time.time / 3f + phase);
            // Fires the trigger once per beat. A figure whose first beat is not 0 is hit in its
            // first Update, as lastHit starts at 0.
            if (beat == lastHit) return;
            lastHit = beat;
            animator.SetTrigger("Hit");
        }
    }
}
