using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

// [Unbuilt] Settlement names and their labels are built with the terrain; only what the map-object placer calls is here.
public sealed class SettlementNameManager : Behaviour
{
    public sealed class SettlementEntry
    {
        public string settlementType = "";
        public Vector2Int tilePosition;
        public string mapCoordinate = "";
        public string displayName = "";
    }

    public List<SettlementEntry> settlements = [];

    public void RegisterSettlement(string type, Vector2Int tile) =>
        throw new NotImplementedException("Settlement names are not part of this build yet.");

    public void BuildLabels(float tileSize) =>
        throw new NotImplementedException("Settlement labels are not part of this build yet.");

    /// <summary>Remembers the choice and shows or hides every settlement name label on the map.</summary>
    public void SetNamesVisible(bool visible) =>
        throw new NotImplementedException("Settlement names are not part of this build yet.");
}
