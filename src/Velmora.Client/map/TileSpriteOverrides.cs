/*
 * Answers, for a tile, which special picture it has and how to scale and shift it. The three At
 * methods go through Lookup, which loads the list on first use and then reads the shared
 * dictionary. Load does the parsing and gets its pictures through a delegate, so it depends on
 * neither the packaged resources nor the static map.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map;

/// <summary>
/// Single tiles the map's designers gave a picture of their own, read once from the packaged list
/// "TileSpriteOverrides": x, y, picture name under "TileSprites/", then an optional scale and offset.
/// </summary>
public static class TileSpriteOverrides
{
    public readonly record struct Entry(Sprite sprite, float scale, Vector2 offset);

    const string ResourceName = "TileSpriteOverrides";
    const string PictureFolder = "TileSprites/";
    static readonly char[] Separators = ['\t', ',', ';'];

    static Dictionary<Vector2Int, Entry>? _map;

    public static Sprite? SpriteAt(Vector2Int tile) => Lookup(tile)?.sprite;

    /// <summary>
    /// A tile without an entry gets the neutral scale 1, just as OffsetAt gives it a zero shift.
    /// </summary>
    public static float ScaleAt(Vector2Int tile) => Lookup(tile)?.scale ?? 1f;

    public static Vector2 OffsetAt(Vector2Int tile) => Lookup(tile)?.offset ?? Vector2.Zero;

    static Entry? Lookup(Vector2Int tile)
    {
        EnsureLoaded();
        return _map!.TryGetValue(tile, out var e) ? e : null;
    }

    public static void EnsureLoaded()
    {
        if (_map is not null)
            return;
        // Set before reading, so a missing list leaves an empty map and is not looked for again on
        // every lookup.
        _map = [];
        if (!Resources.Exists(ResourceName) || Resources.Load<TextAsset>(ResourceName) is not { } text)
            return;
        Load(text.Text, LoadSprite, _map);
        if (_map.Count > 0)
            Log.Info(string.Format("[TileSpriteOverrides] {0} individual tile picture(s) loaded.", _map.Count));
    }

    static Sprite? LoadSprite(string name)
    {
        var path = PictureFolder + name;
        if (!Resources.Exists(path) || Resources.Load<byte[]>(path) is not { } bytes || Texture2D.FromImage(bytes, name) is not { } texture)
            return null;
        // The pivot is the middle of the bottom edge, so the picture stands on its tile's lower
        // edge.
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), texture.Width);
    }

    /// <summary>Reads the list into <paramref name="into"/>; bad lines and missing pictures are skipped with a warning.</summary>
    internal static void Load(string text, Func<string, Sprite?> sprites, Dictionary<Vector2Int, Entry> into)
    {
        foreach (var raw in text.Split('\n'))
        {
            // Trim removes the carriage return of Windows line ends but not a byte order mark,
            // which would make the first number unreadable. The last Trim takes spaces that
            // followed the mark.
            var line = raw.Trim().TrimStart('\uFEFF').Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            // Empty fields are dropped and later ones move left, so an offset needs a scale
            // written before it: "3,4,oak,,0.5" reads 0.5 as the scale.
            var fields = line.Split(Separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (fields.Length < 3
                || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
                || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
            {
                Log.Warning("[TileSpriteOverrides] Skipping line (want: x <tab> y <tab> spriteName [<tab> scale]): " + line);
                continue;
            }
            if (sprites(fields[2]) is not { } sprite)
            {
                Log.Warning(string.Format("[TileSpriteOverrides] No sprite 'Resources/TileSprites/{0}' for tile {1},{2} — keeping its normal picture.", fields[2], x, y));
                continue;
            }
            // Unreadable, zero and negative scales all become 1.
            var scale = fields.Length > 3 && ReadFloat(fields[3]) is > 0 and var s ? s : 1f;
            var offset = new Vector2(fields.Length > 4 ? ReadFloat(fields[4]) ?? 0 : 0, fields.Length > 5 ? ReadFloat(fields[5]) ?? 0 : 0);
            // A later line for the same tile replaces the earlier one.
            into[new Vector2Int(x, y)] = new Entry(sprite, scale, offset);
        }
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on any machine. "NaN" and "Infinity"
    /// do parse as floats, so the finite check turns them into null too.
    /// </summary>
    static float? ReadFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
}
