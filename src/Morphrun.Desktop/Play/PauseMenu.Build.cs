using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.UI;
using Color = Morphrun.Engine.Color;
using Image = Morphrun.Engine.UI.Image;

namespace Morphrun.Desktop.Play;

/// <summary>The menu's elements: the dimmer, the two pages' buttons and rows, the start-screen button.</summary>
public sealed partial class PauseMenu
{
    /// <summary>One selectable line: its button, background, value text, and what Confirm and Left/Right do.</summary>
    private sealed class Item
    {
        public required SceneObject Object;
        public required Image Background;
        public TextLabel? Value;
        public required Action Activate;
        public Action<int>? Adjust;
        public Func<string>? ValueText;
    }

    private static readonly Color Dim = new(0.05f, 0.07f, 0.12f, 0.62f);
    private static readonly Color Plain = new(0.93f, 0.95f, 0.98f, 1f);
    private static readonly Color Highlight = new(1f, 0.83f, 0.3f, 1f);
    private static readonly Color Ink = new(0.12f, 0.14f, 0.2f, 1f);
    // Solid, so that nothing of the game, its HUD or the world's labels, reads through a page.
    private static readonly Color CardColor = new(0.11f, 0.14f, 0.21f, 1f);

    private readonly List<Item> pauseItems = [];
    private readonly List<Item> settingsItems = [];
    private readonly List<IDisposable> clicks = [];
    private SceneObject dimmer = null!, pausePage = null!, settingsPage = null!, startButton = null!;
    private Transform scaled = null!;
    private int selected;

    private List<Item> Items() => page == Page.Settings ? settingsItems : pauseItems;

    private void Build()
    {
        dimmer = Element(Transform, "Dimmer", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dimmer.AddComponent<Image>().color = Dim;   // also keeps presses off the game's own UI
        scaled = Element(dimmer.Transform, "Scaled", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280)).Transform;

        pausePage = Element(scaled, "Pause", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280));
        Card(pausePage.Transform);
        Title(pausePage.Transform, "Paused");
        AddButton(pauseItems, pausePage.Transform, "Resume", Resume);
        AddButton(pauseItems, pausePage.Transform, "Restart level", RestartLevel);
        AddButton(pauseItems, pausePage.Transform, "Settings", () => Open(Page.Settings));
        AddButton(pauseItems, pausePage.Transform, "Quit", Quit);

        settingsPage = Element(scaled, "Settings", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280));
        Card(settingsPage.Transform);
        Title(settingsPage.Transform, "Settings");
        VolumeRow("Master volume", () => prefs.MasterVolume, v => prefs.MasterVolume = v);
        VolumeRow("Effects volume", () => prefs.EffectsVolume, v => prefs.EffectsVolume = v);
        VolumeRow("Music volume", () => prefs.MusicVolume, v => prefs.MusicVolume = v);
        ToggleRow("Mute (M)", () => prefs.Muted, v => prefs.Muted = v);
        ToggleRow("Fullscreen (F11)", () => prefs.Fullscreen, v => prefs.Fullscreen = v);
        ToggleRow("Vertical sync", () => prefs.VSync, v => prefs.VSync = v);
        Row("Multisampling", () => prefs.Msaa == 4 ? "4x*" : "Off*", _ => prefs.Change(p => p.Msaa = p.Msaa == 4 ? 0 : 4));
        ToggleRow("Frame times (F3)", () => prefs.FrameTimes, v => prefs.FrameTimes = v);
        AddButton(settingsItems, settingsPage.Transform, "Back", Back);
        var note = Element(settingsPage.Transform, "Note", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -370), new(640, 40));
        Label(note, "* from the next start", 26, TextAlign.Center, Plain);

        // Bottom left, clear of the game's own HUD at the top.
        startButton = Element(Transform, "Start Settings", Vector2.Zero, Vector2.Zero, new(16, 16), new(200, 64));
        startButton.GetComponent<LayoutRect>()!.Pivot = Vector2.Zero;
        startButton.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.85f);
        var b = startButton.AddComponent<Button>();
        clicks.Add(b.Clicks.Subscribe(OpenSettings));
        var text = Element(startButton.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Label(text, "Settings", 30, TextAlign.Center, Ink);
        startButton.SetActive(false);

        prefs.Changed += OnPreferencesChanged;
        RefreshValues();
        ShowPage();
    }

    private void VolumeRow(string name, Func<float> get, Action<float> set)
    {
        void Step(int dir) => prefs.Change(_ => set(MathF.Round(Math.Clamp(get() + dir * 0.1f, 0f, 1f) * 10f) / 10f));
        // A click steps up and comes round to 0 after 100%, so the mouse alone reaches every value.
        Row(name, () => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(get() * 100f):0}%"),
            dir => { if (dir == 0) prefs.Change(_ => set(get() >= 0.95f ? 0f : MathF.Round(get() * 10f + 1f) / 10f)); else Step(dir); });
    }

    private void ToggleRow(string name, Func<bool> get, Action<bool> set) =>
        Row(name, () => get() ? "On" : "Off", _ => prefs.Change(_ => set(!get())));

    /// <summary>A settings line: its name on the left and its value on the right; <paramref name="change"/> gets 0 for a click or Confirm, ±1 for Left/Right.</summary>
    private void Row(string name, Func<string> value, Action<int> change)
    {
        var item = AddButton(settingsItems, settingsPage.Transform, name, () => change(0), TextAlign.Left);
        item.Adjust = change;
        item.ValueText = value;
        var v = Element(item.Object.Transform, "Value", Vector2.Zero, Vector2.One, new(-24, 0), new(-48, 0));
        item.Value = Label(v, "", 34, TextAlign.Right, Ink);
    }

    private Item AddButton(List<Item> list, Transform parent, string text, Action activate, TextAlign align = TextAlign.Center)
    {
        var o = Element(parent, text, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560, 76));
        var image = o.AddComponent<Image>();
        image.color = Plain;
        var button = o.AddComponent<Button>();
        var item = new Item { Object = o, Background = image, Activate = activate };
        list.Add(item);
        int index = list.Count - 1;
        clicks.Add(button.Clicks.Subscribe(() =>
        {
            Select(index);
            item.Activate();
        }));
        var t = Element(o.Transform, "Text", Vector2.Zero, Vector2.One, new(align == TextAlign.Center ? 0 : 24, 0), new(-48, 0));
        Label(t, text, 34, align, Ink);
        return item;
    }

    /// <summary>The page's plate, first so that its title and lines are drawn on it; sized by <see cref="Stack"/>.</summary>
    private static void Card(Transform page) =>
        Element(page, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Image>().color = CardColor;

    private static void Title(Transform parent, string text)
    {
        var o = Element(parent, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(640, 100));
        Label(o, text, 64, TextAlign.Center, Plain).Bold = true;
    }

    private static TextLabel Label(SceneObject o, string text, int size, TextAlign align, Color color)
    {
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }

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
        float scale = Here.ScreenWidth / LayoutWidth;
        // A wide window would scale the lines past its height: the height bounds the scale too.
        scale = Math.Min(scale, Here.ScreenHeight / 1280f * 1.25f);
        scaled.LocalScale = new Vector3(scale, scale, 1f);
        startButton.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Stack(pausePage.Transform, pauseItems, 150f, 104f);
        Stack(settingsPage.Transform, settingsItems, 390f, 84f);
    }

    private static void Stack(Transform page, List<Item> items, float top, float step)
    {
        const float titleY = 110f, titleHalf = 50f, lineHalf = 38f, pad = 28f;
        page.Find("Title")!.SceneObject.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, top + titleY);
        for (int i = 0; i < items.Count; i++)
            items[i].Object.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, top - i * step);
        // The plate reaches from over the title to under the last line (and the note, where a page has one).
        float high = top + titleY + titleHalf + pad;
        float low = top - (items.Count - 1) * step - lineHalf;
        if (page.Find("Note")?.SceneObject.GetComponent<LayoutRect>() is { } note)
            low = MathF.Min(low, note.AnchoredPosition.Y - note.SizeDelta.Y * 0.5f);
        low -= pad;
        var card = page.Find("Card")!.SceneObject.GetComponent<LayoutRect>()!;
        card.AnchoredPosition = new Vector2(0, (high + low) * 0.5f);
        card.SizeDelta = new Vector2(640f, high - low);
    }

    private void ShowPage()
    {
        dimmer.SetActive(page != Page.None);
        pausePage.SetActive(page == Page.Pause);
        settingsPage.SetActive(page == Page.Settings);
        if (page != Page.None) Select(selected);
    }

    private void Select(int index)
    {
        var items = Items();
        selected = Math.Clamp(index, 0, items.Count - 1);
        for (int i = 0; i < items.Count; i++)
        {
            var c = i == selected ? Highlight : Plain;
            if (items[i].Background.color != c) items[i].Background.color = c;
        }
    }

    /// <summary>The selected line's text (tests and the log read it).</summary>
    public string SelectedText => Items()[selected].Object.Name;

    private void OnPreferencesChanged(Preferences _) => RefreshValues();

    private void RefreshValues()
    {
        foreach (var item in settingsItems)
            if (item.Value is not null && item.ValueText is not null) item.Value.Text = item.ValueText();
    }

    protected override void OnDestroy()
    {
        prefs.Changed -= OnPreferencesChanged;
        foreach (var c in clicks) c.Dispose();
        clicks.Clear();
    }
}
