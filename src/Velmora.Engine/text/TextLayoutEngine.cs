namespace Velmora.Engine.Text;

/// <summary>
/// Lays out one parsed text. Shaping is done once, in em, when the engine is made; each <see cref="Layout"/>
/// then only scales, breaks lines and places glyphs, so auto-sizing can try several sizes cheaply. Every pass is
/// linear in the length of the text: a label of a thousand chat lines re-lays in one walk.
/// </summary>
public sealed partial class TextLayoutEngine
{
    const float Epsilon = 0.01f;
    const char Ellipsis = '\u2026';
    const float TabSpaces = 4f;
    const float FallbackSpaceEm = 0.26f;

    readonly RichTextDocument doc;
    readonly Font font;
    readonly bool labelBold;
    readonly bool labelItalic;
    readonly List<ShapedGlyph> glyphs = new();
    readonly Element[] elements;
    // Per character of the document:
    readonly float[] advanceEm;
    readonly int[] firstGlyph;
    readonly int[] glyphCount;
    readonly FontLibrary.Resolved[] faceOf;
    readonly bool[] rightToLeft;
    readonly bool[] clusterStart;

    // Scratch reused between layouts of this text.
    float[] width = Array.Empty<float>();
    float[] ascender = Array.Empty<float>();
    float[] descender = Array.Empty<float>();
    readonly List<Line> lines = new();

    public TextLayoutEngine(RichTextDocument document, Font? font = null, bool bold = false, bool italic = false)
    {
        doc = document;
        this.font = font ?? FontLibrary.Default;
        labelBold = bold;
        labelItalic = italic;
        int n = doc.Text.Length;
        advanceEm = new float[n];
        firstGlyph = new int[n];
        glyphCount = new int[n];
        faceOf = new FontLibrary.Resolved[n];
        rightToLeft = new bool[n];
        clusterStart = new bool[n];
        Shape();
        elements = BuildElements();
    }

    public RichTextDocument Document => doc;

    readonly record struct Element(int Char, int Inline, int Style);

    struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascender;
        public float Descender;
        public float Baseline;
        public bool EndsParagraph;
        public bool Ellipsis;
        public float Limit;
        public float MarginLeft;
    }

    Font FontOf(TextStyle style) => style.Font ?? font;

    /// <summary>Lays the text out for the settings, choosing the size first when they ask for auto-sizing.</summary>
    public TextLayout Layout(TextLayoutSettings settings)
    {
        float size = settings.FontSize;
        if (settings.AutoSize)
            size = ChooseSize(settings);
        var layout = new TextLayout();
        Measure(settings, size, out bool fits);
        Emit(settings, size, layout);
        layout.Overflowing = !fits;
        return layout;
    }

    /// <summary>The largest size between the bounds at which the text fits its box; the minimum when none does.</summary>
    float ChooseSize(TextLayoutSettings s)
    {
        float lo = MathF.Min(s.MinSize, s.MaxSize), hi = MathF.Max(s.MinSize, s.MaxSize);
        if (s.WholeSizes)
        {
            lo = MathF.Ceiling(lo);
            hi = MathF.Floor(hi);
        }
        Measure(s, hi, out bool fitsMax);
        if (fitsMax || hi <= lo)
            return hi;
        Measure(s, lo, out bool fitsMin);
        if (!fitsMin)
            return lo;
        if (s.WholeSizes)
        {
            int a = (int)lo, b = (int)hi;
            while (b - a > 1)
            {
                int mid = (a + b) / 2;
                Measure(s, mid, out bool ok);
                if (ok)
                    a = mid;
                else
                    b = mid;
            }
            return a;
        }
        for (int k = 0; k < 12 && hi - lo > 0.05f; k++)
        {
            float mid = (lo + hi) * 0.5f;
            Measure(s, mid, out bool ok);
            if (ok)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    float InnerWidth(TextLayoutSettings s) => s.Width - s.Margins.X - s.Margins.Z;

    /// <summary>Widths and heights of every element at a size, then the lines; fills <see cref="lines"/>.</summary>
    void Measure(TextLayoutSettings s, float baseSize, out bool fits)
    {
        int m = elements.Length;
        if (width.Length < m)
        {
            width = new float[m];
            ascender = new float[m];
            descender = new float[m];
        }
        var text = doc.Text;
        for (int e = 0; e < m; e++)
        {
            var el = elements[e];
            var style = doc.Styles[el.Style];
            float size = style.SizeFor(baseSize);
            var styleFont = FontOf(style);
            float raise = style.VerticalOffset?.Resolve(size, size) ?? 0f;
            ascender[e] = size * styleFont.Ascender + raise;
            descender[e] = size * styleFont.Descender - raise;
            if (el.Char >= 0)
            {
                int c = el.Char;
                char ch = text[c];
                if (ch == '\t')
                    width[e] = TabSpaces * FallbackSpaceEm * size;
                else if (ch < 0x20 || (!clusterStart[c] && advanceEm[c] == 0))
                    width[e] = 0;
                else if (style.Monospace is { } mono)
                    width[e] = mono.Resolve(size, size);
                else
                {
                    var face = faceOf[c];
                    float w = advanceEm[c] * size + s.CharacterSpacing * 0.01f * size;
                    if (face.FakeBold)
                        w += Font.SyntheticBoldSpacing * size;
                    if (IsBlank(ch))
                        w += s.WordSpacing * 0.01f * size;
                    width[e] = w;
                }
            }
            else
            {
                var item = doc.Inlines[el.Inline];
                if (item.Kind == InlineKind.Space)
                    width[e] = item.Amount.Resolve(size, size);
                else if (FindSprite(s, item.Sprite) is { } sprite)
                {
                    float unit = SpriteUnit(size, sprite.Glyph);
                    width[e] = sprite.Glyph.Advance * unit;
                    ascender[e] = MathF.Max(ascender[e], sprite.Glyph.BearingY * unit + raise);
                }
                else
                    width[e] = 0;
            }
        }
        BreakLines(s, baseSize, out bool wordsBroken);
        float inner = InnerWidth(s);
        float widest = 0;
        foreach (var line in lines)
            widest = MathF.Max(widest, line.Width + line.MarginLeft);
        float height = ContentHeight(s, lines.Count);
        fits = !wordsBroken && height <= s.Height + Epsilon && (s.Wrap || !float.IsFinite(inner) || widest <= inner + Epsilon);
    }

    /// <summary>Label units per sprite-sheet pixel: the picture's full height is one em times its scale.</summary>
    static float SpriteUnit(float size, SpriteGlyph glyph) => glyph.Height > 0 ? size * glyph.Scale / glyph.Height : 0f;

    /// <summary>The sprite a tag names, from the asset it names, else the label's, else the game-wide one.</summary>
    (SpriteAsset Asset, SpriteGlyph Glyph)? FindSprite(TextLayoutSettings s, SpriteRef sprite)
    {
        var asset = sprite.Asset != null ? SpriteAsset.Get(sprite.Asset) : s.Sprites ?? SpriteAsset.Default;
        if (asset == null)
            return null;
        if (sprite.Name == null)
            return asset.At(sprite.Index);
        // A name the label's assets lack is looked for in the game-wide asset last.
        return asset.Find(sprite.Name) ?? (SpriteAsset.Default is { } shared && shared != asset ? shared.Find(sprite.Name) : null);
    }
}
