using System.Numerics;

namespace Velmora.Engine.Text;

public enum MeasureUnit
{
    /// <summary>Label units: pixels in a widget, tenths of a world unit in the map.</summary>
    Pixels,
    Em,
    Percent,
}

/// <summary>A length as a tag gives it: "5px", "0.3em", "80%", or a bare number in pixels.</summary>
public readonly record struct Measure(float Value, MeasureUnit Unit)
{
    /// <summary>The length in label units; percent is of <paramref name="percentOf"/>.</summary>
    public float Resolve(float fontSize, float percentOf) => Unit switch
    {
        MeasureUnit.Em => Value * fontSize,
        MeasureUnit.Percent => Value * 0.01f * percentOf,
        _ => Value,
    };
}

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
    /// <summary>Full lines stretched to both edges; the last line of a paragraph stays left.</summary>
    Justified,
    /// <summary>Every line stretched to both edges, the last one too.</summary>
    Flush,
}

/// <summary>
/// The look of a stretch of characters as the tags set it. Sizes are kept as scale and offset of the label's own
/// size, so that auto-sizing can change the label's size without parsing again.
/// </summary>
public sealed record TextStyle
{
    public static readonly TextStyle Plain = new();

    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public bool Underline { get; init; }
    /// <summary>RGBA from 0 to 1; none means the label's colour.</summary>
    public Vector4? Color { get; init; }
    public float SizeScale { get; init; } = 1f;
    public float SizeAdd { get; init; }
    /// <summary>None means the label's font.</summary>
    public Font? Font { get; init; }
    /// <summary>Index into <see cref="RichTextDocument.Links"/>, or -1.</summary>
    public int Link { get; init; } = -1;
    public Measure? VerticalOffset { get; init; }
    /// <summary>Fixed advance for every character (monospacing).</summary>
    public Measure? Monospace { get; init; }
    public Measure? MarginLeft { get; init; }
    public Measure? MarginRight { get; init; }
    public HorizontalAlign? Align { get; init; }

    public float SizeFor(float baseSize) => MathF.Max(0f, baseSize * SizeScale + SizeAdd);
}

public enum InlineKind
{
    Space,
    Sprite,
}

/// <summary>Something that sits between characters: a horizontal space or an inline sprite.</summary>
public readonly record struct InlineItem(int Index, InlineKind Kind, int Style, Measure Amount, SpriteRef Sprite);

/// <summary>A sprite tag: by name or index, from a named asset or the label's own, with an optional colour.</summary>
public readonly record struct SpriteRef(string? Asset, string? Name, int Index, Vector4? Color, bool Tint);

/// <summary>A link tag: its id and the characters it covers.</summary>
public readonly record struct LinkSpan(string Id, int Start, int Length);

/// <summary>Parsed rich text: the characters to draw, the style of each, links, and inline items.</summary>
public sealed class RichTextDocument
{
    internal RichTextDocument(string text, int[] styleOfChar, List<TextStyle> styles, List<InlineItem> inlines, List<LinkSpan> links)
    {
        Text = text;
        StyleOfChar = styleOfChar;
        Styles = styles;
        Inlines = inlines;
        Links = links;
    }

    /// <summary>The characters that are drawn, tags removed and escapes decoded.</summary>
    public string Text { get; }
    /// <summary>For each character of <see cref="Text"/>, its index in <see cref="Styles"/>.</summary>
    public int[] StyleOfChar { get; }
    /// <summary>Distinct styles; index 0 is the plain style.</summary>
    public List<TextStyle> Styles { get; }
    /// <summary>In order of position.</summary>
    public List<InlineItem> Inlines { get; }
    public List<LinkSpan> Links { get; }

    public static RichTextDocument PlainText(string text) =>
        new(text, new int[text.Length], new List<TextStyle> { TextStyle.Plain }, new List<InlineItem>(), new List<LinkSpan>());
}
