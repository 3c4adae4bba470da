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

    // [Unbuilt] Battle captures are applied once the attack flow is built; until then the world snapshot brings them.
    public void ApplyCombatCaptures(GameWebSocket.WsCombatCaptureTile[]? tiles, string? nationId, string? nationName, Color color,
        bool isCounterInvade, bool isDefenseStrike)
    { }
}
