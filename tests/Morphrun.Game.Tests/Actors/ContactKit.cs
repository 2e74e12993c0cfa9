using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Cameras;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;

namespace Morphrun.Game.Tests.Actors;

/// <summary>
/// The runner kit with what contacts and the finish need: eight sound sources with one-second
/// clips, the four virtual cameras under a camera director, and tagged trigger volumes on demand.
/// </summary>
public abstract class ContactKit : RunnerKit
{
    protected readonly Viewpoint[] vcams = new Viewpoint[4];

    protected ContactKit()
    {
        BeforeStart = (runner, player) =>
        {
            var clip = new SoundClip("beep", new short[8000], 1, 8000);
            for (int i = 0; i < 4; i++) runner.AddComponent<SoundSource>();
            foreach (var source in runner.GetComponents<SoundSource>()) source.Clip = clip;
            Camera.Main!.SceneObject.AddComponent<CameraDirector>();
            string[] names = ["VcamBegin", "VcamRun", "VcamSuccess", "VcamFail"];
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject(names[i]);
                vcams[i] = o.AddComponent<Viewpoint>();
                vcams[i].followTarget = runner.Transform;
            }
            (player.vcam_begin, player.vcam_run, player.vcam_success, player.vcam_fail) = (vcams[0], vcams[1], vcams[2], vcams[3]);
        };
    }

    /// <summary>A trigger volume with the tag, centred at <paramref name="at"/>.</summary>
    protected static SceneObject Trigger(string tag, Vector3 at, Vector3? size = null, Transform? parent = null)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxVolume>();
        box.size = size ?? new Vector3(4, 3, 0.4f);
        box.isTrigger = true;
        o.SetActive(true);
        return o;
    }

    /// <summary>A trigger just ahead of the runner, stepped until the runner is inside it.</summary>
    protected SceneObject Meet(Player p, string tag, float ahead = 0.6f)
    {
        var o = Trigger(tag, p.Transform.Position + new Vector3(0, 1, ahead), new Vector3(4, 3, 1.2f));
        host.Step(2);
        return o;
    }

    protected static int Plays(Player p, int sound) => p.audios[sound].PlayCount;

    protected static bool Live(Viewpoint v) => v.SceneObject.ActiveSelf;

    /// <summary>
    /// "Finish" with the five sleeping figures on a row at <paramref name="z"/>, 1.6 apart, each a
    /// drawn unit cube with a chart, facing back down the track as the shipped ones do;
    /// <paramref name="leaveOut"/> is missing.
    /// </summary>
    protected static SceneObject FinishFigures(float z, float figureY = 0.5f, string? leaveOut = null)
    {
        var finish = new SceneObject("Finish");
        float x = -3.2f;
        foreach (var (_, figure) in Player.EndModelTable)
        {
            x += 1.6f;
            if (figure == leaveOut) continue;
            var f = new SceneObject(figure);
            f.Transform.SetParent(finish.Transform, false);
            f.Transform.Position = new Vector3(x, figureY, z);
            f.Transform.EulerAngles = new Vector3(0, 180, 0);
            f.AddComponent<AnimationDriver>().chart = Chart();
            f.AddComponent<MeshSource>().mesh = Mesh.Primitive(PrimitiveKind.Cube);
            f.AddComponent<MeshDrawer>();
        }
        return finish;
    }

    protected static string? StateOf(Transform t) => t.GetComponent<AnimationDriver>()!.CurrentState();
}
