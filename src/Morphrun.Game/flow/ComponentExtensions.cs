using Morphrun.Engine;

namespace Morphrun.Game;

public static class ComponentExtensions
{
    /// <summary>
    /// Calls <paramref name="onFinished"/> once after <paramref name="seconds"/> of game time, never
    /// during this call. The wait belongs to <paramref name="component"/>: deactivating or destroying
    /// its object first cancels the call.
    /// </summary>
    public static void Delay(this Behaviour component, float seconds, Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.StartRoutine(DelayBody(seconds, onFinished));
    }

    private static System.Collections.IEnumerator DelayBody(float seconds, Action onFinished)
    {
        yield return new WaitSeconds(seconds);
        onFinished();
    }
}

public static class TransformExtensions
{
    /// <summary>The nearest descendant called <paramref name="name"/> (direct children first), or null.</summary>
    public static Transform? GetChildByName(this Transform root, string name) => Common.seekChildByName(root, name);
}
