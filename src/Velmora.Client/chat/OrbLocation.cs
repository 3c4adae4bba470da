namespace Velmora.Client.Chat;

/// <summary>A place "/go" knows by name: what players type after "/go", and its tile offset from the map centre (+x east, +y north).</summary>
public sealed class OrbLocation
{
    public string label = "";
    public Vector2Int gridOffset;

    public OrbLocation()
    {
    }

    public OrbLocation(string label, Vector2Int gridOffset)
    {
        this.label = label;
        this.gridOffset = gridOffset;
    }
}
