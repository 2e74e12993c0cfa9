namespace Morphrun.Engine.Animation;

/// <summary>A state of a chart layer: a clip played at a speed.</summary>
public sealed class ChartState
{
    public ChartState(string name, PoseClip clip)
    {
        Name = name;
        Clip = clip;
        Loop = clip.Loop;
    }

    public string Name { get; }
    public PoseClip Clip { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Whether the state repeats its clip; by default the clip's own setting.</summary>
    public bool Loop { get; set; }
    /// <summary>A float parameter that multiplies the speed, or null.</summary>
    public string? SpeedParameter { get; set; }
}

/// <summary>A change of state: on a trigger, or when the source state's clip reaches its end.</summary>
public sealed class ChartTransition
{
    public ChartTransition(string? from, string to, string? trigger, float fadeSeconds)
    {
        From = from;
        To = to;
        Trigger = trigger;
        FadeSeconds = MathF.Max(0f, fadeSeconds);
    }

    /// <summary>The source state; null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    /// <summary>The trigger that takes the transition; null for a transition at the end of the source clip.</summary>
    public string? Trigger { get; }
    /// <summary>Seconds of the cross-fade.</summary>
    public float FadeSeconds { get; }
}

/// <summary>
/// One layer of a chart. The base layer (the first) poses every part its clips name; a later
/// layer overrides, with its weight, only the parts its own clips name.
/// </summary>
public sealed class ChartLayer
{
    public ChartLayer(string name) => Name = name;

    public string Name { get; }
    public float Weight { get; set; } = 1f;
    public List<ChartState> States { get; } = [];
    /// <summary>Checked in order; the first whose source and trigger match is taken.</summary>
    public List<ChartTransition> Transitions { get; } = [];
    /// <summary>The state the layer enters when the driver starts; null for the first state.</summary>
    public string? DefaultState { get; set; }

    public ChartState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    public ChartState? Default => DefaultState is null ? (States.Count > 0 ? States[0] : null) : Find(DefaultState);
}

/// <summary>
/// An animation state chart: layers of states with trigger transitions and float parameters.
/// Shared by every driver that uses it; each driver keeps its own play state. Loaded from
/// ".controller.json" files.
/// </summary>
public sealed class StateChart : Asset
{
    public List<ChartLayer> Layers { get; } = [];

    /// <summary>Float parameters with their starting values.</summary>
    public Dictionary<string, float> Parameters { get; } = [];
}
