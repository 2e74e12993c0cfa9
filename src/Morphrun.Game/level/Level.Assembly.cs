using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Table;

namespace Morphrun.Game;

// Building a level from its row: either one whole-level template, or group templates loaded one
// at a time and chained start to end, turning where a group turns.
public partial class Level
{
    // One assembly at a time owns these: the group names, how many loads have started, and where
    // and in which direction the next group goes.
    internal static string[]? grounps;
    internal static int genCount;
    internal static Vector3 placePos = Vector3.Zero;
    internal static Vector3 placeDir = Vector3.UnitZ;

    // Which build the statics above belong to: every GenLevel starts a new one, and a load that
    // arrives for an older build (its root destroyed by a scene reload) is dropped unplaced.
    private static int currentBuild;

#pragma warning disable CA2211 // the floor tiling reads the row's floor material by this name
    /// <summary>A private copy of the row's floor material; absent when the row names none.</summary>
    public static Material? floorMat;
#pragma warning restore CA2211

    private const string GroupPrefix = "groups/g_";
    private const string MaterialPrefix = "Materials/";
    private const string LogMark = "#####################";

    /// <summary>
    /// Creates the level's root (inactive, at the origin; <paramref name="parent"/> plays no part)
    /// and starts building row <paramref name="id"/> into it. Groups arrive in later frames; when
    /// the level is complete <paramref name="action"/> runs.
    /// </summary>
    public static SceneObject GenLevel(int id, Transform? parent, Action? action)
    {
        _ = parent;
        var row = GetLevelCfg(id);
        floorMat = null;
        int build = ++currentBuild;
        var root = new SceneObject("LoadingLevel" + id.ToString(CultureInfo.InvariantCulture));
        root.SetActive(false);

        if (row.isauto != 1)
        {
            string path = row.level ?? "";
            LevelResources.LoadLater(path, (_, asset) =>
            {
                if (IsStale(build, root.Transform, path)) return;
                SceneObject.Clone(AsTemplate(asset, path, "whole level"), root.Transform);
                (action ?? throw new InvalidOperationException($"Whole level \"{path}\" needs a completion step"))();
            });
            return root;
        }

        grounps = null;
        genCount = 0;
        placePos = Vector3.Zero;
        placeDir = Vector3.UnitZ;
        grounps = (row.level ?? "").Split(',');
        if (!string.IsNullOrEmpty(row.floor))
        {
            string path = MaterialPrefix + row.floor;
            var material = LevelResources.LoadNow(path) as Material
                ?? throw new InvalidOperationException(NotLoaded("Floor", path, "is not a material in the resource folder"));
            floorMat = new Material(material);
        }
        var env = GetEnvironmentCfg(row.environment);
        if (!string.IsNullOrEmpty(env.scene))
            CloneDecoration(AsTemplate(LevelResources.LoadNow(env.scene), env.scene, "decoration"), root.Transform);
        GenLevelGroup(root.Transform, action, env.fence == 1, row);
        return root;
    }

    /// <summary>Counts the load and starts it; the group is placed at the end of the path when it arrives.</summary>
    public static void LoadLevelGroup(string grounp, Transform parent, Action? finish, bool isHaveFence)
    {
        genCount++;
        int build = currentBuild; // started by GenLevel or by a placement of the current build
        LevelResources.LoadLater(grounp, (isDone, asset) =>
        {
            if (isDone && !IsStale(build, parent, grounp)) PlaceGroup(grounp, asset, parent, finish, isHaveFence);
        });
    }

    /// <summary>Whether a load belongs to a build that a newer one replaced, or whose root is gone; such a load is dropped.</summary>
    private static bool IsStale(int build, Transform parent, string path)
    {
        if (build == currentBuild && !parent.SceneObject.IsDestroyed) return false;
        Log.Info($"Level: dropped \"{path}\", loaded for a level build that was replaced or removed");
        return true;
    }

    private static void GenLevelGroup(Transform parent, Action? finish, bool isHaveFence, LevelCfg levelCfg)
    {
        if (genCount == grounps!.Length)
        {
            var level = parent.SceneObject.AddComponent<Level>();
            level.levelCfg = levelCfg;
            finish?.Invoke();
            return;
        }
        LoadLevelGroup(GroupPrefix + grounps[genCount], parent,
            () => GenLevelGroup(parent, finish, isHaveFence, levelCfg), isHaveFence);
    }

    private static void PlaceGroup(string grounp, object? asset, Transform parent, Action? finish, bool isHaveFence)
    {
        Log.Debug(LogMark + " " + grounp);
        var g = SceneObject.Clone(AsTemplate(asset, grounp, "group"), parent).Transform;
        var sp = Common.seekChildByName(g, "SP") ?? throw new InvalidOperationException($"Group \"{grounp}\" has no \"SP\"");
        var ep = Common.seekChildByName(g, "EP") ?? throw new InvalidOperationException($"Group \"{grounp}\" has no \"EP\"");

        var d = Unit(ep.Position - sp.Position);
        var f = new Vector3(d.X, 0, d.Z);
        float a = MathUtil.Angle(placeDir, f);
        if (a > 1.0f)
        {
            if (MathF.Abs(d.X) > 0.1f && MathF.Abs(d.Z) > 0.1f)
            {
                // A turning template's forward axis points the way the path enters it.
                g.Rotation *= Shortest(g.Forward, placeDir);
                var toEnd = ep.Position - sp.Position;
                float s = Vector3.Dot(Vector3.Cross(g.Forward, toEnd), g.Up) >= 0 ? 1 : -1;
                float t = s < 0 ? -90f : 90f;
                placeDir = Vector3.Transform(placeDir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * MathUtil.Deg2Rad));
            }
            else
            {
                g.Rotation *= Shortest(f, placeDir);
            }
        }
        g.Position = placePos + (g.Position - sp.Position);
        if (isHaveFence)
        {
            foreach (var child in g.Children)
            {
                if (child.SceneObject.Name != "fences") continue;
                child.SceneObject.SetActive(true);
                break;
            }
        }
        placePos = ep.Position;
        finish?.Invoke();
    }

    private static SceneObject AsTemplate(object? asset, string path, string what) => asset switch
    {
        SceneObject template => template,
        null => throw new InvalidOperationException(NotLoaded($"The {what} template", path, "is not in the resource folder")),
        _ => throw new InvalidOperationException($"The {what} template \"{path}\" is a {asset.GetType().Name}, not a template"),
    };

    /// <summary>Why an asset is absent: a load that was refused (its reason already logged) is not called missing.</summary>
    private static string NotLoaded(string what, string path, string missing) =>
        ResourceStore.FailureOf(path) is { } why
            ? $"{what} \"{path}\" did not load: {why}"
            : $"{what} \"{path}\" {missing}";

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    // The shortest rotation from one direction onto another; opposite directions turn about the
    // world's up axis when they can, so that a group is never laid upside down.
    private static Quaternion Shortest(Vector3 from, Vector3 to)
    {
        var a = Unit(from);
        var b = Unit(to);
        if (Vector3.Dot(a, b) < -0.999999f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitY);
            axis = axis.LengthSquared() > 1e-8f ? Vector3.UnitY : Vector3.Normalize(Vector3.Cross(a, Vector3.UnitX));
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        return MathUtil.FromToRotation(a, b);
    }
}
