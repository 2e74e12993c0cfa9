using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Assets;
using Morphrun.Engine.Audio;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// The cheer of a win, for every form: confetti shot up from both bottom corners over the whole
/// screen (the result panel too), a cheer as the winner's victory clip starts, and the result
/// screen's jingle once its title has landed. The pieces are made once, when the level starts;
/// until the win the group they sit in is fully transparent, so they cost no drawing.
/// </summary>
public class WinCheer : Behaviour
{
    public int pieceCount = 72;
    /// <summary>Seconds the confetti lasts; the pieces fade over the last <see cref="FadeSeconds"/>.</summary>
    public float seconds = 3.2f;
    /// <summary>The cheer and the jingle; when left empty, the optional sounds of these paths.</summary>
    public SoundClip? cheer;
    public SoundClip? jingle;
    /// <summary>Seconds after the win that the jingle starts: when the result panel's title has dropped in.</summary>
    public float jingleDelay = 0.5f;
    public Color[] colors =
    [
        new(1f, 0.36f, 0.66f, 1f), new(1f, 0.88f, 0.36f, 1f), new(0.36f, 0.85f, 1f, 1f),
        new(0.45f, 0.95f, 0.45f, 1f), new(0.75f, 0.5f, 1f, 1f), new(1f, 0.55f, 0.25f, 1f),
    ];

    internal const string CheerPath = "Sounds/cheer";
    internal const string JinglePath = "Sounds/jingle";
    internal const float FadeSeconds = 0.8f;
    /// <summary>Pixels per second squared downward, and the air's slowing per second, on a 720-wide screen.</summary>
    private const float Gravity = 1500f, Drag = 1.6f;

    private sealed class Piece
    {
        public required Image Image;
        public Vector2 At, Velocity;
        public float Spin, Angle, Flutter, Phase;
        public Color Color;
    }

    private Piece[] pieces = [];
    private GroupOpacity? group;
    private SoundSource? cheerSource, jingleSource;
    private Player? player;
    private float age = -1f;
    private bool jinglePlayed;

    /// <summary>Whether the confetti flies now (tests read it).</summary>
    internal bool Playing => age >= 0f;

    /// <summary>How many cheers have started (tests read it).</summary>
    internal int Cheers { get; private set; }

    protected override void OnStart()
    {
        group = GetComponent<GroupOpacity>() ?? SceneObject.AddComponent<GroupOpacity>();
        group.blocksInput = false;
        group.interactable = false;
        group.Alpha = 0f;
        pieces = new Piece[Math.Max(0, pieceCount)];
        for (int i = 0; i < pieces.Length; i++)
        {
            var o = new SceneObject("Confetti");
            o.Layer = SceneObject.Layer;
            o.Transform.SetParent(Transform, false);
            var image = o.AddComponent<Image>();
            image.raycastTarget = false;
            pieces[i] = new Piece { Image = image };
        }
        cheer ??= ResourceStore.LoadOptional<SoundClip>(CheerPath);
        jingle ??= ResourceStore.LoadOptional<SoundClip>(JinglePath);
        cheerSource = Source(cheer);
        jingleSource = Source(jingle);
        player = GameController.ins?.player;
        if (player is null) Log.Warning($"{this}: the game controller has no player; a win has no cheer");
        else player.Won += Cheer;
    }

    private SoundSource? Source(SoundClip? clip)
    {
        if (clip is null) return null;
        var s = SceneObject.AddComponent<SoundSource>();
        s.Clip = clip;
        return s;
    }

    protected override void OnDestroy()
    {
        if (player is not null) player.Won -= Cheer;
        player = null;
    }

    /// <summary>Confetti from both bottom corners, and the cheer.</summary>
    internal void Cheer()
    {
        Cheers++;
        cheerSource?.Play();
        jinglePlayed = false;
        age = 0f;
        if (group is not null) group.Alpha = 1f;
        float f = Canvas.UIScaleFactor;
        float w = Screen.Width, h = Screen.Height;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            bool left = i % 2 == 0;
            // Thrown up and in from the corner, fanned between steep and shallow.
            float angle = EngineRandom.Range(58f, 82f) * MathUtil.Deg2Rad;
            float speed = EngineRandom.Range(2200f, 3400f) * MathF.Max(f, h / 1280f);
            p.At = new Vector2(left ? -10f * f : w + 10f * f, h * 0.05f);
            p.Velocity = new Vector2((left ? 1f : -1f) * MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            p.Spin = EngineRandom.Range(-540f, 540f);
            p.Angle = EngineRandom.Range(0f, 360f);
            p.Flutter = EngineRandom.Range(30f, 80f) * f;
            p.Phase = EngineRandom.Range(0f, 6.2831855f);
            p.Color = colors.Length == 0 ? Color.White : colors[i % colors.Length];
            var rect = p.Image.LayoutRect;
            rect.Size = new Vector2(EngineRandom.Range(10f, 16f) * f, EngineRandom.Range(18f, 28f) * f);
            Place(p, 1f);
        }
    }

    protected override void OnUpdate()
    {
        if (age < 0f) return;
        float dt = Time.DeltaTime;
        age += dt;
        if (!jinglePlayed && age >= jingleDelay)
        {
            jinglePlayed = true;
            jingleSource?.Play();
        }
        if (age >= seconds)
        {
            age = -1f;
            if (group is not null) group.Alpha = 0f;
            return;
        }
        float f = Canvas.UIScaleFactor;
        float slow = MathF.Exp(-Drag * dt);
        float alpha = MathF.Min(1f, (seconds - age) / FadeSeconds);
        foreach (var p in pieces)
        {
            p.Velocity = new Vector2(p.Velocity.X * slow, p.Velocity.Y * slow - Gravity * f * dt);
            p.At += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            Place(p, alpha);
        }
    }

    private void Place(Piece p, float alpha)
    {
        float sway = MathF.Sin(age * 9f + p.Phase) * p.Flutter;
        var t = p.Image.Transform;
        t.Position = new Vector3(p.At.X + sway, p.At.Y, 0f);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * MathUtil.Deg2Rad);
        // A piece turning over shows its edge now and then: it flutters.
        float turn = MathF.Abs(MathF.Cos(age * 7f + p.Phase));
        t.LocalScale = new Vector3(0.35f + 0.65f * turn, 1f, 1f);
        p.Image.color = p.Color.WithAlpha(alpha);
    }
}
