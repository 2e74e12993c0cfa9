using System.Numerics;

namespace Morphrun.Engine.UI;

/// <summary>
/// A screen-overlay canvas: the root of a tree of UI elements drawn over the 3-D scene. Its
/// rectangle is the screen, its world units are screen pixels with the origin at the lower-left
/// corner and y up, so an element's world position is the pixel it shows at. Canvases are drawn in
/// <see cref="SortingOrder"/>, and within a canvas in hierarchy order (later is on top).
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private int sortingOrder;

    /// <summary>The screen the game's UI groups are laid out for, in pixels.</summary>
    public const double ReferenceWidth = 720.0, ReferenceHeight = 1280.0;

    /// <summary>
    /// The factor the game scales its UI groups by: the reference screen fitted inside this one.
    /// On a portrait screen of the reference shape or taller that is the width in pixels / 720; a
    /// wider screen would push groups laid out for 1280 pixels of height past its edges and onto
    /// each other, so there the height / 1280 bounds it.
    /// </summary>
    public static float UIScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary><see cref="UIScaleFactor"/> for a screen of this size.</summary>
    public static float ScaleFor(int width, int height) => (float)Math.Min(width / ReferenceWidth, height / ReferenceHeight);

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            if (IsActiveAndEnabled) OwnerOrNull?.World?.GetSystem<UISystem>().SortCanvases();
        }
    }

    /// <summary>The canvas's own layout rectangle (the screen).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>Whether this canvas sits under another canvas (then it is drawn as part of that one).</summary>
    public bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsDestroyed: false }) return true;
            return false;
        }
    }

    /// <summary>Makes a live root object with a canvas (and its rectangle) fitted to the screen.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>Fits the canvas's rectangle to the screen and places it so that world units are pixels.</summary>
    internal void FitScreen(int width, int height)
    {
        if (IsNested) return;
        var rect = LayoutRect;
        var t = Transform;
        var size = new Vector2(width, height);
        if (rect.Pivot != new Vector2(0.5f)) rect.Pivot = new Vector2(0.5f);
        if (rect.AnchorMin != rect.AnchorMax) rect.AnchorMax = rect.AnchorMin;
        var centre = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (t.Position != centre) t.Position = centre;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        if (t.WorldScale != Vector3.One)
        {
            var p = t.Parent?.WorldScale ?? Vector3.One;
            t.LocalScale = new Vector3(1f / Nz(p.X), 1f / Nz(p.Y), 1f / Nz(p.Z));
        }
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        else rect.Sync();
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    protected internal override void OnEngineCreate()
    {
        _ = LayoutRect;
        var world = OwnerOrNull?.World;
        if (world is not null) FitScreen(world.ScreenWidth, world.ScreenHeight);
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = OwnerOrNull?.World ?? World.CurrentOrNull;
        if (world is null) return;
        var ui = world.GetSystem<UISystem>();
        if (isLive) ui.AddCanvas(this);
        else ui.RemoveCanvas(this);
    }

    protected internal override void OnEngineDestroy() => World.CurrentOrNull?.FindSystem<UISystem>()?.RemoveCanvas(this);
}
