/*
 * Tests the celebration of a form change on the runner that the booted game loads. Running boots
 * the game, forces the controller and the player into play and lets the form settle; a test then
 * moves the energy over a multiple of 100 and steps a few frames. A step up must burst, raise its
 * event, play its sound and narrow the camera's view for a moment, while a step down must do none
 * of the visible part.
 */
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Rendering;
using Morphrun.Game.Tests.Flow;

namespace Morphrun.Game.Tests.Actors;

/// <summary>The moment of a form change on the shipped runner: the burst, its light and the camera's punch-in.</summary>
public sealed class FormChangeTests : FlowFixture
{
    private Player Running(long energy)
    {
        GameBoot.Start(host.World);
        host.Step(60);
        var c = GameController.ins!;
        var p = c.player!;
        c.SetState(GameController.GameState.Gaming);
        p.SetState(Actor.State.Running);
        // With no speed the runner stays where it is in the level while the energy is changed by
        // hand.
        p.speed = 0f;
        p.energy = energy;
        host.Step(30);
        return p;
    }

    [Fact]
    public void A_step_up_bursts_with_glow_and_sparks_at_the_new_form_and_punches_the_camera_in_and_back()
    {
        var p = Running(90);
        float fov = p.vcam_run!.fieldOfView;
        // No form has index -1, so a later 1 proves that the event came and carried the new form.
        int raised = -1;
        p.FormRaised += form => raised = form;
        p.energy = 110;
        host.Step(4);

        Assert.Equal(1, p.FormBurstCount);
        Assert.Equal(1, raised);
        var burst = p.Transform.Find("_Form_Burst(Clone)")!;
        Assert.True(burst.SceneObject.GetComponentsInChildren<ParticleEmitter>().All(e => e.ParticleCount > 0));
        Assert.True(p.vcam_run.fieldOfView < fov - 2f);
        host.RunSeconds(Player.PunchIn + Player.PunchOut + 0.1f);
        // Exact equality: the view must return to its old value, not just near it.
        Assert.Equal(fov, p.vcam_run.fieldOfView);
        // The optional sound is not shipped yet: that is no error.
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_step_up_plays_the_form_change_sound_when_there_is_one()
    {
        var p = Running(90);
        p.formChangeSound = new SoundClip("rise", new short[2205], 1, 22050);
        p.energy = 110;
        host.Step(2);
        var source = p.SceneObject.GetComponents<SoundSource>().Single(s => s.Clip == p.formChangeSound);
        Assert.Equal(1, source.PlayCount);
        p.energy = 210;
        host.Step(2);
        // Single found one source for the clip, and the second step up must play on that same
        // source.
        Assert.Equal(2, source.PlayCount);
    }

    [Fact]
    public void A_drop_to_a_lower_form_does_not_celebrate()
    {
        var p = Running(150);
        // Taken after Running, because reaching form 1 may already have counted a burst.
        int bursts = p.FormBurstCount;
        float fov = p.vcam_run!.fieldOfView;
        p.energy = 60;
        host.Step(4);
        Assert.Equal(0, p.currentModelIndex);
        Assert.Equal(bursts, p.FormBurstCount);
        Assert.Equal(fov, p.vcam_run.fieldOfView);
    }
}
