using Morphrun.Pack;

// Makes the archives a player downloads: publishes the game for each platform (self-contained,
// see src/Morphrun.Desktop/Publish.targets), checks that the folder holds what the game cannot run
// without, and packs it with what that system expects around a program:
//     dotnet run --project tools/Morphrun.Pack                    # every platform, into out/packages
//     dotnet run --project tools/Morphrun.Pack -- linux-x64       # one (or a few)
//     dotnet run --project tools/Morphrun.Pack -- --out DIR linux-x64
// Each archive is named Morphrun-VERSION-RID, with the version from Directory.Build.props.

try
{
    var request = PackRequest.Parse(args);
    var repo = Repository.Find();
    var output = request.Output ?? Path.Combine(repo, "out", "packages");
    var version = Publisher.ReadVersion(repo);
    Console.WriteLine($"Morphrun {version}: {string.Join(", ", request.Platforms)} into {output}");
    foreach (var rid in request.Platforms)
    {
        var staging = Path.Combine(output, "publish", rid);
        Publisher.Publish(repo, rid, staging);
        var archive = Packager.Pack(Platform.Of(rid), staging, version, output);
        Console.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MiB");
    }
    return 0;
}
catch (PackException e)
{
    Console.Error.WriteLine($"Morphrun.Pack: {e.Message}");
    return 1;
}
