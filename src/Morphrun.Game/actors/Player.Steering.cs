using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Engine.Physics;

namespace Morphrun.Game;

// Steering: the first touch starts the run, a sideways drag pushes the runner and turns its model,
// a lift speeds it up, turn points bend its path, and a ground check decides whether it falls.
public partial class Player
{
    /// <summary>The finger that steers; null while none is down.</summary>
    [NonSerialized] public Finger? heldFinger;
    /// <summary>Sideways speed per unit of normalised finger movement.</summary>
    public float touchSensitivity = 0.005f;
    /// <summary>Model yaw in degrees while the finger moves.</summary>
    public float rotateAngleY = 30.0f;
    /// <summary>Normalised horizontal finger movement gathered since the last physics step.</summary>
    [NonSerialized] public float screenDelta;
    [NonSerialized] public float rotateY;
    [NonSerialized] public float rotateYOld;
    // The spelling is the name other parts use.
    [NonSerialized] public bool isSheildTouch;
    [NonSerialized] public bool isOnLift;
    public float onLiftSpeedScale = 1.3f;
    /// <summary>Centre of the turn under way; zero means no turn.</summary>
    [NonSerialized] public Vector3 targetPos;
    /// <summary>Turn angle in degrees still to go, signed.</summary>
    [NonSerialized] public float changeDirMoveSpeed;
    /// <summary>Turn step in degrees per physics step, signed.</summary>
    [NonSerialized] public float changeDirAngleSpeed;

    /// <summary>Screen widths count this many units of movement on every screen.</summary>
    internal const float ReferenceWidth = 720.0f;
    private const float WallDistance = 0.31f;
    private const float GroundRay = 1.2f;
    private const float GroundSpread = 0.3f;

    public bool IsSheildTouch
    {
        get => isSheildTouch;
        set => isSheildTouch = value;
    }

    public void OnFingerDown(Finger finger)
    {
        var gc = GameController.ins;
        if (gc is not null && gc.GetState() == GameController.GameState.None)
        {
            gc.SetState(GameController.GameState.Gaming);
            gc.guideComp?.SetFingerVisiable(false);
            SetState(State.Running);
            BarGroup?.SetActive(true);
        }
        heldFinger = finger;
    }

    public void OnFingerUp(Finger finger)
    {
        _ = finger;
        rotateY = 0f;
        heldFinger = null;
        screenDelta = 0f;
    }

    public void OnFingerUpdate(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        rotateY = 0f;
        if (heldFinger is null || GameController.ins?.GetState() != GameController.GameState.Gaming) return;
        if (m_state is State.Dead or State.Behit or State.Boarding || isSheildTouch) return;
        heldFinger = finger;
        float d = NormalisedMovement(finger.Movement.X, Screen.Width);
        var side = d > 0 ? Transform.Right : -Transform.Right;
        // Anything on the ground layer close beside the runner blocks a drag towards it.
        if (Physics.Raycast(Transform.Position + new Vector3(0f, 0.1f, 0f), side, WallDistance, GroundMask)) return;
        screenDelta += d;
        if (screenDelta < 0) rotateY = -rotateAngleY;
        else if (screenDelta > 0) rotateY = rotateAngleY;
    }

    /// <summary>Horizontal pixels as if the screen were 720 wide.</summary>
    internal static float NormalisedMovement(float pixels, int screenWidth) => pixels * (ReferenceWidth / screenWidth);

    /// <summary>Whether any of three short rays down from the hips (centre, right, left) meets the ground.</summary>
    public bool IsOnGround() => IsOnGround(centreHit: null);

    /// <param name="centreHit">What the centre ray gave when the caller has just cast that very ray.</param>
    private bool IsOnGround(bool? centreHit)
    {
        var origin = Transform.Position + Vector3.UnitY;
        var right = Transform.Right * GroundSpread;
        var down = -Vector3.UnitY;
        return (centreHit ?? Physics.Raycast(origin, down, GroundRay, GroundMask))
            || Physics.Raycast(origin + right, down, GroundRay, GroundMask)
            || Physics.Raycast(origin - right, down, GroundRay, GroundMask);
    }

    /// <summary>The model turns towards the drag and eases back to straight ahead (snake and squirrel bodies face sideways).</summary>
    private void UpdateModelYaw()
    {
        var model = models[currentModelIndex];
        float target = rotateY;
        if (model.SceneObject.Name is "Snake_model" or "Squirrel_model") target += 90.0f;
        rotateYOld += (target - rotateYOld) * 0.1f;
        model.LocalEulerAngles = new Vector3(0f, rotateYOld, 0f);
    }

    /// <summary>The physics step: sideways push, the bar, the lift check, the forward run and the turn under way.</summary>
    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        var s = Vector3.Zero;
        if (screenDelta != 0) s = Vector3.Normalize(Transform.Right) * screenDelta * touchSensitivity * dt;
        UpdateBar();
        if (heldFinger is not null && screenDelta != 0) screenDelta = 0f;

        isOnLift = false;
        // The lift ray is the ground check's centre ray: nothing moves in between, so it is cast once.
        bool centreHit = Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, GroundRay, GroundMask);
        if (centreHit && hit.SceneObject.HasTag("Lift"))
            isOnLift = true;

        if (m_state != State.Running || rig is null) return;
        var f = Vector3.Normalize(Transform.Forward) * speed * (isOnLift ? onLiftSpeedScale : 1.0f);
        float vy = IsOnGround(centreHit) ? 0f : rig.Velocity.Y;
        Vector3 target;
        if (isRoll && rideTape is not null) target = RideVelocity(f, dt) with { Y = vy };
        else
        {
            s = ClearOfWalls(f, s, out var blockedSide);
            target = new Vector3(f.X, vy, f.Z) + s;
            // What is left of an earlier push towards a wall goes at once, not eased away against it.
            if (blockedSide != Vector3.Zero) rig.Velocity -= blockedSide * MathF.Max(0f, Vector3.Dot(rig.Velocity - target, blockedSide));
        }
        rig.Velocity = Vector3.Lerp(rig.Velocity, target, 0.35f);

        if (targetPos != Vector3.Zero) Turn(s, dt);
    }

    /// <summary>One step of a turn about <see cref="targetPos"/>; a drag may move the runner nearer or farther within limits.</summary>
    private void Turn(Vector3 s, float dt)
    {
        rig!.Velocity = Vector3.Zero;
        float a = changeDirMoveSpeed;
        float step = MathF.Abs(changeDirAngleSpeed);
        changeDirMoveSpeed = a > 0 ? MathF.Max(0f, a - step) : MathF.Min(0f, a + step);
        Transform.RotateAround(targetPos, Vector3.UnitY, a - changeDirMoveSpeed);

        var position = Transform.Position;
        var p = position + s * dt;
        var to = targetPos - p;
        float m = to.Length();
        if (Angle(targetPos - position, to) < 10f
            && (m > 1.0f && Angle(s, to) < 90f || m < 6.7f && Angle(s, to) > 90f))
            Transform.Position = p;

        if (changeDirMoveSpeed == 0f)
        {
            isSheildTouch = false;
            targetPos = Vector3.Zero;
        }
    }

    /// <summary>The angle in degrees between two vectors; 0 when either is (nearly) zero.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }
}
