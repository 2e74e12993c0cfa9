using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// A player made of code: every few frames it reads the track ahead and plans its way through it
/// (<see cref="TrackReader"/>), and before every frame it moves one finger on the screen as a
/// person would: it presses to start the run once the level is built, drags sideways so that the
/// runner follows the planned line, lifts and presses again when the finger nears the screen's
/// edge, and lifts when the level ends. It never touches the runner's
/// state; the good bot takes the good line, the bad one the worst, and one that does not steer only
/// presses to start (what a level gives a player who never drags). Deterministic: it reads only
/// the scene, and the scene is deterministic for a seed.
/// </summary>
internal sealed class AutoplayBot(bool bad, bool steers = true)
{
    /// <summary>The bot's finger id, apart from the window's own (mouse 0, keys 999, touches 1000 on).</summary>
    public const int FingerId = 77;

    /// <summary>Sideways units one finger pixel moves the runner, on a screen 720 pixels wide (the runner's push and easing).</summary>
    private const float UnitsPerPixel = 0.008f;
    /// <summary>
    /// How far ahead along its plan the bot aims the runner, units: it asks for the sideways speed
    /// that gets it onto the line there (the runner's sideways speed eases, so it is asked a little early).
    /// </summary>
    private const float Lead = 0.2f;
    private const float MaxSideSpeed = 12f;
    /// <summary>The running speed the bot takes until it has seen the runner go.</summary>
    private const float UsualSpeed = 7f;
    /// <summary>The runner counts finger movement as if the screen were this wide.</summary>
    private const float ReferenceWidth = 720f;
    /// <summary>
    /// Frames between two plans at the most; in between the runner follows the last one, unless it
    /// no longer holds (<see cref="MustLookAgain"/>).
    /// </summary>
    private const int LookEvery = 24;
    /// <summary>Frames the bot waits, once the level is built, before it starts the run.</summary>
    private const int StartDelay = 20;

    private readonly TrackReader reader = new(bad);
    private bool down;
    private Vector2 at;
    private int waited;
    private int look;
    // What the plan in hand was made for: the bar's energy, and whether the runner was held up.
    private long plannedEnergy;
    private bool plannedBlocked;
    // The plan: where it was made (the runner's place and frame then) and its sideways places ahead.
    private Vector3 planAt, planForward, planRight;
    private float[] plan = [];
    private int planLength;
    private float speed = UsualSpeed;
    // Progress check: where the runner was a second ago, and frames since.
    private Vector3 checkedAt;
    private int sinceCheck;
    private int blockedFor;
    /// <summary>Frames between two progress checks, and how long a blocked runner tries another lane.</summary>
    private const int CheckEvery = 60, TryOtherLane = 90;

    public bool Bad => bad;

    public void BeforeFrame(World world)
    {
        var gc = GameController.ins;
        if (gc is null || gc.IsDestroyed || gc.player is not { IsDestroyed: false } player) return;
        var fingers = world.GetSystem<FingerSystem>();
        switch (gc.GetState())
        {
            case GameController.GameState.None:
                if (gc.buildingsNode?.GetComponentInChildren<Level>() is null) { waited = 0; break; }
                if (++waited < StartDelay) break;
                Press(world, fingers);
                checkedAt = player.Transform.Position;
                planLength = 0;
                speed = UsualSpeed;
                look = sinceCheck = blockedFor = 0;
                break;
            case GameController.GameState.Gaming:
                Steer(world, fingers, player);
                break;
            case GameController.GameState.End:
                if (down) fingers.Release(FingerId);
                down = false;
                break;
        }
    }

    private void Press(World world, FingerSystem fingers)
    {
        at = new Vector2(world.ScreenWidth * 0.5f, world.ScreenHeight * 0.3f);
        fingers.Press(FingerId, at);
        down = true;
    }

    private void Steer(World world, FingerSystem fingers, Player player)
    {
        if (!steers) return;
        if (!down)
        {
            Press(world, fingers);
            return;
        }
        var t = player.Transform;
        var position = t.Position;
        var right = Flat(t.Right);
        var forward = Flat(t.Forward);
        float dt = MathF.Max(world.UnscaledDeltaTime, 1e-4f);
        // In the air (off a spring) a drag would only carry the runner past its landing: hold still.
        if (!reader.OnGround(position))
        {
            planLength = 0;
            return;
        }
        // A runner that has hardly moved for a second is held up (a crate, an obstacle's edge): another lane.
        if (++sinceCheck >= CheckEvery)
        {
            if (Vector3.DistanceSquared(position, checkedAt) < 1f) blockedFor = TryOtherLane;
            // How fast the runner goes, as seen over the second (faster on a lift).
            float went = Vector3.Dot(position - checkedAt, forward) / (CheckEvery * dt);
            if (went > 1f && went < 30f) speed = went;
            checkedAt = position;
            sinceCheck = 0;
        }
        if (blockedFor > 0) blockedFor--;
        if (--look <= 0 || MustLookAgain(position, forward, player.energy))
        {
            look = LookEvery;
            plannedEnergy = player.energy;
            plannedBlocked = blockedFor > 0;
            var line = reader.Plan(player, position, forward, right, player.energy, speed, blockedFor > 0);
            if (plan.Length < line.Length) plan = new float[line.Length];
            line.CopyTo(plan);
            planLength = line.Length;
            (planAt, planForward, planRight) = (position, forward, right);
        }
        // No plan (just before a spring): hold the line.
        if (planLength == 0) return;
        var rel = position - planAt;
        float ahead = Vector3.Dot(rel, planForward), side = Vector3.Dot(rel, planRight);
        // The sideways speed that brings the runner onto its plan a little ahead.
        float error = PlanAt(ahead + Lead) - side;
        float sideSpeed = Math.Clamp(error * speed / Lead, -MaxSideSpeed, MaxSideSpeed);
        float pixels = sideSpeed * dt / UnitsPerPixel * (world.ScreenWidth / ReferenceWidth);
        if (MathF.Abs(pixels) < 1e-3f) return;
        at.X += pixels;
        fingers.MoveTo(FingerId, at);
        // Near the edge of the screen a person lifts the finger and puts it down again in the middle.
        if (at.X < world.ScreenWidth * 0.05f || at.X > world.ScreenWidth * 0.95f)
        {
            fingers.Release(FingerId);
            down = false;
        }
    }

    /// <summary>
    /// Whether the plan in hand no longer holds: the bar moved since it was made (what the items
    /// ahead are worth, and the runner's size, with it), the runner has strayed from it, the track
    /// turned, the runner came near its end, or it got held up. Otherwise it is followed until the
    /// next look: what comes into view meanwhile is still far ahead.
    /// </summary>
    private bool MustLookAgain(Vector3 position, Vector3 forward, long energy)
    {
        if (planLength < 2) return true;
        if (LookEvery - look < SoonestLook) return false;
        if (energy != plannedEnergy) return true;
        if ((blockedFor > 0) != plannedBlocked) return true;
        if (Vector3.Dot(forward, planForward) < 0.999f) return true;
        var rel = position - planAt;
        float ahead = Vector3.Dot(rel, planForward);
        float length = (planLength - 1) * LinePlanner.SliceLength;
        if (ahead > length - MathF.Min(Horizon, length * 0.5f)) return true;
        if (MathF.Abs(PlanAt(ahead) - Vector3.Dot(rel, planRight)) > OffPlan) return true;
        return false;
    }

    /// <summary>How far off its plan the runner may stray, and how near the plan's end it may come, before it looks again (units).</summary>
    private const float OffPlan = 0.1f, Horizon = 6f;
    /// <summary>Frames a plan is kept at the least, whatever happens (but having none, as after a landing).</summary>
    private const int SoonestLook = 3;

    /// <summary>The plan's sideways place <paramref name="ahead"/> of where it was made, between its slices.</summary>
    private float PlanAt(float ahead)
    {
        float k = Math.Clamp(ahead / LinePlanner.SliceLength, 0f, planLength - 1);
        int i = Math.Min((int)k, planLength - 2);
        if (i < 0) return plan[0];
        return plan[i] + (plan[i + 1] - plan[i]) * (k - i);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        float l = f.Length();
        return l > 1e-5f ? f / l : Vector3.UnitZ;
    }
}
