using System.Numerics;

namespace Velmora.Engine.Text;

/// <summary>
/// Lays out one parsed text. Shaping is done once, in em, when the engine is made; each <see cref="Layout"/>
/// then only scales, breaks lines and places glyphs, so auto-sizing can try several sizes cheaply. Every pass is
/// linear in the length of the text: a label of a thousand chat lines re-lays in one walk.
/// </summary>
public sealed class TextLayoutEngine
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

    void Shape()
    {
        var text = doc.Text;
        int n = text.Length;
        int runStart = 0;
        FontFace? runFace = null;
        int runStyle = -1;
        bool runRtl = false;
        var rtlFollows = RightToLeftFollows(text);
        for (int i = 0; i < n;)
        {
            int cp = TextShaper.CodepointAt(text, i, out int len);
            int styleIndex = doc.StyleOfChar[i];
            var style = doc.Styles[styleIndex];
            bool control = cp < 0x20 || cp == 0x7F;
            FontLibrary.Resolved resolved;
            if (control)
                resolved = FontLibrary.Resolve(FontOf(style), ' ', style.Bold || labelBold, style.Italic || labelItalic);
            else if (runFace != null && i > runStart && TextShaper.Attaches(cp))
                resolved = faceOf[i - 1];
            else
                resolved = FontLibrary.Resolve(FontOf(style), cp, style.Bold || labelBold, style.Italic || labelItalic);
            // Blanks, marks and digits between two right-to-left words belong to them; after the last one they
            // go back to the line's left-to-right order.
            bool rtl = TextShaper.IsStrongRightToLeft(cp) || (TextShaper.IsNeutral(cp) && runRtl && i > runStart && rtlFollows[i]);

            bool breakRun = control || runFace == null || resolved.Face != runFace || styleIndex != runStyle || rtl != runRtl;
            if (breakRun)
            {
                ShapeRun(runStart, i, runFace);
                runStart = i;
                runFace = control ? null : resolved.Face;
                runStyle = styleIndex;
                runRtl = rtl;
            }
            for (int k = 0; k < len; k++)
            {
                faceOf[i + k] = resolved;
                rightToLeft[i + k] = rtl;
            }
            if (control)
            {
                runStart = i + len;
                runFace = null;
            }
            i += len;
        }
        ShapeRun(runStart, n, runFace);
    }

    /// <summary>For each character, whether the next character with a direction of its own reads right to left.</summary>
    static bool[] RightToLeftFollows(string text)
    {
        var result = new bool[text.Length];
        bool next = false;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                result[i] = next;
                continue;
            }
            int cp = TextShaper.CodepointAt(text, i, out _);
            if (TextShaper.IsStrongRightToLeft(cp))
                next = true;
            else if (!TextShaper.IsNeutral(cp) || c == '\n')
                next = false;
            result[i] = next;
        }
        return result;
    }

    void ShapeRun(int start, int end, FontFace? face)
    {
        if (face == null || end <= start)
            return;
        int before = glyphs.Count;
        TextShaper.Shape(doc.Text, start, end - start, face, glyphs);
        for (int g = before; g < glyphs.Count; g++)
        {
            int c = Math.Clamp(glyphs[g].Cluster, start, end - 1);
            if (glyphCount[c] == 0)
                firstGlyph[c] = g;
            glyphCount[c]++;
            advanceEm[c] += glyphs[g].Advance;
            clusterStart[c] = true;
        }
    }

    Element[] BuildElements()
    {
        int n = doc.Text.Length;
        var result = new Element[n + doc.Inlines.Count];
        int e = 0, next = 0;
        for (int c = 0; c <= n; c++)
        {
            while (next < doc.Inlines.Count && doc.Inlines[next].Index <= c)
            {
                result[e++] = new Element(-1, next, doc.Inlines[next].Style);
                next++;
            }
            if (c < n)
                result[e++] = new Element(c, -1, doc.StyleOfChar[c]);
        }
        return result;
    }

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

    static bool IsBlank(char c) => c is ' ' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    /// <summary>A line may end after this character.</summary>
    static bool BreaksAfter(string text, int c)
    {
        char ch = text[c];
        if (IsBlank(ch) || ch is '\t' or '\u200B' or '-' or '\u2013' or '\u2014' or '/')
            return true;
        // Ideographic scripts break between any two characters.
        return IsIdeographic(ch) || (c + 1 < text.Length && IsIdeographic(text[c + 1]));
    }

    static bool IsIdeographic(char ch) =>
        ch is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF';

    void BreakLines(TextLayoutSettings s, float baseSize, out bool wordsBroken)
    {
        lines.Clear();
        wordsBroken = false;
        var text = doc.Text;
        int m = elements.Length;
        float inner = InnerWidth(s);
        bool wrap = s.Wrap && float.IsFinite(inner);
        int e = 0;
        while (e < m)
        {
            int start = e;
            var firstStyle = doc.Styles[elements[start].Style];
            float firstSize = firstStyle.SizeFor(baseSize);
            float marginLeft = firstStyle.MarginLeft?.Resolve(firstSize, inner) ?? 0f;
            float marginRight = firstStyle.MarginRight?.Resolve(firstSize, inner) ?? 0f;
            float limit = inner - marginLeft - marginRight;
            float x = 0;
            int lastBreak = -1;
            bool endsParagraph = false;
            for (; e < m; e++)
            {
                int c = elements[e].Char;
                if (c >= 0 && text[c] == '\n')
                {
                    e++;
                    endsParagraph = true;
                    break;
                }
                bool blank = c >= 0 && IsBlank(text[c]);
                if (wrap && !blank && x + width[e] > limit + Epsilon && e > start)
                {
                    if (lastBreak >= start)
                        e = lastBreak + 1;
                    else
                        wordsBroken = true;
                    break;
                }
                x += width[e];
                if (c >= 0 && BreaksAfter(text, c))
                    lastBreak = e;
            }
            if (wrap && e == start + 1 && width[start] > limit + Epsilon)
                wordsBroken = true;
            AddLine(start, e, endsParagraph, limit, marginLeft, baseSize);
        }
        if (m == 0 || (elements[m - 1].Char >= 0 && text[elements[m - 1].Char] == '\n'))
        {
            if (m > 0)
                AddLine(m, m, false, inner, 0, baseSize);
        }
        PlaceBaselines(s, baseSize);
    }

    void AddLine(int start, int end, bool endsParagraph, float limit, float marginLeft, float baseSize)
    {
        var text = doc.Text;
        int visibleEnd = end;
        while (visibleEnd > start && elements[visibleEnd - 1].Char is int c && c >= 0 && (IsBlank(text[c]) || text[c] < 0x20))
            visibleEnd--;
        float w = 0, asc = 0, desc = 0;
        for (int k = start; k < visibleEnd; k++)
            w += width[k];
        for (int k = start; k < end; k++)
        {
            asc = MathF.Max(asc, ascender[k]);
            desc = MathF.Max(desc, descender[k]);
        }
        if (end == start)
        {
            asc = baseSize * font.Ascender;
            desc = baseSize * font.Descender;
        }
        lines.Add(new Line
        {
            Start = start,
            End = end,
            Width = w,
            Ascender = asc,
            Descender = desc,
            EndsParagraph = endsParagraph,
            Limit = limit,
            MarginLeft = marginLeft,
        });
    }

    void PlaceBaselines(TextLayoutSettings s, float baseSize)
    {
        float gap = font.Regular.LineGap * baseSize + s.LineSpacing * 0.01f * baseSize;
        float paragraph = s.ParagraphSpacing * 0.01f * baseSize;
        float y = -s.Margins.Y;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            if (k == 0)
                y -= line.Ascender;
            else
                y -= lines[k - 1].Descender + gap + line.Ascender + (lines[k - 1].EndsParagraph ? paragraph : 0f);
            line.Baseline = y;
            lines[k] = line;
        }
    }

    float ContentHeight(TextLayoutSettings s, int count)
    {
        if (count == 0)
            return s.Margins.Y + s.Margins.W;
        var last = lines[count - 1];
        return -last.Baseline + last.Descender + s.Margins.W;
    }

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

    void Emit(TextLayoutSettings s, float baseSize, TextLayout layout)
    {
        layout.FontSize = baseSize;
        float inner = InnerWidth(s);
        int kept = KeptLines(s, layout);
        if (s.Overflow == TextOverflowMode.Ellipsis)
            ApplyEllipsis(kept, layout);

        float widest = 0;
        for (int k = 0; k < kept; k++)
            widest = MathF.Max(widest, lines[k].Width + lines[k].MarginLeft);
        float contentHeight = ContentHeight(s, kept);
        float dy = 0;
        if (float.IsFinite(s.Height))
        {
            dy = s.VerticalAlign switch
            {
                VerticalAlign.Middle => -(s.Height - contentHeight) * 0.5f,
                VerticalAlign.Bottom => -(s.Height - contentHeight),
                _ => 0f,
            };
        }

        var bounds = TextBounds.Empty;
        var ink = TextBounds.Empty;
        int visibleChars = 0;
        var text = doc.Text;
        var caretX = new float[text.Length + 1];
        var caretLine = new int[text.Length + 1];
        int caretsSet = 0;
        for (int k = 0; k < kept; k++)
        {
            var line = lines[k];
            float baseline = line.Baseline + dy;
            var lineStyle = line.End > line.Start ? doc.Styles[elements[line.Start].Style] : TextStyle.Plain;
            var align = lineStyle.Align ?? s.Align;
            float box = float.IsFinite(line.Limit) ? line.Limit : widest - line.MarginLeft;
            float slack = MathF.Max(0, box - line.Width);
            bool stretch = align == HorizontalAlign.Flush || (align == HorizontalAlign.Justified && !line.EndsParagraph && k < kept - 1);
            float x0 = s.Margins.X + line.MarginLeft + align switch
            {
                HorizontalAlign.Center => slack * 0.5f,
                HorizontalAlign.Right => slack,
                _ => 0f,
            };
            float perBlank = 0;
            if (stretch && float.IsFinite(line.Limit))
            {
                int blanks = 0;
                for (int e = line.Start; e < line.End; e++)
                {
                    if (elements[e].Char is int c && c >= 0 && IsBlank(text[c]))
                        blanks++;
                }
                perBlank = blanks > 0 ? slack / blanks : 0;
            }

            int firstGlyph = layout.Glyphs.Count;
            int firstChar = -1, charCount = 0;
            float pen = x0;
            float underlineStart = float.NaN;
            TextStyle? underlineStyle = null;
            int lastLink = -1;
            float linkStart = 0;
            int visibleEnd = VisibleEnd(line);
            float visiblePen = x0;
            for (int e = line.Start; e < line.End; e++)
            {
                if (e == visibleEnd)
                    visiblePen = pen;
                var el = elements[e];
                var style = doc.Styles[el.Style];
                float size = style.SizeFor(baseSize);
                float raise = style.VerticalOffset?.Resolve(size, size) ?? 0f;
                float w = width[e];
                if (el.Char >= 0)
                {
                    caretX[el.Char] = pen;
                    caretLine[el.Char] = k;
                    caretsSet = el.Char + 1;
                    if (firstChar < 0)
                        firstChar = el.Char;
                    charCount++;
                    if (IsBlank(text[el.Char]))
                        w += perBlank;
                    PlaceChar(s, layout, k, el.Char, style, size, pen, w, baseline + raise, ref ink);
                }
                else if (doc.Inlines[el.Inline] is { Kind: InlineKind.Sprite } item && FindSprite(s, item.Sprite) is { } sprite)
                {
                    PlaceSprite(s, layout, k, sprite.Asset, sprite.Glyph, item.Sprite, style, size, pen, baseline + raise, ref ink);
                }

                bool underline = (style.Underline || s.Underline) && e < visibleEnd;
                if (underline && underlineStyle == null)
                {
                    underlineStart = pen;
                    underlineStyle = style;
                }
                else if (!underline && underlineStyle != null)
                {
                    AddBar(s, layout, k, underlineStyle, baseSize, underlineStart, pen, baseline, ref ink);
                    underlineStyle = null;
                }

                int link = e < visibleEnd || el.Char < 0 ? style.Link : -1;
                if (link != lastLink)
                {
                    if (lastLink >= 0)
                        AddLinkBox(layout, lastLink, linkStart, pen, baseline, line);
                    lastLink = link;
                    linkStart = pen;
                }
                pen += w;
            }
            if (visibleEnd == line.End)
                visiblePen = pen;
            if (underlineStyle != null)
                AddBar(s, layout, k, underlineStyle, baseSize, underlineStart, visiblePen, baseline, ref ink);
            if (lastLink >= 0)
                AddLinkBox(layout, lastLink, linkStart, visiblePen, baseline, line);
            if (line.Ellipsis)
                PlaceEllipsis(s, layout, k, line, baseSize, visiblePen, baseline, ref ink);

            visibleChars += charCount;
            // The caret after a line's last character: at its end, unless a line break sends it to the next line.
            if (k == kept - 1 || !line.EndsParagraph)
            {
                caretX[caretsSet] = line.EndsParagraph ? x0 : pen;
                caretLine[caretsSet] = k;
            }
            else
            {
                caretLine[caretsSet] = k + 1;
            }
            if (RightToLeftIn(line))
                MirrorRightToLeft(layout, firstGlyph);
            layout.Lines.Add(new LineInfo(firstGlyph, layout.Glyphs.Count - firstGlyph, Math.Max(firstChar, 0), charCount,
                baseline, line.Ascender, line.Descender, x0, line.Width));
            bounds = bounds.Union(new TextBounds(x0, baseline - line.Descender, x0 + line.Width, baseline + line.Ascender));
        }

        // Characters dropped by a cut share the caret after the last one shown.
        for (int c = caretsSet + 1; c <= text.Length; c++)
        {
            caretX[c] = caretX[caretsSet];
            caretLine[c] = caretLine[caretsSet];
        }
        layout.CaretX = caretX;
        layout.CaretLine = caretLine;
        layout.Bounds = bounds;
        layout.InkBounds = ink;
        float allWidest = 0;
        foreach (var line in lines)
            allWidest = MathF.Max(allWidest, line.Width + line.MarginLeft);
        layout.PreferredWidth = allWidest + s.Margins.X + s.Margins.Z;
        layout.PreferredHeight = ContentHeight(s, lines.Count);
        layout.VisibleCharCount = visibleChars;
    }

    int VisibleEnd(in Line line)
    {
        int end = line.End;
        var text = doc.Text;
        while (end > line.Start && elements[end - 1].Char is int c && c >= 0 && (IsBlank(text[c]) || text[c] < 0x20))
            end--;
        return end;
    }

    /// <summary>How many lines are drawn: all of them, or those that fit the box when the text is cut.</summary>
    int KeptLines(TextLayoutSettings s, TextLayout layout)
    {
        if (s.Overflow == TextOverflowMode.Overflow || !float.IsFinite(s.Height))
            return lines.Count;
        int kept = 0;
        while (kept < lines.Count && -lines[kept].Baseline + lines[kept].Descender <= s.Height - s.Margins.W + Epsilon)
            kept++;
        kept = Math.Max(kept, Math.Min(1, lines.Count));
        if (kept < lines.Count)
            layout.Truncated = true;
        return kept;
    }

    /// <summary>Ends a cut line in "…": on the last drawn line when lines were dropped, and on any line too wide.</summary>
    void ApplyEllipsis(int kept, TextLayout layout)
    {
        for (int k = 0; k < kept; k++)
        {
            var line = lines[k];
            bool cutBelow = k == kept - 1 && kept < lines.Count;
            bool tooWide = float.IsFinite(line.Limit) && line.Width > line.Limit + Epsilon;
            if (!cutBelow && !tooWide)
                continue;
            float ellipsisWidth = EllipsisWidth(line, layout.FontSize);
            int end = line.End;
            float w = line.Width;
            var text = doc.Text;
            int visibleEnd = VisibleEnd(line);
            // Drop trailing blanks, then characters, until the line and the ellipsis fit.
            for (int e = line.End - 1; e >= line.Start; e--)
            {
                int c = elements[e].Char;
                bool blank = c >= 0 && (IsBlank(text[c]) || text[c] < 0x20);
                if (!blank && w + ellipsisWidth <= line.Limit + Epsilon)
                    break;
                if (e < visibleEnd)
                    w -= width[e];
                end = e;
            }
            line.End = Math.Max(end, line.Start);
            line.Width = MathF.Max(0, w);
            line.Ellipsis = true;
            lines[k] = line;
            layout.Truncated = true;
        }
    }

    float EllipsisWidth(in Line line, float baseSize)
    {
        var (style, size, face) = EllipsisStyle(line, baseSize);
        return Advance(face, Ellipsis) * size;
    }

    (TextStyle Style, float Size, FontLibrary.Resolved Face) EllipsisStyle(in Line line, float baseSize)
    {
        var style = line.End > line.Start ? doc.Styles[elements[Math.Max(line.Start, line.End - 1)].Style] : TextStyle.Plain;
        float size = style.SizeFor(baseSize);
        var face = FontLibrary.Resolve(FontOf(style), Ellipsis, style.Bold || labelBold, style.Italic || labelItalic);
        return (style, size, face);
    }

    static float Advance(FontLibrary.Resolved face, char c)
    {
        if (!face.Face.Shaper.TryGetGlyph(c, out uint glyph))
            return 1f;
        return face.Face.Shaper.GetHorizontalGlyphAdvance(glyph) / (float)face.Face.UnitsPerEm;
    }

    void PlaceEllipsis(TextLayoutSettings s, TextLayout layout, int lineIndex, in Line line, float baseSize, float pen, float baseline, ref TextBounds ink)
    {
        var (style, size, face) = EllipsisStyle(line, baseSize);
        if (!face.Face.Shaper.TryGetGlyph(Ellipsis, out uint glyph))
            return;
        AddGlyph(layout, lineIndex, -1, face, (int)glyph, style, s, size, new Vector2(pen, baseline), ref ink);
    }

    void PlaceChar(TextLayoutSettings s, TextLayout layout, int lineIndex, int c, TextStyle style, float size, float pen, float w, float baseline, ref TextBounds ink)
    {
        int count = glyphCount[c];
        if (count == 0)
            return;
        var face = faceOf[c];
        float offset = 0;
        if (style.Monospace != null)
            offset = (w - advanceEm[c] * size) * 0.5f;
        float x = pen + offset;
        for (int g = firstGlyph[c]; g < firstGlyph[c] + count; g++)
        {
            var shaped = glyphs[g];
            var origin = new Vector2(x + shaped.OffsetX * size, baseline + shaped.OffsetY * size);
            AddGlyph(layout, lineIndex, c, face with { Face = shaped.Face }, shaped.GlyphId, style, s, size, origin, ref ink);
            x += shaped.Advance * size;
        }
    }

    static void AddGlyph(TextLayout layout, int lineIndex, int c, FontLibrary.Resolved face, int glyphId, TextStyle style,
        TextLayoutSettings s, float size, Vector2 origin, ref TextBounds ink)
    {
        var atlas = GlyphAtlas.Shared.Get(face.Face, glyphId, face.FakeBold);
        if (atlas.IsEmpty)
            return;
        var quad = new TextBounds(origin.X + atlas.Left * size, origin.Y + atlas.Bottom * size,
            origin.X + atlas.Right * size, origin.Y + atlas.Top * size);
        float pad = GlyphAtlas.Spread / (float)GlyphAtlas.EmPixels * size;
        ink = ink.Union(new TextBounds(quad.XMin + pad, quad.YMin + pad, quad.XMax - pad, quad.YMax - pad));
        layout.Glyphs.Add(new PlacedGlyph
        {
            Kind = GlyphKind.Glyph,
            CharIndex = c,
            Line = lineIndex,
            Face = face.Face,
            Atlas = atlas,
            Quad = quad,
            Origin = origin,
            Size = size,
            Color = style.Color ?? s.Color,
            OwnColor = style.Color.HasValue,
            FakeBold = face.FakeBold,
            FakeItalic = face.FakeItalic,
        });
    }

    static void PlaceSprite(TextLayoutSettings s, TextLayout layout, int lineIndex, SpriteAsset asset, SpriteGlyph glyph, SpriteRef tag,
        TextStyle style, float size, float pen, float baseline, ref TextBounds ink)
    {
        float unit = SpriteUnit(size, glyph);
        float left = pen + glyph.BearingX * unit;
        float top = baseline + glyph.BearingY * unit;
        var quad = new TextBounds(left, top - glyph.Height * unit, left + glyph.Width * unit, top);
        ink = ink.Union(quad);
        // A sprite keeps its own colours unless the tag tints it with the text's colour or names one.
        var color = tag.Color ?? (tag.Tint ? style.Color ?? s.Color : Vector4.One);
        layout.Glyphs.Add(new PlacedGlyph
        {
            Kind = GlyphKind.Sprite,
            CharIndex = -1,
            Line = lineIndex,
            SpriteAsset = asset,
            Sprite = glyph,
            Quad = quad,
            Origin = new Vector2(pen, baseline),
            Size = size,
            Color = color,
            OwnColor = tag.Color.HasValue || !tag.Tint || style.Color.HasValue,
        });
    }

    void AddBar(TextLayoutSettings s, TextLayout layout, int lineIndex, TextStyle style, float baseSize, float x0, float x1, float baseline, ref TextBounds ink)
    {
        if (x1 <= x0)
            return;
        float size = style.SizeFor(baseSize);
        var face = FontOf(style).Regular;
        float centre = baseline - face.UnderlineOffset * size;
        float half = face.UnderlineThickness * size * 0.5f;
        var quad = new TextBounds(x0, centre - half, x1, centre + half);
        ink = ink.Union(quad);
        layout.Glyphs.Add(new PlacedGlyph
        {
            Kind = GlyphKind.Bar,
            CharIndex = -1,
            Line = lineIndex,
            Quad = quad,
            Origin = new Vector2(x0, baseline),
            Size = size,
            Color = style.Color ?? s.Color,
            OwnColor = style.Color.HasValue,
        });
    }

    void AddLinkBox(TextLayout layout, int link, float x0, float x1, float baseline, in Line line)
    {
        if (x1 <= x0 || link >= doc.Links.Count)
            return;
        layout.LinkBoxes.Add(new LinkBox(link, doc.Links[link].Id,
            new TextBounds(x0, baseline - line.Descender, x1, baseline + line.Ascender)));
    }

    bool RightToLeftIn(in Line line)
    {
        for (int e = line.Start; e < line.End; e++)
        {
            if (elements[e].Char is int c && c >= 0 && rightToLeft[c])
                return true;
        }
        return false;
    }

    /// <summary>
    /// Turns each right-to-left stretch of a line round in place: its glyphs were placed in reading order from
    /// the left and are mirrored inside the stretch's span, so Hebrew and Arabic read correctly inside other text.
    /// </summary>
    void MirrorRightToLeft(TextLayout layout, int firstGlyph)
    {
        var list = layout.Glyphs;
        int g = firstGlyph;
        while (g < list.Count)
        {
            if (!IsRtlGlyph(list[g]))
            {
                g++;
                continue;
            }
            int runEnd = g;
            float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity;
            while (runEnd < list.Count && IsRtlGlyph(list[runEnd]))
            {
                var p = list[runEnd];
                x0 = MathF.Min(x0, p.Origin.X);
                x1 = MathF.Max(x1, p.Origin.X + AdvanceOf(p));
                runEnd++;
            }
            for (int k = g; k < runEnd; k++)
            {
                var p = list[k];
                float advance = AdvanceOf(p);
                float shift = x0 + x1 - advance - 2 * p.Origin.X;
                p.Origin.X += shift;
                p.Quad = p.Quad.Offset(shift, 0);
                list[k] = p;
            }
            g = runEnd;
        }
    }

    bool IsRtlGlyph(in PlacedGlyph p) => p.Kind == GlyphKind.Glyph && p.CharIndex >= 0 && rightToLeft[p.CharIndex];

    float AdvanceOf(in PlacedGlyph p) => p.CharIndex >= 0 ? advanceEm[p.CharIndex] * p.Size : 0f;
}
