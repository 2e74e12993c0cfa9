using Morphrun.ShotCheck;

// Checks the window smoke test's screenshots (.ci/smoke writes them into one folder):
//     dotnet run --project tools/Morphrun.ShotCheck -c Release -- FOLDER
// Prints what it measured, then "window checks passed" (status 0), or the first failure as a
// "FAIL: ..." line (status 1). A file that is missing or is not a readable PNG is a failure too.

if (args.Length != 1 || args[0] is "--help" or "-h")
{
    Console.Error.WriteLine("usage: Morphrun.ShotCheck FOLDER   (the folder of game.png, demo.png, orientation.png, fog.png, ui.png, slice.png, forms.png, fur.png, rope.png, ranks.png, unlock.png)");
    return 2;
}
try
{
    ShotChecks.RunAll(args[0], Console.Out);
    return 0;
}
catch (Exception e) when (e is ShotCheckFailedException or InvalidDataException)
{
    Console.WriteLine("FAIL: " + e.Message);
    return 1;
}
