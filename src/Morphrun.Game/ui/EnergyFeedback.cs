using System.Globalization;
using System.Numerics;
using Morphrun.Engine;
using Morphrun.Engine.Rendering;
using Morphrun.Engine.UI;

namespace Morphrun.Game;

/// <summary>
/// Shows where energy moves: a "+20" or "–30" beside the runner for every gate and for every run
/// of pool ticks (summed, so a pool shows one number counting up rather than a flood), rising and
/// fading, green for a gain and red for a loss; a flash of the energy bar on a gain; a red flash
/// of the screen and a short shake of the camera on a loss. The labels are made once, when the
/// HUD starts, and taken in turn; nothing is made per event.
/// </summary>
public class EnergyFeedback : Behaviour
{
    /// <summary>The pop-up label: a text label with an outline (the HUD's tip template).</summary>
    public SceneObject? popupTemplate;
    /// <summary>A full-screen image, clear until a loss flashes it.</summary>
    public Image? lossFlash;
    /// <summary>An image over the energy bar's fill, clear until a gain flashes it.</summary>
    public Image? barFlash;
    /// <summary>The main camera's shake, started again at every loss.</summary>
    public ShakeCamera? shake;
    /// <summary>How many pop-ups can show at once; the oldest is taken when all are.</summary>
    public int poolSize = 8;
    public int fontSize = 56;
    public Color gainColor = new(0.45f, 1f, 0.35f, 1f);
    public Color gainOutline = new(0.05f, 0.3f, 0.08f, 1f);
    public Color lossColor = new(1f, 0.33f, 0.27f, 1f);
    public Color lossOutline = new(0.35f, 0.04f, 0.02f, 1f);

    /// <summary>Seconds a pop-up lives once it rises, and when in that time it starts to fade.</summary>
    internal const float Life = 0.9f, FadeFrom = 0.5f;
    /// <summary>Seconds of the pop-in at the start.</summary>
    internal const float Pop = 0.15f;
    /// <summary>Pixels (on a 720-wide screen) it rises over its life, and its distance beside the runner.</summary>
    internal const float Rise = 130f, Aside = 70f;
    /// <summary>A pool's pop-up keeps counting while its ticks come closer than this; then it rises.</summary>
    internal const float PoolHold = 0.35f;
    /// <summary>Seconds of a flash, and the loss flash's strongest alpha.</summary>
    internal const float FlashSeconds = 0.35f, LossFlashAlpha = 0.32f, BarFlashAlpha = 0.9f;

    private sealed class Slot
    {
        public required SceneObject Object;
        public required TextLabel Label;
        public required Outline Outline;
        public float Age = -1f;
        public long Amount;
        public float Side;
        public bool Pooled;
        public float SinceTick;
        public bool Live => Age >= 0f;
    }

    private Slot[] slots = [];
    private int next;
    private Slot? poolSlot;
    private float lossAge = -1f, barAge = -1f;
    private Color lossBase, barBase;
    private Player? player;
    private float side = 1f;

    // "+1" ... "+999" and "–1" ... "–999", made once: a pop-up sets its text without building one.
    private static string[]? plus, minus;

    /// <summary>The pop-ups showing now (tests read them).</summary>
    internal IEnumerable<TextLabel> Showing => slots.Where(s => s.Live).Select(s => s.Label);

    /// <summary>The text of a change of <paramref name="amount"/>: "+20", "–30".</summary>
    internal static string AmountText(long amount)
    {
        if (plus is null || minus is null)
        {
            var p = new string[1000];
            var m = new string[1000];
            for (int i = 1; i < 1000; i++)
            {
                p[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
                m[i] = "\u2013" + i.ToString(CultureInfo.InvariantCulture);
            }
            (plus, minus) = (p, m);
        }
        long n = Math.Abs(amount);
        if (n is > 0 and < 1000) return amount > 0 ? plus[n] : minus[n];
        return (amount >= 0 ? "+" : "\u2013") + n.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnStart()
    {
        _ = AmountText(1);
        var template = popupTemplate ?? throw new InvalidOperationException($"{this} has no popupTemplate");
        slots = new Slot[Math.Max(1, poolSize)];
        for (int i = 0; i < slots.Length; i++)
        {
            var o = SceneObject.Clone(template, Transform);
            var label = o.GetComponent<TextLabel>()
                ?? throw new InvalidOperationException($"{this}: the pop-up template \"{template.Name}\" has no TextLabel");
            var outline = o.GetComponent<Outline>()
                ?? throw new InvalidOperationException($"{this}: the pop-up template \"{template.Name}\" has no Outline");
            label.RichTextEnabled = false;
            label.FontSize = fontSize;
            label.Wrap = false;
            label.Alignment = TextAlign.Center;
            label.Bold = true;
            label.raycastTarget = false;
            label.LayoutRect.Size = new Vector2(240f, fontSize * 1.4f);
            // Always active: a free label is an empty text, since switching objects on and off
            // costs allocations every time.
            o.SetActive(true);
            label.Text = "";
            slots[i] = new Slot { Object = o, Label = label, Outline = outline };
        }
        if (lossFlash is not null) lossBase = lossFlash.color.WithAlpha(1f);
        if (barFlash is not null) barBase = barFlash.color.WithAlpha(1f);
        Clear(lossFlash);
        Clear(barFlash);
        player = GameController.ins?.player;
        if (player is null) Log.Warning($"{this}: the game controller has no player; energy shows no numbers");
        else player.EnergyChanged += OnEnergyChanged;
    }

    protected override void OnDestroy()
    {
        if (player is not null) player.EnergyChanged -= OnEnergyChanged;
        player = null;
    }

    private static void Clear(Image? image)
    {
        if (image is not null) image.color = image.color.WithAlpha(0f);
    }

    /// <summary>A change of energy: a new pop-up, or a pool's running sum; then the flash or the shake.</summary>
    internal void OnEnergyChanged(long amount, EnergySource source)
    {
        if (slots.Length == 0 || amount == 0) return;
        bool loss = amount < 0;
        bool fresh = true;
        if (source == EnergySource.Pool && poolSlot is { Live: true, Pooled: true } held && held.SinceTick < PoolHold
            && (held.Amount < 0) == loss)
        {
            held.Amount += amount;
            held.SinceTick = 0f;
            // A small punch for every tick the sum takes: back to the top of the pop-in.
            held.Age = MathF.Min(held.Age, Pop * 0.6f);
            held.Label.Text = AmountText(held.Amount);
            fresh = false;
        }
        else
        {
            var slot = Take();
            slot.Amount = amount;
            slot.Age = 0f;
            slot.SinceTick = 0f;
            slot.Pooled = source == EnergySource.Pool;
            side = -side;
            slot.Side = side;
            slot.Label.Text = AmountText(amount);
            slot.Label.color = loss ? lossColor : gainColor;
            slot.Outline.color = loss ? lossOutline : gainOutline;
            if (slot.Pooled) poolSlot = slot;
            Place(slot);
        }
        if (loss)
        {
            // A pool's run of ticks shakes and flashes once, when it starts.
            if (!fresh) return;
            lossAge = 0f;
            if (shake is not null)
            {
                shake.Enabled = false;
                shake.Enabled = true;
            }
        }
        else barAge = 0f;
    }

    private Slot Take()
    {
        // The first free slot from the last one taken on, or the oldest when all show.
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[(next + i) % slots.Length];
            if (!s.Live)
            {
                next = (next + i + 1) % slots.Length;
                return s;
            }
        }
        int at = next;
        for (int i = 1; i < slots.Length; i++)
        {
            int k = (next + i) % slots.Length;
            if (slots[k].Age > slots[at].Age) at = k;
        }
        next = (at + 1) % slots.Length;
        var oldest = slots[at];
        if (ReferenceEquals(oldest, poolSlot)) poolSlot = null;
        return oldest;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var s in slots)
        {
            if (!s.Live) continue;
            s.SinceTick += dt;
            bool holding = s.Pooled && s.SinceTick < PoolHold;
            // A pool's sum waits beside the runner, fully shown, while its ticks keep coming.
            s.Age = holding ? MathF.Min(s.Age + dt, Pop) : s.Age + dt;
            if (s.Age >= Pop + Life)
            {
                s.Age = -1f;
                s.Label.Text = "";
                if (ReferenceEquals(s, poolSlot)) poolSlot = null;
                continue;
            }
            Place(s);
        }
        lossAge = Flash(lossFlash, lossBase, LossFlashAlpha, lossAge, dt);
        barAge = Flash(barFlash, barBase, BarFlashAlpha, barAge, dt);
    }

    private static float Flash(Image? image, Color color, float alpha, float age, float dt)
    {
        if (age < 0f || image is null) return -1f;
        age += dt;
        float k = age / FlashSeconds;
        image.color = color.WithAlpha(k >= 1f ? 0f : alpha * (1f - k));
        return k >= 1f ? -1f : age;
    }

    /// <summary>Beside the runner's middle, risen by its age, popped in and faded out.</summary>
    private void Place(Slot s)
    {
        var camera = Camera.Main;
        if (camera is null || player is null) return;
        float f = Canvas.UIScaleFactor;
        var at = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, player.DrawnHeight() * 0.6f, 0f));
        float rise = MathF.Max(0f, s.Age - Pop) / Life;
        rise = 1f - (1f - rise) * (1f - rise);
        var t = s.Object.Transform;
        t.Position = new Vector3(at.X + s.Side * Aside * f, at.Y + rise * Rise * f, 0f);
        float pop = s.Age < Pop ? s.Age / Pop : 1f;
        // Out past full size and back: 0.5 → 1.2 → 1.
        float scale = pop < 0.6f ? 0.5f + 0.7f * pop / 0.6f : 1.2f - 0.2f * (pop - 0.6f) / 0.4f;
        t.LocalScale = new Vector3(scale * f, scale * f, 1f);
        float life = MathF.Max(0f, s.Age - Pop) / Life;
        float a = life <= FadeFrom ? 1f : 1f - (life - FadeFrom) / (1f - FadeFrom);
        s.Label.color = s.Label.color.WithAlpha(a);
        s.Outline.color = s.Outline.color.WithAlpha(a);
    }
}
