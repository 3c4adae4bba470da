/*
 * Turns a string of markup into a RichTextDocument in one pass from left to right. Parse tries a
 * tag at '<' and an entity at '&', and appends whatever neither accepts as a plain character.
 * TryTag finds the tag's end, splits off its name and passes the rest to TryOpen, or the name to
 * State.Close. State, made anew for each parse, gathers the output and holds the style in force,
 * with a stack that closing tags undo. A tag must be checked in full before it changes State,
 * because a false result prints it as text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velmora.Engine.Text;

/// <summary>
/// Reads the game's rich-text markup: b, i, u, color, size, align, font, link, sprite, voffset, space, mspace and
/// margin, with their closing tags. A tag that is not one of these, or whose value does not read, prints as it
/// stands. The entities &amp;lt; &amp;gt; &amp;amp; and &amp;quot; (what <see cref="RichText.Escape"/> writes) stand
/// for their characters, in text and inside tag values alike.
/// </summary>
public static class RichTextParser
{
    /// <summary>Longest tag considered; anything longer is text.</summary>
    const int MaxTagLength = 512;

    /// <summary>
    /// A null source gives an empty document, and without a lookup font names go to FontLibrary.
    /// Malformed markup is not an error: what does not read as a tag or entity ends up in the text.
    /// </summary>
    public static RichTextDocument Parse(string? source, Func<string, Font?>? fontLookup = null)
    {
        source ??= "";
        fontLookup ??= FontLibrary.Get;
        // The source length is an upper bound for the output, since each character appended uses
        // up at least one of the source.
        var state = new State(source.Length, fontLookup);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            // On false the '<' is appended below and the scan moves on by one character, so a tag
            // that begins further on is still found.
            if (c == '<' && TryTag(source, i, state, out int end))
            {
                i = end;
                continue;
            }
            // Jumping past the whole entity keeps its result from being read again: "&amp;lt;"
            // comes out as the four characters "&lt;", not as '<'.
            if (c == '&' && TryEntity(source, i, out char decoded, out int entityEnd))
            {
                state.Append(decoded);
                i = entityEnd;
                continue;
            }
            state.Append(c);
            i++;
        }
        return state.Finish();
    }

    /// <summary>
    /// Compares ordinally, so case counts and the semicolon is required; a name cut short by the
    /// end of the string does not match.
    /// </summary>
    static bool TryEntity(string s, int at, out char decoded, out int end)
    {
        decoded = '\0';
        end = at;
        foreach (var (name, ch) in Entities)
        {
            if (string.CompareOrdinal(s, at, name, 0, name.Length) == 0)
            {
                decoded = ch;
                end = at + name.Length;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// No name is the start of another, so their order does not affect the match. Text and tag
    /// values both decode from this table.
    /// </summary>
    internal static readonly (string Name, char Char)[] Entities =
    {
        ("&lt;", '<'), ("&gt;", '>'), ("&amp;", '&'), ("&quot;", '"'),
    };

    /// <summary>
    /// Runs only once the value's bounds are known, so a decoded quote, blank or '&gt;' cannot end
    /// the value or its tag.
    /// </summary>
    static string Decode(string value)
    {
        if (value.IndexOf('&') < 0)
            return value;
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length;)
        {
            if (value[i] == '&' && TryEntity(value, i, out char c, out int end))
            {
                sb.Append(c);
                i = end;
            }
            else
            {
                sb.Append(value[i++]);
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads a tag at <paramref name="at"/> and applies it; false leaves the '&lt;' to print.</summary>
    static bool TryTag(string s, int at, State state, out int end)
    {
        end = at;
        int close = FindTagEnd(s, at + 1);
        if (close < 0)
            return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        if (body.Length == 0)
            return false;
        bool closing = body[0] == '/';
        if (closing)
            body = body[1..];
        int nameEnd = 0;
        // The name stops at the first character that is neither an ASCII letter nor a hyphen:
        // "size=5" gives "size" and leaves "=5" for TryAttributes.
        while (nameEnd < body.Length && (char.IsAsciiLetter(body[nameEnd]) || body[nameEnd] == '-'))
            nameEnd++;
        if (nameEnd == 0)
            return false;
        // Lower case makes tag names case-insensitive; TryOpen and the names on the stack compare
        // exactly.
        string name = body[..nameEnd].ToString().ToLowerInvariant();
        var rest = body[nameEnd..];
        if (closing)
        {
            // Only white space may follow a closing name. This is tested before Close runs, since
            // Close changes the style and a refused tag must leave it alone.
            if (rest.Trim().Length != 0 || !state.Close(name))
                return false;
        }
        else if (!TryOpen(name, rest, state))
        {
            return false;
        }
        end = close + 1;
        return true;
    }

    /// <summary>The index of the '&gt;' that ends a tag, skipping quoted values; -1 when there is none.</summary>
    static int FindTagEnd(string s, int from)
    {
        // Inside quotes '<' and '>' belong to the value. Outside them a '<' gives up at once, so a
        // stray one does not swallow the tag after it.
        bool quoted = false;
        // Bounds the search made for each '<'. The closing '>' must be among the 512 characters
        // after it, so a tag's body holds at most 511.
        int limit = Math.Min(s.Length, from + MaxTagLength);
        for (int i = from; i < limit; i++)
        {
            char c = s[i];
            if (c == '"')
                quoted = !quoted;
            else if (!quoted && c == '>')
                return i;
            else if (!quoted && c == '<')
                return -1;
        }
        return -1;
    }

    /// <summary>
    /// Each case reads its value completely before it calls Push, OpenLink or AddInline. Attributes
    /// matter only to b, i and u, which refuse them, and to sprite, which reads them; the other
    /// tags ignore well-formed ones.
    /// </summary>
    static bool TryOpen(string name, ReadOnlySpan<char> rest, State state)
    {
        if (!TryAttributes(rest, out string? value, out var attributes))
            return false;
        switch (name)
        {
            case "b":
            case "i":
            case "u":
                if (value != null || attributes.Count > 0)
                    return false;
                state.Push(name, name switch
                {
                    "b" => state.Current with { Bold = true },
                    "i" => state.Current with { Italic = true },
                    _ => state.Current with { Underline = true },
                });
                return true;
            case "color":
                if (!TryColor(value, out var color))
                    return false;
                state.Push(name, state.Current with { Color = color });
                return true;
            case "size":
                return TrySize(value, state);
            case "align":
                if (!TryAlign(value, out var align))
                    return false;
                state.Push(name, state.Current with { Align = align });
                return true;
            case "font":
                {
                    if (string.IsNullOrWhiteSpace(value))
                        return false;
                    // Even an unknown font gets a stack entry, because its closing tag would
                    // otherwise undo a font tag further out.
                    var font = state.FontLookup(value);
                    // A font that is not known keeps the current one, but the tag is still markup.
                    state.Push(name, font != null ? state.Current with { Font = font } : state.Current);
                    return true;
                }
            case "link":
                // Only a missing value is refused; an empty quoted id opens a link.
                if (value == null)
                    return false;
                state.OpenLink(value);
                return true;
            case "voffset":
                if (!TryMeasure(value, out var offset))
                    return false;
                state.Push(name, state.Current with { VerticalOffset = offset });
                return true;
            case "mspace":
                // A percentage makes the tag print as text, here and for space, while voffset and
                // margin accept one.
                if (!TryMeasure(value, out var mono) || mono.Unit == MeasureUnit.Percent)
                    return false;
                state.Push(name, state.Current with { Monospace = mono });
                return true;
            case "margin":
            case "margin-left":
            case "margin-right":
                if (!TryMeasure(value, out var margin))
                    return false;
                // All three margin tags go on the stack as "margin", the name Close also maps them
                // to. The one-sided forms carry the other side over from the current style.
                state.Push("margin", state.Current with
                {
                    MarginLeft = name == "margin-right" ? state.Current.MarginLeft : margin,
                    MarginRight = name == "margin-left" ? state.Current.MarginRight : margin,
                });
                return true;
            case "space":
                if (!TryMeasure(value, out var space) || space.Unit == MeasureUnit.Percent)
                    return false;
                // A space or sprite leaves the style alone and puts nothing on the stack; Close
                // does not know their names, so a closing tag for either prints as text.
                state.AddInline(InlineKind.Space, space, default);
                return true;
            case "sprite":
                return TrySprite(value, attributes, state);
            default:
                return false;
        }
    }

    /// <summary>
    /// The main value is an index when it reads as a whole number of zero or more, and otherwise an
    /// asset name. The sprite is not looked up here, so one that does not exist still becomes an
    /// inline item.
    /// </summary>
    static bool TrySprite(string? value, Dictionary<string, string> attributes, State state)
    {
        string? asset = null;
        int index = -1;
        if (value != null)
        {
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0)
                index = n;
            else
                asset = value;
        }
        attributes.TryGetValue("name", out string? spriteName);
        if (attributes.TryGetValue("index", out string? indexText))
        {
            // An index attribute replaces an index given as the main value. A bad one rejects the
            // whole tag, even when a name is present.
            if (!int.TryParse(indexText, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) || index < 0)
                return false;
        }
        // An asset alone does not say which picture to take, so a name or an index is required.
        if (spriteName == null && index < 0)
            return false;
        Vector4? color = null;
        if (attributes.TryGetValue("color", out string? colorText))
        {
            if (!TryColor(colorText, out var parsed))
                return false;
            color = parsed;
        }
        // The pattern covers both words and is case-sensitive: "1" and "true" tint, while anything
        // else, or no attribute, does not.
        bool tint = attributes.TryGetValue("tint", out string? tintText) && tintText is "1" or "true";
        state.AddInline(InlineKind.Sprite, default, new SpriteRef(asset, spriteName, index, color, tint));
        return true;
    }

    /// <summary>
    /// Splits what follows a tag's name: "=value" and then blank-separated name=value pairs, values quoted or not.
    /// </summary>
    static bool TryAttributes(ReadOnlySpan<char> rest, out string? value, out Dictionary<string, string> attributes)
    {
        value = null;
        attributes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        if (i < rest.Length && rest[i] == '=')
        {
            i++;
            if (!ReadValue(rest, ref i, out value))
                return false;
        }
        while (true)
        {
            // Only the blank separates pairs; a tab where a name should start fails the test below
            // and rejects the tag.
            while (i < rest.Length && rest[i] == ' ')
                i++;
            if (i >= rest.Length)
                return true;
            int nameStart = i;
            while (i < rest.Length && (char.IsAsciiLetter(rest[i]) || rest[i] == '-'))
                i++;
            if (i == nameStart || i >= rest.Length || rest[i] != '=')
                return false;
            string key = rest[nameStart..i].ToString();
            i++;
            if (!ReadValue(rest, ref i, out string? attr))
                return false;
            // Keys ignore case, and when one is repeated the last value wins.
            attributes[key] = attr!;
        }
    }

    /// <summary>
    /// On success i stands just past the value, at a blank or at the end, which is where
    /// TryAttributes goes on. An empty value is accepted only in quotes.
    /// </summary>
    static bool ReadValue(ReadOnlySpan<char> rest, ref int i, out string? value)
    {
        value = null;
        if (i < rest.Length && rest[i] == '"')
        {
            int endQuote = rest[(i + 1)..].IndexOf('"');
            if (endQuote < 0)
                return false;
            value = Decode(rest.Slice(i + 1, endQuote).ToString());
            // Steps over both quotes and the content: for "ab" in quotes at 0, endQuote is 2 and i
            // becomes 4. Text directly after the closing quote is then refused.
            i += endQuote + 2;
            return i >= rest.Length || rest[i] == ' ';
        }
        int start = i;
        while (i < rest.Length && rest[i] != ' ')
            i++;
        if (i == start)
            return false;
        value = Decode(rest[start..i].ToString());
        return true;
    }

    /// <summary>
    /// A leading sign makes the size a step from the current one; without it the size replaces
    /// whatever enclosing tags set. Both are stored as scale and offset, so the label's own size is
    /// not needed here.
    /// </summary>
    static bool TrySize(string? value, State state)
    {
        if (string.IsNullOrEmpty(value))
            return false;
        var current = state.Current;
        char sign = value[0];
        if (sign is '+' or '-')
        {
            // The sign is cut off and applied through s below. A step in percent is refused,
            // though an absolute percentage is accepted.
            if (!TryMeasure(value[1..], out var delta) || delta.Unit == MeasureUnit.Percent)
                return false;
            // A relative step in em is of the size in force; in pixels it simply adds.
            float stepScale = delta.Unit == MeasureUnit.Em ? delta.Value : 0f;
            float stepAdd = delta.Unit == MeasureUnit.Em ? 0f : delta.Value;
            float s = sign == '-' ? -1f : 1f;
            // An em step multiplies scale and offset alike, as both make up the current size. With
            // scale 1.5 and offset 4, "+0.5em" gives 2.25 and 6, which is 1.5 times the old size
            // for any label.
            state.Push("size", current with
            {
                SizeScale = current.SizeScale * (1f + s * stepScale),
                SizeAdd = current.SizeAdd * (1f + s * stepScale) + s * stepAdd,
            });
            return true;
        }
        if (!TryMeasure(value, out var size))
            return false;
        // Each form clears the part it does not use: "80%" gives scale 0.8 and offset 0, while
        // "20px" gives scale 0 and offset 20, independent of the label's size.
        state.Push("size", size.Unit switch
        {
            // Percent and em are of the label's own size, as designers size titles against it.
            MeasureUnit.Percent => current with { SizeScale = size.Value * 0.01f, SizeAdd = 0 },
            MeasureUnit.Em => current with { SizeScale = size.Value, SizeAdd = 0 },
            _ => current with { SizeScale = 0, SizeAdd = size.Value },
        });
        return true;
    }

    /// <summary>
    /// The unit suffix ignores case and a bare number counts as pixels. Negative values pass; a
    /// unit without a number fails.
    /// </summary>
    internal static bool TryMeasure(string? text, out Measure measure)
    {
        measure = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var unit = MeasureUnit.Pixels;
        var span = text.AsSpan().Trim();
        if (span.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            span = span[..^2];
        else if (span.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            span = span[..^2];
            unit = MeasureUnit.Em;
        }
        else if (span.EndsWith("%"))
        {
            span = span[..^1];
            unit = MeasureUnit.Percent;
        }
        // The finite test is needed because the parse accepts words such as "NaN", which would
        // spread through later layout arithmetic.
        if (!float.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            return false;
        measure = new Measure(v, unit);
        return true;
    }

    static bool TryAlign(string? value, out HorizontalAlign align)
    {
        switch (value?.ToLowerInvariant())
        {
            case "left": align = HorizontalAlign.Left; return true;
            case "center": align = HorizontalAlign.Center; return true;
            case "right": align = HorizontalAlign.Right; return true;
            case "justified": align = HorizontalAlign.Justified; return true;
            case "flush": align = HorizontalAlign.Flush; return true;
            default: align = default; return false;
        }
    }

    /// <summary>
    /// All are opaque, and names match in any case.
    /// </summary>
    static readonly Dictionary<string, Vector4> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 1),
        ["white"] = new(1, 1, 1, 1),
        ["red"] = new(1, 0, 0, 1),
        ["green"] = new(0, 1, 0, 1),
        ["blue"] = new(0, 0, 1, 1),
        ["yellow"] = new(1, 1, 0, 1),
        ["orange"] = new(1, 0.5f, 0, 1),
        ["purple"] = new(0.63f, 0.13f, 0.94f, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1),
        ["cyan"] = new(0, 1, 1, 1),
        ["magenta"] = new(1, 0, 1, 1),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour's name.</summary>
    public static bool TryColor(string? text, out Vector4 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] != '#')
            return NamedColors.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        // The short forms double each digit, so "#f80" is read as "ff8800", giving about 1, 0.53
        // and 0.
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int k = 0; k < hex.Length; k++)
                wide[2 * k] = wide[2 * k + 1] = hex[k];
            return TryHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryHex(hex, out color);
    }

    /// <summary>
    /// Expects six or eight digits, which fit in 32 bits. The hex style admits no sign or blanks.
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> hex, out Vector4 color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Moves red, green and blue up one byte and fills in full alpha, so both lengths unpack
        // alike: FF8000 becomes FF8000FF.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Keeps text and styleOfChar the same length, and currentIndex pointing at Current's entry in
    /// styles. Style changes must therefore go through SetCurrent.
    /// </summary>
    sealed class State
    {
        readonly StringBuilder text;
        readonly List<int> styleOfChar;
        readonly List<TextStyle> styles = new() { TextStyle.Plain };
        readonly Dictionary<TextStyle, int> styleIndex = new() { [TextStyle.Plain] = 0 };
        /// <summary>
        /// Open tags with the style in force before each. Links are not kept here; linkId and
        /// linkStart track the one open link.
        /// </summary>
        readonly List<(string Tag, TextStyle Before)> stack = new();
        readonly List<InlineItem> inlines = new();
        readonly List<LinkSpan> links = new();
        int linkStart = -1;
        string? linkId;
        int currentIndex;

        public State(int capacity, Func<string, Font?> fontLookup)
        {
            text = new StringBuilder(capacity);
            styleOfChar = new List<int>(capacity);
            FontLookup = fontLookup;
        }

        public Func<string, Font?> FontLookup { get; }
        public TextStyle Current { get; private set; } = TextStyle.Plain;

        public void Append(char c)
        {
            text.Append(c);
            styleOfChar.Add(currentIndex);
        }

        public void Push(string tag, TextStyle next)
        {
            stack.Add((tag, Current));
            SetCurrent(next);
        }

        /// <summary>Undoes the innermost open tag of that name; a closing tag with none open is still markup.</summary>
        public bool Close(string tag)
        {
            // Must match the shared name TryOpen pushes, or one-sided margins could not be closed.
            if (tag is "margin-left" or "margin-right")
                tag = "margin";
            if (tag == "link")
            {
                CloseLink();
                return true;
            }
            // False makes an unknown closing tag print; a known one is swallowed even when nothing
            // is open.
            if (tag is not ("b" or "i" or "u" or "color" or "size" or "align" or "font" or "voffset" or "mspace" or "margin"))
                return false;
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Tag != tag)
                    continue;
                // Only the closed tag's own property goes back; tags opened inside it keep theirs.
                var before = stack[k].Before;
                stack.RemoveAt(k);
                // The entry may lie below others, so tags can close out of order: closing bold
                // while a later colour is open drops the bold and keeps the colour.
                SetCurrent(Restore(tag, Current, before));
                return true;
            }
            return true;
        }

        /// <summary>
        /// Starts from the present style and takes back one tag's properties. Link is not among
        /// them, so an old entry cannot bring back a link that has since ended.
        /// </summary>
        static TextStyle Restore(string tag, TextStyle now, TextStyle before) => tag switch
        {
            "b" => now with { Bold = before.Bold },
            "i" => now with { Italic = before.Italic },
            "u" => now with { Underline = before.Underline },
            "color" => now with { Color = before.Color },
            "size" => now with { SizeScale = before.SizeScale, SizeAdd = before.SizeAdd },
            "align" => now with { Align = before.Align },
            "font" => now with { Font = before.Font },
            "voffset" => now with { VerticalOffset = before.VerticalOffset },
            "mspace" => now with { Monospace = before.Monospace },
            _ => now with { MarginLeft = before.MarginLeft, MarginRight = before.MarginRight },
        };

        /// <summary>
        /// Links do not nest: opening one ends the one before. The style takes links.Count before
        /// the add, which is the new link's index, and the length stays 0 until CloseLink.
        /// </summary>
        public void OpenLink(string id)
        {
            CloseLink();
            linkId = id;
            linkStart = text.Length;
            SetCurrent(Current with { Link = links.Count });
            links.Add(new LinkSpan(id, linkStart, 0));
        }

        void CloseLink()
        {
            if (linkId == null)
                return;
            // The open link is the last in the list, since OpenLink closes any earlier one before
            // adding. Start and length count drawn characters, not markup.
            links[^1] = new LinkSpan(linkId, linkStart, text.Length - linkStart);
            linkId = null;
            SetCurrent(Current with { Link = -1 });
        }

        /// <summary>
        /// The index is the number of characters so far, so the item sits before the character at
        /// that index, or after the last one. Items adds no character and stay in order of
        /// position.
        /// </summary>
        public void AddInline(InlineKind kind, Measure amount, SpriteRef sprite) =>
            inlines.Add(new InlineItem(text.Length, kind, currentIndex, amount, sprite));

        /// <summary>
        /// Equal styles share one index through the record's value equality, so returning to an
        /// earlier look adds no entry. A failed lookup leaves currentIndex at 0 until it is set
        /// below.
        /// </summary>
        void SetCurrent(TextStyle style)
        {
            Current = style;
            if (!styleIndex.TryGetValue(style, out currentIndex))
            {
                currentIndex = styles.Count;
                styles.Add(style);
                styleIndex[style] = currentIndex;
            }
        }

        public RichTextDocument Finish()
        {
            // Gives a link left open its length up to the end of the text. Other open tags need
            // nothing, as each character already has its style.
            CloseLink();
            // The lists are handed over without copying, so this state must not be used
            // afterwards.
            return new RichTextDocument(text.ToString(), styleOfChar.ToArray(), styles, inlines, links);
        }
    }
}
