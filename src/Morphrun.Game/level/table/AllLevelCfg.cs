namespace Table;

/// <summary>Root object of the level table file.</summary>
[Serializable]
public class AllLevelCfg
{
    public List<LevelCfg> LevelCfgs = new();
}
