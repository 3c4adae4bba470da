using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// [Unbuilt] The settlement name labels of the map are built with the world map.
public sealed class SettlementNameManager : Behaviour
{
    /// <summary>Remembers the choice and shows or hides every settlement name label on the map.</summary>
    public void SetNamesVisible(bool visible) => throw new NotImplementedException("Settlement names are not built yet.");
}
