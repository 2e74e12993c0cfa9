/*
 * Builds and runs the wardrobe page of the pause menu, drawing what PropCloset holds and passing
 * the player's choices back to it. BuildWardrobe makes the fixed parts and must come first,
 * because the list code expects Back to be in wardrobeItems already. On opening, ListProps makes
 * tiles if the ids have changed, then RefreshWardrobe fills in their texts and colours, and does
 * so again when the closet raises Changed. Confirm on a tile reaches UseProp, and arrows reach
 * WardrobeStep. The tiles list and wardrobeItems share their indexes, with Back one past the last
 * tile, and the menu's selected field counts in that order.
 */
using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.UI;
using Morphrun.Game;
using Color = Morphrun.Engine.Color;
using Image = Morphrun.Engine.UI.Image;

namespace Morphrun.Desktop.Play;

/// <summary>
/// The wardrobe page: every prop of the game's list as a tile (its icon, its name, and either its
/// won levels and price, greyed while it is locked, or whether it is worn), the player's gold over
/// them and Back under them. Confirm (a click, Enter, the gamepad's bottom button) on a locked tile
/// buys it when the gold is there, on an owned one puts it on or takes it off. The arrows move
/// through the grid: Left/Right along a row, Up/Down between rows.
/// </summary>
public sealed partial class PauseMenu
{
    /// <summary>
    /// LayoutWardrobe and WardrobeStep both divide the list by this number, so the arrows match
    /// what is drawn. Four tiles span 3 * 166 + 156 = 654 units, inside the card's 700; a fifth
    /// would not fit.
    /// </summary>
    public const int WardrobeColumns = 4;
    private const float TileW = 156f, TileH = 196f, TileStepX = 166f, TileStepY = 206f;

    private static readonly Color WardrobeRibbon = Color.TryParseHex("#8E5BD8", out var w0) ? w0 : default;
    private static readonly Color Locked = Color.TryParseHex("#EDEFF3", out var w1) ? w1 : default;
    private static readonly Color Owned = Color.White;
    private static readonly Color Wearing = Color.TryParseHex("#D6F5D6", out var w2) ? w2 : default;
    private static readonly Color Greyed = Color.TryParseHex("#FFFFFF66", out var w3) ? w3 : default;
    private static readonly Color CannotPay = Color.TryParseHex("#B0475A", out var w4) ? w4 : default;
    private static readonly Color Faint = Color.TryParseHex("#6B7A90", out var w5) ? w5 : default;

    /// <summary>
    /// Keeps only the parts that change with the prop's state, plus the id. Price and required wins
    /// are looked up by id at each refresh, so they are not held here.
    /// </summary>
    private sealed class Tile
    {
        public required string Id;
        public required Item Item;
        public required Image Icon;
        public required TextLabel Status;
        public required TextLabel Price;
    }

    private readonly List<Item> wardrobeItems = [];
    private readonly List<Tile> tiles = [];
    private SceneObject wardrobePage = null!, wardrobeButton = null!;
    private TextLabel goldLabel = null!, wardrobeNote = null!;
    private bool wardrobeFromStart;
    /// <summary>
    /// The ids the present tiles were made for, joined by commas in list order.
    /// </summary>
    private string listedFor = "";
    /// <summary>
    /// The closet whose Changed event holds our handler, remembered so that it can be unsubscribed
    /// if Instance becomes another object.
    /// </summary>
    private PropCloset? closetWatched;

    /// <summary>Opens the wardrobe; from the start screen, Back returns to it rather than to the pause page.</summary>
    public void OpenWardrobe()
    {
        // Must be read before Open, which overwrites page. Resume clears it again.
        wardrobeFromStart = page == Page.None;
        Open(Page.Wardrobe);
    }

    /// <summary>
    /// Gold, Note and Back are made at placeholder positions; LayoutWardrobe places them once the
    /// number of rows is known.
    /// </summary>
    private void BuildWardrobe()
    {
        wardrobePage = Element(scaled, "Wardrobe", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(LayoutWidth, 1280));
        CardOn(wardrobePage.Transform);
        Title(wardrobePage.Transform, "WARDROBE", WardrobeRibbon);
        var gold = Element(wardrobePage.Transform, "Gold", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(600, 48));
        goldLabel = Label(gold, "", 34, TextAlign.Center, Ink);
        goldLabel.Bold = true;
        var note = Element(wardrobePage.Transform, "Note", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(640, 40));
        wardrobeNote = Label(note, "", 28, TextAlign.Center, Ink);
        AddButton(wardrobeItems, wardrobePage.Transform, "Back", WardrobeBack);

        // Bottom left beside the start screen's settings button, of the same look.
        wardrobeButton = Element(Transform, "Start Wardrobe", Vector2.Zero, Vector2.Zero, new(252, 16), new(240, 76));
        // With the pivot in the corner, (252, 16) is where the button's bottom left corner sits.
        wardrobeButton.GetComponent<LayoutRect>()!.Pivot = Vector2.Zero;
        Skin(wardrobeButton.AddComponent<Image>(), "ui_button");
        clicks.Add(wardrobeButton.AddComponent<Button>().Clicks.Subscribe(OpenWardrobe));
        var text = Element(wardrobeButton.Transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ButtonWords(text, "Wardrobe", 32);
        // OnUpdate shows it only while no page is open, the game is at its start screen and the
        // closet has props.
        wardrobeButton.SetActive(false);
    }

    /// <summary>The tiles for the props the game's list has now (made again only when the list changes).</summary>
    private void ListProps()
    {
        var closet = PropCloset.Instance;
        // Done before the id check below, so a new closet with the same ids is still watched.
        if (!ReferenceEquals(closetWatched, closet))
        {
            if (closetWatched is not null) closetWatched.Changed -= RefreshWardrobe;
            closetWatched = closet;
            closet.Changed += RefreshWardrobe;
        }
        var ids = string.Join(",", closet.Props.Select(p => p.id));
        if (ids == listedFor) return;
        listedFor = ids;
        foreach (var t in tiles) SceneObject.DestroyImmediate(t.Item.Object);
        tiles.Clear();
        // Back is held over the clear and added again after the tiles, because layout and arrows
        // take the last item to be Back.
        var back = wardrobeItems[^1];
        wardrobeItems.Clear();
        foreach (var p in closet.Props) tiles.Add(MakeTile(p));
        wardrobeItems.Add(back);
        LayoutWardrobe();
    }

    private Tile MakeTile(GameController.UnlockPropInfo p)
    {
        var o = Element(wardrobePage.Transform, p.id, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(TileW, TileH));
        var plate = o.AddComponent<Image>();
        Skin(plate, "panel");
        plate.color = Owned;
        // The click handler keeps just the id, so UseProp looks up the prop's current data when it
        // runs.
        string id = p.id;
        var item = Selectable(wardrobeItems, o, plate, Owned, Band, () => UseProp(id));
        // 14 units larger than the tile and centred on the same point, which leaves a 7 unit rim.
        // It is a sibling of the tile, not a child, so LayoutWardrobe has to move both.
        var glow = Element(wardrobePage.Transform, p.id + " Glow", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(TileW + 14, TileH + 14));
        var ring = glow.AddComponent<Image>();
        Skin(ring, "ui_plate");
        ring.color = Hidden;
        ring.raycastTarget = false;
        // Taking the tile's own index puts the glow just before it among the siblings, so that it
        // lies behind the tile.
        glow.Transform.SetSiblingIndex(o.Transform.GetSiblingIndex());
        item.Glow = ring;
        var iconObj = Element(o.Transform, "Icon", new(0.5f, 1f), new(0.5f, 1f), new(0, -58), new(100, 100));
        var icon = iconObj.AddComponent<Image>();
        icon.sprite = ResourceStore.LoadOptional<Sprite>(p.logo ?? "");
        icon.raycastTarget = false;
        var name = Element(o.Transform, "Name", new(0.5f, 0f), new(0.5f, 0f), new(0, 74), new(150, 30));
        // A name of 11 characters gets size 18, one of 10 gets size 22. A null name shows the id
        // at 22, whatever its length.
        var nameLabel = Label(name, p.name ?? p.id, p.name is { Length: > 10 } ? 18 : 22, TextAlign.Center, Ink);
        nameLabel.Bold = true;
        var status = Element(o.Transform, "Status", new(0.5f, 0f), new(0.5f, 0f), new(0, 46), new(150, 28));
        var price = Element(o.Transform, "Price", new(0.5f, 0f), new(0.5f, 0f), new(0, 19), new(150, 28));
        var tile = new Tile { Id = id, Item = item, Icon = icon, Status = Label(status, "", 20, TextAlign.Center, Faint), Price = Label(price, "", 22, TextAlign.Center, Value) };
        tile.Price.Bold = true;
        return tile;
    }

    private void LayoutWardrobe()
    {
        if (wardrobePage is null) return;
        const float top = 330f;
        var title = wardrobePage.Transform.Find("Title")!.SceneObject.GetComponent<LayoutRect>()!;
        title.AnchoredPosition = new Vector2(0, top + 222f);
        // Looked up by object name, so renaming "Gold" or "Note" in BuildWardrobe must be matched
        // here.
        wardrobePage.Transform.Find("Gold")!.SceneObject.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, top + 130f);
        // Rounds up: 5 tiles give (5 + 3) / 4 = 2 rows. An empty list still takes the space of
        // one.
        int rows = Math.Max(1, (tiles.Count + WardrobeColumns - 1) / WardrobeColumns);
        for (int i = 0; i < tiles.Count; i++)
        {
            int row = i / WardrobeColumns, col = i % WardrobeColumns;
            // A short last row is centred by its own count: with 6 tiles the second row holds 2,
            // at x -83 and 83, while a full row runs from -249 to 249.
            int inRow = Math.Min(WardrobeColumns, tiles.Count - row * WardrobeColumns);
            var at = new Vector2((col - (inRow - 1) * 0.5f) * TileStepX, top - row * TileStepY);
            tiles[i].Item.Object.GetComponent<LayoutRect>()!.AnchoredPosition = at;
            tiles[i].Item.Glow!.LayoutRect.AnchoredPosition = at;
        }
        float last = top - (rows - 1) * TileStepY;
        var noteAt = new Vector2(0, last - TileH * 0.5f - 34f);
        wardrobePage.Transform.Find("Note")!.SceneObject.GetComponent<LayoutRect>()!.AnchoredPosition = noteAt;
        var back = wardrobeItems[^1];
        var backAt = new Vector2(0, noteAt.Y - 86f);
        back.Object.GetComponent<LayoutRect>()!.AnchoredPosition = backAt;
        back.Glow!.LayoutRect.AnchoredPosition = backAt;
        // The card is fitted around the title and Back. For two rows the last row is at 124, the
        // note at -8 and Back at -94, so high is 574 and low -174: a card 748 tall centred at 200.
        float high = top + 222f + 62f - 40f, low = backAt.Y - 46f - 34f;
        var card = wardrobePage.Transform.Find("Card")!.SceneObject.GetComponent<LayoutRect>()!;
        card.AnchoredPosition = new Vector2(0, (high + low) * 0.5f);
        card.SizeDelta = new Vector2(700f, high - low);
    }

    /// <summary>
    /// Also the handler of the closet's Changed event, so it can run while another page, or none,
    /// is open.
    /// </summary>
    private void RefreshWardrobe()
    {
        if (wardrobePage is null) return;
        var closet = PropCloset.Instance;
        int gold = UserModel.Instance.Gold;
        goldLabel.Text = "GOLD " + new BigNumber(gold, 0, 1000);
        foreach (var t in tiles)
        {
            var p = closet.Props.FirstOrDefault(x => x.id == t.Id);
            bool owned = closet.Owns(t.Id), worn = closet.Wears(t.Id);
            t.Item.Normal = worn ? Wearing : owned ? Owned : Locked;
            t.Icon.color = owned ? Color.White : Greyed;
            // Worn is tested before owned, otherwise a worn prop that is also owned would read
            // OWNED.
            t.Status.Text = worn ? "WORN" : owned ? "OWNED"
                : string.Create(CultureInfo.InvariantCulture, $"{closet.WinsOf(t.Id)} OF {p.unlockLevel} WINS");
            t.Status.color = worn ? Value : Faint;
            t.Price.Text = worn ? "TAKE OFF" : owned ? "WEAR" : "BUY " + new BigNumber(p.price, 0, 1000);
            t.Price.color = owned || gold >= p.price ? Value : CannotPay;
        }
        // Selects the same index again now that the Normal colours have changed. On other pages
        // selected counts in another list, so it is left alone.
        if (page == Page.Wardrobe) Select(selected);
    }

    /// <summary>Confirm on a tile: buy it when locked (and the gold is there), otherwise put it on or take it off.</summary>
    private void UseProp(string id)
    {
        var closet = PropCloset.Instance;
        var p = closet.Props.FirstOrDefault(x => x.id == id);
        if (closet.Owns(id))
        {
            if (closet.Wears(id)) closet.TakeOff(id);
            else closet.Wear(id);
            // Asks the closet again instead of assuming success, so the note tells what really
            // took effect. This branch returns without a refresh of its own; the tiles follow
            // through Changed.
            wardrobeNote.Text = closet.Wears(id) ? $"{p.name} IS ON" : $"{p.name} IS OFF";
            return;
        }
        // A result other than these two leaves the note as it was, and the tiles are refreshed in
        // every case.
        switch (closet.Buy(id))
        {
            case PropCloset.BuyResult.Bought:
                wardrobeNote.Text = $"{p.name} IS YOURS!";
                break;
            case PropCloset.BuyResult.TooLittleGold:
                // Both ways to the prop are given as what is still missing: price 500 with 320
                // gold is 180 more, and level 10 with 7 wins is 3 more.
                wardrobeNote.Text = string.Create(CultureInfo.InvariantCulture,
                    $"{new BigNumber(p.price - UserModel.Instance.Gold, 0, 1000)} MORE GOLD, OR {p.unlockLevel - closet.WinsOf(id)} MORE WINS");
                break;
        }
        RefreshWardrobe();
    }

    private void WardrobeBack()
    {
        if (!wardrobeFromStart)
        {
            // Set directly, since Open would put the selection back to 0. The game stays held, as
            // only Resume lets it run.
            page = Page.Pause;
            selected = 2;
            ShowPage();
        }
        else Resume();
    }

    /// <summary>The arrows on the wardrobe's grid: along a row, between rows, and down to Back under the last.</summary>
    private void WardrobeStep(MenuCommand command)
    {
        // Back's index equals n, as it follows the tiles. With no tiles it is 0, and every arrow
        // stays on it.
        int n = tiles.Count, back = wardrobeItems.Count - 1;
        int at = selected;
        switch (command)
        {
            // Left and Right wrap over the whole list, not within a row: with 6 tiles, Right goes
            // from 3 to 4 and from 5 to 0.
            case MenuCommand.Left: at = at == back ? back : (at + n - 1) % Math.Max(1, n); break;
            case MenuCommand.Right: at = at == back ? back : (at + 1) % Math.Max(1, n); break;
            // With 6 tiles, Down goes from 1 to 5, but from 2 to Back, since index 6 is no tile.
            // From Back it returns to the first tile, whatever column it came from.
            case MenuCommand.Down: at = at == back ? 0 : at + WardrobeColumns < n ? at + WardrobeColumns : back; break;
            case MenuCommand.Up:
                at = at == back ? Math.Max(0, n - 1) : at - WardrobeColumns >= 0 ? at - WardrobeColumns : back;
                break;
        }
        // The note speaks of the last confirmed tile, so it is cleared before the selection moves
        // on.
        wardrobeNote.Text = "";
        Select(at);
    }
}
