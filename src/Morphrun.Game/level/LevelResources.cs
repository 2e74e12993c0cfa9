using Morphrun.Engine.Assets;

namespace Morphrun.Game;

/// <summary>
/// How the level reaches the resource folder: at once, or asynchronously with a completion in a
/// later frame that reports whether the load is done and what it found. Tests put templates built
/// in code behind the same two calls.
/// </summary>
internal static class LevelResources
{
    /// <summary>The asset at a resource path, or null when nothing is there.</summary>
    internal static Func<string, object?> LoadNow = DefaultLoadNow;

    /// <summary>Starts a load; the callback gets (done, asset) on the main thread in a later frame.</summary>
    internal static Action<string, Action<bool, object?>> LoadLater = DefaultLoadLater;

    internal static void Reset()
    {
        LoadNow = DefaultLoadNow;
        LoadLater = DefaultLoadLater;
    }

    private static object? DefaultLoadNow(string path) => ResourceStore.Load<object>(path);

    private static void DefaultLoadLater(string path, Action<bool, object?> completed) =>
        ResourceStore.LoadAsync<object>(path).Completed += request => completed(request.IsDone, request.Asset);
}
