using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// What the two showcases ("forms" and "items") stand in: the day sky, a grass floor out to a
/// hazy horizon and the sun; and the sums that fit them to any window: a grid of cells for a
/// number of things, the screen area a set of objects covers, and how far back a camera must
/// stand for them to fit.
/// </summary>
public static class ShowcaseStage
{
    public const string SkyMaterial = "Skies/sky_day";
    public const string GroundMaterial = "Materials/floor_grass";

    /// <summary>Sky, haze, light and a wide grass floor (its top at height 0) round <paramref name="centre"/>.</summary>
    public static Camera Build(Vector3 centre)
    {
        Atmosphere.Reset();
        Atmosphere.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
        var sky = ResourceStore.Load<Material>(SkyMaterial);
        if (sky is not null) Atmosphere.SkyMaterial = sky;
        // The floor fades into the sky's lowest colour, so there is a horizon and no edge.
        Atmosphere.Fog = true;
        Atmosphere.FogColor = sky?.GetColor(Material.SkyBottomColorProperty) ?? new Color(0.84f, 0.93f, 0.98f);
        Atmosphere.FogStartDistance = 40f;
        Atmosphere.FogEndDistance = 160f;

        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.clearMode = sky is null ? CameraClearMode.SolidColor : CameraClearMode.Sky;
        cam.backgroundColor = Atmosphere.FogColor;
        cam.farClip = 300f;
        var sun = new SceneObject("Directional Light");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 0.9f;

        var ground = new SceneObject("Ground") { Layer = Layers.IndexOf("Ground") };
        ground.Transform.Position = centre with { Y = -0.01f };
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Plane);
        var grass = ResourceStore.Load<Material>(GroundMaterial);
        if (grass is not null)
        {
            // The floor's tiles at their size on the track (3 units) over the 400-unit plane.
            grass = new Material(grass);
            grass.MainTextureScale = new Vector2(400f / 3f);
        }
        ground.AddComponent<MeshDrawer>().materials = [grass ?? new Material(ShaderKind.Lit) { Name = "grass", Color = new Color(0.6f, 0.77f, 0.45f) }];
        return cam;
    }

    /// <summary>
    /// Columns and rows for <paramref name="count"/> cells of width over height <paramref name="cellAspect"/>
    /// in an area of <paramref name="width"/> by <paramref name="height"/>: the layout in which the cells come out largest.
    /// </summary>
    public static (int Columns, int Rows) Grid(int count, float width, float height, float cellAspect)
    {
        int best = 1;
        float bestSize = 0f;
        for (int cols = 1; cols <= count; cols++)
        {
            int rows = (count + cols - 1) / cols;
            float size = MathF.Min(width / cols / cellAspect, height / rows);
            if (size > bestSize + 1e-3f)
            {
                bestSize = size;
                best = cols;
            }
        }
        return (best, (count + best - 1) / best);
    }

    /// <summary>The screen rectangle (pixels from the bottom-left) that the drawn meshes under <paramref name="root"/> cover.</summary>
    public static Rect ScreenArea(Camera cam, SceneObject root)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var drawer in root.GetComponentsInChildren<MeshDrawer>())
        {
            if (!drawer.SceneObject.ActiveInHierarchy) continue;
            var b = drawer.WorldBounds;
            var (min, max) = (b.Min, b.Max);
            for (int i = 0; i < 8; i++)
                corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            foreach (var c in corners)
            {
                var s = cam.WorldToScreenPoint(c);
                lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
                hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
            }
        }
        return lo.X > hi.X ? default : new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>
    /// Sets the haze to the sky's colour where the horizon shows: the sky is a gradient from the
    /// bottom of the window to its top, so the floor then fades into the sky without a seam.
    /// </summary>
    public static void MatchHaze(Camera cam)
    {
        var sky = Atmosphere.SkyMaterial;
        if (sky is null) return;
        var flat = cam.Transform.Forward with { Y = 0 };
        if (flat.LengthSquared() < 1e-6f) return;
        var horizon = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 1000f);
        float f = Math.Clamp(horizon.Y / Math.Max(1, Screen.Height), 0f, 1f);
        Atmosphere.FogColor = Color.Lerp(sky.GetColor(Material.SkyBottomColorProperty), sky.GetColor(Material.SkyTopColorProperty), f);
        cam.backgroundColor = Atmosphere.FogColor;
    }

    /// <summary>Whether two rectangles share any area.</summary>
    public static bool Overlap(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;

    /// <summary>Where a screen point meets the floor (height 0), or null when it shows the sky.</summary>
    public static Vector3? OnFloor(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (ray.Direction.Y > -1e-4f) return null;
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }
}
