using Morphrun.Engine;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game;

/// <summary>Makes the camera on the same object also render a depth texture.</summary>
public class FixMobileDepth : Behaviour
{
    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"{SceneObject.Name}: a depth texture needs a camera on the same object");
        camera.depthTexture |= DepthTextureMode.Depth;
    }
}
