/*
 * Builds a test level from code: two floors, walls with a door gap, a crate dropped from a height,
 * four walking figures and a camera. Register stores Build under SceneName, so the level is made
 * when that scene loads. Build gathers floors and obstacles in one NavMeshBuilder and publishes
 * the map before it creates the figures. From then on each Wanderer gives its agent destinations
 * and passes the agent's speed to the Animator, whose controller switches between idle and walk.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Game.Devtools;

/// <summary>
/// A sandbox scene for looking at the level services together: two rooms joined by a door, figures that
/// walk from room to room on the navigation map with a walk and idle animation, and a crate that falls
/// onto the floor. Start it with <c>Game --scene Sandbox_Rooms</c>.
/// </summary>
public static class RoomsSandbox
{
    public const string SceneName = "Sandbox_Rooms";

    public static void Register() => SceneRegistry.Register(SceneName, Build);

    static void Build(Scene scene)
    {
        // The settings are static, not part of the scene, so values from an earlier scene must go
        // first; a later reset would wipe the fog set below.
        RenderSettings.Reset();
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 16f;
        RenderSettings.fogEndDistance = 60f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.forward = Vector3.Normalize(new Vector3(0.4f, -1f, -0.7f));

        var floor = new Material("Floor") { color = new Color(0.62f, 0.6f, 0.56f), texture = "checker" };
        var wall = new Material("Wall") { color = new Color(0.74f, 0.7f, 0.64f) };
        var nav = new NavMeshBuilder();
        foreach (var x in new[] { -4.5f, 4.5f })
        {
            // Centred at y -0.1 and 0.2 thick, so the walking surface is y 0; the two 9-wide slabs
            // meet at x 0, under the dividing wall.
            var f = Primitives.Create(PrimitiveType.Cube, new Vector3(x, -0.1f, 0f), new Vector3(9f, 0.2f, 9f), floor, "Floor");
            f.AddComponent<BoxCollider>();
            nav.AddFloor(f.transform);
        }
        // Makes each box a navigation obstacle as well as a collider, so every call has to come
        // before nav.Build().
        void Wall(Vector3 center, Vector3 size, Material? material = null)
        {
            var w = Primitives.Create(PrimitiveType.Cube, center, size, material ?? wall, "Wall");
            w.AddComponent<BoxCollider>();
            nav.AddObstacle(w.transform);
        }
        Wall(new Vector3(0f, 1.2f, -4.5f), new Vector3(18f, 2.4f, 0.2f));
        Wall(new Vector3(-9f, 1.2f, 0f), new Vector3(0.2f, 2.4f, 9f));
        Wall(new Vector3(9f, 1.2f, 0f), new Vector3(0.2f, 2.4f, 9f));
        // The wall between the rooms, with a door gap in the middle.
        Wall(new Vector3(0f, 1.2f, -2.9f), new Vector3(0.2f, 2.4f, 3.2f));
        // Together with its twin this leaves z -1.3 to 1.3 open (2.9 - 3.2 / 2 = 1.3), a door 2.6
        // wide.
        Wall(new Vector3(0f, 1.2f, 2.9f), new Vector3(0.2f, 2.4f, 3.2f));
        var crateMaterial = new Material("Crate") { color = new Color(0.6f, 0.4f, 0.22f) };
        Wall(new Vector3(-6f, 0.45f, -3f), new Vector3(0.9f, 0.9f, 0.9f), crateMaterial);
        NavMesh.AddNavMeshData(nav.Build());

        var falling = Primitives.Create(PrimitiveType.Cube, new Vector3(5f, 6f, -2f), new Vector3(0.8f, 0.8f, 0.8f), crateMaterial, "Falling crate");
        falling.AddComponent<BoxCollider>();
        falling.AddComponent<Rigidbody>();

        var skin = new Material("Skin") { color = new Color(0.55f, 0.68f, 0.5f) };
        var shirts = new[] { new Color(0.7f, 0.2f, 0.18f), new Color(0.2f, 0.35f, 0.7f), new Color(0.75f, 0.65f, 0.2f), new Color(0.25f, 0.55f, 0.3f) };
        var trousers = new Material("Trousers") { color = new Color(0.22f, 0.22f, 0.26f) };
        for (int i = 0; i < shirts.Length; i++)
        {
            var figure = PoseFigure.Create($"Walker {i}", skin, new Material("Shirt") { color = shirts[i] }, trousers);
            // Integer division lays out a 2 by 2 grid in the left room: i = 3 gives x -6.5 + 1.5 =
            // -5 and z -1.5 + 2.5 = 1.
            figure.transform.position = new Vector3(-6.5f + i % 2 * 1.5f, 0f, -1.5f + i / 2 * 2.5f);
            var agent = figure.AddComponent<NavMeshAgent>();
            agent.speed = 1.2f + i * 0.15f;
            var animator = figure.AddComponent<Animator>();
            animator.runtimeAnimatorController = WalkerController();
            figure.AddComponent<Wanderer>().seed = i;
        }

        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.transform.position = new Vector3(0f, 11f, 11f);
        camera.transform.LookAt(new Vector3(0f, 0f, 0f));
    }

    static AnimatorController WalkerController()
    {
        var controller = new AnimatorController("Walker");
        controller.AddParameter("Speed", 0f);
        var machine = controller.AddLayer("Base").stateMachine;
        var idle = machine.AddState("Idle", PoseClips.Idle);
        var walk = machine.AddState("Walk", PoseClips.Walk);
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed").duration = 0.2f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed").duration = 0.2f;
        return controller;
    }

    /// <summary>Walks to a random point of the other room, waits a moment, and goes back.</summary>
    sealed class Wanderer : Behaviour
    {
        public int seed;
        Random random = new();
        NavMeshAgent agent = null!;
        Animator animator = null!;
        /// <summary>
        /// Earliest time of the next departure; negative means no pause has been chosen since the
        /// last one.
        /// </summary>
        float waitUntil;
        bool left = true;

        protected override void Start()
        {
            // Build sets seed only after AddComponent returns, so a field initialiser could not
            // use it. A fixed seed repeats the same targets and pauses for each figure.
            random = new Random(seed);
            agent = GetComponent<NavMeshAgent>()!;
            animator = GetComponent<Animator>()!;
            waitUntil = seed * 0.4f;
        }

        protected override void Update()
        {
            animator.SetFloat("Speed", agent.velocity.Length());
            // Having no path counts as having arrived, so a figure without a route pauses and then
            // tries the other room.
            if (agent.hasPath && agent.remainingDistance > agent.stoppingDistance + 0.05f) return;
            if (waitUntil < 0f) waitUntil = Time.time + 1f + (float)random.NextDouble();
            if (Time.time < waitUntil) return;
            left = !left;
            // Room centre plus or minus 2.5: x is -7 to -2 on the left, 2 to 7 on the right.
            // Keeping z at -2.5 or above misses the standing crate, whose near face is at -3 +
            // 0.45 = -2.55.
            float x = (left ? -4.5f : 4.5f) + (float)(random.NextDouble() * 5 - 2.5);
            float z = (float)(random.NextDouble() * 5 - 2.5);
            agent.SetDestination(new Vector3(x, 0f, z));
            waitUntil = -1f;
        }
    }
}
