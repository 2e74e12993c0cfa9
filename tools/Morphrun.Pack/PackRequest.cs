/*
 * Turns the arguments into a checked request and finds the repository root by searching upwards;
 * both report failure as a PackException, which the entry point prints before returning status 1.
 */
namespace Morphrun.Pack;

/// <summary>Why an archive cannot be made; the message says what is wrong and where.</summary>
internal sealed class PackException(string message) : Exception(message);

/// <summary>The command line: the platforms to pack (all by default) and the output folder.</summary>
internal sealed record PackRequest(IReadOnlyList<string> Platforms, string? Output)
{
    public static PackRequest Parse(IReadOnlyList<string> args)
    {
        var rids = new List<string>();
        string? output = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--out")
            {
                if (i + 1 >= args.Count) throw new PackException("--out needs a folder");
                // Taking the folder with ++i keeps the loop from reading it as a platform; a
                // repeated --out replaces the earlier one.
                output = Path.GetFullPath(args[++i]);
            }
            else if (Platform.Known.Any(p => p.Rid == args[i])) rids.Add(args[i]);
            else throw new PackException($"unknown platform {args[i]}; known: {string.Join(", ", Platform.Known.Select(p => p.Rid))}");
        }
        // Naming linux-x64 twice packs it once, and --out alone still selects every known
        // platform.
        return new PackRequest(rids.Count > 0 ? rids.Distinct().ToList() : [.. Platform.Known.Select(p => p.Rid)], output);
    }
}

internal static class Repository
{
    public static string Find()
    {
        // The current directory and its parents are searched before the tool's own folder.
        foreach (var from in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Morphrun.slnx"))) return d.FullName;
        throw new PackException("run inside the repository (no Morphrun.slnx above the current folder)");
    }
}
