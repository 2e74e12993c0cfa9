namespace Table;

/// <summary>Root object of the environment table file.</summary>
[Serializable]
public class AllEnvironmentCfg
{
    public List<EnvironmentCfg> EnvironmentCfgs = new();
}
