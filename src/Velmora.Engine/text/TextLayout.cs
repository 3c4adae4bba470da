using System.Numerics;

namespace Velmora.Engine.Text;

/// <summary>An axis-aligned box in label space (y up).</summary>
public readonly record struct TextBounds(float XMin, float YMin, float XMax, float YMax)
{
    public static readonly TextBounds Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
    public bool IsEmpty => XMax < XMin || YMax < YMin;
    public float Width => IsEmpty ? 0 : XMax - XMin;
    public float Height => IsEmpty ? 0 : YMax - YMin;
    public Vector2 Center => new((XMin + XMax) * 0.5f, (YMin + YMax) * 0.5f);
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
    public TextBounds Union(TextBounds o) =>
        new(MathF.Min(XMin, o.XMin), MathF.Min(YMin, o.YMin), MathF.Max(XMax, o.XMax), MathF.Max(YMax, o.YMax));
    public TextBounds Offset(float dx, float dy) => IsEmpty ? this : new(XMin + dx, YMin + dy, XMax + dx, YMax + dy);
}

public enum GlyphKind
{
    Glyph,
    Sprite,
    /// <summary>A solid bar: an underline.</summary>
    Bar,
}

/// <summary>One thing to draw: a glyph, an inline sprite or an underline bar, placed in label space.</summary>
public struct PlacedGlyph
{
    public GlyphKind Kind;
    /// <summary>The character in the parsed text it draws; -1 for sprites, bars and an added ellipsis.</summary>
    public int CharIndex;
    public int Line;
    public FontFace? Face;
    public AtlasGlyph Atlas;
    public SpriteAsset? SpriteAsset;
    public SpriteGlyph? Sprite;
    /// <summary>The quad: for glyphs the atlas box with its spread, for sprites and bars their picture.</summary>
    public TextBounds Quad;
    /// <summary>The pen position on the baseline, and the glyph's size.</summary>
    public Vector2 Origin;
    public float Size;
    public Vector4 Color;
    /// <summary>The colour comes from a tag (or is a sprite's own): a label's colour then lends only its alpha.</summary>
    public bool OwnColor;
    /// <summary>Drawn dilated from a face that has no bold (the atlas holds it thickened).</summary>
    public bool FakeBold;
    public bool FakeItalic;
}

/// <summary>One laid-out line: its placed glyphs, its baseline and extent.</summary>
public readonly record struct LineInfo(int FirstGlyph, int GlyphCount, int FirstChar, int CharCount,
    float Baseline, float Ascender, float Descender, float X, float Width);

/// <summary>The box of one link on one line; a link broken over lines has a box per line.</summary>
public readonly record struct LinkBox(int Link, string Id, TextBounds Box);

/// <summary>The result of laying out a text: what to draw, where the lines went, and the measures asked of labels.</summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<LineInfo> Lines { get; } = new();
    public List<LinkBox> LinkBoxes { get; } = new();

    /// <summary>The size used, after auto-sizing.</summary>
    public float FontSize { get; internal set; }
    public int LineCount => Lines.Count;
    /// <summary>The boxes of the lines, from pen start to line end and from descender to ascender.</summary>
    public TextBounds Bounds { get; internal set; } = TextBounds.Empty;
    /// <summary>Where paint falls: the outlines of the glyphs and sprites, without their glow room.</summary>
    public TextBounds InkBounds { get; internal set; } = TextBounds.Empty;
    /// <summary>Width the text needs: its widest line plus the margins.</summary>
    public float PreferredWidth { get; internal set; }
    /// <summary>Height the text needs: its lines plus the margins.</summary>
    public float PreferredHeight { get; internal set; }
    /// <summary>The text does not fit its box at the size used.</summary>
    public bool Overflowing { get; internal set; }
    /// <summary>Characters dropped by truncation or the ellipsis.</summary>
    public bool Truncated { get; internal set; }
    /// <summary>Characters of the parsed text that made it into a line.</summary>
    public int VisibleCharCount { get; internal set; }

    internal float[] CaretX = Array.Empty<float>();
    internal int[] CaretLine = Array.Empty<int>();

    /// <summary>
    /// The caret before the character at <paramref name="index"/> (the text's length: after the last one): the
    /// point at the bottom of its line and the line's height, in label space.
    /// </summary>
    public (Vector2 Bottom, float Height) CaretAt(int index)
    {
        if (Lines.Count == 0 || CaretX.Length == 0)
            return (Vector2.Zero, FontSize * 1.2f);
        index = Math.Clamp(index, 0, CaretX.Length - 1);
        var line = Lines[Math.Clamp(CaretLine[index], 0, Lines.Count - 1)];
        return (new Vector2(CaretX[index], line.Baseline - line.Descender), line.Ascender + line.Descender);
    }

    /// <summary>The caret index nearest a point in label space: the nearest line, then the nearest gap in it.</summary>
    public int IndexAt(Vector2 point)
    {
        if (Lines.Count == 0 || CaretX.Length == 0)
            return 0;
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int k = 0; k < Lines.Count; k++)
        {
            var l = Lines[k];
            float top = l.Baseline + l.Ascender, bottom = l.Baseline - l.Descender;
            float d = point.Y > top ? point.Y - top : point.Y < bottom ? bottom - point.Y : 0;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        int nearest = -1;
        float nearestDx = float.PositiveInfinity;
        for (int i = 0; i < CaretX.Length; i++)
        {
            if (CaretLine[i] != best)
                continue;
            float dx = MathF.Abs(CaretX[i] - point.X);
            if (dx < nearestDx)
            {
                nearestDx = dx;
                nearest = i;
            }
        }
        return Math.Max(nearest, 0);
    }

    /// <summary>The id of the link whose box holds the point (label space), or none.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var box in LinkBoxes)
        {
            if (box.Box.Contains(point))
                return box.Id;
        }
        return null;
    }

    /// <summary>The index of the link under the point, or -1.</summary>
    public int LinkIndexAt(Vector2 point)
    {
        foreach (var box in LinkBoxes)
        {
            if (box.Box.Contains(point))
                return box.Link;
        }
        return -1;
    }
}
