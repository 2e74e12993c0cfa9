using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// A pair of doors, one red and one green, that the runner chooses between. When first active it
/// shows one of three labelled variants on both doors (the same number on each) and, when asked
/// to, may swap the doors' places so that the good one is not always on the same side.
/// </summary>
public class ChooseDoor : Behaviour
{
    public const string RedDoorName = "RedDoor";
    public const string GreenDoorName = "GreenDoor";
    public const string LabelParentName = "DoorTxt";

    /// <summary>When true, the doors may swap places at start-up.</summary>
    public bool isRandom;
    [NonSerialized] public Transform? redDoor;
    [NonSerialized] public Transform? greenDoor;
    /// <summary>The red door's label variants; entry k pairs with entry k of <see cref="greenArr"/>.</summary>
    public string[] redArr = ["1_Fallen", "2_Death", "3_War"];
    public string[] greenArr = ["1_Baptism", "2_Life", "3_Peace"];

    protected override void OnCreate()
    {
        redDoor = Transform.GetChildByName(RedDoorName);
        greenDoor = Transform.GetChildByName(GreenDoorName);
        if (redDoor is null || greenDoor is null)
            throw new InvalidOperationException($"{Player.PathOf(Transform)}: the door pair has no \"{(redDoor is null ? RedDoorName : GreenDoorName)}\"");
        int a = EngineRandom.Range(0, 3);
        ShowVariant(greenDoor, greenArr, a);
        ShowVariant(redDoor, redArr, a);
        if (isRandom && EngineRandom.Range(0, 2) == 0)
            (redDoor.Position, greenDoor.Position) = (greenDoor.Position, redDoor.Position);
    }

    /// <summary>Switches on the door's label for variant <paramref name="a"/>, then the door's own part of it.</summary>
    private void ShowVariant(Transform door, string[] names, int a)
    {
        if (a >= names.Length)
            throw new InvalidOperationException($"{Player.PathOf(Transform)}: {door.SceneObject.Name} has {names.Length} variant names, none for variant {a + 1}");
        var name = names[a];
        var labels = door.GetChildByName(LabelParentName)
            ?? throw new InvalidOperationException($"{Player.PathOf(door)}: the door has no \"{LabelParentName}\" for its labels");
        var label = labels.GetChildByName(name)
            ?? throw new InvalidOperationException($"{Player.PathOf(labels)}: no label \"{name}\"");
        label.SceneObject.SetActive(true);
        var part = door.GetChildByName(name)
            ?? throw new InvalidOperationException($"{Player.PathOf(door)}: no variant part \"{name}\"");
        part.SceneObject.SetActive(true);
    }
}
