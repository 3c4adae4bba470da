using System.Collections.Concurrent;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Text;

/// <summary>
/// One picture of a sprite asset: its place on the sheet in pixels (y up from the sheet's bottom row), where it
/// sits on the baseline, and how far it advances; all in sheet pixels, times <see cref="Scale"/>.
/// </summary>
public sealed record SpriteGlyph(string Name, int Codepoint, float X, float Y, float Width, float Height,
    float BearingX, float BearingY, float Advance, float Scale = 1f);

/// <summary>
/// Pictures that rich text places inline by name or index. Assets are made in code at run time and may name
/// fallback assets, searched in order, for a name they lack.
/// </summary>
public sealed class SpriteAsset
{
    static readonly ConcurrentDictionary<string, SpriteAsset> registry = new(StringComparer.OrdinalIgnoreCase);

    public SpriteAsset(string name, Texture? sheet, int sheetWidth, int sheetHeight)
    {
        Name = name;
        Sheet = sheet;
        SheetWidth = sheetWidth;
        SheetHeight = sheetHeight;
    }

    /// <summary>An asset cut from the whole of a texture.</summary>
    public SpriteAsset(string name, Texture sheet) : this(name, sheet, sheet.Width, sheet.Height)
    {
    }

    public string Name { get; }
    /// <summary>The texture the pictures are cut from.</summary>
    public Texture? Sheet { get; }
    public int SheetWidth { get; }
    public int SheetHeight { get; }
    public List<SpriteGlyph> Glyphs { get; } = new();
    public List<SpriteAsset> Fallbacks { get; } = new();

    /// <summary>A picture by name here or in the fallbacks, with the asset that holds it.</summary>
    public (SpriteAsset Asset, SpriteGlyph Glyph)? Find(string name) => Find(name, new HashSet<SpriteAsset>());

    (SpriteAsset, SpriteGlyph)? Find(string name, HashSet<SpriteAsset> seen)
    {
        if (!seen.Add(this))
            return null;
        foreach (var glyph in Glyphs)
        {
            if (string.Equals(glyph.Name, name, StringComparison.Ordinal))
                return (this, glyph);
        }
        foreach (var fallback in Fallbacks)
        {
            if (fallback.Find(name, seen) is { } found)
                return found;
        }
        return null;
    }

    public (SpriteAsset Asset, SpriteGlyph Glyph)? At(int index) =>
        index >= 0 && index < Glyphs.Count ? (this, Glyphs[index]) : null;

    /// <summary>A copy under another name with the same pictures and fallbacks, to extend without touching this one.</summary>
    public SpriteAsset Copy(string name)
    {
        var copy = new SpriteAsset(name, Sheet, SheetWidth, SheetHeight);
        copy.Glyphs.AddRange(Glyphs);
        copy.Fallbacks.AddRange(Fallbacks);
        return copy;
    }

    /// <summary>Makes an asset reachable by name from sprite tags that name one.</summary>
    public static void Register(SpriteAsset asset) => registry[asset.Name] = asset;

    public static SpriteAsset? Get(string name) => registry.TryGetValue(name, out var asset) ? asset : null;

    /// <summary>The asset used by labels that have none of their own, if any.</summary>
    public static SpriteAsset? Default { get; set; }

    public override string ToString() => Name;
}
