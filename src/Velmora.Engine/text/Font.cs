namespace Velmora.Engine.Text;

/// <summary>
/// A font as labels name it: up to four real faces, fonts to try for characters it lacks, and how to fake the
/// styles it has no face for (bold by dilating the distance field, italic by shearing the quads).
/// </summary>
public sealed class Font
{
    /// <summary>
    /// Width, in em, of the stroke that dilates an outline when a font has no bold face: the glyph is drawn into
    /// the atlas thickened, so it is bold wherever it is shown.
    /// </summary>
    public const float SyntheticBoldStroke = 0.05f;
    /// <summary>Extra advance, in em, that a dilated glyph needs so that letters keep apart.</summary>
    public const float SyntheticBoldSpacing = 0.04f;
    /// <summary>Horizontal shift per unit of height for a sheared italic.</summary>
    public const float SyntheticItalicShear = 0.2f;

    static int nextId;

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        Regular = regular;
        Bold = bold;
        Italic = italic;
        BoldItalic = boldItalic;
    }

    public int Id { get; }
    public string Name { get; }
    public FontFace Regular { get; }
    public FontFace? Bold { get; }
    public FontFace? Italic { get; }
    public FontFace? BoldItalic { get; }

    /// <summary>Always drawn bold (a display face that has one weight, used for titles).</summary>
    public bool AlwaysBold { get; init; }

    /// <summary>Fonts tried, in order, for a character that none of this font's faces has.</summary>
    public List<Font> Fallbacks { get; } = new();

    public float Ascender => Regular.Ascender;
    public float Descender => Regular.Descender;
    public float LineHeight => Regular.LineHeight;

    /// <summary>The face that draws the style, and whether bold or italic must be synthesised on it.</summary>
    public (FontFace Face, bool FakeBold, bool FakeItalic) Pick(bool bold, bool italic)
    {
        bold |= AlwaysBold;
        if (bold && italic && BoldItalic != null)
            return (BoldItalic, false, false);
        if (bold && Bold != null)
            return (Bold, false, italic);
        if (italic && Italic != null)
            return (Italic, bold, false);
        return (Regular, bold && !Regular.IsBold, italic && !Regular.IsItalic);
    }

    public override string ToString() => Name;
}
