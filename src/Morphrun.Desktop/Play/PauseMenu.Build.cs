using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Color = Morphrun.Engine.Color;
using Image = Morphrun.Engine.UI.Image;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The menu's elements, in the look of the result panels: the same dark backdrop, a white card
/// under a coloured ribbon with the page's title, green buttons with white outlined words, and
/// settings read off the card like the panel's figures (name on the left, value on the right).
/// </summary>
public sealed partial class PauseMenu
{
    /// <summary>One selectable line: its button, background, value text, and what Confirm and Left/Right do.</summary>
    private sealed class Item
    {
        public required SceneObject Object;
        public required Image Background;
        public required Color Normal;
        public required Color Chosen;
        public Image? Glow;
        public TextLabel? Value;
        public required Action Activate;
        /// <summary>
        /// Null on plain buttons such as Resume, so Left and Right do nothing there.
        /// </summary>
        public Action<int>? Adjust;
        public Func<string>? ValueText;
    }

    private const string Atlas = "UI Sprite Atlas";

    // The result panels' colours: backdrop, ink, the title ribbons and the buttons' outline.
    private static readonly Color Dim = Color.TryParseHex("#0D1626B8", out var c0) ? c0 : default;
    private static readonly Color Ink = Color.TryParseHex("#1F3A5F", out var c1) ? c1 : default;
    private static readonly Color PauseRibbon = Color.TryParseHex("#FF8A3D", out var c2) ? c2 : default;
    private static readonly Color SettingsRibbon = Color.TryParseHex("#4C8FE0", out var c3) ? c3 : default;
    private static readonly Color ButtonEdge = Color.TryParseHex("#23772F", out var c4) ? c4 : default;
    private static readonly Color TitleEdge = Color.TryParseHex("#00000099", out var c5) ? c5 : default;
    private static readonly Color Value = Color.TryParseHex("#2E9E3E", out var c6) ? c6 : default;
    private static readonly Color Glow = Color.TryParseHex("#FFD43B", out var c7) ? c7 : default;
    // A chosen settings line is marked by a pale band on the card; the others show the card itself.
    private static readonly Color Band = Color.TryParseHex("#FFEDB0", out var c8) ? c8 : default;
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    private static readonly Color Card = Color.White;
    private static readonly Color Pressable = Color.White;
    private static readonly Color Hidden = new(1f, 1f, 1f, 0f);

    private readonly List<Item> pauseItems = [];
    private readonly List<Item> settingsItems = [];
    private readonly List<IDisposable> clicks = [];
    private SceneObject dimmer = null!, pausePage = null!, settingsPage = null!, startButton = null!;
    private Transform scaled = null!;
    /// <summary>
    /// Index into Items(), shared by both pages; Open puts it back to 0.
    /// </summary>
    private int selected;

    private List<Item> Items() => page switch { Page.Settings => settingsItems, Page.Wardrobe => wardrobeItems, _ => pauseItems };

    private static Sprite? SpriteOf(string name) => ResourceStore.LoadOptional<Sprite>($"atlas:{Atlas}#{name}");

    private void Build()
    {
        dimmer = Element(Transform, "Dimmer", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dimmer.AddComponent<Image>().color = Dim;   // also keeps presses off the game's own UI
        scaled = Element(dimmer.Transform, "Scaled", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280)).Transform;

        pausePage = Element(scaled, "Pause", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280));
        CardOn(pausePage.Transform);
        Title(pausePage.Transform, "PAUSED", PauseRibbon);
        AddButton(pauseItems, pausePage.Transform, "Resume", Resume);
        AddButton(pauseItems, pausePage.Transform, "Restart level", RestartLevel);
        AddButton(pauseItems, pausePage.Transform, "Wardrobe", () => Open(Page.Wardrobe));
        AddButton(pauseItems, pausePage.Transform, "Settings", () => Open(Page.Settings));
        AddButton(pauseItems, pausePage.Transform, "Quit", Quit);

        settingsPage = Element(scaled, "Settings", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280));
        CardOn(settingsPage.Transform);
        Title(settingsPage.Transform, "SETTINGS", SettingsRibbon);
        VolumeRow("Master volume", () => prefs.MasterVolume, v => prefs.MasterVolume = v);
        VolumeRow("Effects volume", () => prefs.EffectsVolume, v => prefs.EffectsVolume = v);
        VolumeRow("Music volume", () => prefs.MusicVolume, v => prefs.MusicVolume = v);
        ToggleRow("Mute (M)", () => prefs.Muted, v => prefs.Muted = v);
        ToggleRow("Fullscreen (F11)", () => prefs.Fullscreen, v => prefs.Fullscreen = v);
        ToggleRow("Vertical sync", () => prefs.VSync, v => prefs.VSync = v);
        Row("Multisampling", () => prefs.Msaa == 4 ? "4x*" : "Off*", _ => prefs.Change(p => p.Msaa = p.Msaa == 4 ? 0 : 4));
        ToggleRow("Frame times (F3)", () => prefs.FrameTimes, v => prefs.FrameTimes = v);
        AddButton(settingsItems, settingsPage.Transform, "Back", Back);
        var note = Element(settingsPage.Transform, "Note", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -400), new(560, 40));
        Label(note, "* from the next start", 26, TextAlign.Center, Ink);

        // Bottom left, clear of the game's own HUD at the top: a small button of the same look.
        startButton = Element(Transform, "Start Settings", Vector2.Zero, Vector2.Zero, new(16, 16), new(220, 76));
        startButton.GetComponent<LayoutRect>()!.Pivot = Vector2.Zero;
        var face = startButton.AddComponent<Image>();
        Skin(face, "ui_button");
        var b = startButton.AddComponent<Button>();
        clicks.Add(b.Clicks.Subscribe(OpenSettings));
        var text = Element(startButton.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ButtonWords(text, "Settings", 32);
        startButton.SetActive(false);

        BuildWardrobe();

        prefs.Changed += OnPreferencesChanged;
        RefreshValues();
        ShowPage();
    }

    private static void Skin(Image image, string sprite)
    {
        image.sprite = SpriteOf(sprite);
        image.kind = ImageKind.Sliced;
    }

    /// <summary>
    /// Without the 0.95 test a click at 1 would compute 1.1, which Preferences clamps back to 1,
    /// and the value would never come round.
    /// </summary>
    private void VolumeRow(string name, Func<float> get, Action<float> set)
    {
        // Snaps to tenths and stops at the ends: 0.62 with dir 1 gives 0.72, then 0.7; 0 with dir
        // -1 stays 0.
        void Step(int dir) => prefs.Change(_ => set(MathF.Round(Math.Clamp(get() + dir * 0.1f, 0f, 1f) * 10f) / 10f));
        // A click steps up and comes round to 0 after 100%, so the mouse alone reaches every value.
        Row(name, () => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(get() * 100f):0}%"),
            dir => { if (dir == 0) prefs.Change(_ => set(get() >= 0.95f ? 0f : MathF.Round(get() * 10f + 1f) / 10f)); else Step(dir); });
    }

    private void ToggleRow(string name, Func<bool> get, Action<bool> set) =>
        Row(name, () => get() ? "On" : "Off", _ => prefs.Change(_ => set(!get())));

    /// <summary>A settings line on the card: its name on the left and its value on the right; <paramref name="change"/> gets 0 for a click or Confirm, ±1 for Left/Right.</summary>
    private void Row(string name, Func<string> value, Action<int> change)
    {
        var o = Element(settingsPage.Transform, name, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560, 72));
        var band = o.AddComponent<Image>();
        Skin(band, "panel");
        band.color = Clear;
        var item = Selectable(settingsItems, o, band, Clear, Band, () => change(0));
        item.Adjust = change;
        item.ValueText = value;
        var t = Element(o.Transform, "Text", Vector2.Zero, Vector2.One, new(24, 0), new(-48, 0));
        Label(t, name, 34, TextAlign.Left, Ink);
        var v = Element(o.Transform, "Value", Vector2.Zero, Vector2.One, new(-24, 0), new(-48, 0));
        item.Value = Label(v, "", 36, TextAlign.Right, Value);
        item.Value.Bold = true;
    }

    /// <summary>A green button with white outlined words, and a yellow glow round it while it is the chosen one.</summary>
    private Item AddButton(List<Item> list, Transform parent, string text, Action activate)
    {
        var glow = Element(parent, text + " Glow", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(500, 112));
        var ring = glow.AddComponent<Image>();
        Skin(ring, "ui_plate");
        ring.color = Hidden;
        ring.raycastTarget = false;
        var o = Element(parent, text, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(480, 92));
        var image = o.AddComponent<Image>();
        Skin(image, "ui_button");
        var item = Selectable(list, o, image, Pressable, Pressable, activate);
        item.Glow = ring;
        var t = Element(o.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ButtonWords(t, text, 44);
        return item;
    }

    private Item Selectable(List<Item> list, SceneObject o, Image background, Color normal, Color chosen, Action activate)
    {
        var button = o.AddComponent<Button>();
        var item = new Item { Object = o, Background = background, Normal = normal, Chosen = chosen, Activate = activate };
        list.Add(item);
        int index = list.Count - 1;
        clicks.Add(button.Clicks.Subscribe(() =>
        {
            Select(index);
            item.Activate();
        }));
        return item;
    }

    private static void ButtonWords(SceneObject o, string text, int size)
    {
        var label = Label(o, text, size, TextAlign.Center, Color.White);
        label.Bold = true;
        var edge = o.AddComponent<Outline>();
        edge.color = ButtonEdge;
        edge.distance = new Vector2(2, -3);
    }

    /// <summary>The page's card, first so that its ribbon and lines are drawn on it; sized by <see cref="Stack"/>.</summary>
    private static void CardOn(Transform page)
    {
        var card = Element(page, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        Skin(card, "panel");
        card.color = Card;
    }

    /// <summary>The page's title on a ribbon across the card's top, as the result panels carry theirs.</summary>
    private static void Title(Transform parent, string text, Color ribbon)
    {
        var o = Element(parent, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(640, 124));
        var plate = o.AddComponent<Image>();
        Skin(plate, "ui_plate");
        plate.color = ribbon;
        plate.raycastTarget = false;
        // Inside the ribbon's border, on its solid middle.
        var words = Element(o.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new(-52, -52));
        var label = Label(words, text, 60, TextAlign.Center, Color.White);
        label.Bold = true;
        var edge = words.AddComponent<Outline>();
        edge.color = TitleEdge;
        edge.distance = new Vector2(3, -3);
    }

    private static TextLabel Label(SceneObject o, string text, int size, TextAlign align, Color color)
    {
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.color = color;
        label.Wrap = false;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Equal anchors give an element of the given size at a point; anchors from zero to one stretch
    /// it over the parent, with size as a correction, so -48 on a 560 wide line leaves 512.
    /// </summary>
    private static SceneObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>Stacks each page's title and lines from the top, scaled to the window.</summary>
    private void Layout()
    {
        // The game's own UI scale: a page laid out for 720 by 1280 fits the window whatever its
        // shape (a wide window is bounded by its height, or the settings and the wardrobe run off it).
        float scale = Canvas.ScaleFor(Here.ScreenWidth, Here.ScreenHeight);
        scaled.LocalScale = new Vector3(scale, scale, 1f);
        startButton.Transform.LocalScale = new Vector3(scale, scale, 1f);
        wardrobeButton.Transform.LocalScale = new Vector3(scale, scale, 1f);
        wardrobeButton.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(16f + 236f * scale, 16f);
        Stack(pausePage.Transform, pauseItems, 150f, 116f);
        Stack(settingsPage.Transform, settingsItems, 390f, 82f);
    }

    private static void Stack(Transform page, List<Item> items, float top, float step)
    {
        const float titleY = 120f, lineHalf = 46f, pad = 34f, ribbonOver = 40f, buttonGap = 24f;
        var title = page.Find("Title")!.SceneObject.GetComponent<LayoutRect>()!;
        title.AnchoredPosition = new Vector2(0, top + titleY);
        float y = top;
        for (int i = 0; i < items.Count; i++)
        {
            // A button after the card's lines stands a little apart from them.
            if (i > 0 && items[i].Glow is not null && items[i - 1].Glow is null) y -= buttonGap;
            var at = new Vector2(0, y);
            items[i].Object.GetComponent<LayoutRect>()!.AnchoredPosition = at;
            if (items[i].Glow is { } glow) glow.LayoutRect.AnchoredPosition = at;
            if (i < items.Count - 1) y -= step;
        }
        // The card reaches from under the ribbon's middle to under the last line (and the note,
        // where a page has one); the ribbon hangs over its top edge.
        float high = top + titleY + title.SizeDelta.Y * 0.5f - ribbonOver;
        float low = y - lineHalf;
        if (page.Find("Note")?.SceneObject.GetComponent<LayoutRect>() is { } note)
            low = MathF.Min(low, note.AnchoredPosition.Y - note.SizeDelta.Y * 0.5f);
        low -= pad;
        var card = page.Find("Card")!.SceneObject.GetComponent<LayoutRect>()!;
        card.AnchoredPosition = new Vector2(0, (high + low) * 0.5f);
        card.SizeDelta = new Vector2(620f, high - low);
    }

    private void ShowPage()
    {
        dimmer.SetActive(page != Page.None);
        pausePage.SetActive(page == Page.Pause);
        settingsPage.SetActive(page == Page.Settings);
        wardrobePage.SetActive(page == Page.Wardrobe);
        if (page != Page.None) Select(selected);
    }

    private void Select(int index)
    {
        var items = Items();
        selected = Math.Clamp(index, 0, items.Count - 1);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var c = i == selected ? item.Chosen : item.Normal;
            if (item.Background.color != c) item.Background.color = c;
            if (item.Glow is { } glow)
            {
                var g = i == selected ? Glow : Hidden;
                if (glow.color != g) glow.color = g;
            }
        }
    }

    /// <summary>The selected line's text (tests and the log read it).</summary>
    public string SelectedText => Items()[selected].Object.Name;

    /// <summary>
    /// Runs for a change made anywhere through Preferences.Change, so the lines also follow
    /// settings altered outside this menu.
    /// </summary>
    private void OnPreferencesChanged(Preferences _) => RefreshValues();

    private void RefreshValues()
    {
        // Back has no value label and is skipped.
        foreach (var item in settingsItems)
            if (item.Value is not null && item.ValueText is not null) item.Value.Text = item.ValueText();
    }

    protected override void OnDestroy()
    {
        prefs.Changed -= OnPreferencesChanged;
        if (closetWatched is not null) closetWatched.Changed -= RefreshWardrobe;
        foreach (var c in clicks) c.Dispose();
        clicks.Clear();
    }
}
