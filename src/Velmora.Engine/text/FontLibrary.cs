using System.Collections.Concurrent;
using System.Globalization;
using SkiaSharp;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Text;

/// <summary>
/// Finds the game's fonts (a "fonts" folder beside the program first, then the system's), names them for the
/// font tag, and answers which face draws a character: the label's font, its fallbacks, the shared chain of sign
/// and symbol fonts, and finally whatever the system has for that character, since players type any script.
/// A character that no font has is reported once through <see cref="MissingGlyph"/>.
/// </summary>
public static class FontLibrary
{
    public const string BodyName = "body";
    public const string DisplayName = "display";
    public const string DisplayBoldName = "display-bold";
    public const string SignsName = "signs";

    static readonly object sync = new();
    static readonly ConcurrentDictionary<string, Font> named = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<long, Resolved> resolved = new();
    static readonly ConcurrentDictionary<int, FontFace?> systemByCodepoint = new();
    static readonly ConcurrentDictionary<int, byte> missing = new();
    static readonly List<Font> sharedFallbacks = new();
    static Dictionary<string, List<string>>? bundled;
    static Font? body;
    static int missingCount;

    /// <summary>Raised once for each character that no font can draw (the code point); it is also logged as an error,
    /// which fails a journey.</summary>
    public static event Action<int>? MissingGlyph;

    /// <summary>How many different characters no font could draw since start.</summary>
    public static int MissingGlyphCount => Volatile.Read(ref missingCount);

    /// <summary>The characters no font could draw, for a failure message.</summary>
    public static IReadOnlyCollection<int> MissingCodepoints => (IReadOnlyCollection<int>)missing.Keys;

    /// <summary>The body text font; every label without a font of its own uses it.</summary>
    public static Font Default
    {
        get
        {
            if (body != null)
                return body;
            lock (sync)
            {
                if (body == null)
                    LoadStandardFonts();
                return body!;
            }
        }
    }

    /// <summary>A font by the name a font tag or a resource gives ("display-bold", "display-bold SDF", "Fonts/body").</summary>
    public static Font? Get(string? name)
    {
        _ = Default;
        if (string.IsNullOrWhiteSpace(name))
            return null;
        return named.TryGetValue(NormaliseName(name), out var font) ? font : null;
    }

    /// <summary>Makes a font known by name, replacing one of that name.</summary>
    public static void Register(string name, Font font)
    {
        _ = Default;
        named[NormaliseName(name)] = font;
    }

    static string NormaliseName(string name)
    {
        name = name.Trim().Trim('"');
        if (name.StartsWith("Fonts/", StringComparison.OrdinalIgnoreCase))
            name = name[6..];
        if (name.EndsWith(" SDF", StringComparison.OrdinalIgnoreCase))
            name = name[..^4];
        return name.Trim();
    }

    static void LoadStandardFonts()
    {
        var regular = LoadFace("Noto Sans", SKFontStyle.Normal)
            ?? FontFace.FromTypeface(SKTypeface.Default)
            ?? throw new InvalidOperationException("No font could be loaded at all.");
        var bodyFont = new Font(BodyName, regular,
            bold: RealStyle(regular, LoadFace("Noto Sans", SKFontStyle.Bold)),
            italic: RealStyle(regular, LoadFace("Noto Sans", SKFontStyle.Italic)),
            boldItalic: RealStyle(regular, LoadFace("Noto Sans", SKFontStyle.BoldItalic)));

        foreach (var family in new[] { "Noto Sans Symbols", "Noto Sans Symbols 2", "Noto Sans Math", "Symbola", "DejaVu Sans" })
        {
            var face = LoadFace(family, SKFontStyle.Normal);
            if (face != null)
                sharedFallbacks.Add(new Font(family, face));
        }

        var displayFace = LoadFace("Quattrocento", SKFontStyle.Normal);
        var display = displayFace != null ? new Font(DisplayName, displayFace) : bodyFont;
        var displayBold = displayFace != null
            ? new Font(DisplayBoldName, displayFace, RealStyle(displayFace, LoadFace("Quattrocento", SKFontStyle.Bold))) { AlwaysBold = true }
            : bodyFont;
        var signsFace = LoadFace("Symbola", SKFontStyle.Normal);

        named[BodyName] = bodyFont;
        named[DisplayName] = display;
        named[DisplayBoldName] = displayBold;
        named[SignsName] = signsFace != null ? new Font(SignsName, signsFace) : bodyFont;
        body = bodyFont;
    }

    /// <summary>
    /// A styled face only when it is a face of its own: the system may answer a bold request with the regular
    /// font's data marked for synthetic emboldening, and the library synthesises bold itself, by dilation.
    /// </summary>
    static FontFace? RealStyle(FontFace regular, FontFace? styled)
    {
        if (styled == null || styled.Fingerprint != regular.Fingerprint)
            return styled;
        styled.Dispose();
        return null;
    }

    /// <summary>A face of a family from the bundled folder or the system, none when neither has that family.</summary>
    static FontFace? LoadFace(string family, SKFontStyle style)
    {
        foreach (var path in BundledFiles(family))
        {
            var face = FontFace.FromFile(path);
            if (face != null && face.IsBold == (style.Weight >= (int)SKFontStyleWeight.SemiBold)
                && face.IsItalic == (style.Slant != SKFontStyleSlant.Upright))
                return face;
            face?.Dispose();
        }
        var typeface = SKFontManager.Default.MatchFamily(family, style);
        if (typeface == null || !string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            typeface?.Dispose();
            return null;
        }
        // A family without the asked style answers with its regular face: leave synthesis to the font.
        bool wantBold = style.Weight >= (int)SKFontStyleWeight.SemiBold;
        bool wantItalic = style.Slant != SKFontStyleSlant.Upright;
        bool isBold = typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
        bool isItalic = typeface.FontSlant != SKFontStyleSlant.Upright;
        if (wantBold != isBold || wantItalic != isItalic)
        {
            typeface.Dispose();
            return null;
        }
        return FontFace.FromTypeface(typeface);
    }

    static IEnumerable<string> BundledFiles(string family)
    {
        if (bundled == null)
        {
            var map = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
            if (Directory.Exists(dir))
            {
                foreach (var path in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(path).ToLowerInvariant();
                    if (ext is not (".ttf" or ".otf"))
                        continue;
                    using var tf = SKTypeface.FromFile(path);
                    if (tf == null)
                        continue;
                    if (!map.TryGetValue(tf.FamilyName, out var list))
                        map[tf.FamilyName] = list = new List<string>();
                    list.Add(path);
                }
            }
            bundled = map;
        }
        return bundled.TryGetValue(family, out var files) ? files : Enumerable.Empty<string>();
    }

    /// <summary>The face that draws a character in a font and style; for a character nobody has, the font's own face.</summary>
    public static Resolved Resolve(Font font, int codepoint, bool bold, bool italic)
    {
        long key = ((long)font.Id << 32) ^ ((long)codepoint << 2) ^ (bold ? 1 : 0) ^ (italic ? 2 : 0);
        if (resolved.TryGetValue(key, out var hit))
            return hit;
        var result = ResolveUncached(font, codepoint, bold, italic);
        resolved[key] = result;
        return result;
    }

    static Resolved ResolveUncached(Font font, int codepoint, bool bold, bool italic)
    {
        var own = font.Pick(bold, italic);
        if (!NeedsGlyph(codepoint) || own.Face.HasGlyph(codepoint))
            return new Resolved(own.Face, own.FakeBold, own.FakeItalic, true);

        foreach (var candidate in Chain(font))
        {
            var pick = candidate.Pick(bold, italic);
            if (pick.Face.HasGlyph(codepoint))
                return new Resolved(pick.Face, pick.FakeBold, pick.FakeItalic, true);
            if (candidate.Regular.HasGlyph(codepoint))
                return new Resolved(candidate.Regular, bold, italic, true);
        }

        var system = systemByCodepoint.GetOrAdd(codepoint, SystemFaceFor);
        if (system != null)
            return new Resolved(system, bold && !system.IsBold, italic && !system.IsItalic, true);

        ReportMissing(codepoint);
        return new Resolved(own.Face, own.FakeBold, own.FakeItalic, false);
    }

    static IEnumerable<Font> Chain(Font font)
    {
        var seen = new HashSet<Font> { font };
        var queue = new Queue<Font>(font.Fallbacks);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next))
                continue;
            yield return next;
            foreach (var inner in next.Fallbacks)
                queue.Enqueue(inner);
        }
        if (body != null && seen.Add(body))
            yield return body;
        foreach (var shared in sharedFallbacks)
        {
            if (seen.Add(shared))
                yield return shared;
        }
    }

    /// <summary>
    /// The system's face for a character. Faces are kept by family and style, so the thousands of characters of
    /// one script share the one face that has them instead of each loading the font file again.
    /// </summary>
    static FontFace? SystemFaceFor(int codepoint)
    {
        var typeface = SKFontManager.Default.MatchCharacter(codepoint);
        if (typeface == null)
            return null;
        string key = $"{typeface.FamilyName}|{typeface.FontWeight}|{typeface.FontSlant}";
        FontFace? face;
        lock (systemFaces)
        {
            if (!systemFaces.TryGetValue(key, out face))
            {
                face = FontFace.FromTypeface(typeface);
                systemFaces[key] = face;
            }
            else
            {
                typeface.Dispose();
            }
        }
        return face != null && face.HasGlyph(codepoint) ? face : null;
    }

    static readonly Dictionary<string, FontFace?> systemFaces = new();

    /// <summary>Controls, format marks, joiners and selectors draw nothing and need no glyph.</summary>
    public static bool NeedsGlyph(int codepoint)
    {
        if (codepoint < 0x20 || codepoint is 0x7F or 0xA0 or 0xAD)
            return false;
        if (codepoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF)
            return false;
        if (codepoint > 0x10FFFF)
            return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate);
    }

    static void ReportMissing(int codepoint)
    {
        if (!missing.TryAdd(codepoint, 0))
            return;
        Interlocked.Increment(ref missingCount);
        Log.Error($"[Text] No font has a glyph for {TextShaper.Describe(codepoint)}.");
        MissingGlyph?.Invoke(codepoint);
    }

    /// <summary>The answer to <see cref="Resolve"/>: the face, what it must synthesise, and whether it has the glyph.</summary>
    public readonly record struct Resolved(FontFace Face, bool FakeBold, bool FakeItalic, bool Found);
}
