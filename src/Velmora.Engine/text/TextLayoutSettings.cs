using System.Numerics;

namespace Velmora.Engine.Text;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflowMode
{
    /// <summary>Everything is drawn, past the box if need be.</summary>
    Overflow,
    /// <summary>Lines that do not fit are dropped and the last shown one ends in "…".</summary>
    Ellipsis,
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate,
}

/// <summary>Everything about a label that decides where its glyphs go, apart from the text itself.</summary>
public sealed record TextLayoutSettings
{
    public Font? Font { get; init; }
    /// <summary>In label units: the em of the body text.</summary>
    public float FontSize { get; init; } = 36f;
    public Vector4 Color { get; init; } = Vector4.One;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public bool Underline { get; init; }
    /// <summary>The box; infinite means unbounded that way.</summary>
    public float Width { get; init; } = float.PositiveInfinity;
    public float Height { get; init; } = float.PositiveInfinity;
    /// <summary>Left, top, right and bottom insets inside the box.</summary>
    public Vector4 Margins { get; init; }
    public bool Wrap { get; init; } = true;
    public TextOverflowMode Overflow { get; init; }
    public HorizontalAlign Align { get; init; }
    public VerticalAlign VerticalAlign { get; init; }
    /// <summary>Extra space after each character, in hundredths of an em.</summary>
    public float CharacterSpacing { get; init; }
    /// <summary>Extra space after each blank, in hundredths of an em.</summary>
    public float WordSpacing { get; init; }
    /// <summary>Extra space between lines, in hundredths of an em.</summary>
    public float LineSpacing { get; init; }
    /// <summary>Extra space after a line break, in hundredths of an em.</summary>
    public float ParagraphSpacing { get; init; }
    /// <summary>Choose the largest size between the bounds that fits the box.</summary>
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 18f;
    public float MaxSize { get; init; } = 72f;
    /// <summary>Auto-size in whole sizes only (plain labels' best fit).</summary>
    public bool WholeSizes { get; init; }
    public SpriteAsset? Sprites { get; init; }
}
