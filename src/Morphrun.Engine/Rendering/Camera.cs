using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>What a camera does with the picture before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Draws the scene's sky material (or the background colour when there is none).</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the colours, clears the depth only.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>Extra textures a camera renders besides the picture.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// A perspective camera at its object's pose, looking along the object's forward (+z) with y up;
/// +x shows on the right of the screen. Screen points are pixels with the origin at the bottom-left
/// corner; the z of a screen point is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public CameraClearMode clearMode = CameraClearMode.Sky;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>The part of the screen drawn into, in fractions of the screen (origin bottom-left).</summary>
    public Rect viewport = Rect.Unit;
    public DepthTextureMode depthTexture;
    /// <summary>Cameras draw in increasing order of depth.</summary>
    public float depth;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.CurrentOrNull;
            return world is null ? null : MainOf(world);
        }
    }

    public static Camera? MainOf(World world)
    {
        var list = RenderRegistry.Of(world).cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i].SceneObject.Tag == MainCameraTag) return list[i];
        return null;
    }

    protected internal override void OnEngineLiveChanged(bool isLive)
    {
        var world = RenderRegistry.WorldOf(this);
        if (world is not null) RenderRegistry.Track(RenderRegistry.Of(world).cameras, this, isLive);
    }

    private World CurrentWorld => OwnerOrNull?.World ?? World.Current;

    /// <summary>The viewport in pixels of the current screen.</summary>
    public Rect PixelRect => PixelRectFor(CurrentWorld.ScreenWidth, CurrentWorld.ScreenHeight);

    public Rect PixelRectFor(int screenWidth, int screenHeight) =>
        new(viewport.x * screenWidth, viewport.y * screenHeight, viewport.width * screenWidth, viewport.height * screenHeight);

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward), ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to clip space with the depth range -1 ... 1.</summary>
    public Matrix4x4 ProjectionMatrixFor(float aspect) => CameraMath.Perspective(fieldOfView, aspect, nearClip, farClip);

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        CameraMath.WorldToScreen(world, Transform.Position, Transform.Rotation, fieldOfView, PixelRect);

    /// <summary>The world point at a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        CameraMath.ScreenToWorld(screen, Transform.Position, Transform.Rotation, fieldOfView, PixelRect);

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        CameraMath.ScreenRay(new Vector2(screen.X, screen.Y), Transform.Position, Transform.Rotation, fieldOfView, nearClip, PixelRect);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>A world point in viewport fractions (0 ... 1, origin bottom-left), z the distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0, r.height > 0 ? (s.Y - r.y) / r.height : 0, s.Z);
    }
}

/// <summary>The projection math shared by cameras and the renderer (row vectors: v * M).</summary>
public static class CameraMath
{
    /// <summary>World to camera space for a camera at a position and rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var inv = Quaternion.Inverse(Quaternion.Normalize(rotation));
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(inv);
    }

    /// <summary>
    /// Camera space (x right, y up, z forward) to clip space: x and y keep their directions, so +x
    /// lands on the right of the screen; depth maps near to -1 and far to +1.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        if (near <= 0f) near = 0.01f;
        if (far <= near) far = near + 1f;
        if (aspect <= 0f || float.IsNaN(aspect)) aspect = 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    private static float TanHalf(float fovDegrees) => MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);

    public static Vector3 WorldToScreen(Vector3 world, Vector3 camPos, Quaternion camRot, float fovDegrees, Rect pixels)
    {
        var local = Vector3.Transform(world - camPos, Quaternion.Inverse(Quaternion.Normalize(camRot)));
        float aspect = pixels.height > 0 ? pixels.width / pixels.height : 1f;
        float t = TanHalf(fovDegrees);
        float z = local.Z;
        // A point on the camera's plane has no projection; keep it finite and far off-screen.
        float safeZ = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float nx = local.X / (safeZ * t * aspect);
        float ny = local.Y / (safeZ * t);
        return new Vector3(pixels.x + (nx + 1f) * 0.5f * pixels.width, pixels.y + (ny + 1f) * 0.5f * pixels.height, z);
    }

    public static Vector3 ScreenToWorld(Vector3 screen, Vector3 camPos, Quaternion camRot, float fovDegrees, Rect pixels)
    {
        float aspect = pixels.height > 0 ? pixels.width / pixels.height : 1f;
        float t = TanHalf(fovDegrees);
        float nx = pixels.width > 0 ? (screen.X - pixels.x) / pixels.width * 2f - 1f : 0f;
        float ny = pixels.height > 0 ? (screen.Y - pixels.y) / pixels.height * 2f - 1f : 0f;
        float z = screen.Z;
        var local = new Vector3(nx * z * t * aspect, ny * z * t, z);
        return camPos + Vector3.Transform(local, Quaternion.Normalize(camRot));
    }

    public static Ray ScreenRay(Vector2 screen, Vector3 camPos, Quaternion camRot, float fovDegrees, float near, Rect pixels)
    {
        var far = ScreenToWorld(new Vector3(screen, 1f), camPos, camRot, fovDegrees, pixels);
        var dir = far - camPos;
        var origin = ScreenToWorld(new Vector3(screen, near), camPos, camRot, fovDegrees, pixels);
        return new Ray(origin, dir);
    }
}
