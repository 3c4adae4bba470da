/*
 * Turns the list of map object kinds into object mappings, each with a single template node that
 * can be drawn before its art exists. Mappings walks the kinds in order, copies their placement
 * settings across unchanged and parents a sprite node under the caller's holder. Its sprite is
 * loaded by the name PictureName builds, and only when that load gives null does Marker paint one.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map.Preview;

/// <summary>
/// The object templates of the map's kinds, each showing the baker's drawing of its kind ("MapObjects/" and the
/// resource id with spaces as underscores). A kind without a drawing gets a marker made here: a round one in a
/// tone of the kind's own, larger and square for settlements.
/// </summary>
static class PreviewObjectArt
{
    const int Pixels = 16;

    public static string PictureName(string resourceId) => "MapObjects/" + resourceId.Replace(' ', '_');

    public static List<ObjectMapping> Mappings(MapObjectKinds kinds, Node holder)
    {
        var list = new List<ObjectMapping>(kinds.Kinds.Count);
        foreach (var kind in kinds.Kinds)
        {
            var template = new Node("Object_" + kind.ResourceId.Replace(' ', '_'), holder);
            template.Add<SpriteRenderer>().Sprite = Resources.Load<Sprite>(PictureName(kind.ResourceId)) ?? Marker(kind);
            list.Add(new ObjectMapping
            {
                objectName = kind.ObjectName,
                resourceId = kind.ResourceId,
                xOffset = kind.XOffset,
                yOffset = kind.YOffset,
                isHillock = kind.IsHillock,
                isForestResource = kind.IsForestResource,
                isSwampyBiomass = kind.IsSwampyBiomass,
                isJungle = kind.IsJungle,
                excludeFromDesert = kind.ExcludeFromDesert,
                isSettlement = kind.IsSettlement,
                settlementType = kind.SettlementType,
                objectPrefabs = [template],
            });
        }
        return list;
    }

    static Sprite Marker(MapObjectKind kind)
    {
        // The tone hangs on the id's length, first and last characters alone, so ids alike in all
        // three share a colour; an empty id would throw here.
        var h = TileHash.Spatial(kind.ResourceId.Length * 131, kind.ResourceId[0] * 977 + kind.ResourceId[^1]);
        var tone = new Color32((byte)(120 + h % 120), (byte)(100 + (h >> 8) % 120), (byte)(90 + (h >> 16) % 120), 255);
        var texture = new Texture2D(Pixels, Pixels) { Name = "PreviewObject_" + kind.ResourceId, FilterMode = FilterMode.Point };
        var pixels = new Color32[Pixels * Pixels];
        // With 16 pixels r is 7, and pixel centres lie 0.5 to 7.5 from the middle, so the
        // outermost rows and columns stay clear.
        const float r = Pixels / 2f - 1;
        for (var y = 0; y < Pixels; y++)
            for (var x = 0; x < Pixels; x++)
            {
                float dx = x + 0.5f - Pixels / 2f, dy = y + 0.5f - Pixels / 2f;
                var inside = kind.IsSettlement ? MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) <= r : dx * dx + dy * dy <= r * r;
                // Also true outside the shape, so inside must be tested first below. For a square
                // only centres at 6.5 pass 5.5 and lie inside, giving a border one pixel thick.
                var edge = kind.IsSettlement ? MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) > r - 1.5f : dx * dx + dy * dy > (r - 1.5f) * (r - 1.5f);
                pixels[x + y * Pixels] = !inside ? default : edge ? new Color32(40, 32, 24, 255) : tone;
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        // 16 pixels at 16 per unit span one unit for a settlement; at 32 per unit other markers
        // span half a unit.
        var perUnit = kind.IsSettlement ? Pixels : Pixels * 2f;
        return Sprite.Create(texture, new Rect(0, 0, Pixels, Pixels), new Vector2(0.5f, 0.25f), perUnit);
    }
}
