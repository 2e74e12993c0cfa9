using System.Numerics;
using Morphrun.Engine;
using Morphrun.Game;
using Raylib_cs;

namespace Morphrun.Desktop.Showcase;

/// <summary>
/// Drives the "fur" scene from its frame step: the creature is dressed fully, then loses two units
/// with puffs every 1.2 s until bare and is dressed again. Up (or +) adds a unit, Down (or −)
/// removes one with puffs, B removes from the back alone.
/// </summary>
public sealed class FurDemo : Behaviour
{
    public float interval = 1.2f;
    private ActorFurManager? fur;
    private float next = 1.0f;
    private bool dressed;

    protected override void OnCreate() => fur = GetComponent<ActorFurManager>();

    protected override void OnUpdate()
    {
        if (fur is null) return;
        if (!dressed)
        {
            fur.AddFur(ActorFurManager.MaxFurUnits, 1);
            dressed = true;
        }
        Transform.Rotate(new Vector3(0, 12f * Time.DeltaTime, 0));
        if (Raylib.IsWindowReady())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd))
                fur.AddFur(1, 1);
            if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
                fur.RemoveFur(1, 1, true);
            if (Raylib.IsKeyPressed(KeyboardKey.B)) fur.RemoveFur(1, 0, true);
        }
        if (Time.Now < next) return;
        next = Time.Now + interval;
        if (fur.FurCountCur == 0) fur.AddFur(ActorFurManager.MaxFurUnits, 1);
        else fur.RemoveFur(2, 1, true);
    }
}
