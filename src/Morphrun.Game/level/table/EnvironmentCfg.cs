namespace Table;

/// <summary>One row of the environment table.</summary>
[Serializable]
public class EnvironmentCfg
{
    /// <summary>The packaged file that holds the environment table.</summary>
    public const string FileName = "EnvironmentCfg.bytes";

    /// <summary>The row's authored number; lookups go by the row's position instead.</summary>
    public int id;

    /// <summary>The environment's authored name; the game does not use it.</summary>
    public string? name;

    /// <summary>Resource path of a sky material; empty for none.</summary>
    public string? skybox;

    /// <summary>Camera background colour as hex RRGGBB or RRGGBBAA; empty for none.</summary>
    public string? skycolor;

    /// <summary>Fog colour in the same form; empty leaves fog colour and distances alone.</summary>
    public string? fogcolor;

    /// <summary>Fog start distance, applied when greater than 0.</summary>
    public float fogdistancemin;

    /// <summary>Fog end distance, applied when greater than 0.</summary>
    public float fogdistancemax;

    /// <summary>Resource path of a decoration template cloned under the level's root; empty for none.</summary>
    public string? scene;

    /// <summary>Not used by the game.</summary>
    public int wall;

    /// <summary>1: the fences of every level group are switched on.</summary>
    public int fence;

    /// <summary>Name of the level bar's icon sprite in the controller's atlas.</summary>
    public string? levelicon;

    /// <summary>Reads and decodes the environment table from the packaged assets.</summary>
    public static List<EnvironmentCfg> LoadBytes() => TableReader.ReadEnvironmentCfgs(TableReader.ReadPackagedFile(FileName), FileName);
}
