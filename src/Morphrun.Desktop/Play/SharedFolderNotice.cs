using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Color = Morphrun.Engine.Color;
using Image = Morphrun.Engine.UI.Image;

namespace Morphrun.Desktop.Play;

/// <summary>
/// A small plate that tells the player of a second window on one data folder that nothing won
/// here is kept (the first game holds the folder; this one keeps its progress in memory). It shows
/// at the moments progress is made or looked at: over the start screen, just under the HUD's level
/// strip (the start screen's own buttons and steering guide fill the bottom), and over a level's
/// result, at the bottom below the panel's button. During the run and under the pause menu it
/// stays out of the way. Presses pass through it to the game.
/// </summary>
public sealed class SharedFolderNotice : Behaviour
{
    public const string Heading = "Another Morphrun is running";
    public const string Detail = "This window's progress is not kept";

    /// <summary>The plate in the game's reference layout (720 by 1280), scaled with the game's UI.</summary>
    private const float PlateWidth = 620f, PlateHeight = 120f;
    /// <summary>Below the HUD's level strip, whose lower edge is 253 reference units from the top.</summary>
    private const float BelowHud = 262f;
    private const float BottomMargin = 16f;

    private static readonly Color PlateColor = Color.TryParseHex("#1F3A5F", out var c0) ? c0 : default;
    private static readonly Color HeadingColor = Color.TryParseHex("#FFD43B", out var c1) ? c1 : default;
    private static readonly Color Edge = Color.TryParseHex("#00000099", out var c2) ? c2 : default;

    private SceneObject plate = null!;
    private LayoutRect plateRect = null!;
    private Func<bool> atStartScreen = () => false;
    private Func<bool> resultShowing = () => false;
    private int lastWidth, lastHeight;
    private bool lastAtTop;

    /// <summary>Whether the plate is on the screen this frame.</summary>
    public bool Showing => plate.ActiveSelf;

    /// <summary>Whether the plate stands under the HUD (the start screen) rather than at the bottom (a result).</summary>
    public bool AtTop => lastAtTop;

    /// <summary>
    /// The notice for a window that plays by hand on a folder another game holds; none where the
    /// game holds its folder, nor for a run that plays for itself (its log line says enough).
    /// </summary>
    public static SharedFolderNotice? InstallIf(bool folderHeld, bool playsForItself, Func<bool> atStartScreen, Func<bool> resultShowing)
    {
        if (folderHeld || playsForItself) return null;
        var o = new SceneObject("Shared Folder Notice");
        SceneObject.KeepAcrossLoads(o);
        // Over the game's screens, under the pause menu's dimmer.
        o.AddComponent<Canvas>().SortingOrder = 9000;
        var notice = o.AddComponent<SharedFolderNotice>();
        notice.atStartScreen = atStartScreen;
        notice.resultShowing = resultShowing;
        notice.Build();
        return notice;
    }

    private void Build()
    {
        plate = Element(Transform, "Plate", new Vector2(PlateWidth, PlateHeight));
        plateRect = plate.GetComponent<LayoutRect>()!;
        var face = plate.AddComponent<Image>();
        face.sprite = ResourceStore.LoadOptional<Sprite>("atlas:UI Sprite Atlas#ui_plate");
        face.kind = ImageKind.Sliced;
        face.color = PlateColor;
        face.raycastTarget = false;
        // Both lines inside the plate's border, on its solid middle.
        Line(plate.Transform, "Heading", Heading, 30, bold: true, HeadingColor, 16f);
        Line(plate.Transform, "Detail", Detail, 28, bold: false, Color.White, -18f);
        plate.SetActive(false);
    }

    private static void Line(Transform parent, string name, string text, int size, bool bold, Color color, float y)
    {
        var o = Element(parent, name, new Vector2(PlateWidth - 60f, 32f));
        o.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0f, y);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlign.Center;
        label.Bold = bold;
        label.color = color;
        label.Wrap = false;
        label.raycastTarget = false;
        var edge = o.AddComponent<Outline>();
        edge.color = Edge;
        edge.distance = new Vector2(1, -2);
    }

    private static SceneObject Element(Transform parent, string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<LayoutRect>();
        r.SizeDelta = size;
        return o;
    }

    protected override void OnUpdate()
    {
        bool atStart = atStartScreen();
        bool show = atStart || resultShowing();
        if (plate.ActiveSelf != show) plate.SetActive(show);
        if (!show) return;
        var world = World.Current;
        if (world.ScreenWidth == lastWidth && world.ScreenHeight == lastHeight && atStart == lastAtTop) return;
        lastWidth = world.ScreenWidth;
        lastHeight = world.ScreenHeight;
        lastAtTop = atStart;
        float scale = Canvas.ScaleFor(lastWidth, lastHeight);
        plate.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Centred across the window; the top one hangs from the window's top, the bottom one stands on its bottom.
        plateRect.AnchorMin = plateRect.AnchorMax = new Vector2(0.5f, atStart ? 1f : 0f);
        plateRect.Pivot = new Vector2(0.5f, atStart ? 1f : 0f);
        plateRect.AnchoredPosition = new Vector2(0f, atStart ? -BelowHud * scale : BottomMargin * scale);
    }
}
