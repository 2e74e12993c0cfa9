using Morphrun.Content.Art;
using Morphrun.Content.Finish;
using Morphrun.Content.Items;
using Morphrun.Content.Levels;
using Morphrun.Content.Props;
using Morphrun.Content.Runner;
using Morphrun.Content.Shared;
using Morphrun.Content.Sounds;
using Morphrun.Content.UI;
using Morphrun.Content.Widgets;

// Generates the game's committed content into assets/: the level content (floor textures,
// materials, skies, group templates with their item sets, decorations, the showcase level, the
// two table sources and the design report), the track items (templates, signs, collect effects),
// the runner (its form models, controllers and effects), the screens' templates (tips, name
// labels, the result panels) with the track coin, the widgets (the rank list, the unlock bar, the
// fur puff and the furred sample creature), the sounds (effects and music loops), and the drawn UI
// art (Art/art.json) with the application icon, which goes to src/Morphrun.Desktop/Icon.
// Run from anywhere inside the repository:
//     dotnet run --project tools/Morphrun.Content              every module
//     dotnet run --project tools/Morphrun.Content -- decor     one module (or several, by name)
//     dotnet run --project tools/Morphrun.Content -- --list    the modules
//     ... -- --root DIR                                        write into another checkout
// then compile the tables:
//     dotnet run --project tools/Morphrun.Tables -- compile assets/tables/LevelCfg.csv assets/LevelCfg.bytes
//     dotnet run --project tools/Morphrun.Tables -- compile assets/tables/EnvironmentCfg.csv assets/EnvironmentCfg.bytes
// The output is committed and deterministic (fixed seeds): running this on an unchanged tree
// changes no file, so `git status` after a run shows only what a change to the tool meant to change.
//
// Adding a module: write a class that implements IContentModule in its own file, or a folder of
// them beside Levels/, Items/, Runner/, Sounds/, UI/ and Widgets/, and add one line to the list
// below. A new kind of track item has its row in Morphrun.Design's ItemKinds (its tag and layer). A module builds its files from Shared/: Nodes (objects, meshes, volumes),
// JsonObj + JsonText (ordered keys, one-space indent, "1" for an int and "1.0" for a double),
// Numbers (rounding, number text), SeededRandom (the seeded generator every scatter uses),
// PixelFont (the 5 x 7 font of the signs and the screen art), Picture (pixels written as PNG by the
// engine's writer) and ContentOutput (UTF-8, "\n" line ends, the header line on JSON files; a file
// that already holds what the run makes, a PNG by its pixels, is left alone). A module never reads
// another module's output files; it calls the other module's code instead (Decor asks LevelRows
// for the rows), so each one runs alone. Give each module its own seeds, and never reorder its
// random draws unless the content is meant to change.
//
// The sounds (Sounds/): effects at 44,100 Hz mono peaking at 0.7 and one music loop per environment,
// a minute or more of 44,100 Hz stereo peaking at 0.5, made from plain arithmetic so every machine
// writes the same bytes, and written as QOA files (a fifth of 16-bit PCM); the loops wrap their
// tails so they join without a seam.
//
// Design rules the level content follows:
// - y is up; a group runs from "SP" at its origin along +z to "EP"; the floor's top is at the
//   height of "SP". Floors are 6 wide (standard), 9 (wide) or 3.6 (narrow); the floor texture
//   repeats every 3 units.
// - A floor is a tiled top (plane) over a base (cube) whose top sits 2 cm lower and 2 cm in from
//   its sides, so no two faces share a plane; everything that stands on a floor is sunk a little
//   into it for the same reason. Fences stand 0.2 in from a floor's edge; walls of wide and narrow
//   stretches 0.2 outside it.
// - Slopes rise or fall 2 over 16 ahead (about 7 degrees); a quarter turn is a 6 by 6 pad between
//   a 6-long entry and a 6-long exit.
// - Difficulty: thirty generated levels, five per environment in the table's order. Level i (from
//   0) aims at a run of 36 + 10 i / 29 seconds at the runner's 7 units a second (36 up to 46 s,
//   counted from the start to the finish line; the finish walk of a strong form comes on top),
//   with 1 + i / 15 turns; slopes from the third level on, the track staying between heights 0
//   and 2; gaps from the fourth, at most 1 + i / 15, never straight after the start or a turn;
//   never two turns in a row, never heading back along -z, and no group overlapping an earlier
//   one. A level's bare row and its items have the level's own seeds.
// - Items (Levels/LevelItems.cs; the templates come from Items/): each environment brings sets of
//   its own (the meadow doors, fires, pairs and the first upgrade doors; the desert pools; the
//   snowfield the upgrade door beside a +50; the lagoon a big door behind crosses; the night
//   slaloms and obstacles; the autumn an upgrade door behind crosses), first placed on its first
//   level, and draws the sets by its own mix. Each level has an energy budget (a snake on level 1
//   up to a human on three of the autumn levels); its pieces are furnished in order, each with the
//   set whose best line, by the design check's own search, keeps nearest the budget line, with a
//   weight for real decisions and against dead weight. A row that breaks a rule (LevelRows.RowRules:
//   the budget's form, 6 decisions, a quarter of dead weight at most, the worst steering and a run
//   that never steers both losing, hazards the best line steers round, 35 to 60 s with the finish
//   walk, the same form for a steady steer that keeps 0.1 clear of every edge) is furnished
//   again, or laid again. A gap always comes with the spring bar that jumps it.
//   Door pairs keep the sides their set gives them, so that the check and the level agree.
// - The design report (Levels/DesignReport.cs, assets/tables/DesignReport.md) is the exact check
//   of every row (src/Morphrun.Design: DesignSearch.cs, which the game's validator uses too): the
//   best line by a search over the slice, the sideways cell and the energy, with the runner's
//   numbers (RunnerNumbers.cs) and the items' trigger volumes as the templates give them
//   (ItemShapes.cs), read from the templates this tool writes as the game reads them
//   (Levels/LevelContent.cs).
// - Decorations stand on land 12 under the track, scattered over each environment's levels and
//   most of them beside the tracks, never under a floor.

IContentModule[] modules =
[
    new FloorTextures(), new Materials(), new Groups(), new Tables(), new DesignReport(), new Decor(), new Showcase(),
    new Labels(), new Panels(), new CoinPickup(), new RunnerContent(), new Widgets(), new SoundModule(), new ItemContent(),
    new DeathEffect(), new ArtModule(), new PropContent(),
];

string? root = null;
var chosen = new List<IContentModule>();
for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    if (arg is "--list" or "-l")
    {
        foreach (var m in modules) Console.WriteLine($"{m.Name,-10} {m.Summary}");
        return 0;
    }
    if (arg is "--help" or "-h")
    {
        Console.WriteLine("usage: Morphrun.Content [--root DIR] [--list] [MODULE ...]");
        Console.WriteLine("modules: " + string.Join(", ", modules.Select(m => m.Name)));
        return 0;
    }
    if (arg == "--root")
    {
        if (i + 1 >= args.Length) return Fail("--root needs a folder");
        root = Path.GetFullPath(args[++i]);
        continue;
    }
    var module = modules.FirstOrDefault(m => m.Name == arg);
    if (module is null) return Fail($"there is no module \"{arg}\"; the modules are {string.Join(", ", modules.Select(m => m.Name))}");
    if (!chosen.Contains(module)) chosen.Add(module);
}

root ??= ContentOutput.FindRepository(Directory.GetCurrentDirectory()) ?? ContentOutput.FindRepository(AppContext.BaseDirectory);
if (root is null || !Directory.Exists(Path.Combine(root, "assets")))
    return Fail("run inside the repository, or give its folder with --root");

var output = new ContentOutput(root);
foreach (var m in chosen.Count > 0 ? chosen : [.. modules])
{
    try
    {
        m.Run(output);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
    {
        return Fail($"{m.Name}: {e.Message}");
    }
}
Console.WriteLine($"{output.Written} files made under {root}, {output.Changed} of them new or changed");
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("Morphrun.Content: " + message);
    return 2;
}
