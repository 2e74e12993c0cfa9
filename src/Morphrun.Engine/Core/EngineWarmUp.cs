using Morphrun.Engine.Rendering;

namespace Morphrun.Engine;

/// <summary>
/// Runs once, on the calling thread, the engine code whose first use costs most in the middle of
/// a frame: the sorting of render lists and the lookup of named messages (generic code over our
/// own types compiled at run time, and the tables behind them). A host calls it on a worker while
/// the first scene is read; it touches no world and changes nothing a game sees.
/// </summary>
public static class EngineWarmUp
{
    public static void Run()
    {
        RenderList.WarmUp();
        Messages.WarmUp();
    }
}
