/*
 * Builds a scene of UI elements in code and hands its builder to the world's scene registry under
 * a fixed name. The builder makes a camera and a canvas, then hangs everything below one scaled
 * root through a small helper that creates, parents and sizes each object. Its coin and panel
 * pictures and its click sound are computed here, so only the atlas row needs an asset. After
 * building, two things keep changing: the click handler, which captures the bar, its text and the
 * sound, and the readout component, which rewrites the status line on updates.
 */
using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Input;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;
using Color = Morphrun.Engine.Color;
using Image = Morphrun.Engine.UI.Image;
using Transform = Morphrun.Engine.Transform;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// A built-in scene of UI elements for looking at and for the window check: a sliced panel with
/// outlined rich text, a filled bar, radial fills, images (native size, turned, faded by a group)
/// and a button that fills the bar further (and beeps) on every click. A line at the bottom shows the fingers.
/// </summary>
internal static class UiTestScene
{
    public const string Name = "ui";

    /// <summary>The game's sprite atlas (shown when the assets are beside the executable).</summary>
    public const string AtlasPath = "UI Sprite Atlas";

    public static readonly Color Background = new(0.47f, 0.67f, 0.86f);
    public static readonly Color BarColor = new(0.2f, 0.85f, 0.3f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.clearMode = CameraClearMode.SolidColor;
        cam.backgroundColor = Background;

        // Each sprite is made once and shared: the coin by the radials, the native-size icon and
        // the faded image, the panel by the top panel and the button.
        var coin = CoinSprite();
        var panelSprite = PanelSprite();
        var canvas = Canvas.Create("Canvas");

        // Everything is laid out for a 720-pixel-wide screen and scaled by the UI factor.
        var root = Add<GroupOpacity>(canvas.Transform, "Root", new(0.5f, 0.5f), Vector2.Zero, new(720, 1280));
        // Positions and sizes below are in units of the 720 by 1280 layout. This one scale
        // converts them, so an element parented outside the root would miss it.
        root.Transform.LocalScale = new Vector3(Canvas.UIScaleFactor);
        var g = root.Transform;

        // Anchor y runs upwards, so 1 is the root's top edge and the negative offset moves the
        // panel down from it. The button and status line use 0, the bottom edge, with positive
        // offsets.
        var panel = Add<Image>(g, "Panel", new(0.5f, 1f), new(0, -170), new(600, 230));
        panel.sprite = panelSprite;
        panel.kind = ImageKind.Sliced;
        var title = Add<TextLabel>(panel.Transform, "Title", new(0.5f, 0.5f), new(0, 45), new(560, 80));
        title.Text = "Level <color=#FFD23C>42</color>";
        title.FontSize = 60;
        title.Bold = true;
        title.Alignment = TextAlign.Center;
        var titleOutline = title.SceneObject.AddComponent<Outline>();
        titleOutline.color = new Color(0, 0, 0, 1);
        titleOutline.distance = new(3, -3);
        var sub = Add<TextLabel>(panel.Transform, "Subtitle", new(0.5f, 0.5f), new(0, -50), new(560, 90));
        sub.Text = "Rich text: <b>bold</b>, <i>italic</i>, <size=40>big</size>, <color=#FF5050>red</color>, and a line long enough to wrap";
        sub.FontSize = 28;
        sub.Alignment = TextAlign.Center;

        var barBack = Add<Image>(g, "BarBack", new(0.5f, 0.5f), new(0, 220), new(520, 48));
        barBack.color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        // 508 by 36 inside 520 by 48 leaves a dark margin of 6 on every side.
        var bar = Add<Image>(barBack.Transform, "Bar", new(0.5f, 0.5f), Vector2.Zero, new(508, 36));
        bar.kind = ImageKind.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        bar.color = BarColor;
        var barText = Add<TextLabel>(barBack.Transform, "BarText", new(0.5f, 0.5f), Vector2.Zero, new(508, 44));
        // Must agree with the starting fill of 0.6, because the text is computed from the bar only
        // when the button is clicked.
        barText.Text = "GHOST 60%";
        barText.FontSize = 30;
        barText.Bold = true;
        barText.Alignment = TextAlign.Center;
        var barOutline = barText.SceneObject.AddComponent<Outline>();
        barOutline.color = new Color(0, 0, 0, 1);
        barOutline.distance = new(2, -2);

        for (int i = 0; i < 4; i++)
        {
            // Centres fall at x = -240, -80, 80 and 240, leaving gaps of 30 between the 130-wide
            // images.
            var radial = Add<Image>(g, $"Radial{i}", new(0.5f, 0.5f), new(-240 + i * 160, 60), new(130, 130));
            radial.sprite = coin;
            radial.kind = ImageKind.Filled;
            radial.fillMethod = FillMethod.Radial360;
            radial.fillOrigin = 2;
            // Gives fills of 0.15, 0.40, 0.65 and 0.90, so each radial stops in a different
            // quarter of the turn.
            radial.FillAmount = 0.25f * (i + 1) - 0.1f;
        }
        var icon = Add<Image>(g, "NativeSize", new(0.5f, 0.5f), new(-160, -120), Vector2.Zero);
        icon.sprite = coin;
        // The object was created with zero size, so the sprite has to be assigned before its size
        // can be taken.
        icon.SetNativeSize();
        var turned = Add<Image>(g, "Turned", new(0.5f, 0.5f), new(0, -120), new(110, 60));
        turned.Transform.LocalEulerAngles = new(0, 0, 30);
        turned.color = new Color(0.95f, 0.45f, 0.2f);
        var faded = Add<GroupOpacity>(g, "Faded", new(0.5f, 0.5f), new(160, -120), new(110, 110));
        // The opacity sits on the parent while the image keeps its own colour, so the fading seen
        // here comes from the group.
        faded.Alpha = 0.35f;
        Add<Image>(faded.Transform, "FadedImage", new(0.5f, 0.5f), Vector2.Zero, new(110, 110)).sprite = coin;

        // Sprites of the game's atlas, when it is there: upright glyphs and coins show the atlas rectangles' orientation.
        if (ResourceStore.Load<SpriteSheet>(AtlasPath) is { } atlas)
        {
            string[] names = ["ui_three", "ui_go", "ui_dollar", "icon_meadow"];
            for (int i = 0; i < names.Length; i++)
            {
                var sprite = Add<Image>(g, $"Atlas {names[i]}", new(0.5f, 0.5f), new(-180 + i * 120, 300), new(96, 64));
                sprite.sprite = atlas.GetSprite(names[i]);
                sprite.preserveAspect = true;
            }
        }

        var tip = Add<TextLabel>(g, "Tip", new(0.5f, 0.5f), new(0, -235), new(400, 100));
        tip.Text = "+20";
        tip.FontSize = 80;
        tip.Alignment = TextAlign.Center;
        tip.color = new Color(0.35f, 1f, 0.45f);
        var tipOutline = tip.SceneObject.AddComponent<Outline>();
        tipOutline.color = new Color(0.05f, 0.25f, 0.05f, 1f);
        tipOutline.distance = new(3, -3);

        var buttonImage = Add<Image>(g, "NextButton", new(0.5f, 0f), new(0, 300), new(320, 100));
        buttonImage.sprite = panelSprite;
        buttonImage.kind = ImageKind.Sliced;
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var buttonText = Add<TextLabel>(buttonImage.Transform, "Font", new(0.5f, 0.5f), Vector2.Zero, new(320, 100));
        buttonText.Text = "NEXT";
        buttonText.FontSize = 44;
        buttonText.Bold = true;
        buttonText.Alignment = TextAlign.Center;
        var click = buttonImage.SceneObject.AddComponent<SoundSource>();
        click.Clip = Beep();
        click.Volume = 0.6f;
        button.Clicks.Subscribe(() =>
        {
            click.Play();
            // Four clicks take the bar from 0.6 to 1, and the fifth empties it. The minimum stops
            // float drift from passing 1, which also lets the full test succeed on the next click.
            bar.FillAmount = bar.FillAmount >= 1f ? 0f : MathF.Min(1f, bar.FillAmount + 0.1f);
            // Rounding hides drift in the repeated additions: a fill of 0.70000005 still reads
            // 70%.
            barText.Text = string.Create(CultureInfo.InvariantCulture, $"GHOST {MathF.Round(bar.FillAmount * 100f)}%");
        });

        var status = Add<TextLabel>(g, "Status", new(0.5f, 0f), new(0, 150), new(680, 80));
        status.FontSize = 22;
        status.Alignment = TextAlign.Center;
        // Goes on the label's own object, since the readout finds its label there; it also
        // supplies the text, which is not set here.
        status.SceneObject.AddComponent<FingerReadout>();
    }

    /// <summary>
    /// Both anchors are the same point, so the rectangle does not stretch with its parent and the
    /// size delta is its whole size. The layout rectangle is added before the requested component,
    /// which is returned for the caller to configure.
    /// </summary>
    private static T Add<T>(Transform parent, string name, Vector2 anchor, Vector2 at, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return o.AddComponent<T>();
    }

    /// <summary>A short fading tone for the button.</summary>
    private static SoundClip Beep()
    {
        const int rate = 22050;
        // Integer division gives 2756 samples, about an eighth of a second.
        var samples = new short[rate / 8];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            // The peak of 12000 stays within a short, so the cast cannot overflow. The decay
            // brings the level below 300 by the last sample, which avoids an audible cut at the
            // end.
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * 880f * t) * MathF.Exp(-t * 30f) * 12000f);
        }
        return new SoundClip("beep", samples, 1, rate);
    }

    /// <summary>A 64-pixel coin: a golden disc with a darker rim, transparent around it.</summary>
    private static Sprite CoinSprite()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Pixel indices run from 0 to 63, so the centre lies at 31.5, between two pixels.
            float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
            int i = (y * n + x) * 4;
            // Opaque up to a distance of 29.5 and clear from 30.5, with a one-pixel ramp between
            // that smooths the edge: a distance of 30 gives 0.5, stored as 127.
            float a = Math.Clamp(30.5f - d, 0f, 1f);
            px[i] = 255;
            px[i + 1] = (byte)(d > 24 ? 150 : 210);
            px[i + 2] = 40;
            px[i + 3] = (byte)(a * 255);
        }
        return new Texture(n, n, px) { Name = "coin" }.WholeSprite;
    }

    /// <summary>A 32-pixel panel with 8-pixel borders, for slicing.</summary>
    private static Sprite PanelSprite()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            int i = (y * n + x) * 4;
            // The rim is 4 pixels wide, inside the 8-pixel slice borders, so the corners keep its
            // thickness when the panel is stretched.
            bool edge = x < 4 || y < 4 || x >= n - 4 || y >= n - 4;
            px[i] = (byte)(edge ? 30 : 60);
            px[i + 1] = (byte)(edge ? 30 : 90);
            px[i + 2] = (byte)(edge ? 60 : 160);
            px[i + 3] = 235;
        }
        var texture = new Texture(n, n, px) { Name = "panel" };
        return new Sprite(texture, new Rect(0, 0, n, n), new Vector2(0.5f), new Vector4(8, 8, 8, 8)) { Name = "panel" };
    }

    /// <summary>Shows the fingers of the frame (mouse, touches and the steering-key finger).</summary>
    private sealed class FingerReadout : Behaviour
    {
        private TextLabel? label;

        protected override void OnCreate() => label = GetComponent<TextLabel>();

        protected override void OnUpdate()
        {
            // Without a label on the same object the component does nothing.
            if (label is null) return;
            var fingers = Fingers.Active;
            // Returning here also protects the index below, which needs at least one finger.
            if (fingers.Count == 0) { label.Text = "Press, drag, or hold the arrow keys"; return; }
            var f = fingers[0];
            // The count covers all active fingers, but the details are those of the first.
            // Positions show whole numbers and movement at most one decimal, so 2.46 reads 2.5 and
            // 3 stays 3.
            label.Text = string.Create(CultureInfo.InvariantCulture,
                $"{fingers.Count} finger(s); #{f.Index} at ({f.Position.X:0}, {f.Position.Y:0}) moving ({f.Movement.X:0.#}, {f.Movement.Y:0.#})");
        }
    }
}
