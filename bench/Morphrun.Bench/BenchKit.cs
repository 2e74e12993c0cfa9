using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Bench;

/// <summary>
/// What the benches share in their global setups: a folder of their own for settings or content (a
/// bench never reads or writes the player's), and, on the shipped main scene, the runner brought up
/// to a run with a finger resting on the screen.
/// </summary>
internal static class BenchKit
{
    /// <summary>A new, not yet created folder under the temporary folder, for one bench's own settings or content.</summary>
    public static string FreshFolder() => Path.Combine(Path.GetTempPath(), "morphrun-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>Points the resource store back at the shipped resources and deletes a bench's own resource folder.</summary>
    public static void DropResourceFolder(string folder)
    {
        ResourceStore.Root = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Boots the main scene on <paramref name="levelRow"/> with fresh settings, lets it settle for
    /// <paramref name="settleFrames"/>, presses a finger and steps <paramref name="runFrames"/> more;
    /// throws where the runner is not running by then or has gone less than <paramref name="minRun"/>.
    /// </summary>
    public static (HeadlessHost Host, Player Player, Vector3 Start) StartRunning(int levelRow, int settleFrames, int runFrames, float minRun = float.NegativeInfinity)
    {
        Log.ToStandardError = false;
        StoredSettings.DataFolder = FreshFolder();
        var host = new HeadlessHost();
        GameBoot.Start(host.World, levelRow: levelRow);
        host.Step(settleFrames);
        var player = GameController.ins?.player ?? throw new InvalidOperationException("the main scene has no player");
        var start = player.Transform.Position;
        new SimulatedFingers(host.World).Press(new Vector2(270, 300));
        host.Step(runFrames);
        if (player.m_state != Actor.State.Running || player.Transform.Position.Z - start.Z < minRun)
            throw new InvalidOperationException($"the runner is not running: {player.m_state} at {player.Transform.Position}");
        return (host, player, start);
    }
}
