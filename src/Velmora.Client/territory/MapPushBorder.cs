using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// [Unbuilt] The Map Push band's border is built with the territory subsystem; the map tells it of each object it draws.
public sealed class MapPushBorder : Single<MapPushBorder>
{
    /// <summary>Masks the band's ring line under a map object that stands beside it.</summary>
    public void NotifyMapObjectSpawned(Vector2Int tile, Node mapObject) =>
        throw new NotImplementedException("The Map Push border is not part of this build yet.");

    public void SetRadii(float inner, float outer) => throw new NotImplementedException("The Map Push border is not part of this build yet.");

    public void SetNextRadii(float inner, float outer) => throw new NotImplementedException("The Map Push border is not part of this build yet.");
}
