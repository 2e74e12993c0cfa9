using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Slicing;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// Scenes built by code: a demo shown until the game's main scene exists, and the small scenes
/// the window checks and the frame-time measurement use.
/// </summary>
public static partial class TestScenes
{
    public const string Demo = "demo";
    /// <summary>A red cube at +x and a blue one at −x in front of a camera looking along +z.</summary>
    public const string Orientation = "orientation";
    /// <summary>White cubes at growing distances in orange linear fog.</summary>
    public const string Fog = "fog";
    /// <summary>2,000 mesh renderers in view.</summary>
    public const string Bench = "bench";
    /// <summary>A crate cut in two by an oblique plane in its first frame, the halves flying apart onto the floor.</summary>
    public const string Slice = "slice";

    public static IReadOnlyList<string> Names { get; } = [Demo, Orientation, Fog, Bench, Slice, UiTestScene.Name, .. ScreensShowcase.Names, FormsScene.Name, Fur, RopeScene, Ranks, Unlock, ItemsScene.Name];

    public static void Register(World world)
    {
        world.Scenes.Register(Demo, BuildDemo);
        world.Scenes.Register(Orientation, BuildOrientation);
        world.Scenes.Register(Fog, BuildFog);
        world.Scenes.Register(Bench, BuildBench);
        world.Scenes.Register(Slice, BuildSlice);
        UiTestScene.Register(world);
        ScreensShowcase.Register(world);
        FormsScene.Register(world);
        RegisterItemScenes(world);
        ItemsScene.Register(world);
    }

    public static readonly Color OrientationBackground = new(0.5f, 0.5f, 0.5f);
    public static readonly Color FogColor = new(1f, 0.5f, 0f);

    private static Material Lit(Color c) => new(ShaderKind.Lit) { Color = c, Name = "lit" };
    private static Material Unlit(Color c) => new(ShaderKind.Unlit) { Color = c, Name = "unlit" };

    private static SceneObject Shape(string name, PrimitiveKind kind, Material m, Vector3 pos, Vector3? scale = null,
                                     Vector3? euler = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale ?? Vector3.One;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshSource>().mesh = Mesh.Primitive(kind);
        o.AddComponent<MeshDrawer>().materials = [m];
        return o;
    }

    private static Camera MainCamera(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClip = 0.3f;
        cam.farClip = 500f;
        return cam;
    }

    private static Light Sun(Vector3 euler, float intensity = 1f)
    {
        var o = new SceneObject("Directional Light");
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.intensity = intensity;
        l.color = new Color(1f, 0.96f, 0.9f);
        return l;
    }

    private static void BuildOrientation(World world)
    {
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(1f, 1f, 1f);
        var cam = MainCamera(Vector3.Zero, Vector3.Zero);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = OrientationBackground;
        Shape("Right (red)", PrimitiveKind.Cube, Unlit(Color.Red), new Vector3(1.5f, 0f, 8f), new Vector3(1.5f));
        Shape("Left (blue)", PrimitiveKind.Cube, Unlit(Color.Blue), new Vector3(-1.5f, 0f, 8f), new Vector3(1.5f));
        // A green one above the middle, to check that up is up.
        Shape("Up (green)", PrimitiveKind.Cube, Unlit(Color.Green), new Vector3(0f, 2.5f, 8f), new Vector3(1f));
    }

    private static void BuildFog(World world)
    {
        Atmosphere.Reset();
        Atmosphere.Fog = true;
        Atmosphere.FogColor = FogColor;
        Atmosphere.FogStartDistance = 10f;
        Atmosphere.FogEndDistance = 60f;
        var cam = MainCamera(new Vector3(0, 0, 0), Vector3.Zero);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = FogColor;
        var white = Unlit(Color.White);
        // Near (before the fog starts), halfway into it, and beyond its end; each fills a known spot.
        Shape("Near", PrimitiveKind.Cube, white, new Vector3(0, -1.5f, 6f), new Vector3(2f));
        Shape("Middle", PrimitiveKind.Cube, white, new Vector3(0, 2f, 35f), new Vector3(4f));
        Shape("Far", PrimitiveKind.Cube, white, new Vector3(0, 16f, 80f), new Vector3(10f));
    }

    private static void BuildDemo(World world)
    {
        Atmosphere.Reset();
        Atmosphere.Fog = true;
        Atmosphere.FogColor = new Color(0.72f, 0.84f, 0.96f);
        Atmosphere.FogStartDistance = 25f;
        Atmosphere.FogEndDistance = 90f;
        Atmosphere.AmbientLight = new Color(0.42f, 0.44f, 0.52f);
        var sky = new Material(ShaderKind.Sky) { Name = "demo sky", Color = new Color(0.32f, 0.58f, 0.93f) };
        sky.SetColor(Material.SkyTopColorProperty, new Color(0.30f, 0.55f, 0.92f));
        sky.SetColor(Material.SkyBottomColorProperty, new Color(0.72f, 0.84f, 0.96f));
        Atmosphere.SkyMaterial = sky;

        var cam = MainCamera(new Vector3(0, 7.5f, -9f), new Vector3(24f, 0, 0), 60f);
        cam.clearMode = CameraClearMode.Sky;
        Sun(new Vector3(50f, -30f, 0f), 0.72f);

        var ground = Lit(new Color(0.45f, 0.75f, 0.35f));
        Shape("Ground", PrimitiveKind.Plane, ground, new Vector3(0, 0, 60), new Vector3(8f, 1f, 16f));
        var track = Lit(new Color(1f, 0.92f, 0.8f));
        // Tiles along the track: a texture made here, repeated by the material's tiling.
        track.MainTexture = TileTexture();
        track.MainTextureScale = new Vector2(1f, 40f);
        // The track is solid, so the runner's blob shadow stays on it when the runner hops.
        Shape("Track", PrimitiveKind.Cube, track, new Vector3(0, 0.05f, 60), new Vector3(6f, 0.1f, 160f)).AddComponent<BoxVolume>();

        Color[] palette = [new(0.95f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.98f, 0.8f, 0.2f), new(0.6f, 0.4f, 0.9f), new(0.3f, 0.85f, 0.6f)];
        PrimitiveKind[] kinds = [PrimitiveKind.Cube, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cone, PrimitiveKind.Capsule];
        for (int i = 0; i < 14; i++)
        {
            float z = 6f + i * 6f;
            var kind = kinds[i % kinds.Length];
            var m = Lit(palette[i % palette.Length]);
            float side = i % 2 == 0 ? -2f : 2f;
            float lift = kind is PrimitiveKind.Cylinder or PrimitiveKind.Capsule ? 1f : 0.5f;
            var o = Shape($"Item {i}", kind, m, new Vector3(side, 0.1f + lift, z), Vector3.One, new Vector3(0, i * 25f, 0));
            o.AddComponent<Spin>().degreesPerSecond = 40f + 10f * i;
        }
        // Fences along the track.
        var post = Lit(new Color(0.55f, 0.38f, 0.25f));
        for (int i = 0; i < 24; i++)
        {
            Shape($"Post L{i}", PrimitiveKind.Cube, post, new Vector3(-3.6f, 0.5f, i * 6f), new Vector3(0.25f, 1f, 0.25f));
            Shape($"Post R{i}", PrimitiveKind.Cube, post, new Vector3(3.6f, 0.5f, i * 6f), new Vector3(0.25f, 1f, 0.25f));
        }

        // The runner: a capsule with a head, a blob shadow and a trail.
        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector3(0, 0.1f, 2f);
        Shape("Body", PrimitiveKind.Capsule, Lit(new Color(1f, 0.55f, 0.2f)), new Vector3(0, 1f, 0), new Vector3(0.8f, 0.5f, 0.8f), parent: runner.Transform);
        Shape("Head", PrimitiveKind.Sphere, Lit(new Color(1f, 0.85f, 0.7f)), new Vector3(0, 1.9f, 0), new Vector3(0.6f), parent: runner.Transform);
        runner.AddComponent<BlobShadow>().size = 1.4f;
        runner.AddComponent<Weave>();
        var trailObj = new SceneObject("Trail");
        trailObj.Transform.SetParent(runner.Transform, false);
        trailObj.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var trail = trailObj.AddComponent<TrailStrip>();
        trail.time = 0.8f;
        trail.widthCurve = FloatCurve.Linear(1f, 0f);
        trail.widthMultiplier = 0.5f;
        trail.colorGradient = ColorGradient.Between(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 0.6f, 0.2f, 0f));

        // A glass door: transparent, drawn after the opaque scene.
        var glass = new Material(ShaderKind.Lit) { Name = "glass", Color = new Color(0.3f, 1f, 0.4f, 0.45f), RenderQueue = Material.TransparentQueue };
        glass.SetInt(Material.SrcBlendProperty, (int)BlendFactor.SrcAlpha);
        glass.SetInt(Material.DstBlendProperty, (int)BlendFactor.OneMinusSrcAlpha);
        glass.SetInt(Material.ZWriteProperty, 0);
        Shape("Green door", PrimitiveKind.Cube, glass, new Vector3(0, 1.6f, 14f), new Vector3(5.5f, 3f, 0.3f));

        // A see-through wall in premultiplied blending, as scenery between camera and runner is drawn.
        var seeThrough = new Material(ShaderKind.Lit) { Name = "see-through", Color = new Color(0.55f, 0.4f, 0.9f, 0.4f), RenderQueue = Material.TransparentQueue };
        seeThrough.SetInt(Material.SrcBlendProperty, (int)BlendFactor.One);
        seeThrough.SetInt(Material.DstBlendProperty, (int)BlendFactor.OneMinusSrcAlpha);
        seeThrough.SetInt(Material.ZWriteProperty, 0);
        seeThrough.EnableKeyword(Material.AlphaPremultiplyKeyword);
        Shape("Wall", PrimitiveKind.Cube, seeThrough, new Vector3(2.2f, 1.5f, 26f), new Vector3(1.6f, 3f, 1.6f));

        // Sparkles over the door.
        var fx = new SceneObject("Sparkles");
        fx.Transform.Position = new Vector3(0, 3.2f, 14f);
        fx.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleEmitter>();
        ps.emissionRate = 30f;
        ps.startLifetime = new ParticleValue(0.8f, 1.4f);
        ps.startSpeed = new ParticleValue(1.5f, 3f);
        ps.startSize = new ParticleValue(0.2f, 0.45f);
        ps.startColor = new ParticleColor(new Color(1f, 1f, 0.6f), new Color(0.6f, 1f, 0.7f));
        ps.gravityModifier = 0.3f;
        ps.shape = new ParticleShape { kind = ParticleShapeKind.Cone, radius = 2.5f, angle = 30f };
        ps.colorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
        ps.sizeOverLifetime = FloatCurve.Linear(1f, 0.3f);
        var additive = new Material(ShaderKind.Unlit) { Name = "sparkle", RenderQueue = Material.TransparentQueue };
        additive.SetInt(Material.SrcBlendProperty, (int)BlendFactor.SrcAlpha);
        additive.SetInt(Material.DstBlendProperty, (int)BlendFactor.One);
        ps.material = additive;
        fx.SetActive(true);

        // A rope-like line between two posts.
        var lineObj = new SceneObject("Rope");
        var line = lineObj.AddComponent<LineStrip>();
        line.startWidth = line.endWidth = 0.08f;
        line.startColor = line.endColor = new Color(0.3f, 0.2f, 0.15f);
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            line.positions.Add(new Vector3(-3.6f, 1f - MathF.Sin(t * MathF.PI) * 0.35f, 18f + t * 6f));
        }
    }

    private static void BuildSlice(World world)
    {
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var cam = MainCamera(new Vector3(0, 3.2f, -6.5f), new Vector3(20f, 0, 0), 55f);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.76f, 0.9f);
        Sun(new Vector3(45f, -35f, 0f), 0.85f);
        Shape("Floor", PrimitiveKind.Cube, Lit(new Color(0.45f, 0.7f, 0.4f)), new Vector3(0, -0.25f, 2f), new Vector3(14f, 0.5f, 12f))
            .AddComponent<BoxVolume>();
        // A crate cut by a plane that faces partly back to the camera, so the upper piece's cap shows;
        // both are tiled with the same texture, so the cap's planar uvs show against the faces' own.
        var tiles = TileTexture();
        var wood = Lit(new Color(0.85f, 0.5f, 0.25f));
        wood.MainTexture = tiles;
        var crate = Shape("Box", PrimitiveKind.Cube, wood, new Vector3(0, 0.8f, 0.5f), new Vector3(1.6f), new Vector3(0, -20f, 0));
        var cut = crate.AddComponent<CutOnStart>();
        cut.inside = Lit(new Color(1f, 0.95f, 0.7f));
        cut.inside.MainTexture = tiles;
        cut.inside.MainTextureScale = new Vector2(2f, 2f);
        cut.normal = Vector3.Normalize(new Vector3(0.8f, 0.3f, 0.75f));
        cut.impulse = 3f;
    }

    /// <summary>Two tones of sand with a thin dark edge at the bottom: one tile of the track.</summary>
    private static Texture TileTexture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool edge = y >= size - 3 || x < 2 || x >= size - 2;
                bool half = y < size / 2;
                byte v = edge ? (byte)150 : half ? (byte)222 : (byte)206;
                px[i] = v; px[i + 1] = (byte)(v * 0.9f); px[i + 2] = (byte)(v * 0.75f); px[i + 3] = 255;
            }
        // Through PNG bytes, as textures loaded from files are.
        return Texture.FromPng(Png.EncodeRgba(size, size, px), "demo tiles");
    }

    private static void BuildBench(World world)
    {
        Atmosphere.Reset();
        Atmosphere.Fog = true;
        Atmosphere.FogColor = new Color(0.72f, 0.84f, 0.96f);
        Atmosphere.FogStartDistance = 40f;
        Atmosphere.FogEndDistance = 160f;
        var cam = MainCamera(new Vector3(0, 14f, -12f), new Vector3(30f, 0, 0), 60f);
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = Atmosphere.FogColor;
        cam.SceneObject.AddComponent<Drift>();
        Sun(new Vector3(50f, -30f, 0f));
        Material[] mats = [Lit(new(0.95f, 0.3f, 0.3f)), Lit(new(0.3f, 0.6f, 0.95f)), Lit(new(0.98f, 0.8f, 0.2f)), Lit(new(0.3f, 0.85f, 0.6f))];
        PrimitiveKind[] kinds = [PrimitiveKind.Cube, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cube];
        Shape("Ground", PrimitiveKind.Plane, Lit(new(0.45f, 0.75f, 0.35f)), new Vector3(0, 0, 60), new Vector3(6f, 1f, 14f));
        // 40 columns x 50 rows = 2,000 renderers, plus the ground.
        for (int row = 0; row < 50; row++)
            for (int col = 0; col < 40; col++)
            {
                int i = row * 40 + col;
                var pos = new Vector3((col - 19.5f) * 1.4f, 0.5f, row * 2.2f);
                var o = Shape($"B{i}", kinds[i % kinds.Length], mats[(i / 3) % mats.Length], pos, new Vector3(0.8f), new Vector3(0, i * 7f, 0));
                if (i % 10 == 0) o.AddComponent<Spin>().degreesPerSecond = 90f;
            }
    }
}

/// <summary>Turns its object about y (demo scenes).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;
    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>Weaves its object from side to side (the demo's runner, so its trail shows).</summary>
public sealed class Weave : Behaviour
{
    public float amplitude = 1.6f;
    public float period = 2.4f;
    private Vector3 origin;
    protected override void OnStart() => origin = Transform.LocalPosition;
    protected override void OnUpdate()
    {
        float t = Time.Now * MathF.Tau / period;
        Transform.LocalPosition = origin + new Vector3(MathF.Sin(t) * amplitude, MathF.Max(0f, MathF.Sin(t * 2f)) * 0.6f, 0);
    }
}

/// <summary>Moves the benchmark camera slowly forward and back.</summary>
public sealed class Drift : Behaviour
{
    private Vector3 origin;
    protected override void OnStart() => origin = Transform.Position;
    protected override void OnUpdate() => Transform.Position = origin + new Vector3(0, 0, MathF.Sin(Time.Now * 0.5f) * 6f);
}

/// <summary>Cuts its object in two in its first frame and sends the halves apart (the "slice" scene).</summary>
public sealed class CutOnStart : Behaviour
{
    public Material? inside;
    /// <summary>The cutting plane's world normal, through the object's centre.</summary>
    public Vector3 normal = Vector3.UnitX;
    public float impulse = 2.5f;

    protected override void OnStart()
    {
        var hull = MeshSlicer.Slice(SceneObject, Transform.Position, normal, inside);
        if (hull is null) return;
        var up = Vector3.UnitY * 1.5f;
        HullPhysics.Launch(hull.CreateUpperHull(SceneObject), impulse * normal + up);
        HullPhysics.Launch(hull.CreateLowerHull(SceneObject), -impulse * normal + up);
        SceneObject.Destroy(SceneObject);
    }
}
