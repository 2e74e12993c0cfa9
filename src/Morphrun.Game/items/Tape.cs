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

    // Templates set it as "kind": a template's component key "type" names the component's class.
    [Serialized] private TapeType kind = TapeType.RemoveFur;

    /// <summary>What the tape does to the runner's fur; picks the ride's sound.</summary>
#pragma warning disable IDE1006 // the name other code reads
    public TapeType type
    {
        get => kind;
        set => kind = value;
    }
#pragma warning restore IDE1006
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
