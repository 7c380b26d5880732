/*
 * Builds a temporary menu scene from code: music, a title panel with a Quit button, and a
 * furnished room seen through its open front. Build sets everything up in one pass, starting with
 * the panel, which does not depend on the room. The props hang under one Room object left at the
 * origin, so their positions read as world positions. Afterwards SlowSway alone, of the code here,
 * runs every frame; it also gives the camera its position, which Build leaves unset.
 */
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;
using Platform.UI;

namespace Game.Lobby;

/// <summary>The menu scene until the real menu exists: a title panel over a small lit room, under a sky, in light fog.</summary>
public static class MenuPlaceholder
{
    public static void Build(Scene scene)
    {
        Game.Ui.MusicManager.Spawn();
        BuildPanel();

        // Clears static settings left by an earlier scene; it must precede the assignments below
        // or it would undo them.
        RenderSettings.Reset();
        RenderSettings.skyTopColor = new Color(0.22f, 0.36f, 0.62f);
        RenderSettings.skyHorizonColor = new Color(0.70f, 0.74f, 0.78f);
        RenderSettings.skyGroundColor = new Color(0.30f, 0.31f, 0.30f);
        RenderSettings.ambientLight = new Color(0.50f, 0.54f, 0.62f);
        RenderSettings.ambientGroundColor = new Color(0.30f, 0.28f, 0.26f);
        RenderSettings.fog = true;
        // Matching the horizon colour lets distant ground fade into the sky without a visible
        // edge.
        RenderSettings.fogColor = RenderSettings.skyHorizonColor;
        RenderSettings.fogStartDistance = 14f;
        RenderSettings.fogEndDistance = 60f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.94f, 0.82f);
        sun.intensity = 0.9f;
        sun.transform.forward = Vector3.Normalize(new Vector3(0.5f, -1f, -0.6f));

        var room = new GameObject("Room").transform;
        var ground = Mat("Ground", new Color(0.36f, 0.40f, 0.33f));
        var floor = Mat("Floor", new Color(0.72f, 0.70f, 0.66f));
        floor.texture = "checker";
        floor.SetVector(ShaderProperties.Tiling, new Vector4(1.5f, 1.5f, 0f, 0f));
        var wall = Mat("Wall", new Color(0.78f, 0.74f, 0.68f));
        // One material instance serves all four crates, so changing its colour later would
        // recolour them together.
        var crate = Mat("Crate", new Color(0.62f, 0.42f, 0.24f));
        var red = Mat("Red", new Color(0.80f, 0.16f, 0.14f));
        var blue = Mat("Blue", new Color(0.18f, 0.34f, 0.78f));
        var glow = Mat("Glow", new Color(0.1f, 0.3f, 0.3f));
        glow.SetColor(Material.EmissionProperty, new Color(0.2f, 1f, 0.9f));
        var glass = Mat("Glass", new Color(0.6f, 0.85f, 1f, 0.35f));

        // Lies 0.01 below the floor's top face at y 0, so the two surfaces are not coplanar and do
        // not flicker where they overlap.
        Primitives.Create(PrimitiveType.Plane, new Vector3(0, -0.01f, 0), new Vector3(12, 1, 12), ground, "Ground", room);
        Primitives.Create(PrimitiveType.Cube, new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12), floor, "Floor", room);
        // The extra 0.3 of width closes the corners: 12.3 / 2 = 6.15 reaches the outer faces of
        // the side walls, at 6 + 0.15.
        Primitives.Create(PrimitiveType.Cube, new Vector3(0, 1.75f, -6f), new Vector3(12.3f, 3.5f, 0.3f), wall, "BackWall", room);
        Primitives.Create(PrimitiveType.Cube, new Vector3(-6f, 1.75f, 0), new Vector3(0.3f, 3.5f, 12f), wall, "LeftWall", room);
        // Covers only z -6 to -1, leaving the front of this side open.
        Primitives.Create(PrimitiveType.Cube, new Vector3(6f, 1.75f, -3.5f), new Vector3(0.3f, 3.5f, 5f), wall, "RightWall", room);

        Primitives.Create(PrimitiveType.Cube, new Vector3(-3.6f, 0.5f, -3.8f), Vector3.One, crate, "Crate", room);
        Primitives.Create(PrimitiveType.Cube, new Vector3(-2.4f, 0.5f, -4.2f), Vector3.One, crate, "Crate", room).transform.Rotate(new Vector3(0, 20, 0));
        // Rests on the two crates below, whose tops are at y 1: 1.5 minus half its height is 1.
        Primitives.Create(PrimitiveType.Cube, new Vector3(-3.1f, 1.5f, -4f), Vector3.One, crate, "Crate", room).transform.Rotate(new Vector3(0, -12, 0));
        var outlined = Primitives.Create(PrimitiveType.Cube, new Vector3(3.6f, 0.4f, 1.5f), new Vector3(0.8f, 0.8f, 0.8f), crate, "Crate", room);
        outlined.transform.Rotate(new Vector3(0, 35, 0));
        // The outline is a component on this one object, so the other crates sharing the material
        // stay plain.
        outlined.AddComponent<Platform.Rendering.Outline>().color = new Color(1f, 0.85f, 0.2f);

        Primitives.Create(PrimitiveType.Sphere, new Vector3(0.2f, 0.7f, -2.2f), new Vector3(1.4f, 1.4f, 1.4f), red, "Sphere", room);
        Primitives.Create(PrimitiveType.Cylinder, new Vector3(2.6f, 0.9f, -3.6f), new Vector3(1f, 0.9f, 1f), blue, "Cylinder", room);
        Primitives.Create(PrimitiveType.Cube, new Vector3(1.6f, 0.6f, 0.6f), new Vector3(1.1f, 1.2f, 1.1f), glass, "GlassBox", room);

        var beacon = Primitives.Create(PrimitiveType.Capsule, new Vector3(-3.8f, 0.9f, 0.8f), new Vector3(0.5f, 0.45f, 0.5f), glow, "Beacon", room);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        // Parented to the beacon, so the light moves with it; the offset on the next line is in
        // the beacon's local space.
        lamp.transform.SetParent(beacon.transform, false);
        lamp.transform.localPosition = new Vector3(0, 1.6f, 0);
        lamp.color = new Color(0.3f, 1f, 0.9f);
        lamp.intensity = 1.2f;
        lamp.range = 6f;

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.SetParent(room, false);
        sparks.transform.localPosition = new Vector3(-3.8f, 1.9f, 0.8f);
        // Particles leave along the object's forward axis, so it is turned to point up.
        sparks.transform.forward = Vector3.UnitY;
        var main = sparks.main;
        main.startColor = new Color(0.5f, 1f, 0.95f, 0.9f);
        main.startSize = new ParticleSystem.MinMaxCurve(0.05f, 0.14f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(0.4f, 1.2f);
        main.startLifetime = new ParticleSystem.MinMaxCurve(1f, 2f);
        // Negative gravity makes the sparks drift gently upwards instead of falling.
        main.gravityModifier = -0.02f;
        // With lifetimes of 1 to 2 seconds, about 24 * 1.5 = 36 sparks are alive at a time.
        sparks.emission.rateOverTime = 24f;
        sparks.shape.angle = 20f;
        sparks.shape.radius = 0.2f;
        sparks.colorOverLifetime.enabled = true;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.gameObject.AddComponent<SlowSway>();
    }

    static Material Mat(string name, Color color) => new(name) { color = color };

    /// <summary>The title panel over the room, on the left.</summary>
    static void BuildPanel()
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var panel = UiFactory.CreatePanel(canvas.transform, new Vector2(460f, 330f));
        // Anchor and pivot are both the middle of the left edge, so the panel stays vertically
        // centred, 40 in from the left, at any screen height.
        panel.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(460f, 330f), new Vector2(40f, 0f), new Vector2(0f, 0.5f));

        // Offsets run down from the panel's top left corner: the title fills 28 to 88, the tagline
        // 100 to 196 and the note 200 to 230, so a taller entry means moving those below it.
        var title = UiFactory.CreateLabel(panel.transform, "Zombie co-op", 44);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0f, 0f), new Vector2(400f, 60f), new Vector2(30f, 28f), Vector2.Zero);

        var tagline = UiFactory.CreateLabel(panel.transform,
            "<color=#f28c28>1 to 4 players</color>, one room, <color=\"red\">no way back</color>.\nFind the <color=yellow>key</color>, revive your friends, leave by the last door.", 20);
        tagline.rectTransform.Place(new Vector2(0f, 0f), new Vector2(400f, 96f), new Vector2(30f, 100f), Vector2.Zero);

        var note = UiFactory.CreateLabel(panel.transform, "The menu is on its way.", 18, color: UiTheme.MutedText);
        note.rectTransform.Place(new Vector2(0f, 0f), new Vector2(400f, 30f), new Vector2(30f, 200f), Vector2.Zero);

        var quit = UiFactory.CreateButton(panel.transform, "Quit", DeviceInfo.Quit);
        // Anchored to the bottom edge, hence the negative offset: in a panel 330 high the button
        // spans 250 to 302, clear of the note.
        quit.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(180f, 52f), new Vector2(30f, -28f), new Vector2(0f, 1f));
    }

    /// <summary>Swings the camera gently to and fro around the room, so frames differ.</summary>
    sealed class SlowSway : Behaviour
    {
        static readonly Vector3 Target = new(0f, 1f, -1.5f);

        protected override void LateUpdate() => Place(Time.time);

        /// <summary>
        /// Sets a valid view before the first LateUpdate, since the camera has no position until
        /// Place runs.
        /// </summary>
        protected override void Start() => Place(0f);

        void Place(float t)
        {
            // Swings 0.35 radians, about 20 degrees, to each side, once in 2π / 0.25, about 25
            // seconds. The pose depends only on t, so uneven frames cause no drift.
            float yaw = MathF.Sin(t * 0.25f) * 0.35f;
            // A point on a circle of radius 10 around Target, bobbing by 0.15. At t = 0 it is (0,
            // 4.2, 8.5): in front of the room and above its 3.5-high walls.
            transform.position = Target + new Vector3(MathF.Sin(yaw) * 10f, 3.2f + MathF.Sin(t * 0.4f) * 0.15f, MathF.Cos(yaw) * 10f);
            transform.LookAt(Target);
        }
    }
}
