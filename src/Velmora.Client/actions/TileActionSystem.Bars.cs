using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// The bar over the tile, its red dot, and the land-cap tests the mass jobs share.
public sealed partial class TileActionSystem
{
    // The fill slot inside the standard 256 x 202 bar picture, in pixels from its left and top edges.
    public const int SlotLeftPx = 33, SlotRightPx = 223, SlotTopPx = 31, SlotBottomPx = 75;
    const int StandardBarW = 256, StandardBarH = 202;
    const int BackgroundOrder = 3300, FillOrder = 3301, GlassOrder = 3302, DotOrder = 2210;
    static readonly Color BareBarColor = new(0.08f, 0.08f, 0.08f, 0.88f);
    internal static readonly Color DotColor = new(1f, 0.1f, 0.1f, 0.85f);

    Node BuildBar(Vector2Int tile, float s, bool isSettle, out Transform fill, out Vector4 zone)
    {
        var root = new Node("ActionBar_" + Written(tile), Node);
        root.Transform.Position = new(tile.X * s, tile.Y * s + barYOffset * s, -5f);
        MapQuad.Add("Background", root, barSprite ?? MapQuad.White, barSprite is not null ? Color.White : BareBarColor,
            BackgroundOrder, new(barScale, barScale, barScale));
        zone = FillZone();
        fill = MapQuad.Add("Fill", root, MapQuad.White, isSettle ? settleColor : evacuateColor, FillOrder,
            new(0f, zone.W, 1f), new(zone.X - zone.Z / 2f, zone.Y, 0f)).Transform;
        if (glassOverlaySprite is not null)
        {
            // The glass picture covers the slot whatever its own size.
            MapQuad.Add("Glass", root, glassOverlaySprite, Color.White, GlassOrder,
                new(zone.Z / glassOverlaySprite.Size.X, zone.W / glassOverlaySprite.Size.Y, 1f), new(zone.X, zone.Y, 0f));
        }
        return root;
    }

    /// <summary>The fill zone (x, y, width, height) in the bar's local units.</summary>
    Vector4 FillZone()
    {
        if (barSprite is not { } sprite || MathF.Abs(sprite.Rect.Width - StandardBarW) > 0.5f || MathF.Abs(sprite.Rect.Height - StandardBarH) > 0.5f)
            return new(fillXOffset, fillYOffset, fillWidth, fillHeight);
        var k = barScale / sprite.PixelsPerUnit;
        var pivot = sprite.Pivot;
        return new((StandardBarW / 2f - pivot.X) * k, (sprite.Rect.Height - (SlotTopPx + SlotBottomPx) / 2f - pivot.Y) * k,
            (SlotRightPx - SlotLeftPx) * k, (SlotBottomPx - SlotTopPx) * k);
    }

    Node? BuildDot(Vector2Int tile, float s)
    {
        if (redDotSprite is null)
            return null;
        var dot = MapQuad.Add($"ActionDot_{tile.X}_{tile.Y}", Node, redDotSprite, DotColor, DotOrder, new(0.45f * s, 0.45f * s, 1f)).Node;
        dot.Transform.Position = new(tile.X * s, tile.Y * s + 0.5f * s, -1f);
        return dot;
    }

    /// <summary>Twice the supportable land when the stat is above 0; none means no cap.</summary>
    public static float? LandCapTiles() => CurrentStats.Numeric(StatType.SupportableLand) is > 0 and var supportable ? 2f * supportable : null;

    /// <summary>The land held now: the territory's count, else the stat rounded.</summary>
    public static int LiveLandCount() => TerritoryManager.Instance is { } territory
        ? territory.PlayerTileCount
        : (int)MathF.Round(CurrentStats.Numeric(StatType.TotalLand) ?? 0f, MidpointRounding.ToEven);

    public int InFlightSettleCount => Math.Max(0, _actions.Count - _evacuatingTiles.Count);

    /// <summary>At the cap says so over the tile; settles in flight that would reach it refuse silently.</summary>
    public bool IsOverLandCap(Vector2Int tile, bool countRunningSettles)
    {
        if (LandCapTiles() is not { } cap)
            return false;
        var live = LiveLandCount();
        if (cap <= live)
        {
            TerritoryManager.Instance?.ShowFloatingMessage(tile, "Nation at maximum land", 0f, 1f, false);
            return true;
        }
        return countRunningSettles && cap <= live + InFlightSettleCount;
    }

    public static bool IsNationOverLandCap() => LandCapTiles() is { } cap && cap <= LiveLandCount();

    public bool IsLandCapFilledByRunningSettles() => LandCapTiles() is { } cap && cap <= LiveLandCount() + InFlightSettleCount;
}
