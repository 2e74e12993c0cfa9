using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Input;
using Morphrun.Game;

namespace Morphrun.Desktop.Autoplay;

/// <summary>
/// A player made of code: before every frame it looks at the track ahead (<see cref="TrackReader"/>)
/// and moves one finger on the screen as a person would: it presses to start the run once the
/// level is built, drags sideways towards the lane it chose, lifts and presses again when the
/// finger nears the screen's edge, and lifts when the level ends. It never touches the runner's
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
    /// <summary>Sideways speed asked for per unit of distance from the lane, per second.</summary>
    private const float LaneGain = 5f;
    private const float MaxSideSpeed = 9f;
    /// <summary>The runner counts finger movement as if the screen were this wide.</summary>
    private const float ReferenceWidth = 720f;
    /// <summary>Frames between two looks at the track.</summary>
    private const int LookEvery = 3;
    /// <summary>Frames the bot waits, once the level is built, before it starts the run.</summary>
    private const int StartDelay = 20;

    private readonly TrackReader reader = new(bad);
    private bool down;
    private Vector2 at;
    private int waited;
    private int look;
    private Vector3 lane;
    private float laneSide;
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
                lane = player.Transform.Position;
                checkedAt = lane;
                laneSide = 0f;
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
        var right = Flat(t.Right);
        // In the air (off a spring) a drag would only carry the runner past its landing: hold still.
        if (!reader.OnGround(t.Position))
        {
            lane = t.Position;
            return;
        }
        // A runner that has hardly moved for a second is held up (a crate, an obstacle's edge): another lane.
        if (++sinceCheck >= CheckEvery)
        {
            if (Vector3.DistanceSquared(t.Position, checkedAt) < 1f) blockedFor = TryOtherLane;
            checkedAt = t.Position;
            sinceCheck = 0;
        }
        if (blockedFor > 0) blockedFor--;
        if (--look <= 0)
        {
            look = LookEvery;
            laneSide = reader.ChooseSide(t.Position, Flat(t.Forward), right, Vector3.Dot(lane - t.Position, right), player.energy, blockedFor > 0);
            lane = t.Position + right * laneSide;
        }
        float error = Vector3.Dot(lane - t.Position, right);
        float speed = Math.Clamp(error * LaneGain, -MaxSideSpeed, MaxSideSpeed);
        float dt = MathF.Max(world.UnscaledDeltaTime, 1e-4f);
        float pixels = speed * dt / UnitsPerPixel * (world.ScreenWidth / ReferenceWidth);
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

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        float l = f.Length();
        return l > 1e-5f ? f / l : Vector3.UnitZ;
    }
}
