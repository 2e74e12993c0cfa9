using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Morphrun.Design;
using Morphrun.Desktop.Autoplay;
using Morphrun.Desktop.Rendering;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Input;
using Morphrun.Game;
using Raylib_cs;
using Table;
using RlColor = Raylib_cs.Color;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// The level editor in the game's window (--edit ROW, or --edit new): the row's track from above
/// at a slant, the piece palette on the left, the item palette on the right, the best line's
/// energy and forms drawn over the track with the check's figures and warnings above, and a
/// play-test of the level (as a player or with the good bot) that comes back to the editor as it
/// was. Every edit is a command that undo takes back; quitting with unsaved edits asks first.
/// </summary>
internal sealed partial class EditorHost
{
    private const int PanelWidth = 150, RowHeight = 18, TopHeight = 66, BottomHeight = 22;
    private const float PickPixels = 26f;

    private readonly LaunchOptions options;
    private readonly World world;
    private readonly LevelSources sources;
    private readonly EditorView view = new();
    private readonly TemplateContent content;
    private readonly ItemPalette palette;
    private readonly List<string> groups;
    private readonly List<string> floors;
    private readonly int environments;

    private EditHistory history;
    private int row;
    private string status = "";
    private double statusUntil;
    private string? verdict;

    // Selection and dragging.
    private int selectedPiece = -1;
    private (int Piece, int Item)? selected;
    private (int Piece, int Item)? dragItem;
    private PaletteKind? dragKind;
    private bool panning;
    private Vector2 pressAt, lastMouse;
    private bool moved;
    private bool snap = true;
    private int groupScroll;

    // The camera: the point it looks at, its turn and slant, how far back it stands, and the flight along the track.
    private Vector3 target;
    private float yaw, pitch = 52f, distance = 42f;
    private bool flying;
    private float flyAt;

    // The design check, worked out on a worker after every edit.
    private Task<EditorDesign>? designWork;
    private int designAsked, designOf;
    private EditorDesign? design;
    private string? designError;

    // A question on the screen: what it asks, and what each answer does.
    private string? question;
    private List<(KeyboardKey Key, string Says, Action Do)> answers = [];

    // A play-test under way.
    private bool playing;
    private AutoplayBot? bot;
    private double endedAt = double.NaN;
    private UI.DesktopOverlay? overlay;

    public bool Quit { get; private set; }

    private LevelDraft Draft => history.Level;

    private EditorHost(LaunchOptions options, World world, LevelSources sources, LevelDraft draft, int row)
    {
        this.options = options;
        this.world = world;
        this.sources = sources;
        this.row = row;
        history = NewHistory(draft);
        var root = ResourceStore.Root;
        content = new TemplateContent(path => ReadTemplate(root, path));
        palette = ItemPalette.Read(root, path => ReadTemplate(root, path));
        groups = sources.GroupNames();
        floors = [.. Directory.GetFiles(Path.Combine(sources.Assets, "Resources", "Materials"), "floor_*.mat.json")
            .Select(f => Path.GetFileName(f)[..^".mat.json".Length]).Where(f => f != "floor_default").Order(StringComparer.Ordinal)];
        environments = EnvironmentCfg.LoadBytes().Count;
    }

    private EditHistory NewHistory(LevelDraft draft)
    {
        var h = new EditHistory(draft);
        h.Changed += c => Changed(c.Title);
        return h;
    }

    private static JsonObject? ReadTemplate(string root, string path)
    {
        var file = Path.Combine(root, path + ".json");
        return File.Exists(file) ? Templates.Parse(File.ReadAllText(file), file) : null;
    }

    /// <summary>
    /// The assets folder whose sources the editor saves: the repository's when the game runs from a
    /// build inside one (so a save is a change to commit), else the folder the game runs from.
    /// </summary>
    public static string SourceAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morphrun.slnx")) && File.Exists(Path.Combine(dir.FullName, "assets", LevelSources.TableSource)))
                return Path.Combine(dir.FullName, "assets");
        return PackagedFiles.Root;
    }

    /// <summary>Opens the editor on the window that is already open; returns the exit status.</summary>
    public static int Run(LaunchOptions options, string dataFolder, Action<string> screenshot)
    {
        var sources = new LevelSources(SourceAssets(), PackagedFiles.Root);
        LevelDraft draft;
        int row;
        try
        {
            if (options.EditRow is 0 or null)
            {
                draft = sources.NewLevel();
                row = sources.Rows().Count + 1;
            }
            else
            {
                row = options.EditRow.Value;
                draft = sources.Load(row);
            }
        }
        catch (LevelSourceException e)
        {
            Log.Error($"Level editor: {e.Message}");
            return 1;
        }
        using var world = new World(null, options.Seed) { ScreenWidth = Raylib.GetRenderWidth(), ScreenHeight = Raylib.GetRenderHeight() };
        world.MakeCurrent();
        SceneFiles.Install(world);
        using var renderer = new SceneRenderer();
        EditorHost host;
        try { host = new EditorHost(options, world, sources, draft, row); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Error($"Level editor: {e.Message}");
            return 1;
        }
        Log.Info($"Level editor: row {row} from {sources.Assets}");
        return host.Loop(renderer, dataFolder, screenshot);
    }

    private int Loop(SceneRenderer renderer, string dataFolder, Action<string> screenshot)
    {
        using var hud = new UI.DesktopOverlay(sound: true);
        overlay = hud;
        view.TableRows = LevelCfg.LoadBytes();
        view.MakeScene(world);
        world.Scenes.LoadNow(EditorView.SceneName);
        view.Build(Draft, row);
        AskDesign();
        long frames = 0;
        while (true)
        {
            world.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
            float dt = frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
            if (Raylib.WindowShouldClose()) AskQuit();
            if (playing) PlayFrame(hud);
            else EditFrame(dt);
            world.MakeCurrent();
            world.Frame(dt);
            hud.AfterFrame(world);
            TakeDesign();

            Raylib.BeginDrawing();
            renderer.Render(world, world.ScreenWidth, world.ScreenHeight);
            if (playing)
            {
                hud.Draw(world);
                Banner(bot is null ? "PLAY-TEST: drag to steer; Esc goes back to the editor" : "PLAY-TEST with the good bot; Esc goes back to the editor");
            }
            else DrawEditor();
            frames++;
            bool last = Quit || options.Frames is { } limit && frames >= limit;
            if (last && options.Screenshot is { } file) screenshot(file);
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
                screenshot(Path.Combine(dataFolder, string.Create(CultureInfo.InvariantCulture, $"editor-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png")));
            Raylib.EndDrawing();
            if (last) break;
            // The frame that said the validator is playing has been shown; now it plays.
            if (pendingVerdict) RunVerdict();
        }
        return 0;
    }

    private void Changed(string title)
    {
        Say(title);
        selected = selected is { } s && s.Piece < Draft.Pieces.Count && s.Item < Draft.Pieces[s.Piece].Items.Count ? s : null;
        if (selectedPiece >= Draft.Pieces.Count) selectedPiece = Draft.Pieces.Count - 1;
        view.Build(Draft, row);
        AskDesign();
    }

    private void Say(string text, double seconds = 4)
    {
        status = text;
        statusUntil = Raylib.GetTime() + seconds;
    }

    // ---- the design check ----

    private void AskDesign()
    {
        var pieces = Draft.Pieces.Select((p, k) => (p.Base, p.ToTemplate(EditorView.PieceName(k)))).ToList();
        var asked = ++designAsked;
        var previous = designWork ?? Task.FromResult<EditorDesign>(null!);
        // One at a time, in order: an older result never lands after a newer one.
        designWork = previous.ContinueWith(_ => asked == designAsked ? EditorDesign.Work(pieces, content) : null!, TaskScheduler.Default);
    }

    private void TakeDesign()
    {
        if (designWork is not { IsCompleted: true } work) return;
        designWork = null;
        if (work.IsFaulted)
        {
            designError = work.Exception?.InnerException?.Message ?? "the check failed";
            design = null;
            designOf = designAsked;
        }
        else if (work.Result is { } d)
        {
            design = d;
            designError = null;
            designOf = designAsked;
        }
        if (designOf != designAsked && designWork is null) AskDesign();
    }
}
