using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Cameras;

namespace Morphrun.Game;

// Cameras and the end of the run: which virtual camera is live in each state, the follow offset
// that adapts to the form, and what starting, dying and winning do to the body and the bar.
public partial class Player
{
    public Viewpoint? vcam_begin;
    public Viewpoint? vcam_run;
    public Viewpoint? vcam_success;
    public Viewpoint? vcam_fail;
    [NonSerialized] public Viewpoint? current_vcam;

    /// <summary>The state change with what each state does beyond its animation.</summary>
    public override void SetState(State state)
    {
        if (state == m_state) return;
        base.SetState(state);
        switch (state)
        {
            case State.None or State.Sleep:
                StopBody();
                break;
            case State.Running:
                updateVcam(VcamType.Run);
                break;
            case State.Dead:
                updateVcam(VcamType.Fail);
                StopBody();
                BarGroup?.SetActive(false);
                break;
            case State.Win:
                updateVcam(VcamType.Success);
                StopBody();
                BarGroup?.SetActive(false);
                break;
        }
    }

    private void StopBody()
    {
        if (rig is not null) rig.Velocity = Vector3.Zero;
    }

    /// <summary>Makes one of the four virtual cameras live and the others not.</summary>
#pragma warning disable IDE1006 // the design's name
    public void updateVcam(VcamType vcamType)
#pragma warning restore IDE1006
    {
        Viewpoint? live = vcamType switch
        {
            VcamType.Begin => vcam_begin,
            VcamType.Run => vcam_run,
            VcamType.Success => vcam_success,
            VcamType.Fail => vcam_fail,
            _ => null,
        };
        if (vcamType is < VcamType.Begin or > VcamType.Fail) return;
        foreach (var v in (ReadOnlySpan<Viewpoint?>)[vcam_begin, vcam_run, vcam_success, vcam_fail])
            if (v is not null && v != live) v.SceneObject.SetActive(false);
        live?.SceneObject.SetActive(true);
        current_vcam = live;
    }

    /// <summary>Lets the finish figures of a level just built get ready; the finish sequence comes with them.</summary>
#pragma warning disable CA1822 // called on the controller's player once the level is complete
#pragma warning disable IDE1006 // the design's name
    public void initEndModels()
#pragma warning restore IDE1006
#pragma warning restore CA1822
    {
    }

    /// <summary>The live camera's follow offset eases towards the current form's offset.</summary>
    private void UpdateCameraOffset()
    {
        if (cameraFollowOffsetTo == Vector3.Zero || current_vcam is null) return;
        current_vcam.EaseFollowOffset(cameraFollowOffsetTo, 0.02f);
    }
}
