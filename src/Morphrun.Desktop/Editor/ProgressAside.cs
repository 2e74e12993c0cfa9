using Morphrun.Engine;
using Morphrun.Game;

namespace Morphrun.Desktop.Editor;

/// <summary>
/// While it lasts, what the editor plays (the validator after a save, a play-test by the designer
/// or the good bot) earns and spends nothing of the player's: the stored settings are held in
/// memory, props keep their progress in memory only, and the gold, level and props read at the
/// start are the player's. Disposing it puts the stored values back as they were and drops what
/// the plays made of the player's record and props, so the next read is the player's own again.
/// The editor's plays are a designer trying a level, not the campaign.
/// </summary>
internal sealed class ProgressAside : IDisposable
{
    private readonly IDisposable hold;
    private readonly bool propsStored;
    private bool done;

    public ProgressAside()
    {
        hold = StoredSettings.Hold();
        propsStored = PropCloset.StoresProgress;
        PropCloset.StoresProgress = false;
        Forget();
    }

    public void Dispose()
    {
        if (done) return;
        done = true;
        hold.Dispose();
        PropCloset.StoresProgress = propsStored;
        Forget();
    }

    // The record and the props are read from the stored settings on first use: made afresh on each side of the plays.
    private static void Forget()
    {
        UserModel.ResetInstance();
        PropCloset.ResetInstance();
    }
}
