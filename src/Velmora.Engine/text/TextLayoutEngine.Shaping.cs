/*
 * Cuts the text into runs of one face, style and direction, has each run shaped, and sums the
 * resulting glyphs per character. The constructor allocates the per-character arrays before it
 * calls Shape, which hands each finished run to ShapeRun. BuildElements then merges characters and
 * inlines into one sequence. Advances stay in em, so Measure can scale them to any size without
 * shaping again.
 */
namespace Velmora.Engine.Text;

// Shaping, once per text: each character's face, glyphs, advance and direction, and the elements lines are made of.
public sealed partial class TextLayoutEngine
{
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

            // A null face forces a break, so the first character, or the one after a control,
            // opens a run of its own.
            bool breakRun = control || runFace == null || resolved.Face != runFace || styleIndex != runStyle || rtl != runRtl;
            if (breakRun)
            {
                ShapeRun(runStart, i, runFace);
                runStart = i;
                runFace = control ? null : resolved.Face;
                runStyle = styleIndex;
                runRtl = rtl;
            }
            // Both halves of a surrogate pair are filled, because a mark after it takes its face
            // from the low half, at i - 1.
            for (int k = 0; k < len; k++)
            {
                faceOf[i + k] = resolved;
                rightToLeft[i + k] = rtl;
            }
            if (control)
            {
                // The next run starts past the control, which therefore gets no glyphs and no
                // advance.
                runStart = i + len;
                runFace = null;
            }
            i += len;
        }
        // The loop shapes a run only when the next one begins, so the last is still pending here.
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
                // The pair is judged at its high half, the index Shape reads.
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
        // All runs share one glyph list, so firstGlyph holds indices into the whole list.
        int before = glyphs.Count;
        TextShaper.Shape(doc.Text, start, end - start, face, glyphs);
        for (int g = before; g < glyphs.Count; g++)
        {
            // Keeps the index inside the run: for characters 5 to 7, a cluster of 9 counts towards
            // 7.
            int c = Math.Clamp(glyphs[g].Cluster, start, end - 1);
            // firstGlyph means something only where glyphCount is above zero, since 0 is also a
            // valid index.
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
        // Runs one step past the text so that inlines at its very end are included. Inlines must
        // be sorted by Index; "ab" with one at 1 gives a, inline, b.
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
}
