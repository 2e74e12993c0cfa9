using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>
/// Dresses every form model of the runner in the props the player wears (<see cref="PropCloset"/>):
/// the hat on each form's "PropHat" point, the trail from its "PropTail" point, the glow round its
/// "PropBody" point, and a colour set on its body. Dressed when the runner starts and again
/// whenever the worn props change (the wardrobe); a form change needs nothing, as every form wears
/// them all along.
/// </summary>
public class RunnerLooks : Behaviour
{
    public const string HatPoint = "PropHat";
    public const string BodyPoint = "PropBody";
    public const string TailPoint = "PropTail";
    private const string Worn = "Worn";
    // A trail's width at its head over its point's size: wide enough to read from the run camera.
    private const float WidthPerSize = 2.4f;

    // Each form's body materials as the template gave them, so a colour set taken off gives them back.
    private readonly Dictionary<MeshDrawer, Material?> original = [];
    private readonly List<TrailStrip> trails = [];

    protected override void OnStart()
    {
        PropCloset.Instance.Changed += Dress;
        Dress();
    }

    protected override void OnDestroy() => PropCloset.Instance.Changed -= Dress;

    /// <summary>Every form of this runner in what is worn now.</summary>
    public void Dress()
    {
        var closet = PropCloset.Instance;
        foreach (var form in GetComponentsInChildren<GhostBody>(includeInactive: true))
            DressForm(form.SceneObject, closet.WornOf(GameController.PropKind.Hat), closet.WornOf(GameController.PropKind.Trail),
                closet.WornOf(GameController.PropKind.Glow), closet.WornOf(GameController.PropKind.Colours), original);
        trails.Clear();
        foreach (var strip in GetComponentsInChildren<TrailStrip>(includeInactive: true))
            if (strip.SceneObject.Name == TailPoint) trails.Add(strip);
    }

    /// <summary>One form model in the given props (none where null); <paramref name="original"/> keeps its first materials.</summary>
    public static void DressForm(SceneObject form, GameController.UnlockPropInfo? hat, GameController.UnlockPropInfo? trail,
        GameController.UnlockPropInfo? glow, GameController.UnlockPropInfo? colours, Dictionary<MeshDrawer, Material?> original)
    {
        var t = form.Transform;
        // The colours first: the hat and the glow put on below are not the body.
        Colour(form, colours, original);
        Wear(Common.seekChildByName(t, HatPoint), hat?.look, form);
        Wear(Common.seekChildByName(t, BodyPoint), glow?.look, form);
        if (Common.seekChildByName(t, TailPoint) is { } tail) Trail(tail, trail);
    }

    private static void Wear(Transform? point, string? look, SceneObject form)
    {
        if (point is null) return;
        if (point.Find(Worn) is { } old) SceneObject.DestroyImmediate(old.SceneObject);
        if (string.IsNullOrEmpty(look)) return;
        var template = ResourceStore.Load<SceneObject>(look);
        if (template is null)
        {
            Log.Warning($"{form.Name}: the prop look \"{look}\" is no template; nothing worn there");
            return;
        }
        var o = SceneObject.Clone(template, point);
        o.Name = Worn;
        o.Transform.LocalPosition = default;
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    private static void Trail(Transform point, GameController.UnlockPropInfo? prop)
    {
        var strip = point.SceneObject.GetComponent<TrailStrip>();
        if (prop is not { } p)
        {
            if (strip is null) return;
            strip.emitting = false;
            strip.Clear();
            return;
        }
        strip ??= point.SceneObject.AddComponent<TrailStrip>();
        strip.time = 0.6f;
        strip.minVertexDistance = 0.08f;
        // The point's scale is the trail's width on that form (before the form's own size).
        strip.widthMultiplier = point.WorldScale.X * WidthPerSize;
        strip.widthCurve = FloatCurve.Linear(1f, 0.35f);
        // Solid for most of its length, so it reads on a light track, fading only at its end.
        strip.colorGradient = new ColorGradient(new GradientKey(0f, p.color), new GradientKey(0.55f, p.color2.WithAlpha(0.9f)),
            new GradientKey(1f, p.color2.WithAlpha(0f)));
        strip.material = ResourceStore.Load<Material>("Materials/props/trail");
        strip.emitting = true;
    }

    private static void Colour(SceneObject form, GameController.UnlockPropInfo? prop, Dictionary<MeshDrawer, Material?> original)
    {
        var drawers = form.GetComponentsInChildren<MeshDrawer>(includeInactive: true)
            .Where(d => !IsProp(d.Transform, form.Transform)).ToList();
        foreach (var d in drawers)
            if (!original.ContainsKey(d)) original[d] = d.SharedMaterial;
        // Back to the template's look, then (for a set) the body's two biggest materials take its colours.
        foreach (var d in drawers) d.SharedMaterial = original[d];
        if (prop is not { } p) return;
        var byMaterial = drawers.Where(d => original[d] is not null)
            .GroupBy(d => original[d]!)
            .Select(g => (Material: g.Key, Drawers: g.ToList(), Size: g.Sum(d => Volume(d.Transform))))
            .OrderByDescending(g => g.Size).ToList();
        // The fur's tufts take the body's colour too, or they would stand out as spots of the old coat.
        var fur = new HashSet<MeshDrawer>();
        if (form.GetComponent<ActorFurManager>() is { } manager)
            foreach (var piece in new[] { manager.armLegFur, manager.backFur, manager.handFur, manager.faceFur }.SelectMany(a => a ?? []))
                if (piece is not null)
                    foreach (var d in piece.SceneObject.GetComponentsInChildren<MeshDrawer>(includeInactive: true)) fur.Add(d);
        Material Tint(Material m, Color to)
        {
            // One tinted copy per material and set for the run, however often the set goes on and off.
            if (Tints.TryGetValue((m, p.id, to), out var made)) return made;
            // Most of the set's colour over a little of the form's own, so a dark coat comes out deeper than a light one.
            var c = m.Color;
            made = new Material(m) { Name = m.Name + " (" + p.id + ")" };
            made.Color = new Color(c.R + (to.R - c.R) * SetShare, c.G + (to.G - c.G) * SetShare, c.B + (to.B - c.B) * SetShare, c.A);
            return Tints[(m, p.id, to)] = made;
        }
        for (int i = 0; i < Math.Min(2, byMaterial.Count); i++)
            foreach (var d in byMaterial[i].Drawers) d.SharedMaterial = Tint(byMaterial[i].Material, i == 0 ? p.color : p.color2);
        foreach (var d in fur)
            if (original.TryGetValue(d, out var m) && m is not null && !byMaterial.Take(2).Any(g => g.Material == m)) d.SharedMaterial = Tint(m, p.color);
    }

    private static readonly Dictionary<(Material, string, Color), Material> Tints = [];

    /// <summary>How much of a colour set's colour a tinted material takes.</summary>
    private const float SetShare = 0.75f;

    /// <summary>Whether <paramref name="t"/> is a worn prop (below one of a form's prop points) rather than the form's body.</summary>
    internal static bool IsProp(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
            if (p.SceneObject.Name is HatPoint or BodyPoint or TailPoint) return true;
        return false;
    }

    private static float Volume(Transform t)
    {
        var s = t.WorldScale;
        return MathF.Abs(s.X * s.Y * s.Z);
    }

    protected override void OnLateUpdate()
    {
        // The trail's width follows the form's size step.
        foreach (var strip in trails)
            if (strip.emitting && strip.SceneObject.ActiveInHierarchy) strip.widthMultiplier = strip.Transform.WorldScale.X * WidthPerSize;
    }
}
