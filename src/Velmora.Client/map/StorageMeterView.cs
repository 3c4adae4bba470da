using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

// [Unbuilt] The fill gauge over a store comes with the map's small visuals; until then stores show no gauge.
public sealed class StorageMeterView : Behaviour
{
    public static StorageMeterView? Create(Node parent, Vector3 at, int sortingOrder, bool energy) => null;

    public void SetShown(bool shown) { }

    public void SetFill(float share) { }
}
