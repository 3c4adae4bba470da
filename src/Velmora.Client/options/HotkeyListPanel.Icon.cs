/*
 * Draws the picture of the four movement keys pixel by pixel. Icon fills a texture from IconPixels
 * on the first call and keeps the sprite in _icon, so later calls return the same one. IconPixels
 * paints a cap at each place in Caps, then stamps the letter's mask from Glyphs over it, so a
 * letter added to Caps needs a mask too.
 */
using Velmora.Engine.Graphics;

namespace Velmora.Client.Options;

public static partial class HotkeyListPanel
{
    const int IconWidth = 128, IconHeight = 100, Cap = 38, ShadeRows = 5, Corner = 3, Cell = 3;
    static readonly Color32 Edge = new(60, 60, 72, 255), Shade = new(176, 176, 188, 255), Face = new(232, 232, 238, 255),
        InkColour = new(40, 40, 52, 255);

    /// <summary>The 5 x 7 letter masks, top row first: X is ink.</summary>
    public static readonly IReadOnlyDictionary<char, string[]> Glyphs = new Dictionary<char, string[]>
    {
        ['W'] = ["X...X", "X...X", "X...X", "X.X.X", "X.X.X", "XX.XX", "X...X"],
        ['A'] = [".XXX.", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"],
        ['S'] = [".XXXX", "X....", "X....", ".XXX.", "....X", "....X", "XXXX."],
        ['D'] = ["XXXX.", "X...X", "X...X", "X...X", "X...X", "X...X", "XXXX."],
    };

    /// <summary>
    /// X and Y are a cap's bottom-left pixel. With a Cap of 38, D covers columns 87 to 124 and W
    /// covers rows 55 to 92, both inside 128 by 100.
    /// </summary>
    static readonly (char Letter, int X, int Y)[] Caps = [('W', 45, 55), ('A', 3, 8), ('S', 45, 8), ('D', 87, 8)];

    /// <summary>The key picture, drawn once: W above S, with A and D beside it.</summary>
    public static Sprite Icon()
    {
        if (_icon != null) return _icon;
        var texture = new Texture2D(IconWidth, IconHeight, TextureFormat.RGBA32, mipmaps: false)
        {
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
            Name = "HotkeyListKeys",
        };
        texture.SetPixels32(IconPixels());
        texture.Apply(false);
        return _icon = Sprite.Create(texture, new Rect(0, 0, IconWidth, IconHeight), new(0.5f, 0.5f), 100, default, "HotkeyListKeys");
    }

    /// <summary>The picture's pixels, row 0 at the bottom.</summary>
    internal static Color32[] IconPixels()
    {
        var pixels = new Color32[IconWidth * IconHeight];
        foreach (var (letter, x0, y0) in Caps)
        {
            for (var j = 0; j < Cap; j++)
                for (var k = 0; k < Cap; k++)
                {
                    var border = j == 0 || k == 0 || j == Cap - 1 || k == Cap - 1;
                    var inCorner = (j < Corner || j >= Cap - Corner) && (k < Corner || k >= Cap - Corner);
                    // Skipped pixels keep the array's zero value, alpha included, which softens
                    // the corners: at the bottom left (0,0), (0,2) and (2,0) are left out.
                    if (border && inCorner && (j + k) % 2 == 0) continue;
                    pixels[(y0 + j) * IconWidth + x0 + k] = border ? Edge : j < ShadeRows ? Shade : Face;
                }
            var mask = Glyphs[letter];
            for (var r = 0; r < mask.Length; r++)
                for (var c = 0; c < mask[r].Length; c++)
                {
                    if (mask[r][c] != 'X') continue;
                    // Mask row 0 is the letter's top while pixel rows count upwards, hence the
                    // minus: row 0 inks rows 29 to 31 of the cap, row 6 inks rows 11 to 13.
                    for (var dj = 0; dj < Cell; dj++)
                        for (var dk = 0; dk < Cell; dk++)
                            pixels[(y0 + 29 - Cell * r + dj) * IconWidth + x0 + 11 + Cell * c + dk] = InkColour;
                }
        }
        return pixels;
    }
}
