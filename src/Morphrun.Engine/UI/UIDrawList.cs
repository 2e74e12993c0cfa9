using System.Numerics;
using Morphrun.Engine.Assets;

namespace Morphrun.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A sprite (or plain colour) polygon: a fan of vertices around the first one.</summary>
    Polygon,
    /// <summary>A text label's text, laid out in its rectangle.</summary>
    Text,
}

/// <summary>A vertex of a UI polygon: a screen point (pixels, y up) and a point of the sprite (0 ... 1, y up).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;

    public UIVertex(Vector2 position, Vector2 uv) { Position = position; UV = uv; }
}

/// <summary>
/// One thing to draw, with its final colour (group opacity, outline and button tints applied).
/// A polygon uses <see cref="Sprite"/> and its vertex range; a text uses <see cref="Label"/> for
/// its plain text, runs, font size and alignment, laid out in a rectangle of <see cref="Size"/>
/// local units whose lower-left corner shows at <see cref="Origin"/> and whose local x and y units
/// show as the screen vectors <see cref="AxisX"/> and <see cref="AxisY"/>.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Color Color;
    public Sprite? Sprite;
    public int VertexStart;
    public int VertexCount;
    public TextLabel? Label;
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Vector2 Size;
    /// <summary>Text: multiplies the alpha of runs that carry their own colour.</summary>
    public float AlphaScale;
    /// <summary>Text: every run is drawn in <see cref="Color"/> (outline copies).</summary>
    public bool SolidColor;

    /// <summary>The colour to draw one run of this text in.</summary>
    public readonly Color RunColor(in TextRun run)
    {
        if (SolidColor || run.Color is not { } own) return Color;
        return own.WithAlpha(own.A * AlphaScale);
    }
}

/// <summary>
/// What the canvases draw this frame, in order (later on top). Reused from frame to frame: the
/// arrays only grow, so building it allocates nothing once it has reached its size.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] commands = new UIDrawCommand[64];
    private UIVertex[] vertices = new UIVertex[256];
    private int commandCount;
    private int vertexCount;

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, commandCount);
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public int Count => commandCount;

    /// <summary>The vertices of one polygon command.</summary>
    public ReadOnlySpan<UIVertex> VerticesOf(in UIDrawCommand command) =>
        vertices.AsSpan(command.VertexStart, command.VertexCount);

    public void Clear()
    {
        // Drop references so that destroyed labels and sprites are not kept alive by the list.
        Array.Clear(commands, 0, commandCount);
        commandCount = 0;
        vertexCount = 0;
    }

    internal ref UIDrawCommand Add()
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c = default;
        return ref c;
    }

    internal int AddVertices(int count)
    {
        if (vertexCount + count > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + count));
        int start = vertexCount;
        vertexCount += count;
        return start;
    }

    internal Span<UIVertex> VertexSpan(int start, int count) => vertices.AsSpan(start, count);
}
