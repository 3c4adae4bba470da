/*
 * Breaks the measured elements of a text into lines at one base size and gives each line a
 * baseline, with y up and zero at the top of the box. BreakLines fills lines greedily, hands each
 * range to AddLine for its width and heights, and calls PlaceBaselines last, since a baseline
 * depends on the line above. The width, ascender and descender arrays must already hold measures
 * for that size. ContentHeight reads the baselines, so it is valid only afterwards.
 */
namespace Velmora.Engine.Text;

// Breaking the measured elements into lines and placing their baselines.
public sealed partial class TextLayoutEngine
{
    /// <summary>
    /// Tab is left out: it can end a line but takes no share of justified slack. A no-break space
    /// neither breaks nor is trimmed.
    /// </summary>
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
            // The style of a line's first element fixes the margins of the whole line; a change
            // further on waits for the next line.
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
                // Blanks may hang past the limit, and a line takes its first element whatever its
                // width, so the loop moves on. With a limit of 50 and characters 10 wide, "abcd
                // efg" overflows at "e" and goes back to just after the blank.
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
        // Text ending in a newline gets an empty last line, so "a\n" makes two lines; empty text
        // gets none.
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
        // Trailing blanks and control characters, the newline included, stay in the range but not
        // in the width, so alignment ignores them.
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
            // With a descender of 5 above, a gap of 2 and an ascender of 18, the step down is 25.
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
        // The top margin is already in the baselines: baseline -20, descender 5 and bottom margin
        // 4 give 29.
        var last = lines[count - 1];
        return -last.Baseline + last.Descender + s.Margins.W;
    }
}
