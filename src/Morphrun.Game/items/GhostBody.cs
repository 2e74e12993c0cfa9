using System.Numerics;
using Morphrun.Engine;

namespace Morphrun.Game;

/// <summary>
/// Sits on each body model of the player. It records the model's scale when the model is first
/// active and, when the energy bar asks every physics step, draws the model at one of three sizes.
/// Its contacts with the energy gates and pools are in GhostBody.Contacts.cs.
/// </summary>
public partial class GhostBody : Behaviour
{
    /// <summary>The model's local scale when it was first active.</summary>
    [NonSerialized] public Vector3 size;
    public float scale1 = 1.0f;
    public float scale2 = 1.5f;
    public float scale3 = 2.0f;

    // Recorded on activation rather than at the first frame, because the bar may resize a model in
    // the physics step right after it was switched on.
    protected override void OnCreate() => size = Transform.LocalScale;

    /// <summary>Size step 1, 2 or 3 (small, middle, large); any other step changes nothing.</summary>
#pragma warning disable IDE1006 // the design's name
    public void changeSize(int index)
#pragma warning restore IDE1006
    {
        float factor;
        switch (index)
        {
            case 1: factor = scale1; break;
            case 2: factor = scale2; break;
            case 3: factor = scale3; break;
            default: return;
        }
        Transform.LocalScale = size * factor;
    }
}
