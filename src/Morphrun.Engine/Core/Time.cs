namespace Morphrun.Engine;

/// <summary>The current world's clock.</summary>
public static class Time
{
    /// <summary>Seconds of game time of this frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => World.Current.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => World.Current.FixedDeltaTime; set => World.Current.FixedDeltaTime = value; }
    public static float TimeScale { get => World.Current.TimeScale; set => World.Current.TimeScale = value; }
    /// <summary>Seconds of game time since the start.</summary>
    public static float Now => (float)World.Current.TimeNow;
    public static float UnscaledNow => (float)World.Current.UnscaledTimeNow;
    public static long FrameCount => World.Current.FrameCount;
    public static int TargetFrameRate { get => World.Current.TargetFrameRate; set => World.Current.TargetFrameRate = value; }
    public static bool InPhysicsStep => World.Current.InPhysicsStep;
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}

/// <summary>Platform queries.</summary>
public static class Platform
{
    /// <summary>False on the desktop; tests may set it.</summary>
    public static bool IsIOS { get => World.Current.RunsOnIOS; set => World.Current.RunsOnIOS = value; }
}
