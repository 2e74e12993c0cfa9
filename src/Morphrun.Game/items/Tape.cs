using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// A tape on the track that the runner rides, rolling. Its kind picks the ride's sound and whether
/// its fur pieces start shown; its start point says where the roll begins. At start-up a removing
/// tape hides its fur and the component switches itself off; the runner switches it on when its
/// roll begins.
/// </summary>
public class Tape : Behaviour
{
    public enum TapeType
    {
        AddFur = 0,
        RemoveFur = 1,
    }

    public TapeType type = TapeType.RemoveFur;
    /// <summary>Fur units of the tape; nothing reads it.</summary>
    public int furCount = 7;
    /// <summary>Parent of the fur pieces drawn on the tape.</summary>
    public Transform? furParentTf;
    /// <summary>Where the runner's roll starts (its x and z).</summary>
    public Transform? startRollPosTf;
    /// <summary>Copy of <see cref="furCount"/> taken at start-up; nothing reads it.</summary>
    [NonSerialized] public int furCountMax;

    protected override void OnStart()
    {
        if (type == TapeType.RemoveFur)
        {
            if (furParentTf is null)
                Log.Error($"{Player.PathOf(Transform)}: the removing tape has no furParentTf, so it has no fur to hide");
            else
                foreach (var piece in furParentTf.Children) piece.SceneObject.SetActive(false);
        }
        Enabled = false;
        furCountMax = furCount;
        // Said here, once; the ride that needs the point fails on its own when it comes.
        if (startRollPosTf is null)
            throw new InvalidOperationException($"{Player.PathOf(Transform)}: the tape has no startRollPosTf, so a ride on it has no start point");
    }
}
