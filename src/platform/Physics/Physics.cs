using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Runtime;

namespace Platform.Physics;

/// <summary>
/// Ray casts and overlap queries against the enabled colliders, and the settings of the body simulation.
/// <para>
/// Layer masks: a query sees a collider when the bit of the collider's object's layer is set in the mask.
/// Rays and <see cref="CheckSphere"/> default to <see cref="DefaultRaycastLayers"/> (every layer but 2,
/// <see cref="IgnoreRaycastLayer"/>); overlap queries default to <see cref="AllLayers"/>. A mask given
/// explicitly is used as it is.
/// </para>
/// <para>
/// Triggers: queries pass through trigger colliders unless they ask for them with
/// <see cref="QueryTriggerInteraction.Collide"/> (or <see cref="queriesHitTriggers"/> is set).
/// A ray that starts inside a box, sphere or capsule does not hit that collider; mesh colliders are hit
/// from either side. Queries always see colliders where their transforms are now.
/// </para>
/// <para>
/// Simulation: bodies move in fixed steps of <see cref="fixedDeltaTime"/> taken from the game clock in the
/// frame's update systems (<see cref="FrameOrder.Physics"/>); then trigger messages are sent and sensors
/// refreshed. <see cref="simulationPaused"/> freezes every body as it is (velocities kept) while
/// queries, triggers and sensors go on.
/// </para>
/// </summary>
public static class Physics
{
    /// <summary>The layer rays pass through by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    /// <summary>
    /// What the scratch lists of queries, contacts and triggers hold before they first grow: enough for a busy
    /// level, so a steady frame does not allocate when it happens to be busier than any before.
    /// </summary>
    internal const int ScratchCapacity = 64;

    static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);

    static Physics() => Engine.Reseted += ResetSettings;

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public static Vector3 gravity { get; set; } = defaultGravity;

    static float fixedStep = 0.02f;

    /// <summary>Length of one simulation step in seconds of game time (1/50 s unless changed).</summary>
    public static float fixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a step is a positive number of seconds");
    }

    /// <summary>The most game time one frame hands to the simulation, so one long frame does not stall the next ones.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>True freezes every body where it is, keeping its velocities; false lets them go on.</summary>
    public static bool simulationPaused { get; set; }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers; false unless changed.</summary>
    public static bool queriesHitTriggers { get; set; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(origin, direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction), out _);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> (unlimited unless given).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(origin, direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(ray.origin, ray.direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction), out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Raycast(ray.origin, ray.direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction), out hitInfo);

    /// <summary>A ray from <paramref name="camera"/> through a point of its view given as fractions ((0.5, 0.5) is the centre).</summary>
    public static bool ViewportRaycast(Camera camera, Vector2 viewportPoint, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(camera.ViewportPointToRay(viewportPoint), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction)).ToArray();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.RaycastAll(origin, direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction)).ToArray();

    /// <summary>As <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> without allocating: the nearest hits that fit, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var found = Queries.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, Queries.HitsTriggers(queryTriggerInteraction));
        int n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Colliders touching or inside the ball.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Overlap(Ball(position, radius), layerMask, Queries.HitsTriggers(queryTriggerInteraction)).ToArray();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Copy(Queries.Overlap(Ball(position, radius), layerMask, Queries.HitsTriggers(queryTriggerInteraction)), results);

    /// <summary>Colliders touching or inside the box of half size <paramref name="halfExtents"/> around <paramref name="center"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Overlap(Queries.Box(center, halfExtents, orientation), layerMask, Queries.HitsTriggers(queryTriggerInteraction)).ToArray();

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Copy(Queries.Overlap(Queries.Box(center, halfExtents, orientation), layerMask, Queries.HitsTriggers(queryTriggerInteraction)), results);

    /// <summary>Whether any collider touches the ball.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Overlap(Ball(position, radius), layerMask, Queries.HitsTriggers(queryTriggerInteraction)).Count > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Queries.Overlap(Queries.Box(center, halfExtents, orientation), layerMask, Queries.HitsTriggers(queryTriggerInteraction)).Count > 0;

    /// <summary>Advances every awake body by one step of <paramref name="step"/> seconds now, outside the frame's own steps.</summary>
    public static void Simulate(float step) => PhysicsWorld.Simulate(step);

    static Capsule Ball(Vector3 position, float radius) => new(position, position, MathF.Max(0f, radius));

    static int Copy(List<Collider> found, Collider[] results)
    {
        int n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        return n;
    }

    static void ResetSettings()
    {
        gravity = defaultGravity;
        fixedStep = 0.02f;
        maximumDeltaTime = 1f / 3f;
        simulationPaused = false;
        queriesHitTriggers = false;
    }
}
