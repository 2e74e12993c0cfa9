namespace Morphrun.Engine.UI;

/// <summary>Where text sits in its label's rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Text drawn in the element's rectangle: a font size in the element's local units, a colour, an
/// alignment, word wrapping, and (when rich text is on) the tags of <see cref="RichText"/>.
/// </summary>
public sealed class TextLabel : UIGraphic
{
    [Serialized] private string text = "";
    [Serialized] private int fontSize = 24;
    [Serialized] private TextAlign alignment = TextAlign.TopLeft;
    [Serialized] private bool richText = true;
    [Serialized] private bool bold;
    [Serialized] private bool wrap = true;
    [Serialized] private float lineSpacing = 1f;

    private readonly List<TextRun> runs = [];
    private string plain = "";
    private bool parsed;
    private int version;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            Changed();
        }
    }

    public int FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value) return;
            fontSize = Math.Max(0, value);
            Changed();
        }
    }

    public TextAlign Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; Changed(); } }
    }

    public bool RichTextEnabled
    {
        get => richText;
        set { if (richText != value) { richText = value; Changed(); } }
    }

    public bool Bold
    {
        get => bold;
        set { if (bold != value) { bold = value; Changed(); } }
    }

    /// <summary>Whether lines break at spaces to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; Changed(); } }
    }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing != value) { lineSpacing = value; Changed(); } }
    }

    /// <summary>The text without tags.</summary>
    public string PlainText
    {
        get { EnsureParsed(); return plain; }
    }

    /// <summary>The styled runs covering <see cref="PlainText"/>, in order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get { EnsureParsed(); return runs; }
    }

    /// <summary>Changes whenever anything that affects the text's layout changes (for renderers' caches).</summary>
    public int Version
    {
        get { EnsureParsed(); return version; }
    }

    private void Changed()
    {
        parsed = false;
        version++;
    }

    private void EnsureParsed()
    {
        // Templates and cloning write the fields directly, so the cache also checks what it was made from.
        if (parsed && ReferenceEquals(parsedText, text) && parsedSize == fontSize && parsedBold == bold && parsedRich == richText)
            return;
        if (parsed) version++;
        parsedText = text ?? "";
        parsedSize = fontSize;
        parsedBold = bold;
        parsedRich = richText;
        if (richText)
        {
            plain = RichText.Parse(parsedText, fontSize, bold, runs);
        }
        else
        {
            plain = parsedText;
            runs.Clear();
            if (plain.Length > 0) runs.Add(new TextRun(0, plain.Length, null, fontSize, bold, false));
        }
        parsed = true;
    }

    private string? parsedText;
    private int parsedSize;
    private bool parsedBold, parsedRich;
}
