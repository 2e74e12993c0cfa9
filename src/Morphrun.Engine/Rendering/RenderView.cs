using System.Numerics;

namespace Morphrun.Engine.Rendering;

/// <summary>
/// One camera's view for one frame: its pixel rectangle on the screen, its pose, matrices and
/// frustum, and what culling needs besides. Made by the renderer once per camera before it
/// builds that camera's <see cref="RenderList"/>.
/// </summary>
public readonly struct RenderView
{
    public Camera Camera { get; }
    /// <summary>The pixel rectangle drawn into, from the bottom-left corner of the screen.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }
    public ViewFrustum Frustum { get; }
    /// <summary>Screen pixels covered by one unit at distance 1 along the view.</summary>
    public float PixelsPerUnitAtOne { get; }
    public int CullingMask { get; }
    /// <summary>What lies beyond the fog's end looks the same as the background, so it can be left out.</summary>
    public bool FogHides { get; }

    private RenderView(Camera cam, int x, int y, int w, int h, AtmosphereState atmosphere)
    {
        Camera = cam;
        X = x; Y = y; Width = w; Height = h;
        var t = cam.Transform;
        Position = t.Position;
        Rotation = t.Rotation;
        Right = Vector3.Transform(Vector3.UnitX, Rotation);
        Up = Vector3.Transform(Vector3.UnitY, Rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        View = CameraMath.View(Position, Rotation);
        Projection = CameraMath.Perspective(cam.fieldOfView, (float)w / h, cam.nearClip, cam.farClip);
        ViewProjection = View * Projection;
        Frustum = new ViewFrustum(ViewProjection);
        PixelsPerUnitAtOne = h * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        CullingMask = cam.cullingMask;
        FogHides = RenderCulling.FogMatchesBackground(atmosphere, cam.clearMode, cam.backgroundColor);
    }

    /// <summary>The camera's view on a screen of that size; false when its viewport covers no pixel.</summary>
    public static bool TryCreate(Camera camera, int screenWidth, int screenHeight, AtmosphereState atmosphere, out RenderView view)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(atmosphere);
        var vp = camera.viewport;
        int sw = screenWidth, sh = screenHeight;
        int x0 = Math.Clamp((int)MathF.Round(vp.x * sw), 0, sw), y0 = Math.Clamp((int)MathF.Round(vp.y * sh), 0, sh);
        int x1 = Math.Clamp((int)MathF.Round((vp.x + vp.width) * sw), 0, sw), y1 = Math.Clamp((int)MathF.Round((vp.y + vp.height) * sh), 0, sh);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            view = default;
            return false;
        }
        view = new RenderView(camera, x0, y0, w, h, atmosphere);
        return true;
    }

    /// <summary>The distance of a point in front of the camera, along its view.</summary>
    public float DepthOf(Vector3 point) => Vector3.Dot(point - Position, Forward);
}
