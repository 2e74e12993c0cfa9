namespace Table;

/// <summary>One row of the level table.</summary>
[Serializable]
public class LevelCfg
{
    /// <summary>The packaged file that holds the level table.</summary>
    public const string FileName = "LevelCfg.bytes";

    /// <summary>The row's authored number; lookups go by the row's position instead.</summary>
    public int id;

    /// <summary>1: assembled from group templates; anything else: one whole-level template.</summary>
    public int isauto;

    /// <summary>1-based position of the row's environment in the environment table.</summary>
    public int environment;

    /// <summary>Floor material name under "Materials/"; empty for none.</summary>
    public string? floor;

    /// <summary>With <see cref="isauto"/> 1 the comma-separated group names, otherwise the whole-level template path.</summary>
    public string? level;

    /// <summary>Reads and decodes the level table from the packaged assets.</summary>
    public static List<LevelCfg> LoadBytes() => TableReader.ReadLevelCfgs(TableReader.ReadPackagedFile(FileName), FileName);
}
