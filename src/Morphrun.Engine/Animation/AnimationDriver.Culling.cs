using System.Numerics;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Rendering;

namespace Morphrun.Engine.Animation;

public sealed partial class AnimationDriver
{
    // A model no camera sees need not be posed every frame: its time and transitions go on, and
    // the pose is written when it comes into view or when someone asks. Only models whose parts
    // nothing but drawing reads qualify. Poses are held back only while no layer changes state or
    // blends, so the parts a held-back pose would not touch already hold what they would hold, and
    // the pose written late is the very pose that would have been there.

    /// <summary>Seen by no camera at the end of the last frame: poses are held back.</summary>
    private bool unseen;
    /// <summary>A pose was made but not written to the parts.</summary>
    private bool posePending;
    /// <summary>Found at binding: whether holding poses back can be noticed by nothing but a camera.</summary>
    private bool mayHoldPoses;
    /// <summary>The model's reach from this object, in its own scale, with room for the parts' motion.</summary>
    private float modelRadius;

    // The pose is computed from a saved copy of the play state; the parts may move a lot within
    // their clips, so the reach measured at binding is doubled and given a margin.
    private const float ReachFactor = 2f, ReachMargin = 0.5f;

    /// <summary>Whether the last pose was held back because no camera saw the model (tests and tools).</summary>
    public bool PoseHeldBack => posePending;

    /// <summary>Writes a pose held back while the model was out of every camera's view, so the parts show the current time.</summary>
    public void RefreshPose()
    {
        if (posePending) WritePendingPose();
    }

    private void WritePendingPose()
    {
        posePending = false;
        WritePose();
    }

    private void MeasureModel()
    {
        mayHoldPoses = false;
        modelRadius = 0f;
        if (chart is null) return;
        var root = Transform;
        if (!OnlyDrawing(root)) return;
        var centre = root.Position;
        float reach = 0f;
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var b = r.WorldBounds;
            reach = MathF.Max(reach, Vector3.Distance(b.Center, centre) + b.Extents.Length());
        }
        float scale = MaxAbs(root.WorldScale);
        if (scale <= 1e-6f || !float.IsFinite(reach)) return;
        modelRadius = reach / scale * ReachFactor + ReachMargin;
        mayHoldPoses = true;
    }

    /// <summary>True when everything below carries only what draws it (nothing that reads the parts' placement).</summary>
    private static bool OnlyDrawing(Transform t)
    {
        foreach (var c in t.Children)
        {
            foreach (var comp in c.SceneObject.Components)
                if (comp is not (Engine.Transform or MeshDrawer or MeshSource)) return false;
            if (!OnlyDrawing(c)) return false;
        }
        return true;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// At the end of the frame, once every camera has moved (the views of the enabled cameras): a
    /// model in some view gets the pose held back for it, and the next frame's pose is held back
    /// for a model in none.
    /// </summary>
    internal void CheckSeen(List<ViewFrustum> views)
    {
        if (!mayHoldPoses || !bound)
        {
            if (posePending) WritePendingPose();
            unseen = false;
            return;
        }
        // A world without cameras draws nothing, and whoever runs it reads the parts themselves.
        bool seen = views.Count == 0 || SeenByAny(views);
        if (seen && posePending) WritePendingPose();
        unseen = !seen;
    }

    private bool SeenByAny(List<ViewFrustum> views)
    {
        var centre = Transform.Position;
        float radius = modelRadius * MaxAbs(Transform.WorldScale);
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
        foreach (var v in views)
            if (v.Touches(centre, radius)) return true;
        return false;
    }
}
