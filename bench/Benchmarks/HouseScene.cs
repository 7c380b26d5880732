/*
 * Builds a repeatable house scene whose drawing cost can be compared between ways of putting a
 * level together. Build lays out the rooms, then the walking figures and the cameras, and last
 * merges and bakes as far as the chosen HouseBuild goes, because those steps work on the finished
 * hierarchy. Boxes are placed in metres beneath a scaled root, while cameras and light ranges are
 * converted to world units by hand. One Palette, one seeded random generator and one light budget
 * are passed from room to room, so the order of building affects the result. The static properties
 * describe the latest house and are overwritten by the next.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Timing;

namespace Benchmarks;

/// <summary>How the <see cref="HouseScene"/> is put together: the steps a level builder can take, one more each.</summary>
internal enum HouseBuild
{
    /// <summary>A material of its own per textured surface, tiled to its size (what the level builder did).</summary>
    OwnMaterials,
    /// <summary>One material per kind of surface, textured in world space.</summary>
    SharedMaterials,
    /// <summary>... and its still meshes merged.</summary>
    Batched,
    /// <summary>... and its light baked.</summary>
    Baked,
}

/// <summary>
/// A furnished house for timing the drawing: 8 rooms in two rows joined by doorways, about 300 still
/// boxes (floors, ceilings, walls around the doorways, door frames, furniture), 20 point lights with
/// their lamps, and 20 figures made of boxes walking about, seen from a corner of the first room through
/// its doorways at 1280x720. The root is scaled like a level's (2 world units a metre).
/// </summary>
internal static class HouseScene
{
    public const int Rooms = 8, Lights = 20, Figures = 20;
    /// <summary>
    /// In metres, apart from PerMetre, which is the world units in one metre and the scale of the
    /// root.
    /// </summary>
    const float Size = 5f, Height = 2.6f, Wall = 0.1f, DoorWidth = 1.1f, DoorHeight = 2.1f, PerMetre = 2f;

    /// <summary>Boxes, lights and timings of the last house built.</summary>
    public static int StillBoxes { get; private set; }
    /// <summary>
    /// Close to zero when the build stops short of merging, since the clock then measures a skipped
    /// step.
    /// </summary>
    public static double BatchMilliseconds { get; private set; }
    public static double BakeMilliseconds { get; private set; }
    /// <summary>
    /// Width and height as "WxH"; empty when no bake was asked for or the bake gave no map.
    /// </summary>
    public static string LightmapSize { get; private set; } = "";

    /// <summary>
    /// Made anew by each Build, so materials are shared within a house but not between houses.
    /// </summary>
    sealed class Palette(HouseBuild build)
    {
        readonly Dictionary<string, Material> shared = new();
        /// <summary>
        /// The name alone is the key: a later call with the same name gets the first material,
        /// whatever colour or texture it passes. Surfaces that must differ need different names, as
        /// with "Plaster 0" to "Plaster 3".
        /// </summary>
        public Material Get(string name, Color color, string? texture = null, float repeatsPerMetre = 1f)
        {
            if (!shared.TryGetValue(name, out var m))
            {
                m = new Material(name) { color = color, texture = texture };
                // Converts repeats per metre to repeats per world unit: 0.5 becomes 0.25. With
                // OwnMaterials this is left out, because For sets a tiling for each surface
                // instead.
                if (texture is not null && build != HouseBuild.OwnMaterials) m.SetFloat(ShaderProperties.WorldUV, repeatsPerMetre / PerMetre);
                shared[name] = m;
            }
            return m;
        }

        /// <summary>The material for one surface of the given size in metres.</summary>
        public Material For(Material m, float width, float height)
        {
            // Returns the shared instance itself unless a copy is needed; copying here in the
            // other builds would undo the sharing they measure.
            if (build != HouseBuild.OwnMaterials || m.texture is null) return m;
            var tiled = new Material(m);
            // Must agree with the rates BuildRoom passes to Get, or the builds would show textures
            // at different sizes. A solid wall of 5 by 2.6 m gets 2.5 by 1.3 repeats.
            float perMetre = m.name == "Tiles" ? 1.5f : 0.5f;
            tiled.SetVector(ShaderProperties.Tiling, new Vector4(width * perMetre, height * perMetre, 0f, 0f));
            return tiled;
        }
    }

    /// <summary>Walks round a circle in its room, swinging its arms and legs.</summary>
    sealed class Walker : Behaviour
    {
        public Vector3 centre;
        /// <summary>
        /// Radius is in metres and speed in radians a second: at 0.6 a lap takes about 10.5 s.
        /// </summary>
        public float radius = 1f, speed = 0.6f, phase;
        /// <summary>
        /// Neighbours in the array swing opposite ways, so the order in which Figure adds the limbs
        /// matters.
        /// </summary>
        public Transform[] limbs = [];

        protected override void Update()
        {
            // The pose is worked out from the time alone and not accumulated, so it does not
            // depend on how many frames were drawn before.
            float t = Time.time * speed + phase;
            transform.localPosition = centre + new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)) * radius;
            // Turning by -t keeps the body's x axis pointing away from the circle's centre and its
            // z axis along the direction of travel, so limbs turning about x swing forwards and
            // back.
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -t);
            // Six full swings a lap, up to 0.6 radians (about 34 degrees) either way.
            float swing = MathF.Sin(t * 6f) * 0.6f;
            for (int i = 0; i < limbs.Length; i++)
                limbs[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i % 2 == 0 ? swing : -swing);
        }
    }

    /// <summary>Pictures for the house's surfaces, made once into a temporary folder (the names materials take).</summary>
    static (string plaster, string boards, string tiles)? pictures;

    static (string plaster, string boards, string tiles) Pictures()
    {
        // Later houses reuse the paths, so the folder and its exit handler are made once per
        // process.
        if (pictures is { } made) return made;
        var folder = Directory.CreateTempSubdirectory("house-pictures-").FullName;
        // Deleted at exit and not after a build, because materials refer to the pictures by path.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Takes over the image: its native memory is freed after the export, so the caller must
        // not use it again.
        string Save(string name, Raylib_cs.Image image)
        {
            var path = Path.Combine(folder, name + ".png");
            Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            return path;
        }
        var plaster = Raylib_cs.Raylib.GenImagePerlinNoise(128, 128, 0, 0, 6f);
        Raylib_cs.Raylib.ImageColorContrast(ref plaster, -85f);
        Raylib_cs.Raylib.ImageColorBrightness(ref plaster, 70);
        var boards = Raylib_cs.Raylib.GenImageGradientLinear(128, 128, 90, new Raylib_cs.Color(235, 225, 210, 255), new Raylib_cs.Color(190, 175, 160, 255));
        // A dark line every 32 pixels makes four boards to a picture. At 0.5 repeats a metre the
        // picture covers 2 m, so a board is 0.5 m wide.
        for (int i = 0; i < 4; i++) Raylib_cs.Raylib.ImageDrawRectangle(ref boards, 0, i * 32, 128, 2, new Raylib_cs.Color(90, 70, 55, 255));
        var tiles = Raylib_cs.Raylib.GenImageChecked(128, 128, 64, 64, new Raylib_cs.Color(245, 245, 240, 255), new Raylib_cs.Color(215, 218, 220, 255));
        // Joints are drawn on the top and left edge of each 64-pixel tile; the neighbouring repeat
        // supplies the opposite edges.
        for (int i = 0; i < 2; i++)
        {
            Raylib_cs.Raylib.ImageDrawRectangle(ref tiles, 0, i * 64, 128, 3, new Raylib_cs.Color(150, 150, 150, 255));
            Raylib_cs.Raylib.ImageDrawRectangle(ref tiles, i * 64, 0, 3, 128, new Raylib_cs.Color(150, 150, 150, 255));
        }
        made = (Save("plaster", plaster), Save("boards", boards), Save("tiles", tiles));
        pictures = made;
        return made;
    }

    /// <summary>
    /// Builds the house. <paramref name="overview"/> leaves the ceilings out and looks down on the whole
    /// house from above; <paramref name="shadowPass"/> adds a second camera drawing the house from a
    /// ceiling light into a 1024x1024 texture, the geometry and draw calls one shadow map would cost.
    /// </summary>
    public static void Build(HouseBuild build, bool overview = false, bool shadowPass = false)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.30f, 0.31f, 0.36f);
        RenderSettings.ambientGroundColor = new Color(0.16f, 0.15f, 0.14f);
        // Box adds to this count, so it has to start from zero for each house.
        StillBoxes = 0;
        LightmapSize = "";

        var root = new GameObject("House");
        root.transform.localScale = new Vector3(PerMetre);
        var palette = new Palette(build);
        // A fixed seed gives the same furniture and walkers in each build, which keeps timings
        // comparable. Rooms draw from it before figures, so one more draw in a room shifts what
        // comes after it.
        var random = new Random(7);
        int lightsLeft = Lights;

        for (int r = 0; r < Rooms; r++)
        {
            // Room 5 is column 1, row 1, and its centre lies at (5, 0, -5) metres; the second row
            // is further along -z.
            int column = r % 4, row = r / 4;
            var centre = new Vector3(column * Size, 0f, -row * Size);
            var room = new GameObject($"Room {r}").transform;
            room.SetParent(root.transform, false);
            room.localPosition = centre;
            BuildRoom(room, r, column, row, palette, random, ref lightsLeft, ceiling: !overview);
        }

        var skin = new Material("Skin") { color = new Color(0.55f, 0.62f, 0.45f) };
        var cloth = new Material("Cloth") { color = new Color(0.32f, 0.30f, 0.40f) };
        for (int i = 0; i < Figures; i++)
        {
            // Sends figures to rooms 0, 1, 2 and 7, five to each: i = 3 gives 4 + 3 = 7.
            int r = i % 4 == 3 ? 4 + i % 4 : i % 4;
            var centre = new Vector3(r % 4 * Size, 0f, -(r / 4) * Size);
            Figure(root.transform, centre, random, skin, cloth, i);
        }

        var camera = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.02f, 0.02f, 0.03f);
        camera.fieldOfView = 70f;
        if (overview)
        {
            camera.transform.position = new Vector3(7.5f, 9.5f, 4.2f) * PerMetre;
            camera.transform.LookAt(new Vector3(7.5f, 0f, -2.4f) * PerMetre);
        }
        else
        {
            // Cameras are not children of the scaled root, hence the multiplication. The first
            // room reaches 2.5 m from its centre, so this point is just inside its corner.
            camera.transform.position = new Vector3(-2.1f, 1.65f, 2.1f) * PerMetre;
            camera.transform.LookAt(new Vector3(6f, 0.9f, -3.5f) * PerMetre);
        }
        if (shadowPass)
        {
            var fromLight = new GameObject("Shadow pass").AddComponent<Camera>();
            fromLight.targetTexture = new RenderTexture(1024, 1024);
            fromLight.fieldOfView = 120f;
            fromLight.depth = -1f;
            fromLight.clearFlags = CameraClearFlags.SolidColor;
            // 5 cm below the first room's ceiling; the rotation that follows turns the -z
            // direction straight down.
            fromLight.transform.position = new Vector3(0f, Height - 0.05f, 0f) * PerMetre;
            fromLight.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        }

        var clock = Stopwatch.StartNew();
        // Compares by order: each HouseBuild value includes the steps before it, so a new value
        // must be placed accordingly in the enum.
        if (build >= HouseBuild.Batched) StaticBatching.Combine(root);
        BatchMilliseconds = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        // Baking comes after merging, so it works on the merged house. A null result leaves
        // LightmapSize empty.
        if (build >= HouseBuild.Baked && LightBake.Bake(root) is { } map) LightmapSize = $"{map.width}x{map.height}";
        BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    static void BuildRoom(Transform room, int index, int column, int row, Palette palette, Random random, ref int lightsLeft, bool ceiling)
    {
        Color[] plaster = [new(0.78f, 0.74f, 0.66f), new(0.62f, 0.70f, 0.74f), new(0.76f, 0.66f, 0.60f), new(0.70f, 0.74f, 0.62f)];
        var pictures = Pictures();
        // Rooms 0 and 4 share plaster 0, rooms 1 and 5 plaster 1, and so on; their colours agree,
        // so the lookup by name is consistent.
        var walls = palette.Get($"Plaster {index % 4}", plaster[index % 4], pictures.plaster, 0.5f);
        var floor = index % 2 == 0
            ? palette.Get("Boards", new Color(0.62f, 0.45f, 0.32f), pictures.boards, 0.5f)
            : palette.Get("Tiles", new Color(0.85f, 0.85f, 0.82f), pictures.tiles, 1.5f);
        var ceilingMaterial = palette.Get("Ceiling", new Color(0.86f, 0.86f, 0.84f));
        var wood = palette.Get("Wood", new Color(0.45f, 0.30f, 0.20f));
        var fabric = palette.Get($"Fabric {index % 3}", index % 3 == 0 ? new Color(0.55f, 0.22f, 0.20f) : index % 3 == 1 ? new Color(0.25f, 0.35f, 0.55f) : new Color(0.35f, 0.45f, 0.30f));
        var trim = palette.Get("Trim", new Color(0.92f, 0.90f, 0.86f));
        float h = Size / 2f;

        // Centred half its thickness below zero, so the top of the floor is at y = 0; the
        // ceiling's underside is at Height in the same way.
        Box(room, "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(Size, 0.1f, Size), palette.For(floor, Size, Size));
        if (ceiling) Box(room, "Ceiling", new Vector3(0f, Height + 0.05f, 0f), new Vector3(Size, 0.1f, Size), ceilingMaterial);

        // Doorways to the east and north neighbours (and their west and south sides back).
        bool east = column < 3, west = column > 0, north = row == 0, south = row == 1;
        // Each room builds its own four walls, set in by half a thickness, so neighbours stand
        // back to back. Both sides must agree on a doorway: room 0 opens its north wall and room 4
        // its south wall, and the rows join in columns 0 and 2 only.
        WallLine(room, palette, walls, trim, new Vector3(0f, 0f, -h + Wall / 2f), true, north && column % 2 == 0);
        WallLine(room, palette, walls, trim, new Vector3(0f, 0f, h - Wall / 2f), true, south && column % 2 == 0);
        WallLine(room, palette, walls, trim, new Vector3(h - Wall / 2f, 0f, 0f), false, east);
        WallLine(room, palette, walls, trim, new Vector3(-h + Wall / 2f, 0f, 0f), false, west);

        // A table with legs and chairs, a sofa or bed, a shelf, a cabinet, a rug.
        var at = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
        Box(room, "Table", at + new Vector3(0f, 0.74f, 0f), new Vector3(1.4f, 0.05f, 0.8f), wood);
        // The parity of i picks the side in x and i < 2 the side in z, which gives the four
        // corners.
        for (int i = 0; i < 4; i++)
            Box(room, "Leg", at + new Vector3(i % 2 == 0 ? -0.62f : 0.62f, 0.36f, i < 2 ? -0.32f : 0.32f), new Vector3(0.06f, 0.72f, 0.06f), wood);
        for (int i = 0; i < 2; i++)
        {
            var chair = at + new Vector3(i == 0 ? -0.35f : 0.35f, 0f, 0.75f);
            Box(room, "Seat", chair + new Vector3(0f, 0.45f, 0f), new Vector3(0.45f, 0.05f, 0.45f), wood);
            Box(room, "Back", chair + new Vector3(0f, 0.72f, 0.2f), new Vector3(0.45f, 0.5f, 0.05f), wood);
            // One block stands in for a chair's four legs, keeping the box count down.
            Box(room, "Legs", chair + new Vector3(0f, 0.21f, 0f), new Vector3(0.4f, 0.42f, 0.4f), wood);
        }
        // The sofa, shelf, books and cabinet are placed from the walls through h and do not follow
        // the table.
        Box(room, "Sofa", new Vector3(-h + 0.55f, 0.25f, 0.6f), new Vector3(0.9f, 0.5f, 2f), fabric);
        Box(room, "Sofa back", new Vector3(-h + 0.2f, 0.65f, 0.6f), new Vector3(0.2f, 0.6f, 2f), fabric);
        Box(room, "Sofa arm", new Vector3(-h + 0.55f, 0.45f, -0.45f), new Vector3(0.9f, 0.3f, 0.15f), fabric);
        Box(room, "Shelf", new Vector3(h - 0.25f, 0.9f, -1.3f), new Vector3(0.35f, 1.8f, 1.1f), wood);
        for (int i = 0; i < 4; i++)
            Box(room, "Books", new Vector3(h - 0.3f, 0.3f + i * 0.42f, -1.3f), new Vector3(0.25f, 0.25f, 0.9f), fabric);
        Box(room, "Cabinet", new Vector3(0.8f, 0.45f, -h + 0.35f), new Vector3(1.2f, 0.9f, 0.5f), wood);
        Box(room, "Rug", new Vector3(at.X, 0.005f, at.Z), new Vector3(2.4f, 0.01f, 1.8f), fabric);

        // Four rooms with 3 lights and four with 2 come to 12 + 8 = 20, exactly Lights. The shared
        // countdown caps the total if the numbers per room are raised.
        int lights = index < 4 ? 3 : 2;
        for (int i = 0; i < lights && lightsLeft > 0; i++, lightsLeft--)
        {
            var position = i == 0 ? new Vector3(0f, Height - 0.02f, 0f)
                : i == 1 ? new Vector3(-h + 0.4f, 1.5f, -1.2f)
                : new Vector3(h - 0.5f, 1.2f, 1.4f);
            Lamp(room, position, i == 0, i == 0 ? 5.5f : 3.5f);
        }
    }

    /// <summary>A wall along x (or z), with a doorway in its middle and a frame round it when asked.</summary>
    static void WallLine(Transform room, Palette palette, Material walls, Material trim, Vector3 centre, bool alongX, bool doorway)
    {
        // Turns a distance along the wall and a height into an offset from the wall's centre; with
        // SizeOf, which swaps x and z, one list of boxes serves walls in both directions.
        Vector3 Along(float a, float y, float length, float height, float depth)
            => alongX ? new Vector3(a, y, 0f) : new Vector3(0f, y, a);
        Vector3 SizeOf(float length, float height, float depth)
            => alongX ? new Vector3(length, height, depth) : new Vector3(depth, height, length);
        if (!doorway)
        {
            Box(room, "Wall", centre + Along(0f, Height / 2f, 0, 0, 0), SizeOf(Size, Height, Wall), palette.For(walls, Size, Height));
            return;
        }
        // The wall left on either side: (5 - 1.1) / 2 = 1.95 m. Its box is centred 0.55 + 0.975 =
        // 1.525 m from the middle and so runs from the opening to the corner.
        float side = (Size - DoorWidth) / 2f;
        foreach (float sign in new[] { -1f, 1f })
            Box(room, "Wall", centre + Along(sign * (DoorWidth / 2f + side / 2f), Height / 2f, 0, 0, 0), SizeOf(side, Height, Wall), palette.For(walls, side, Height));
        // The piece above the doorway, from 2.1 to 2.6 m: 0.5 m high and centred at 2.35.
        Box(room, "Wall", centre + Along(0f, (DoorHeight + Height) / 2f, 0, 0, 0), SizeOf(DoorWidth, Height - DoorHeight, Wall), palette.For(walls, DoorWidth, Height - DoorHeight));
        // Posts are 7 cm wide and centred 3.5 cm outside the opening, so they do not narrow it.
        // The extra 3 cm of depth makes them stand out 1.5 cm on each face instead of lying level
        // with the wall.
        foreach (float sign in new[] { -1f, 1f })
            Box(room, "Frame", centre + Along(sign * (DoorWidth / 2f + 0.035f), DoorHeight / 2f, 0, 0, 0), SizeOf(0.07f, DoorHeight, Wall + 0.03f), trim);
        // 14 cm wider than the opening, so that it covers the tops of both posts.
        Box(room, "Frame", centre + Along(0f, DoorHeight + 0.035f, 0, 0, 0), SizeOf(DoorWidth + 0.14f, 0.07f, Wall + 0.03f), trim);
    }

    static void Lamp(Transform room, Vector3 position, bool ceiling, float range)
    {
        var holder = new GameObject("Lamp").transform;
        holder.SetParent(room, false);
        holder.localPosition = position;
        var warm = new Color(1f, 0.86f, 0.66f);
        var glow = new Material("Lamp glow") { color = warm };
        glow.SetColor(Material.EmissionProperty, warm * 0.8f);
        if (ceiling) Box(holder, "Shade", new Vector3(0f, -0.03f, 0f), new Vector3(0.4f, 0.04f, 0.4f), glow, still: false);
        else
        {
            Box(holder, "Shade", Vector3.Zero, new Vector3(0.2f, 0.16f, 0.1f), glow, still: false);
            // Reaches from the lamp to the floor: a holder at 1.5 m gets a stand 1.5 m long,
            // centred 0.75 m below it.
            Box(holder, "Stand", new Vector3(0f, -position.Y / 2f, 0f), new Vector3(0.04f, position.Y, 0.04f), glow, still: false);
        }
        var light = holder.gameObject.AddComponent<Light>();
        light.color = warm;
        light.intensity = ceiling ? 1.3f : 0.9f;
        // Converted by hand, unlike the box sizes, which get their scale from the root.
        light.range = range * PerMetre;
    }

    static void Figure(Transform root, Vector3 centre, Random random, Material skin, Material cloth, int index)
    {
        var body = new GameObject($"Figure {index}").transform;
        body.SetParent(root, false);
        Box(body, "Torso", new Vector3(0f, 1.15f, 0f), new Vector3(0.45f, 0.6f, 0.25f), cloth, still: false);
        Box(body, "Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.26f, 0.28f, 0.26f), skin, still: false);
        var limbs = new List<Transform>();
        // Position and length of each limb in metres: both arms, then both legs. A leg starts at
        // 0.85 m and is 0.85 m long, so it just reaches the floor.
        foreach (var (x, y, length, material) in new[] { (-0.3f, 1.42f, 0.6f, skin), (0.3f, 1.42f, 0.6f, skin), (-0.12f, 0.85f, 0.85f, cloth), (0.12f, 0.85f, 0.85f, cloth) })
        {
            // An empty object at the joint, with the box hung half its length below, makes the
            // limb swing from its upper end and not about its middle.
            var pivot = new GameObject("Limb").transform;
            pivot.SetParent(body, false);
            pivot.localPosition = new Vector3(x, y, 0f);
            Box(pivot, "Part", new Vector3(0f, -length / 2f, 0f), new Vector3(0.14f, length, 0.14f), material, still: false);
            limbs.Add(pivot);
        }
        var walker = body.gameObject.AddComponent<Walker>();
        // An offset of up to 0.5 m and a radius below 1.6 m keep the path within 2.1 m of the
        // room's centre on either axis; the inner faces of the walls are at 2.4 m.
        walker.centre = centre + new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
        walker.radius = 0.6f + (float)random.NextDouble();
        walker.speed = 0.4f + (float)random.NextDouble() * 0.5f;
        // Spreads the figures round their circles so that they do not walk in step.
        walker.phase = index * 1.7f;
        walker.limbs = limbs.ToArray();
        // Walkers move: batching and baking must leave them alone (an animator would mark them the same way).
        body.gameObject.AddComponent<Outline>().enabled = false;
    }

    /// <summary>
    /// Position and size are in the parent's space. The still flag affects the count alone and
    /// marks nothing on the object, so something that moves needs its own mark, as Figure adds. A
    /// house with ceilings comes to 296 still boxes: 23 in each of 8 rooms, 6 for each of 16 walls
    /// with a doorway, and 16 solid walls.
    /// </summary>
    static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material, bool still = true)
    {
        Primitives.Create(PrimitiveType.Cube, position, size, material, name, parent);
        if (still) StillBoxes++;
    }
}
