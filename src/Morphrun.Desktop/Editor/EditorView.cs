using System.Globalization;
using System.Numerics;
using System.Text;
using Morphrun.Design;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;
using Morphrun.Desktop.Showcase;
using Morphrun.Game;
using Table;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// The draft as the game lays it: every piece's template stands in the resource store under a name
/// of the editor's own ("editor-piece-3"), the draft's row stands in the level table, and the game's
/// own assembly chains the pieces, with the environment's decoration, fog and sky. A new build is
/// laid out of sight and shown when its last piece is placed, so the old one stays until then.
/// The camera looks down on the track at a slant, and goes where the editor moves it.
/// </summary>
internal sealed class EditorView
{
    public const string SceneName = "level-editor";
    private const string PiecePrefix = "editor-piece-";

    private readonly List<byte[]?> shown = [];
    private SceneObject? root, building;
    private bool again;

    /// <summary>The pieces' objects as last built, in order (null for one not placed).</summary>
    public List<Transform?> Pieces { get; } = [];

    public Camera? Camera { get; private set; }

    /// <summary>The level rows the game plays from, less the draft's.</summary>
    public List<LevelCfg> TableRows { get; set; } = [];

    public static string PieceName(int k) => PiecePrefix + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The editor's scene: a sky, a sun and the camera; the level follows from <see cref="Build"/>.</summary>
    public void MakeScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ =>
        {
            Atmosphere.Reset();
            Atmosphere.AmbientLight = new Color(0.5f, 0.52f, 0.58f);
            if (ResourceStore.Load<Material>(ShowcaseStage.SkyMaterial) is { } sky) Atmosphere.SkyMaterial = sky;
            var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = camObject.AddComponent<Camera>();
            Camera.clearMode = CameraClearMode.Sky;
            Camera.fieldOfView = 50f;
            Camera.farClip = 600f;
            var sun = new SceneObject("Directional Light");
            sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
            sun.AddComponent<Light>().intensity = 0.9f;
            root = building = null;
            Pieces.Clear();
        });
    }

    /// <summary>The rows the game plays with the draft as row <paramref name="row"/>, its pieces from <paramref name="from"/> on (after the first).</summary>
    public List<LevelCfg> RowsWith(LevelDraft draft, int row, int from = 0)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var names = Enumerable.Range(0, draft.Pieces.Count).Where(k => k == 0 || k >= from).Select(PieceName);
        var cfg = new LevelCfg { id = draft.Id, isauto = 1, environment = draft.Environment, floor = draft.Floor, level = string.Join(',', names) };
        var rows = new List<LevelCfg>(TableRows);
        if (row <= rows.Count) rows[row - 1] = cfg;
        else rows.Add(cfg);
        return rows;
    }

    /// <summary>Puts the draft's pieces in the resource store (only those that changed).</summary>
    public void ShowPieces(LevelDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        for (var k = 0; k < draft.Pieces.Count; k++)
        {
            var bytes = Encoding.UTF8.GetBytes(LevelSources.Write(draft.Pieces[k].ToTemplate(PieceName(k))));
            while (shown.Count <= k) shown.Add(null);
            if (shown[k] is { } old && old.AsSpan().SequenceEqual(bytes)) continue;
            shown[k] = bytes;
            ResourceStore.SetTemplateText("groups/g_" + PieceName(k), bytes);
        }
    }

    /// <summary>Lays the draft again; while a build is under way the next one waits for it.</summary>
    public void Build(LevelDraft draft, int row)
    {
        if (building is not null)
        {
            again = true;
            return;
        }
        ShowPieces(draft);
        Level.UseLevelRows(RowsWith(draft, row));
        SceneObject? made = null;
        made = Level.GenLevel(row, null, () => Built(made!, draft, row));
        building = made;
    }

    public bool Building => building is not null;

    private void Built(SceneObject made, LevelDraft draft, int row)
    {
        building = null;
        if (root is not null) SceneObject.Destroy(root);
        root = made;
        made.SetActive(true);
        Pieces.Clear();
        foreach (var child in made.Transform.Children)
        {
            var name = child.SceneObject.Name;
            if (!name.StartsWith("g_" + PiecePrefix, StringComparison.Ordinal)) continue;
            // A clone's name is its template's with "(Clone)" after it.
            var digits = name.AsSpan(2 + PiecePrefix.Length);
            var n = 0;
            while (n < digits.Length && char.IsAsciiDigit(digits[n])) n++;
            var k = int.Parse(digits[..n], CultureInfo.InvariantCulture);
            while (Pieces.Count <= k) Pieces.Add(null);
            Pieces[k] = child;
        }
        if (again)
        {
            again = false;
            Build(draft, row);
        }
    }

    /// <summary>A point of piece <paramref name="k"/>'s frame in the world (the piece's own place when not built).</summary>
    public Vector3? World(int k, double x, double y, double z) =>
        k < Pieces.Count && Pieces[k] is { } t ? t.TransformPoint(new Vector3((float)x, (float)y, (float)z)) : null;

    /// <summary>The item's object in the built level, to move it while it is dragged.</summary>
    public Transform? ItemObject(int k, DraftItem item) =>
        k < Pieces.Count && Pieces[k] is { } t ? t.Find(item.Folder + "/" + item.Name) : null;

    /// <summary>The piece under a ray and the point there in its frame: the nearest piece whose floor the ray meets inside its footprint.</summary>
    public (int Piece, double X, double Z)? PieceAt(Ray ray, LevelDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        (int, double, double)? best = null;
        var nearest = float.MaxValue;
        for (var k = 0; k < Pieces.Count && k < draft.Pieces.Count; k++)
        {
            if (Pieces[k] is not { } t) continue;
            var baseName = draft.Pieces[k].Base;
            if (!TrackGroups.All.TryGetValue(baseName, out var shape)) continue;
            // Slopes rise along their length: the ray meets the height halfway.
            var y = t.Position.Y + (float)shape.End.Y / 2;
            if (MathF.Abs(ray.Direction.Y) < 1e-4f) continue;
            var d = (y - ray.Origin.Y) / ray.Direction.Y;
            if (d <= 0 || d >= nearest) continue;
            var local = t.InverseTransformPoint(ray.Origin + ray.Direction * d);
            var box = shape.Box;
            if (local.X < box.X0 || local.X > box.X1 || local.Z < box.Z0 || local.Z > box.Z1) continue;
            nearest = d;
            best = (k, local.X, local.Z);
        }
        return best;
    }

    /// <summary>Where a point of the ground plane at <paramref name="y"/> is under a ray.</summary>
    public static Vector3? Ground(Ray ray, float y)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return null;
        var d = (y - ray.Origin.Y) / ray.Direction.Y;
        return d > 0 ? ray.Origin + ray.Direction * d : null;
    }

    /// <summary>The track's middle line in the world, start to finish, for the camera to fly along.</summary>
    public List<Vector3> Path(LevelDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var path = new List<Vector3>();
        for (var k = 0; k < Pieces.Count && k < draft.Pieces.Count; k++)
        {
            if (Pieces[k] is not { } t || !TrackGroups.All.TryGetValue(draft.Pieces[k].Base, out var shape)) continue;
            path.Add(t.TransformPoint(Vector3.Zero));
            if (shape.Turn != 0) path.Add(t.TransformPoint(new Vector3(0, 0, (float)shape.End.Z)));
            path.Add(t.TransformPoint(new Vector3((float)shape.End.X, (float)shape.End.Y, (float)shape.End.Z)));
        }
        return path;
    }
}
