using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

/// <summary>
/// Stands a <see cref="MapFlagMarker"/> on the tile of every flag of the nation, so the flags are seen on the map
/// itself as well as on the overview; the markers follow every change of the flag store.
/// </summary>
public sealed class MapFlagMarkerLayer : Behaviour
{
    // A marker stands about a tile tall, whatever the size of its picture.
    const float MarkerTiles = 1f;
    // Flags placed, edited or deleted here change the store without its event, so it is looked over now and then.
    const float CheckSeconds = 0.5f;

    readonly List<MapFlagMarker> _markers = [];
    bool _dirty = true;
    int _shownSignature;
    float _nextCheck;

    public int MarkerCount => _markers.Count;

    protected override void OnEnable() => MapFlagManager.OnFlagsChanged += MarkDirty;

    protected override void OnDisable() => MapFlagManager.OnFlagsChanged -= MarkDirty;

    void MarkDirty() => _dirty = true;

    protected override void LateUpdate()
    {
        if (MapFlagManager.Instance is not { } store)
            return;
        if (!_dirty && Time.UnscaledElapsed >= _nextCheck)
        {
            _nextCheck = (float)Time.UnscaledElapsed + CheckSeconds;
            _dirty = Signature(store) != _shownSignature;
        }
        if (!_dirty)
            return;
        _dirty = false;
        _shownSignature = Signature(store);
        foreach (var marker in _markers)
            if (marker.Alive() is { } live)
                Objects.Destroy(live.Node);
        _markers.Clear();
        var ts = TerritoryManager.Instance is { } territory ? territory.tileSize : 1f;
        foreach (var flag in store.Data.flags)
        {
            var sprite = store.GetMarkerSprite(flag.markerId);
            var node = new Node("MapFlagMarker " + flag.id, Node);
            // The pin's point rests on the middle of its tile.
            node.Transform.Position = new Vector3(flag.tilePos.X * ts, (flag.tilePos.Y + 0.5f + MarkerTiles / 2) * ts, -2f);
            if (sprite is { Size.Y: > 0 } picture)
                node.Transform.LocalScale = new Vector3(MarkerTiles * ts / picture.Size.Y);
            var marker = node.Add<MapFlagMarker>();
            // The tile menu carries the flag's own actions, so a press on the marker asks nothing more.
            marker.Init(flag, sprite, store.GetInsigniaSprite(flag.insigniaId), null);
            _markers.Add(marker);
        }
    }

    static int Signature(MapFlagManager store)
    {
        var hash = new HashCode();
        foreach (var flag in store.Data.flags)
        {
            hash.Add(flag.id);
            hash.Add(flag.name);
            hash.Add(flag.tilePos);
            hash.Add(flag.markerId);
            hash.Add(flag.insigniaId);
        }
        return hash.ToHashCode();
    }
}
