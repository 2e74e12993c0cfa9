namespace Morphrun.Engine;

/// <summary>
/// Every engine system's place in the frame, in one table. Within each phase (early frame, physics
/// step, after the frame steps, after the late steps) lower runs first; systems with the same value
/// run in the order they were first made. A system names its value from here in
/// <see cref="EngineSystem.Order"/>.
/// </summary>
public static class SystemOrder
{
    /// <summary>Fingers: their events reach the game before anything else moves.</summary>
    public const int Input = -1000;
    /// <summary>Canvases are fitted and pointer presses handled before physics.</summary>
    public const int UI = -50;
    /// <summary>A system that names no place.</summary>
    public const int Default = 0;
    /// <summary>Bodies and contacts, in the middle of the early frame and the physics steps.</summary>
    public const int Physics = Default;
    /// <summary>Sound sources move on by the frame's game time at the start of the frame.</summary>
    public const int Audio = Default;
    /// <summary>Tweens, after the behaviours' frame step.</summary>
    public const int Motion = 100;
    /// <summary>Particles and trails, after the late steps.</summary>
    public const int Effects = 100;
    /// <summary>Poses, after the behaviours' frame step and the tweens.</summary>
    public const int Animation = 200;
    /// <summary>Viewpoints and directors, after everything else has moved.</summary>
    public const int Cameras = 1000;
}
