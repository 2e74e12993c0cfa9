using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Physics;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.Tweens;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// A running character: its state and the animation trigger each state fires, its HP, the
/// upper-body attack layer and its name label. Its visible bodies are its children, one active at
/// a time. It collects its parts at start; for characters other than the player it moves its body
/// in every physics step. <see cref="Player"/> replaces the start, frame, physics and state steps.
/// </summary>
public class Actor : Behaviour
{
    public enum State
    {
        None = 0,
        Running = 1,
        Idle = 2,
        JumpUp = 3,
        Gliding = 4,
        Dead = 5,
        Win = 6,
        Behit = 7,
        Attack = 8,
        Boarding = 9,
        Sleep = 10,
        Victory = 11,
    }

    public enum UpperBodyState
    {
        Attack = 0,
        Idle = 1,
    }

    /// <summary>The message an <see cref="AnimationEventListener"/> passes clip events up by.</summary>
    public const string AnimationEventMessage = "OnAnimationEventListener";

    /// <summary>Offset of the name label above the character, in world units.</summary>
    private static readonly Vector3 NameTextOffset = new(0f, 6.3f, 0f);

    [NonSerialized] public State m_state = State.None;
    [NonSerialized] public ActorAnimation? m_animation;
    [NonSerialized] public CharacterMover? controller;
    public float speed = 1.0f;
    /// <summary>Vertical speed while jumping up or dead; the player's spring impulse.</summary>
    public float upSpeed = 4.0f;
    /// <summary>x: forward speed while gliding; y: downward speed while gliding.</summary>
    public Vector2 glidingSpeed = new(4.0f, 4.0f);
    public int hpMax = 1;
    [NonSerialized] public PhysicsBody? rig;
    [NonSerialized] public Transform? weaponTrailTf;
    [NonSerialized] public Renderer[] renderers = [];
    public TextLabel? nameText;
    [NonSerialized] public UpperBodyState upperBodyState = UpperBodyState.Idle;

    private int hp;
    private bool isCutEffect;
    private bool warnedNoHud;

    public int HP
    {
        get => hp;
        set
        {
            hp = value;
            if (value == 0) SetState(State.Dead);
        }
    }

    public bool IsCutEffect
    {
        get => isCutEffect;
        set => isCutEffect = value;
    }

    protected override void OnStart() => StartActor();

    /// <summary>The start-up step: finds the companions, gives the HP and collects the renderers, the trail and the body.</summary>
    protected virtual void StartActor()
    {
        m_animation = GetComponent<ActorAnimation>();
        controller = GetComponent<CharacterMover>();
        if (controller is not null)
        {
            // Settles the controller onto whatever is under it.
            controller.Move(new Vector3(0f, 3.0f, 0f));
            controller.Move(new Vector3(0f, -3.0f, 0f));
        }
        hp = hpMax;
        if (hpMax == 0) SetState(State.Dead);
        renderers = GetComponentsInChildren<Renderer>();
        weaponTrailTf = Common.seekChildByName(Transform, "Trail");
        rig = GetComponent<PhysicsBody>();
    }

    public void SetUpperBodyState(UpperBodyState state)
    {
        upperBodyState = state;
        var animator = m_animation?.CurrentAnimator();
        if (state == UpperBodyState.Idle)
        {
            animator?.Enter("idle", 1);
            isCutEffect = false;
            weaponTrailTf?.SceneObject.SetActive(false);
        }
        else
        {
            animator?.Enter("attack", 1);
            if (weaponTrailTf is not null)
            {
                weaponTrailTf.SceneObject.SetActive(true);
                weaponTrailTf.GetComponentInChildren<TrailStrip>(true)?.Clear();
            }
        }
    }

    public void Attack()
    {
        if (m_state != State.Dead) SetUpperBodyState(UpperBodyState.Attack);
    }

    public bool IsAttack() => upperBodyState != UpperBodyState.Idle;

    /// <summary>Clip events of the active model, passed up by its <see cref="AnimationEventListener"/>.</summary>
    public virtual void OnAnimationEventListener(string eventName)
    {
        switch (eventName)
        {
            case "cutFinish":
                // Back to idle in a later frame, not inside the clip's own event.
                if (m_state != State.Dead) this.Delay(0f, () => SetUpperBodyState(UpperBodyState.Idle));
                break;
            case "cutEffectStart":
                isCutEffect = true;
                break;
            case "cutEffectEnd":
                isCutEffect = false;
                break;
        }
    }

    public string GetName() => nameText?.Text ?? "";

    public void SetVisible(bool isVisible)
    {
        SceneObject.SetActive(isVisible);
        nameText?.SceneObject.SetActive(isVisible);
    }

    /// <summary>Changes the state and fires its animation trigger; the current state again changes nothing.</summary>
    public virtual void SetState(State state)
    {
        if (state == m_state) return;
        m_state = state;
        var anim = m_animation;
        if (anim is null) return;
        switch (state)
        {
            case State.Idle: anim.Idle(); break;
            case State.JumpUp: anim.Jump(); break;
            case State.Gliding: anim.Glide(); break;
            case State.Dead or State.Sleep: anim.Sleep(); break;
            case State.Win or State.Victory: anim.Victory(); break;
            case State.Attack: anim.Attack(); break;
        }
    }

    /// <summary>Moves a character that is not the player: forward, up, gliding down or falling, by its body or its controller.</summary>
    protected override void OnPhysicsStep()
    {
        var v = Vector3.Zero;
        if (m_state is State.Running or State.JumpUp or State.Gliding or State.Dead)
        {
            var f = Vector3.Normalize(Transform.Forward);
            if (m_state == State.Dead) v = -Vector3.UnitY * upSpeed;
            else
            {
                v = f * (m_state == State.Gliding ? glidingSpeed.X : speed);
                switch (m_state)
                {
                    case State.Running:
                        if (controller is not null && !controller.IsGrounded) SetState(State.Gliding);
                        break;
                    case State.JumpUp:
                        v += Vector3.UnitY * upSpeed;
                        break;
                    case State.Gliding:
                        if (controller is not null && controller.IsGrounded) SetState(State.Running);
                        v += -Vector3.UnitY * glidingSpeed.Y;
                        break;
                }
            }
        }
        ApplyVelocity(v);
        if (nameText is null) return;
        if (GameController.ins?.gameUI is { } ui) ui.UpdateNameTextPosition(nameText, Transform.Position + NameTextOffset);
        else if (!warnedNoHud)
        {
            // Said once: the label simply stays where it is.
            Log.Warning($"{this}: the game controller has no gameUI to place the name label");
            warnedNoHud = true;
        }
    }

    private void ApplyVelocity(Vector3 v)
    {
        if (controller is null)
        {
            if (rig is not null) rig.Velocity = v;
            return;
        }
        if (!controller.Enabled) return;
        switch (m_state)
        {
            case State.Running or State.Idle: controller.SimpleMove(v); break;
            case State.JumpUp or State.Behit: break;
            default: controller.Move(v * Time.FixedDeltaTime); break;
        }
    }

    /// <summary>Fades every collected renderer out over half a second and stops its shadow.</summary>
    public void FadeOut()
    {
        foreach (var r in renderers)
        {
            if (r.IsDestroyed) continue;
            var material = r.Material;
            if (material is null) continue;
            Common.SetRenderingMode(material, RenderingMode.Transparent);
            material.AnimateAlpha(0f, 0.5f);
            r.castShadows = false;
        }
    }
}
