/*
 * Checks the life of a grappling rope: creation, attaching to a hook, following both ends,
 * detaching and destruction. Scene builds a character with the rope as its child and a hook to aim
 * at. AttachHook sets the path up at once but finishes its work over later frames, so the tests
 * step the host before they look at particles, pins or the renderer. Captured log entries show
 * whether a refusal was reported or a run stayed free of errors.
 */
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rope;

namespace Morphrun.Game.Tests.Items;

public sealed class RopeTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.02f);
    private readonly LogCapture log = new();

    public RopeTests() => Log.ToStandardError = false;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The rope refuses a hook that has no RopeAnchor, so every object meant as a valid end is made
    /// here.
    /// </summary>
    private static SceneObject Anchored(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<RopeAnchor>();
        return o;
    }

    /// <summary>A character carrying the rope at its origin, and a hook 6 units ahead and up.</summary>
    private static (Rope rope, SceneObject character, SceneObject hook) Scene(bool hookAnchored = true)
    {
        var character = Anchored("Character", new Vector3(0, 1, 0));
        var ropeObj = new SceneObject("Rope");
        ropeObj.Transform.SetParent(character.Transform, false);
        // The rope is inactive while character and thickness are set, so both are in place when
        // activation runs its startup.
        ropeObj.SetActive(false);
        var rope = ropeObj.AddComponent<Rope>();
        rope.character = character.GetComponent<RopeAnchor>();
        rope.thickness = 0.2f;
        ropeObj.SetActive(true);
        var hook = hookAnchored ? Anchored("Hook", new Vector3(0, 5, 6)) : new SceneObject("Hook");
        // Set for both kinds of hook, because the plain object made without an anchor would
        // otherwise not be at this place.
        hook.Transform.Position = new Vector3(0, 5, 6);
        return (rope, character, hook);
    }

    /// <summary>
    /// No frame is stepped here: the strand, the blueprint and the renderer settings must exist as
    /// soon as the rope object has been activated, while loading waits for a hook.
    /// </summary>
    [Fact]
    public void Right_after_creation_nothing_is_loaded_or_pinned()
    {
        var (rope, _, _) = Scene();
        Assert.NotNull(rope.rope);
        Assert.False(rope.rope!.IsLoaded);
        Assert.Null(rope.rope.Blueprint);
        Assert.Equal(0, rope.rope.PinConstraints.ActivePinCount);
        Assert.Equal(0.5f, rope.blueprint!.Resolution);
        Assert.Equal(0.02f, rope.rope.maxBending);
        Assert.Equal(new Vector2(1, 5), rope.ropeRenderer!.uvScale);
        Assert.False(rope.ropeRenderer.normalizeV);
        Assert.Equal(1f, rope.ropeRenderer.uvAnchor);
    }

    [Fact]
    public void The_path_has_two_named_points_sharing_the_tangents_to_the_hook()
    {
        var (rope, _, hook) = Scene();
        // No step follows, so the path has to be complete when AttachHook returns.
        rope.AttachHook(hook.Transform);
        var path = rope.blueprint!.Path;
        Assert.Equal(2, path.Count);
        Assert.Equal("Hook start", path[0].Name);
        Assert.Equal("Hook end", path[1].Name);
        // Path positions are relative to the rope, which sits on the character at (0, 1, 0). The
        // hook at (0, 5, 6) therefore becomes (0, 4, 6), and its unit vector is the tangent at
        // both points.
        var n = Vector3.Normalize(new Vector3(0, 4, 6));
        foreach (var p in path.Points)
        {
            Assert.Equal(-n, p.InTangent);
            Assert.Equal(n, p.OutTangent);
            Assert.Equal(0.2f, p.Thickness);
            Assert.Equal(1, p.Phase);
        }
        Assert.Equal(Vector3.Zero, path[0].Position);
        Assert.Equal(new Vector3(0, 4, 6), path[1].Position);
    }

    [Fact]
    public void The_renderer_is_enabled_one_frame_after_the_pins_and_never_before_the_rope_is_loaded()
    {
        var (rope, _, hook) = Scene();
        var strand = rope.rope!;
        // Switched off by hand so that the first frame that finds it enabled is the work of the
        // attach.
        strand.MeshDrawer.Enabled = false;
        rope.AttachHook(hook.Transform);
        // Minus one means not seen yet. The loop ends at the first visible frame, or after 20
        // frames if the rope never shows.
        int pinnedAt = -1, shownAt = -1;
        for (int frame = 0; frame < 20 && shownAt < 0; frame++)
        {
            host.Step();
            if (pinnedAt < 0 && strand.PinConstraints.ActivePinCount == 2) pinnedAt = frame;
            if (strand.MeshDrawer.Enabled)
            {
                shownAt = frame;
                Assert.True(strand.IsLoaded);
            }
        }
        // Needed before the next check: with no pins ever seen, -1 + 1 would match a renderer
        // shown in frame 0.
        Assert.True(pinnedAt >= 0);
        Assert.Equal(pinnedAt + 1, shownAt);
    }

    [Fact]
    public void After_attaching_both_ends_follow_the_character_and_the_hook()
    {
        var (rope, character, hook) = Scene();
        rope.AttachHook(hook.Transform);
        // Ten frames let the attach finish, so the moves below act on a rope that is already
        // pinned.
        host.Step(10);
        character.Transform.Position = new Vector3(2, 1, -1);
        hook.Transform.Position = new Vector3(1, 6, 5);
        host.Step(20);
        var strand = rope.rope!;
        // Particle 0 is the character's end and the last particle the hook's end. The comparison
        // is exact because pinned particles take the anchor's position instead of being pulled
        // near it.
        Assert.Equal(character.Transform.Position, strand.GetParticlePosition(0));
        Assert.Equal(hook.Transform.Position, strand.GetParticlePosition(strand.ParticleCount - 1));
        Assert.Equal(rope.blueprint!.ActiveParticleCount, strand.ParticleCount);
    }

    [Fact]
    public void Detaching_with_nothing_attached_leaves_the_rope_unloaded_and_hidden()
    {
        var (rope, _, _) = Scene();
        rope.DetachHook();
        host.Step(3);
        Assert.False(rope.rope!.IsLoaded);
        Assert.False(rope.rope.MeshDrawer.Enabled);
        Assert.Null(rope.hookAttachmentTf);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The detach comes before any frame has run, so the attach is still pending. The ten frames
    /// that follow would be enough to complete it, as the following test shows, and so would reveal
    /// a routine that kept running.
    /// </summary>
    [Fact]
    public void Detaching_during_the_attach_stops_it()
    {
        var (rope, _, hook) = Scene();
        rope.AttachHook(hook.Transform);
        rope.DetachHook();
        host.Step(10);
        Assert.False(rope.rope!.IsLoaded);
        Assert.False(rope.rope.MeshDrawer.Enabled);
        Assert.Equal(0, rope.rope.PinConstraints.ActivePinCount);
    }

    [Fact]
    public void A_second_attach_replaces_the_first_instead_of_fighting_over_the_blueprint()
    {
        var (rope, _, first) = Scene();
        var second = Anchored("Hook 2", new Vector3(4, 3, 2));
        rope.AttachHook(first.Transform);
        rope.AttachHook(second.Transform);   // before the first generation has finished
        host.Step(20);
        var strand = rope.rope!;
        Assert.Single(strand.PinConstraints.Batches);
        Assert.Equal(2, strand.PinConstraints.ActivePinCount);
        Assert.Equal(second.Transform.Position, strand.GetParticlePosition(strand.ParticleCount - 1));
        Assert.Equal(rope.blueprint!.ActiveParticleCount, strand.ParticleCount);
        // The solver holds no particles beyond those of this strand, so nothing of the first
        // attach was left behind in it.
        Assert.Equal(host.World.GetSystem<RopeSolver>().ParticleCount, strand.ParticleCount);
        Assert.Equal(1, rope.blueprint.Generation);
        Assert.Empty(log.Errors);   // two routines would load an unfinished blueprint and pin nothing
    }

    /// <summary>
    /// The error must name both the hook object and the missing component, so that the scene can be
    /// corrected from the log alone.
    /// </summary>
    [Fact]
    public void A_hook_without_an_anchor_is_refused_with_its_name()
    {
        var (rope, _, hook) = Scene(hookAnchored: false);
        rope.AttachHook(hook.Transform);
        host.Step(5);
        Assert.False(rope.rope!.IsLoaded);
        Assert.Contains(log.Errors, e => e.Message.Contains("Hook") && e.Message.Contains("RopeAnchor"));
    }

    /// <summary>
    /// The direction from rope to hook is the zero vector here, and normalising that divides by
    /// zero and gives NaN. A NaN or infinite component makes the length non-finite too, so one
    /// check on the length covers x, y and z.
    /// </summary>
    [Fact]
    public void A_hook_at_the_rope_origin_gives_a_rope_without_length_and_no_bad_numbers()
    {
        var (rope, character, _) = Scene();
        var here = Anchored("Here", character.Transform.Position);
        rope.AttachHook(here.Transform);
        host.Step(30);
        var strand = rope.rope!;
        Assert.True(strand.IsLoaded);
        for (int i = 0; i < strand.ParticleCount; i++) Assert.True(float.IsFinite(strand.GetParticlePosition(i).Length()));
        Assert.True(float.IsFinite(rope.Transform.Position.Length()));
        Assert.Contains(log.Lines, l => l.Contains("origin"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Launching_attaches_to_the_collider_under_the_pointer_and_a_miss_does_nothing(bool onHook)
    {
        var (rope, _, hook) = Scene();
        hook.AddComponent<Morphrun.Engine.Physics.SphereVolume>();
        var camObj = new SceneObject("Main Camera") { Tag = Morphrun.Engine.Rendering.Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 5, -10);
        var cam = camObj.AddComponent<Morphrun.Engine.Rendering.Camera>();
        host.Step();
        // The camera at (0, 5, -10) looks straight at the hook 16 units ahead. The other point has
        // the same depth but lies 8 to the right and 7 up, clear of the sphere.
        var screen = cam.WorldToScreenPoint(onHook ? hook.Transform.Position : new Vector3(8, 12, 6));
        new Morphrun.Engine.Input.SimulatedFingers(host.World).Press(new Vector2(screen.X, screen.Y));
        // The press needs a frame to reach the input state before the launch reads the pointer.
        host.Step();
        rope.LaunchHookForTests();
        Assert.Equal(onHook ? hook.Transform : null, rope.hookAttachmentTf);
        if (onHook) Assert.Equal(hook.GetComponent<Morphrun.Engine.Physics.SphereVolume>(), rope.hookAttachment.Collider);
        host.Step(5);
        Assert.Equal(onHook, rope.rope!.IsLoaded);
    }

    [Fact]
    public void Destroying_the_rope_destroys_its_blueprint_and_leaves_the_solver()
    {
        var (rope, _, hook) = Scene();
        rope.AttachHook(hook.Transform);
        host.Step(10);
        // The blueprint is kept in a local so that it can still be examined after its owner is
        // gone.
        var bp = rope.blueprint!;
        SceneObject.Destroy(rope.SceneObject);
        host.Step();
        Assert.True(bp.IsDestroyed);
        Assert.Equal(0, host.World.GetSystem<RopeSolver>().ParticleCount);
    }
}
