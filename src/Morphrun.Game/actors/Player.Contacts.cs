using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Tweens;

namespace Morphrun.Game;

// Contacts: what the tagged items of the track do to the runner when it enters, stays in or
// leaves their trigger volumes, and the landing on the ground after a jump. Handled right after
// each physics step, in the order of the table in OnTriggerEntered.
public partial class Player
{
    /// <summary>True from entering a tape until leaving it.</summary>
    [NonSerialized] public bool isRoll;
    /// <summary>
    /// The runner's sounds by index: 0 a pick-up, 1 a fur heap, 2 and 3 the tape rolls (removing,
    /// adding), then 4 the spring, 5 the landing, 6 the death and 7 the win. Left empty, the sound
    /// sources on the runner's own object are taken in order.
    /// </summary>
    public SoundSource[] audios = [];

    /// <summary>The clip each sound source plays when the template gives it none; a clip that is not there stays silent.</summary>
    internal static readonly string[] SoundPaths =
    [
        "Sounds/pickup", "Sounds/fur_heap", "Sounds/tape_roll1", "Sounds/tape_roll2",
        "Sounds/spring", "Sounds/land", "Sounds/death", "Sounds/win",
    ];

    internal const int SoundPickup = 0, SoundFurHeap = 1, SoundRemoveRoll = 2, SoundAddRoll = 3;
    internal const int SoundSpring = 4, SoundLand = 5, SoundDeath = 6, SoundWin = 7;

    private const float RideSteps = 0.8f;
    private const float RideMove = 0.5f;
    // The share of the drift off a tape's line taken back in one step of a roll.
    private const float RideHold = 0.5f;
    private const float LandDelay = 0.3f;
    // A turn centre closer than this to the runner is taken as one under its feet.
    private const float ZeroRadius = 1e-4f;

    // The tape being ridden, its start point and its level direction.
    private Collider? rideTape;
    private Vector3 rideStart;
    private Vector3 rideDirection = Vector3.UnitZ;
    private CapsuleVolume? pushCapsule;
    private bool warnedNoCapsule;

    /// <summary>Takes the sound sources and gives each its clip; says once when fewer than four are there.</summary>
    private void CollectSounds()
    {
        if (audios.Length == 0) audios = GetComponents<SoundSource>();
        if (audios.Length < 4)
            Log.Error($"{this}: the runner has {audios.Length} sound sources; it needs four (pick-up, fur heap, two tape rolls){LevelRowText()}");
        for (int i = 0; i < audios.Length && i < SoundPaths.Length; i++)
        {
            var source = audios[i];
            if (source is null || source.Clip is not null) continue;
            source.Clip = ResourceStore.Load<SoundClip>(SoundPaths[i]);
        }
    }

    private SoundSource? Sound(int index) => index < audios.Length ? audios[index] : null;

    private void PlaySound(int index) => Sound(index)?.Play();

    private bool IsSoundPlaying(int index) => Sound(index)?.IsPlaying ?? false;

    /// <summary>A tagged trigger volume met: the first row of the table whose tag matches and whose condition holds acts.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        if (m_state is State.None or State.Win) return;
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case "MainCamera":
                modelTf?.SceneObject.SetActive(false);
                break;
            case "Spring" when m_state != State.JumpUp:
                Jump();
                break;
            case "Point":
                StartTurn(other);
                break;
            case "Tape" when !isRoll:
                StartRide(other);
                break;
            case "UpgradeDoor" when currentModelIndex < models.Count - 1:
            {
                long before = energy;
                energy = (currentModelIndex + 1) * 100L;
                ReportEnergy(before, EnergySource.Gate);
                break;
            }
            case "Paste" or "Razor":
                SceneObject.Destroy(o);
                PlaySound(SoundPickup);
                Haptics.LightImpact();
                break;
            case "FurHeap":
                SceneObject.Destroy(o);
                if (!IsSoundPlaying(SoundFurHeap)) PlaySound(SoundFurHeap);
                Haptics.LightImpact();
                break;
            case "Finish":
                StartFinish();
                break;
            case "DieArea":
                SetState(State.Dead);
                break;
        }
    }

    /// <summary>Leaving a tape ends the ride; leaving anything else does nothing.</summary>
    protected override void OnTriggerExited(Collider other)
    {
        if (isRoll && other.SceneObject.HasTag("Tape") && (rideTape is null || rideTape == other)) EndRide();
    }

    /// <summary>Inside an obstacle: pushed out of it every physics step.</summary>
    protected override void OnTriggerStaying(Collider other)
    {
        if (other.SceneObject.HasTag("Obstacle")) PushOutOf(other);
    }

    /// <summary>Back on the ground after a jump: the landing animation, and running again shortly after.</summary>
    protected override void OnContactBegan(Collision collision)
    {
        var o = collision.SceneObject;
        // Floors are on the ground layer whether or not they also carry the tag.
        if (!o.HasTag("Ground") && o.Layer != GroundLayer) return;
        if (m_state is not (State.JumpUp or State.Gliding) || !IsOnGround()) return;
        m_animation?.animator?.Fire("land");
        PlaySound(SoundLand);
        this.Delay(LandDelay, () => SetState(State.Running));
    }

    /// <summary>A spring: an upward kick with a little forward push, then the jump state.</summary>
    private void Jump()
    {
        var f = Transform.Forward;
        f = f.LengthSquared() > 0f ? Vector3.Normalize(f) : Vector3.UnitZ;
        rig?.AddForce(Vector3.UnitY * upSpeed + f * speed * 0.2f, ForceKind.Impulse);
        SetState(State.JumpUp);
        PlaySound(SoundSpring);
    }

    /// <summary>A turn point: a quarter turn about its parent, to the side the runner is on in the point's own axes; each point works once.</summary>
    private void StartTurn(Collider point)
    {
        var centre = point.Transform.Parent;
        if (centre is null)
        {
            Log.Error($"{PathOf(point.Transform)}: a \"Point\" needs a parent at the centre of its turn{LevelRowText()}");
            point.Enabled = false;
            return;
        }
        var c = centre.Position;
        // No turn is under way while the centre is exactly zero; a centre at the world origin is
        // lifted a hair, which changes nothing for a turn about the vertical axis.
        if (c == Vector3.Zero) c = new Vector3(0f, ZeroRadius, 0f);
        targetPos = c;
        float x = point.Transform.InverseTransformPoint(Transform.Position).X;
        changeDirAngleSpeed = x < 0 ? -2.0f : 2.0f;
        changeDirMoveSpeed = 90.0f * MathF.Sign(changeDirAngleSpeed);
        point.Enabled = false;
    }

    /// <summary>
    /// A tape: the runner boards at the tape's start point (or where it meets the tape's line, when
    /// it comes on from the side past the start), and 0.8 s later rolls along that line with the
    /// tape's sound.
    /// </summary>
    private void StartRide(Collider other)
    {
        var t = other.SceneObject.GetComponent<Tape>();
        if (t is null || t.startRollPosTf is null)
        {
            Log.Error($"{PathOf(other.Transform)}: a \"Tape\" needs a Tape component with startRollPosTf{LevelRowText()}; the runner passes it by");
            return;
        }
        isSheildTouch = true;
        isRoll = true;
        rideTape = other;
        rideStart = t.startRollPosTf.Position;
        rideDirection = Level(t.Transform.Forward, Transform.Forward);
        m_animation?.animator?.Fire("rollStart");
        SetState(State.Boarding);
        StopBody();
        Transform.AnimatePosition(RideLinePoint(Transform.Position, clampToStart: true), RideMove);
        var type = t.type;
        this.Delay(RideSteps, () =>
        {
            // A ride cut short (the end, a death, the finish) does not start rolling any more.
            if (!isRoll || m_state != State.Boarding) return;
            m_animation?.animator?.Fire("roll");
            SetState(State.Running);
            if (!IsSoundPlaying(SoundFurHeap)) PlaySound(type == Tape.TapeType.RemoveFur ? SoundRemoveRoll : SoundAddRoll);
        });
        t.Enabled = true;
    }

    /// <summary>The end of a tape: the runner gets off where the tape ends and runs on 0.8 s later.</summary>
    private void EndRide()
    {
        isRoll = false;
        rideTape = null;
        m_animation?.animator?.Fire("rollEnd");
        SetState(State.Boarding);
        StopBody();
        this.Delay(RideSteps, () =>
        {
            isSheildTouch = false;
            if (m_state != State.Boarding) return;
            SetState(State.Running);
            m_animation?.animator?.Fire("run");
        });
    }

    /// <summary>
    /// The velocity of a roll: along the tape's line at the running speed, with what the runner has
    /// drifted off the line taken back within a step, so it rides the tape's middle to its end on any
    /// track, turned or offset.
    /// </summary>
    private Vector3 RideVelocity(Vector3 forward, float dt)
    {
        var position = Transform.Position;
        var back = RideLinePoint(position, clampToStart: false) - position;
        back.Y = 0f;
        return rideDirection * forward.Length() + back / MathF.Max(dt, 1e-4f) * RideHold;
    }

    /// <summary>The point of the tape's line level with <paramref name="position"/>, never before the start point when asked.</summary>
    private Vector3 RideLinePoint(Vector3 position, bool clampToStart)
    {
        var flat = position - rideStart;
        flat.Y = 0f;
        float along = Vector3.Dot(flat, rideDirection);
        if (clampToStart) along = MathF.Max(0f, along);
        var onLine = rideStart + rideDirection * along;
        return new Vector3(onLine.X, position.Y, onLine.Z);
    }

    // A direction level with the ground; the fallback when it has none.
    private static Vector3 Level(Vector3 direction, Vector3 fallback)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-8f) return Vector3.Normalize(direction);
        fallback.Y = 0f;
        return fallback.LengthSquared() > 1e-8f ? Vector3.Normalize(fallback) : Vector3.UnitZ;
    }

    /// <summary>Moves the runner out of an obstacle it overlaps, along the ground (an obstacle never lifts or sinks it).</summary>
    private void PushOutOf(Collider obstacle)
    {
        var c = PushCapsule();
        if (c is null) return;
        if (!Physics.FindPenetration(c, Transform.Position, Transform.Rotation,
                obstacle, obstacle.Transform.Position, obstacle.Transform.Rotation, out var direction, out var distance))
            return;
        var push = direction * distance;
        push.Y = 0f;
        if (!float.IsFinite(push.X) || !float.IsFinite(push.Z)) return;
        Transform.Position += push;
    }

    /// <summary>The first active capsule on the runner or its models; said once when there is none.</summary>
    private CapsuleVolume? PushCapsule()
    {
        if (pushCapsule is { IsDestroyed: false, IsActiveAndEnabled: true }) return pushCapsule;
        pushCapsule = null;
        foreach (var c in GetComponentsInChildren<CapsuleVolume>())
        {
            if (!c.IsActiveAndEnabled) continue;
            pushCapsule = c;
            break;
        }
        if (pushCapsule is null && !warnedNoCapsule)
        {
            Log.Error($"{this}: the runner has no capsule collider to be pushed out of obstacles{LevelRowText()}");
            warnedNoCapsule = true;
        }
        return pushCapsule;
    }

    /// <summary>", level row N" for the level being played, or nothing when no level is known.</summary>
    internal static string LevelRowText()
    {
        var node = GameController.ins?.buildingsNode;
        var level = node?.GetComponentInChildren<Level>(true);
        return level?.levelCfg is { } cfg ? $" (level row {cfg.id})" : "";
    }

    private static int GroundLayer => Layers.IndexOf("Ground");
}
