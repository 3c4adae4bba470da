using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Territory;

// [Unbuilt] The drawing and fog methods of the land belong to the map view: tints, labels, emblems, floating
// messages and vision. Here is the surface the land state calls; only the change flags are real.
public sealed partial class TerritoryManager
{
    internal const byte FogUnseen = 0, FogExplored = 1, FogVisible = 2;

    /// <summary>The font of nation labels on the map, or none.</summary>
    public Font? nationLabelFont;

    /// <summary>Size of floating messages that must stay readable: 1 on phones, 2 elsewhere.</summary>
    public static float WalkMessageScale => Engine.Graphics.Screen.IsPhone ? 1f : 2f;

    /// <summary>Vision must be worked out again after this frame.</summary>
    public void MarkFogDirty() => _fogNeedsUpdate = true;

    /// <summary>The fog state of a tile; all visible while there is no fog.</summary>
    byte FogStateAt(Vector2Int tile) => FogVisible;

    /// <summary>True when the tile is known to the player now; with no fog every tile is.</summary>
    public bool IsTileKnownNow(Vector2Int tile) => FogStateAt(tile) == FogVisible || IsAdjacentToPlayer(tile, true);

    public void ApplyOverlay(Node? tileObject, Color color)
    {
    }

    public void RemoveOverlay(Node? tileObject)
    {
    }

    public void MarkLabelDirty()
    {
    }

    public void HideOwnNationLabel()
    {
    }

    public void MaybeUpdateEmblemPlacement() => _emblemNeedsUpdate = true;

    public void ShowFloatingMessage(Vector2Int tile, string message, float yOffsetTiles, float sizeScale, bool readableZoomedOut)
    {
    }

    public void ApplyLiveMapFogFlags(bool mapAllExplored, bool mapFullyVisible, bool resetFog)
    {
    }

    /// <summary>Tile indices x + y * map width.</summary>
    public void ApplyServerFogReveal(int[]? tileIndices)
    {
    }

    public void RepaintNationColor(string? nationId, Color newColor, string? emblemId, Color emblemColor)
    {
    }

    public void UpdateOwnNationLabel(string? name)
    {
    }

    public void CreateOtherNationLabel(string nationId, string? nationName, Vector2Int[] tiles) =>
        _otherNationLabels[nationId] = new OtherNationLabel { name = nationName ?? "", tiles = tiles };

    public void AddTileToOtherNationLabel(string nationId, string? nationName, Vector2Int tile)
    {
        if (!_otherNationLabels.TryGetValue(nationId, out var label))
            CreateOtherNationLabel(nationId, nationName, [tile]);
        else if (Array.IndexOf(label.tiles, tile) < 0)
            label.tiles = [.. label.tiles, tile];
    }

    static void DestroyOtherNationLabel(OtherNationLabel label)
    {
        if (label.nameLabel?.Node is { } name) Objects.Destroy(name);
        if (label.outlineLabel?.Node is { } outline) Objects.Destroy(outline);
    }
}
