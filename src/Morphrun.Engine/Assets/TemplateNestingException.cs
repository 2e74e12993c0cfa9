namespace Morphrun.Engine.Assets;

/// <summary>
/// A chain of nested or referenced templates deeper than <see cref="ResourceStore.MaxTemplateNesting"/>.
/// It passes the templates in between untouched (how deep they sit depends on where the load
/// started) and becomes an <see cref="AssetFormatException"/> of the chain's first file.
/// </summary>
internal sealed class TemplateNestingException(Loc at, IReadOnlyList<string> chain)
    : Exception($"templates nest more than {ResourceStore.MaxTemplateNesting} deep")
{
    /// <summary>The error of the file where the chain starts: the limit, the chain in short, and where it went too deep.</summary>
    public AssetFormatException ForChainStart(string file)
    {
        var shown = chain.Count <= 6
            ? chain.Select(Quote)
            : [.. chain.Take(3).Select(Quote), "…", .. chain.TakeLast(2).Select(Quote)];
        var where = string.Join(": ", new[] { at.File, at.ObjectPath, at.Field }.Where(s => !string.IsNullOrEmpty(s)));
        return new AssetFormatException(file, null, null,
            $"{Message}: {string.Join(" → ", shown)} (the {chain.Count}th is at {where})", this);
    }

    private static string Quote(string path) => $"\"{path}\"";
}
