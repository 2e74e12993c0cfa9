using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Cameras;

namespace Morphrun.Game;

// Framing: the running camera rises and pulls back with the runner's drawn size, so a big form
// never stands between the camera and the gates ahead. The per-form follow offsets stay the goal's
// direction and base length; the size only scales them up. The point the camera looks at stays
// just ahead of the runner, so a camera further up and back looks down over the runner's head.
public partial class Player
{
    /// <summary>Ground this far ahead of the runner's feet stays in sight over its head.</summary>
    internal const float SightDistance = 13f;
    /// <summary>Share of the sight line's height over the runner that its top may reach.</summary>
    internal const float SightMargin = 1f;
    /// <summary>The framing never lifts the camera higher than this many times its base height.</summary>
    internal const float MaxFraming = 4f;

    // The run camera's offset as the scene sets it: the goal before the first form switch.
    private Vector3 sceneRunOffset;
    // Whether a size ever moved the camera; from then on it always eases to its framed goal.
    private bool framed;
    // Drawn height of each model at its start-up scale, measured once.
    private float[] baseHeights = [];

    /// <summary>
    /// The smallest scale F (1 or more) of the camera's height in <paramref name="offset"/> that
    /// keeps the ground <see cref="SightDistance"/> ahead in sight over a runner
    /// <paramref name="height"/> tall, the camera's distance behind growing with the square root of
    /// F: rising is what clears the view, and a camera that only rose would look straight down.
    /// For an offset h up and b back, the sight line to that ground passes over the runner's feet
    /// at h·F·D / (D + b·√F); with u = √F that is a quadratic in u.
    /// </summary>
    internal static float FramingScale(Vector3 offset, float height)
    {
        float h = offset.Y, b = MathF.Max(0f, -offset.Z), d = SightDistance;
        if (height <= 0f || h <= 0f) return 1f;
        float a = SightMargin * h * d;
        float u = (height * b + MathF.Sqrt(height * height * b * b + 4f * a * height * d)) / (2f * a);
        return Math.Clamp(u * u, 1f, MaxFraming);
    }

    /// <summary><paramref name="offset"/> framed by the scale <paramref name="f"/>: up by f, back by √f.</summary>
    internal static Vector3 Framed(Vector3 offset, float f)
    {
        float back = MathF.Sqrt(f);
        return new Vector3(offset.X * back, offset.Y * f, offset.Z * back);
    }

    /// <summary>How tall the active model is drawn now, from its meshes at start-up and its scale since.</summary>
    internal float DrawnHeight()
    {
        if (!hasModels || currentModelIndex >= models.Count) return 0f;
        if (baseHeights.Length != models.Count)
        {
            baseHeights = new float[models.Count];
            // Not measured yet; a model that draws nothing measures 0 once and stays so.
            Array.Fill(baseHeights, -1f);
        }
        var m = models[currentModelIndex];
        var body = m.GetComponent<GhostBody>();
        float start = body is null || body.size.Y == 0f ? 1f : body.size.Y;
        if (baseHeights[currentModelIndex] < 0f)
            baseHeights[currentModelIndex] = m.LocalScale.Y == 0f ? 0f : MeasureHeight(m) * start / m.LocalScale.Y;
        return baseHeights[currentModelIndex] * m.LocalScale.Y / start;
    }

    /// <summary>The height of the box round every mesh drawn under <paramref name="model"/>, above its feet.</summary>
    internal static float MeasureHeight(Transform model)
    {
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var drawer in model.SceneObject.GetComponentsInChildren<MeshDrawer>())
        {
            if (!drawer.Enabled || drawer.GetComponent<MeshSource>()?.mesh is not { } mesh) continue;
            // A worn hat is no part of the body the camera frames: the framing stays the form's own.
            if (RunnerLooks.IsProp(drawer.Transform, model)) continue;
            var matrix = drawer.Transform.LocalToWorldMatrix;
            var (min, max) = (mesh.Bounds.Min, mesh.Bounds.Max);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                float y = Vector3.Transform(c, matrix).Y;
                top = MathF.Max(top, y);
                bottom = MathF.Min(bottom, y);
            }
        }
        if (top < bottom) return 0f;
        // Measured from the model's own feet (its origin), so a floating form counts its gap too.
        return top - MathF.Min(bottom, model.Position.Y);
    }

    /// <summary>Notes the run camera's own offset before the run.</summary>
    private void PrepareFraming()
    {
        if (vcam_run is not null) sceneRunOffset = vcam_run.followOffset;
    }

    /// <summary>
    /// The start camera framed once for the form the run starts in: a form too big for its close
    /// look is shown as the running camera will frame it, so the track ahead shows from the start.
    /// </summary>
    private void FrameStart()
    {
        if (vcam_begin is null || !hasModels) return;
        float height = DrawnHeight();
        var run = cameraFollowOffsetTo != Vector3.Zero ? cameraFollowOffsetTo : sceneRunOffset;
        float f = FramingScale(run, height);
        framed = f > 1f;
        if (framed) vcam_begin.followOffset = Framed(run, f);
    }

    /// <summary>
    /// The live camera's follow offset eases towards the current form's offset, scaled up for the
    /// runner's size; before the first form switch the scene's own offset is the base.
    /// </summary>
    private void UpdateCameraOffset()
    {
        if (current_vcam is null) return;
        var goal = cameraFollowOffsetTo != Vector3.Zero ? cameraFollowOffsetTo : sceneRunOffset;
        if (goal == Vector3.Zero) return;
        float f = FramingScale(goal, DrawnHeight());
        // Unframed, the camera keeps what the scene gave it until the first switch.
        framed |= f > 1f;
        if (cameraFollowOffsetTo == Vector3.Zero && !framed) return;
        current_vcam.EaseFollowOffset(Framed(goal, f), CameraEase);
    }

    /// <summary>The share of the gap the camera closes every frame.</summary>
    private const float CameraEase = 0.02f;
}
