using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

// [Unbuilt] The road network is built with the terrain; only the call the map-object placer makes is here.
public sealed class RoadNetworkManager : Behaviour
{
    public void BuildRoads() => throw new NotImplementedException("Roads are not part of this build yet.");
}
