/*
 * Keeps the canvases sorted, turns queued pointer events into button clicks and writes the frame's
 * draw commands. EarlyFrame fits the canvases to the screen and hands the queued events to Handle,
 * which finds buttons through ButtonAt and TopmostTarget. BuildDrawList walks the same trees with
 * DrawWalk, and the Emit methods turn images and labels into polygons and text commands. HitWalk
 * and DrawWalk must visit elements in the same order, parent before children and later siblings on
 * top, or presses would land on something other than what shows in front.
 */
using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.UI;

/// <summary>
/// The world's screen-overlay UI: the live canvases in drawing order, the pointers that press on
/// them (fed by the host: mouse, touches, or a test) and the draw list built from them. Pointer
/// events are queued and handled at the start of the next frame, so clicks run inside the frame.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private enum PointerKind : byte { Down, Up, Cancel }

    private readonly record struct PointerEvent(PointerKind Kind, int Id, Vector2 Position);

    private readonly List<Canvas> canvases = [];
    /// <summary>
    /// Arrival numbers, parallel to canvases: index i in both lists belongs to the same canvas, so
    /// adding, removing and sorting must change both together.
    /// </summary>
    private readonly List<int> canvasSerial = [];
    private int serial;
    private readonly List<PointerEvent> queue = [];
    private readonly List<PointerEvent> handling = [];
    /// <summary>
    /// One entry for each pointer that is down, with a null button when the press landed on none
    /// that could be clicked.
    /// </summary>
    private readonly List<(int Id, Button? Button)> pressed = [];

    public override int Order => SystemOrder.UI;

    /// <summary>The UI of the current world.</summary>
    public static UISystem Current => World.Current.GetSystem<UISystem>();

    /// <summary>Live top-level canvases, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    // ---- pointers ----

    /// <summary>A pointer (finger, mouse button) went down at a screen point (pixels, origin bottom-left).</summary>
    public void PointerDown(int pointerId, Vector2 screen) => queue.Add(new(PointerKind.Down, pointerId, screen));

    /// <summary>A pointer went up at a screen point; a click when it went down on the same button.</summary>
    public void PointerUp(int pointerId, Vector2 screen) => queue.Add(new(PointerKind.Up, pointerId, screen));

    /// <summary>A pointer went away without a release (a lost touch): no click.</summary>
    public void PointerCancel(int pointerId) => queue.Add(new(PointerKind.Cancel, pointerId, default));

    protected internal override void EarlyFrame()
    {
        FitCanvases();
        if (queue.Count == 0) return;
        // Events are moved to a second list before handling, because a click handler may queue
        // more pointer events. Those wait for the next frame instead of changing the list being
        // enumerated.
        handling.AddRange(queue);
        queue.Clear();
        foreach (var e in handling)
        {
            // Caught for each event, so that a throwing click handler does not lose the events
            // after it.
            try { Handle(e); }
            catch (Exception ex) { Log.Exception(ex, "UI pointer event"); }
        }
        handling.Clear();
    }

    private void Handle(PointerEvent e)
    {
        int slot = -1;
        for (int i = 0; i < pressed.Count; i++)
            if (pressed[i].Id == e.Id) { slot = i; break; }

        switch (e.Kind)
        {
            case PointerKind.Down:
            {
                // A second Down with the same id, without an Up between, ends the earlier press
                // first; otherwise the old button's press count would never come down.
                if (slot >= 0) Release(slot);
                var button = ButtonAt(e.Position);
                // A button that cannot be clicked now is not remembered, so enabling it before the
                // pointer goes up gives no click.
                if (button is not null && !button.CanClick) button = null;
                if (button is not null) button.pressCount++;
                pressed.Add((e.Id, button));
                break;
            }
            case PointerKind.Up:
            {
                if (slot < 0) break;
                var button = pressed[slot].Button;
                // Released before the click is raised: the handler sees the press already ended,
                // and the slot is gone even if the handler throws.
                Release(slot);
                if (button is null || button.IsDestroyed) break;
                // The button is looked up again at the release point, so sliding off it, or
                // something covering it meanwhile, prevents the click.
                if (ButtonAt(e.Position) == button && button.CanClick) button.RaiseClick();
                break;
            }
            case PointerKind.Cancel:
                if (slot >= 0) Release(slot);
                break;
        }
    }

    private void Release(int slot)
    {
        var b = pressed[slot].Button;
        if (b is not null && b.pressCount > 0) b.pressCount--;
        pressed.RemoveAt(slot);
    }

    /// <summary>The button that a press at a screen point goes to: the one of the topmost receiver, or null.</summary>
    public Button? ButtonAt(Vector2 screen)
    {
        var target = TopmostTarget(screen);
        // Searches from the hit element up through its parents, so a graphic inside a button
        // presses that button. A hit with no button above it returns null and does not fall
        // through to buttons drawn beneath it.
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var buttons = t.SceneObject.Components;
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i] is Button { IsActiveAndEnabled: true } b) return b;
        }
        return null;
    }

    /// <summary>
    /// The topmost element under a screen point that receives presses: a graphic with its receive
    /// flag on, or an enabled button; null when the point is over no such element.
    /// </summary>
    public Component? TopmostTarget(Vector2 screen)
    {
        FitCanvases();
        Component? hit = null;
        // Each later hit replaces the earlier one, so what remains at the end is the element drawn
        // last.
        foreach (var canvas in canvases)
            if (!canvas.IsNested) HitWalk(canvas.Transform, screen, ref hit);
        return hit;
    }

    private static void HitWalk(Transform t, Vector2 screen, ref Component? hit)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        LayoutRect? rect = null;
        Component? target = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutRect r: rect = r; break;
                // Leaves the whole subtree out of hit testing, this element included, wherever the
                // group stands among the components. Elements behind it can then be hit.
                case GroupOpacity { Enabled: true, blocksInput: false }: return;
                case UIGraphic { Enabled: true, raycastTarget: true } g: target ??= g; break;
                case Button { Enabled: true } b: target ??= b; break;
            }
        }
        // Children are tested even when the point misses this rectangle, since they may reach
        // outside it.
        if (target is not null && rect is not null && rect.ContainsScreenPoint(screen)) hit = target;
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) HitWalk(kids[i], screen, ref hit);
    }

    // ---- canvases ----

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        canvasSerial.Add(serial++);
        SortCanvases();
        c.FitScreen(World.ScreenWidth, World.ScreenHeight);
    }

    internal void RemoveCanvas(Canvas c)
    {
        int i = canvases.IndexOf(c);
        if (i < 0) return;
        canvases.RemoveAt(i);
        canvasSerial.RemoveAt(i);
    }

    internal void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep the order they came live in) and the list is short.
        for (int i = 1; i < canvases.Count; i++)
        {
            // Equal orders are settled by arrival number, because an earlier sort may have
            // reversed them. If A (arrived first, order 5) stands after B (order 0) and A's order
            // becomes 0, A moves back in front of B in the list.
            var c = canvases[i];
            var s = canvasSerial[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].SortingOrder > c.SortingOrder ||
                              canvases[j].SortingOrder == c.SortingOrder && canvasSerial[j] > s))
            {
                canvases[j + 1] = canvases[j];
                canvasSerial[j + 1] = canvasSerial[j];
                j--;
            }
            canvases[j + 1] = c;
            canvasSerial[j + 1] = s;
        }
    }

    private void FitCanvases()
    {
        int w = World.ScreenWidth, h = World.ScreenHeight;
        foreach (var c in canvases) c.FitScreen(w, h);
    }

    // ---- drawing ----

    /// <summary>Fills <paramref name="list"/> with what the canvases show now, bottom first.</summary>
    public void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        FitCanvases();
        foreach (var canvas in canvases)
            if (!canvas.IsNested) DrawWalk(canvas.Transform, 1f, list);
    }

    /// <summary>
    /// The alpha is passed by value, so a group's factor reaches its own subtree but not its
    /// siblings; two nested groups at 0.5 draw their contents at 0.25.
    /// </summary>
    private static void DrawWalk(Transform t, float alpha, UIDrawList list)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        LayoutRect? rect = null;
        Outline? outline = null;
        Button? button = null;
        // Collected in a pass of its own, because a group, outline or button may stand after the
        // graphic it affects in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutRect r: rect = r; break;
                case GroupOpacity { Enabled: true } g: alpha *= g.Alpha; break;
                case Outline { Enabled: true } ol: outline = ol; break;
                case Button { Enabled: true } b: button = b; break;
            }
        }
        if (alpha <= 0f) return;
        if (rect is not null)
        {
            // Must come before emitting: the Emit methods read the size and the world matrix
            // without syncing. Parents are visited first, so a child is placed against a settled
            // parent.
            rect.Sync();
            var tint = Color.White;
            // The tint affects graphics on the button's own object only, not those on its
            // children. The disabled tint wins over the pressed one.
            if (button is not null)
                tint = !button.CanClick ? button.disabledTint : button.IsPressed ? button.pressedTint : Color.White;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGraphic { Enabled: true } g) continue;
                if (g is Image image) EmitImage(image, alpha, tint, outline, list);
                else if (g is TextLabel label) EmitText(label, rect, alpha, tint, outline, list);
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) DrawWalk(kids[i], alpha, list);
    }

    private static readonly Vector2[] OutlineSigns = [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];

    /// <summary>The outline's colour with the group's alpha, and the graphic's own when the outline asks for it.</summary>
    private static Color OutlineColor(Outline outline, Color graphic, float alpha)
    {
        var oc = outline.color;
        // With outline alpha 0.5, graphic alpha 0.8 and group alpha 0.5, the result is 0.2, or
        // 0.25 when useGraphicAlpha is off.
        oc.A *= (outline.useGraphicAlpha ? graphic.A : 1f) * alpha;
        return oc;
    }

    private static void EmitImage(Image image, float alpha, Color tint, Outline? outline, UIDrawList list)
    {
        var r = image.DrawnRect;
        if (r.width == 0f || r.height == 0f) return;
        var m = image.Transform.LocalToWorldMatrix;
        var color = image.color * tint;
        if (outline is not null)
        {
            // Takes the colour before the group's alpha is applied to it below, since OutlineColor
            // multiplies that in itself. The copies are added first so that they lie behind the
            // image.
            var oc = OutlineColor(outline, color, alpha);
            if (oc.A > 0f)
                foreach (var s in OutlineSigns)
                {
                    // The shift is made in local space, so the outline turns and scales with the
                    // element.
                    var d = s * outline.distance;
                    EmitShape(image, new Rect(r.x + d.X, r.y + d.Y, r.width, r.height), oc, m, list);
                }
        }
        color.A *= alpha;
        if (color.A > 0f) EmitShape(image, r, color, m, list);
    }

    private static void EmitShape(Image image, Rect r, Color color, in Matrix4x4 m, UIDrawList list)
    {
        var sprite = image.sprite;
        if (image.kind == ImageKind.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            EmitSliced(sprite, r, color, m, list);
            return;
        }
        Span<Vector2> uv = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = image.kind == ImageKind.Filled
            ? FillGeometry.Build(image.fillMethod, image.fillOrigin, image.FillAmount, image.fillClockwise, uv)
            : FillGeometry.Build(FillMethod.Horizontal, 0, 1f, true, uv);
        if (n == 0) return;
        Span<Vector2> local = stackalloc Vector2[n];
        // The fill's points serve both as sprite coordinates and as fractions of the rectangle, so
        // a partial fill cuts the sprite instead of squeezing it. In a 100 by 100 rectangle
        // starting at (-50, -50), the point (0.5, 1) lands at (0, 50).
        for (int i = 0; i < n; i++) local[i] = r.Min + uv[i] * r.Size;
        AddPolygon(list, sprite, color, local, uv[..n], m);
    }

    /// <summary>Nine quads: the corners keep the border's pixel size, edges stretch one way, the middle both.</summary>
    private static void EmitSliced(Sprite sprite, Rect r, Color color, in Matrix4x4 m, UIDrawList list)
    {
        var native = sprite.NativeSize;
        var b = sprite.Border; // left, bottom, right, top
        // Borders wider than the rectangle shrink together to fit: with 20 on each side and a
        // width of 30 the factor is 0.75, giving columns at 0, 15, 15 and 30. The empty middle is
        // skipped in the loop, while the sprite coordinates stay unscaled.
        float sx = b.X + b.Z > r.width ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = [0f, b.X * sx, r.width - b.Z * sx, r.width];
        Span<float> ys = [0f, b.Y * sy, r.height - b.W * sy, r.height];
        Span<float> us = [0f, b.X / native.X, 1f - b.Z / native.X, 1f];
        Span<float> vs = [0f, b.Y / native.Y, 1f - b.W / native.Y, 1f];
        // These buffers can be reused for each quad, because AddPolygon copies their contents into
        // the list.
        Span<Vector2> local = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
            float x0 = r.x + xs[i], x1 = r.x + xs[i + 1], y0 = r.y + ys[j], y1 = r.y + ys[j + 1];
            local[0] = new(x0, y0); local[1] = new(x0, y1); local[2] = new(x1, y1); local[3] = new(x1, y0);
            uv[0] = new(us[i], vs[j]); uv[1] = new(us[i], vs[j + 1]); uv[2] = new(us[i + 1], vs[j + 1]); uv[3] = new(us[i + 1], vs[j]);
            AddPolygon(list, sprite, color, local, uv, m);
        }
    }

    private static void AddPolygon(UIDrawList list, Sprite? sprite, Color color, ReadOnlySpan<Vector2> local,
                                   ReadOnlySpan<Vector2> uv, in Matrix4x4 m)
    {
        int start = list.AddVertices(local.Length);
        // Taken only after AddVertices, which may replace the vertex array when it grows. For the
        // same reason the command stores a start index and not a span.
        var verts = list.VertexSpan(start, local.Length);
        for (int i = 0; i < local.Length; i++)
            verts[i] = new UIVertex(LayoutRect.ToScreen(local[i], m), uv[i]);
        ref var c = ref list.Add();
        c.Kind = UIDrawKind.Polygon;
        c.Color = color;
        c.Sprite = sprite;
        c.VertexStart = start;
        c.VertexCount = local.Length;
    }

    private static void EmitText(TextLabel label, LayoutRect rect, float alpha, Color tint, Outline? outline, UIDrawList list)
    {
        if (label.PlainText.Length == 0 || label.FontSize <= 0) return;
        var size = rect.Size;
        var min = -rect.Pivot * size;
        var m = label.Transform.LocalToWorldMatrix;
        // TransformNormal leaves out the translation, so the axes carry only rotation and scale:
        // an element scaled by 2 and turned 90 degrees counter-clockwise has the x axis (0, 2).
        var axisX3 = Vector3.TransformNormal(Vector3.UnitX, m);
        var axisY3 = Vector3.TransformNormal(Vector3.UnitY, m);
        var axisX = new Vector2(axisX3.X, axisX3.Y);
        var axisY = new Vector2(axisY3.X, axisY3.Y);
        var color = label.color * tint;
        if (outline is not null)
        {
            var oc = OutlineColor(outline, color, alpha);
            if (oc.A > 0f)
                foreach (var s in OutlineSigns)
                {
                    var shift = min + s * outline.distance;
                    // The solid flag makes runs with their own colour take the outline's colour
                    // too; the alpha scale is then not used.
                    AddText(list, label, oc, 1f, true, LayoutRect.ToScreen(shift, m), axisX, axisY, size);
                }
        }
        // Runs with their own colour ignore the label's colour but still fade with it: label alpha
        // 0.8 under a group at 0.5 gives 0.4, so a run whose own alpha is 0.5 is drawn at 0.2.
        float runAlpha = color.A * alpha;
        color.A = runAlpha;
        AddText(list, label, color, runAlpha, false, LayoutRect.ToScreen(min, m), axisX, axisY, size);
    }

    private static void AddText(UIDrawList list, TextLabel label, Color color, float alphaScale, bool solid,
                                Vector2 origin, Vector2 axisX, Vector2 axisY, Vector2 size)
    {
        // The reference points into the list's array, so it must be filled before another Add,
        // which may move the commands to a larger array.
        ref var c = ref list.Add();
        c.Kind = UIDrawKind.Text;
        c.Label = label;
        c.Color = color;
        c.AlphaScale = alphaScale;
        c.SolidColor = solid;
        c.Origin = origin;
        c.AxisX = axisX;
        c.AxisY = axisY;
        c.Size = size;
    }
}
