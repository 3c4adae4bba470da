/*
 * Turns broken lines into placed glyphs, sprites, underline bars, link boxes and carets in label
 * space. Emit drives it: it settles how many lines are kept, lets ApplyEllipsis shorten them in
 * the shared lines list, shifts the block for vertical alignment, then walks each line with a pen
 * and calls the placing methods. Right-to-left stretches are mirrored once their line is fully
 * placed, because the mirroring needs the whole span. The lines and the width array must have been
 * made for the same base size that Emit is given.
 */
using System.Numerics;

namespace Velmora.Engine.Text;

// Placing glyphs, sprites, bars and link boxes on the kept lines, with the ellipsis and right-to-left stretches.
public sealed partial class TextLayoutEngine
{
    /// <summary>
    /// Needs BreakLines to have run with the same settings and size. Glyphs, lines and link boxes
    /// are only appended, so the layout should come in empty.
    /// </summary>
    void Emit(TextLayoutSettings s, float baseSize, TextLayout layout)
    {
        // Set before ApplyEllipsis, which reads the size from the layout to measure the ellipsis.
        layout.FontSize = baseSize;
        float inner = InnerWidth(s);
        int kept = KeptLines(s, layout);
        if (s.Overflow == TextOverflowMode.Ellipsis)
            ApplyEllipsis(kept, layout);

        // Taken after the ellipsis has shortened lines, and over the kept lines only; it stands in
        // for the box width when the label has no finite width.
        float widest = 0;
        for (int k = 0; k < kept; k++)
            widest = MathF.Max(widest, lines[k].Width + lines[k].MarginLeft);
        float contentHeight = ContentHeight(s, kept);
        float dy = 0;
        if (float.IsFinite(s.Height))
        {
            // Y points up, so moving down is negative: a height of 100 with content of 60 gives
            // -20 for Middle and -40 for Bottom. Content taller than the box gives a positive
            // shift, so Middle spills evenly above and below.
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
        // Indexed by character of the parsed text, with one more slot for the caret after the last
        // character.
        var caretX = new float[text.Length + 1];
        var caretLine = new int[text.Length + 1];
        // The slot just past the last character placed so far, which is where the caret after it
        // belongs.
        int caretsSet = 0;
        for (int k = 0; k < kept; k++)
        {
            var line = lines[k];
            float baseline = line.Baseline + dy;
            var lineStyle = line.End > line.Start ? doc.Styles[elements[line.Start].Style] : TextStyle.Plain;
            var align = lineStyle.Align ?? s.Align;
            // Without a finite limit, lines align against the widest kept line: with widths 80 and
            // 50 and no margins, the centred second line has slack 30 and starts at 15.
            float box = float.IsFinite(line.Limit) ? line.Limit : widest - line.MarginLeft;
            // Clamped at zero, so a line wider than its box starts at the left edge instead of
            // sliding out past it.
            float slack = MathF.Max(0, box - line.Width);
            // Justified leaves the last line of a paragraph and the last kept line unstretched;
            // Flush stretches those too.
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
            // A null underlineStyle means no bar is open, and a lastLink of -1 no link. Both start
            // afresh on each line, so a stretch broken over lines gets a bar or box on each.
            float underlineStart = float.NaN;
            TextStyle? underlineStyle = null;
            int lastLink = -1;
            float linkStart = 0;
            int visibleEnd = VisibleEnd(line);
            float visiblePen = x0;
            for (int e = line.Start; e < line.End; e++)
            {
                // Remembers the pen before the trailing blanks, where the ellipsis goes and where
                // bars and link boxes end. With no trailing blanks the loop never meets
                // visibleEnd, and the value is set after it.
                if (e == visibleEnd)
                    visiblePen = pen;
                var el = elements[e];
                var style = doc.Styles[el.Style];
                float size = style.SizeFor(baseSize);
                // The raise moves glyphs and sprites only; underlines and link boxes stay on the
                // line's own baseline.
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
                    // The justified share widens the blank itself, so the pen and the carets after
                    // it move along.
                    if (IsBlank(text[el.Char]))
                        w += perBlank;
                    PlaceChar(s, layout, k, el.Char, style, size, pen, w, baseline + raise, ref ink);
                }
                else if (doc.Inlines[el.Inline] is { Kind: InlineKind.Sprite } item && FindSprite(s, item.Sprite) is { } sprite)
                {
                    // Other inlines, and sprites that cannot be found, draw nothing, but the pen
                    // still moves by their width.
                    PlaceSprite(s, layout, k, sprite.Asset, sprite.Glyph, item.Sprite, style, size, pen, baseline + raise, ref ink);
                }

                bool underline = (style.Underline || s.Underline) && e < visibleEnd;
                // One bar runs on through a change of style as long as underlining holds, with the
                // size and colour of the style it began with.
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

                // Trailing blanks count as outside the link, so its box ends at the last visible
                // element.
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
                // After a soft wrap this is provisional: the next line's first character has the
                // same index and overwrites it, so that caret shows at the start of the next line.
                // A last kept line that ends in a newline puts the caret back at the line's start.
                caretX[caretsSet] = line.EndsParagraph ? x0 : pen;
                caretLine[caretsSet] = k;
            }
            else
            {
                caretLine[caretsSet] = k + 1;
            }
            // Mirrors from firstGlyph to the end of the list, so it must run before the next line
            // adds glyphs.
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
        // Measured over all lines, not just the kept ones, so lines dropped by a cut still count
        // towards the preferred size.
        float allWidest = 0;
        foreach (var line in lines)
            allWidest = MathF.Max(allWidest, line.Width + line.MarginLeft);
        layout.PreferredWidth = allWidest + s.Margins.X + s.Margins.Z;
        layout.PreferredHeight = ContentHeight(s, lines.Count);
        layout.VisibleCharCount = visibleChars;
    }

    /// <summary>
    /// Returns the index after the last visible element, or the line's start if there is none. It
    /// must trim by the same rule as AddLine, since Line.Width covers exactly the elements before
    /// this index.
    /// </summary>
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
        // Baselines are still unshifted and already hold the top margin. If lines end at depths
        // 24, 48 and 72, a height of 50 with no bottom margin keeps two.
        while (kept < lines.Count && -lines[kept].Baseline + lines[kept].Descender <= s.Height - s.Margins.W + Epsilon)
            kept++;
        // The first line is kept even when it is too tall; only a text without lines keeps none.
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
                // With a limit of 100, an ellipsis of 10 and a line of 95, dropping one character
                // 8 wide leaves 87, and 97 fits. Blanks reached on the way go as well, so the
                // ellipsis follows a visible element. An infinite limit drops trailing blanks
                // only.
                if (!blank && w + ellipsisWidth <= line.Limit + Epsilon)
                    break;
                // Trailing blanks were never part of the line's width, so they are not taken off
                // it.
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
        // The ellipsis takes the style of the last element still in the line.
        var style = line.End > line.Start ? doc.Styles[elements[Math.Max(line.Start, line.End - 1)].Style] : TextStyle.Plain;
        float size = style.SizeFor(baseSize);
        var face = FontLibrary.Resolve(FontOf(style), Ellipsis, style.Bold || labelBold, style.Italic || labelItalic);
        return (style, size, face);
    }

    /// <summary>
    /// The advance in ems: 500 units in a face of 1000 per em give 0.5, which is 10 at size 20. A
    /// missing glyph counts as one em.
    /// </summary>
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
        // The index -1 ties the ellipsis to no character, which also keeps it out of right-to-left
        // mirroring.
        AddGlyph(layout, lineIndex, -1, face, (int)glyph, style, s, size, new Vector2(pen, baseline), ref ink);
    }

    /// <summary>
    /// Draws the shaped glyphs of one character, none or several. Its x is local: Emit moves the
    /// pen by the element's width, not by the sum of these advances.
    /// </summary>
    void PlaceChar(TextLayoutSettings s, TextLayout layout, int lineIndex, int c, TextStyle style, float size, float pen, float w, float baseline, ref TextBounds ink)
    {
        int count = glyphCount[c];
        if (count == 0)
            return;
        var face = faceOf[c];
        float offset = 0;
        // Centres the glyph in its fixed cell: a cell of 12 and a natural advance of 8 give an
        // offset of 2.
        if (style.Monospace != null)
            offset = (w - advanceEm[c] * size) * 0.5f;
        float x = pen + offset;
        for (int g = firstGlyph[c]; g < firstGlyph[c] + count; g++)
        {
            var shaped = glyphs[g];
            var origin = new Vector2(x + shaped.OffsetX * size, baseline + shaped.OffsetY * size);
            // Each shaped glyph brings its own face, while the fake bold and italic flags stay
            // those of the character.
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
        // The atlas box carries a spread on every side; scaled from atlas pixels to label units,
        // it is taken off again so that the ink box holds the outline only.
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
        // OwnColor is false only for a tinted sprite with no colour from its tag or style, which
        // then follows the label's colour.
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
        // The regular face gives the measures, so bold text gets the same bar. With offset 0.1 and
        // thickness 0.05 at size 20, the bar lies 1.5 to 2.5 below the baseline.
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
        // Empty spans and indices with no entry in the document's links get no box.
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
            // Left-to-right glyphs, sprites and bars end a stretch. Glyphs with an empty atlas box
            // never entered the list, so they do not split one.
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
                // The new origin is x0 + x1 - advance - origin. Advances 10, 6 and 4 placed at 0,
                // 10 and 16 span 0 to 20 and move to 10, 4 and 0. Quads are shifted, not flipped,
                // so the letters keep their shape.
                float shift = x0 + x1 - advance - 2 * p.Origin.X;
                p.Origin.X += shift;
                p.Quad = p.Quad.Offset(shift, 0);
                // PlacedGlyph is a struct, so the changed copy has to be stored back.
                list[k] = p;
            }
            g = runEnd;
        }
    }

    bool IsRtlGlyph(in PlacedGlyph p) => p.Kind == GlyphKind.Glyph && p.CharIndex >= 0 && rightToLeft[p.CharIndex];

    /// <summary>
    /// The natural advance, without the widening of justified blanks or monospace cells.
    /// </summary>
    float AdvanceOf(in PlacedGlyph p) => p.CharIndex >= 0 ? advanceEm[p.CharIndex] * p.Size : 0f;
}
