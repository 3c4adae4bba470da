using Velmora.Client.Net;

namespace Velmora.Client.Territory;

// What the socket link hands over as its message records.
public sealed partial class TerritoryManager
{
    /// <summary>Another device's or nation's claim or clear of one tile.</summary>
    public void ApplyRemoteTileEvent(GameWebSocket.WsTileEvent? e)
    {
        if (e == null)
            return;
        ApplyRemoteTile(e.type, e.nationId, e.nationName, new Color(e.colorR, e.colorG, e.colorB, 1f), new Vector2Int(e.x, e.y));
    }

    /// <summary>Tiles a fight gave to a nation ("combat_captures"), as the capture rules apply them.</summary>
    public void ApplyCombatCaptures(GameWebSocket.WsCombatCaptureTile[]? tiles, string? nationId, string? nationName, Color color,
        bool isCounterInvade, bool isDefenseStrike)
    {
        if (tiles is null)
            return;
        var list = new List<Vector2Int>(tiles.Length);
        foreach (var t in tiles)
        {
            if (t is not null)
                list.Add(new(t.tileX, t.tileY));
        }
        ApplyCaptures(list, nationId, nationName, color, isCounterInvade, isDefenseStrike);
    }
}
