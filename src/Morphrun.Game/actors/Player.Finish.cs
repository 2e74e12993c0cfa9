using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Animation;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Cameras;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Tweens;

namespace Morphrun.Game;

// Cameras and the end of the run: which virtual camera is live in each state, the follow offset
// that adapts to the form, what starting, dying and winning do to the body and the bar, and the
// finish: the runner walks round the sleeping figures to the front of its own, falls asleep there,
// and the figure wakes.
public partial class Player
{
    /// <summary>The finish figures: form model name to the figure under "Finish" that takes its place.</summary>
    internal static readonly (string Model, string Figure)[] EndModelTable =
    [
        ("Bird_model", "Bird"), ("Cat_model", "Cat"), ("Dog_model", "Dog"), ("Gorilla_model", "Gorilla"), ("Boy_model", "Boy"),
    ];

    private const string DeadEffectPath = "Effect/_Charater_Dead";
    private const string FinishName = "Finish";

    public Viewpoint? vcam_begin;
    public Viewpoint? vcam_run;
    public Viewpoint? vcam_success;
    public Viewpoint? vcam_fail;
    [NonSerialized] public Viewpoint? current_vcam;
    /// <summary>Form model name to its finish figure, found once the level is built.</summary>
    [NonSerialized] public Dictionary<string, Transform> endModels = [];

    // The step of the finish walk under way, stopped when the runner goes.
    private Motion? finishMotion;

    /// <summary>How quickly the walking model turns into a new leg of its path (per second).</summary>
    private const float WalkTurnRate = 10f;
    /// <summary>A figure's side on the ground when it draws nothing.</summary>
    private const float FigureSide = 0.6f;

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
                LeaveDeadEffect();
                PlaySound(SoundDeath);
                break;
            case State.Win:
                updateVcam(VcamType.Success);
                StopBody();
                BarGroup?.SetActive(false);
                PlaySound(SoundWin);
                Won?.Invoke();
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

    /// <summary>The death effect where the active model stood, and the model hidden.</summary>
    private void LeaveDeadEffect()
    {
        if (currentModelIndex >= models.Count) return;
        var m = models[currentModelIndex];
        var effect = ResourceStore.Load<SceneObject>(DeadEffectPath);
        if (effect is null) Log.Error($"{this}: resource template \"{DeadEffectPath}\" not found; the runner dies without it");
        else
        {
            var clone = SceneObject.Clone(effect, m.Parent ?? Transform);
            clone.Transform.Position = m.Position;
        }
        m.SceneObject.SetActive(false);
    }

    /// <summary>Finds the finish figures of the level just built and puts them to sleep.</summary>
#pragma warning disable IDE1006 // the design's name
    public void initEndModels()
#pragma warning restore IDE1006
    {
        var f = SceneObject.Find(FinishName);
        endModels.Clear();
        if (f is null)
        {
            Log.Error($"{this}: the level has no \"{FinishName}\" with the finish figures{LevelRowText()}; a finish wins at once");
            return;
        }
        foreach (var (model, figure) in EndModelTable)
        {
            var e = f.Transform.GetChildByName(figure);
            if (e is null)
            {
                Log.Error($"{PathOf(f.Transform)}: no finish figure \"{figure}\" for {model}{LevelRowText()}");
                continue;
            }
            endModels[model] = e;
        }
        foreach (var e in endModels.Values) FireOn(e, "sleep");
    }

    /// <summary>The finish: the runner stops, walks round the figures to the front of its own, turns, falls asleep and shrinks, and the figure wakes.</summary>
    private void StartFinish()
    {
        BarGroup?.SetActive(false);
        if (Camera.Main?.GetComponent<CameraDirector>() is { } director) director.stepMode = CameraStepMode.LateFrame;
        isSheildTouch = true;
        SetState(State.None);
        if (currentModelIndex >= models.Count)
        {
            SetState(State.Win);
            return;
        }
        var m = models[currentModelIndex];
        var name = m.SceneObject.Name;
        if (name is "Squirrel_model" or "Spider_model" or "Snake_model" or "Ghost_model")
        {
            SetState(State.Win);
            return;
        }
        if (!endModels.TryGetValue(name, out var e) || e.IsDestroyed)
        {
            Log.Error($"{this}: no finish figure for {name}{LevelRowText()}; the runner wins where it stands");
            SetState(State.Win);
            return;
        }
        var path = PlanFinishWalk(m, e);
        var offset = FinishPath.Ground(m.Position - Transform.Position);
        float y = Transform.Position.Y;
        float length = FinishPath.LengthOf(path);
        var (_, first) = FinishPath.PointAt(path, 0f);
        if (first != Vector2.Zero) m.Rotation = MathUtil.LookRotation(new Vector3(first.X, 0f, first.Y));
        float walked = 0f;
        // One tween over the whole path, so the walk keeps its length in time and its ease
        // whatever its corners; the model turns into each leg as it goes.
        finishMotion = Motions.Float(() => walked, s =>
        {
            walked = s;
            var (at, heading) = FinishPath.PointAt(path, s * length);
            Transform.Position = new Vector3(at.X - offset.X, y, at.Y - offset.Y);
            if (heading != Vector2.Zero)
            {
                var goal = MathUtil.LookRotation(new Vector3(heading.X, 0f, heading.Y));
                m.Rotation = Quaternion.Slerp(m.Rotation, goal, 1f - MathF.Exp(-WalkTurnRate * Time.DeltaTime));
            }
        }, 1f, currentModelIndex + 1, Transform).WhenDone(() => TurnToFigure(m, e));
    }

    /// <summary>
    /// The finish walk's ground path for the active model <paramref name="m"/>: to the spot just in
    /// front of its own figure <paramref name="own"/>, round every figure (the own one too) with
    /// room for the model's size.
    /// </summary>
    private List<Vector2> PlanFinishWalk(Transform m, Transform own)
    {
        var from = FinishPath.Ground(m.Position);
        float reach = FinishPath.ReachOf(FinishPath.DrawnCorners(m), from, BodyRadius()) + FinishPath.Margin;
        var discs = new List<FinishPath.Disc>();
        FinishPath.Footprint ownPrint = default;
        foreach (var e in endModels.Values.Distinct())
        {
            if (e.IsDestroyed || !e.SceneObject.ActiveInHierarchy) continue;
            var print = FinishPath.FootprintOf(FinishPath.DrawnCorners(e), FinishPath.Ground(e.Position), FigureSide);
            if (e == own) ownPrint = print;
            FinishPath.AddKeepOut(print, reach, discs);
        }
        var at = FinishPath.Ground(own.Position);
        var facing = FinishPath.Ground(own.Forward);
        // A figure faces the arriving runner; one that faces straight up or down is met from where the runner is.
        facing = facing.LengthSquared() > 1e-6f ? Vector2.Normalize(facing)
            : Vector2.Distance(from, at) > 1e-4f ? Vector2.Normalize(from - at) : Vector2.UnitY;
        var stop = FinishPath.StopSpot(at, facing, ownPrint, reach, discs);
        return FinishPath.Plan(from, stop, discs);
    }

    private void TurnToFigure(Transform m, Transform e)
    {
        var q = m.LocalRotation;
        finishMotion = m.AnimateLocalEuler(new Vector3(0f, 180f - q.Y, 0f), 1.0f).WhenDone(() => FallAsleep(m, e));
    }

    private void FallAsleep(Transform m, Transform e)
    {
        FireOn(m, "sleep");
        if (currentModelIndex == 1)
            finishMotion = m.AnimatePosition(e.Position, 0.5f).WhenDone(() => Shrink(m, e));
        else Shrink(m, e);
    }

    private void Shrink(Transform m, Transform e) =>
        finishMotion = m.AnimateScale(Vector3.One, 0.5f).WhenDone(() =>
        {
            SetState(State.Win);
            m.SceneObject.SetActive(false);
            FireOn(e, "victory");
        });

    private static void FireOn(Transform t, string trigger)
    {
        var driver = t.GetComponent<AnimationDriver>();
        if (driver is null) Log.Error($"{PathOf(t)}: no AnimationDriver for the trigger \"{trigger}\"");
        else driver.Fire(trigger);
    }

    protected override void OnDestroy()
    {
        finishMotion?.Cancel();
        finishMotion = null;
    }
}
