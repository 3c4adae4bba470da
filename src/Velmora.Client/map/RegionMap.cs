using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// Which named region a tile lies in, from the packaged region map, read once per process on first use.
/// Without the resource, or when it does not read, every tile is in no region.
/// </summary>
public static class RegionMap
{
    /// <summary>A region as the announcer sees it: ids count from 1, kind 0 is ordinary, others are corner regions.</summary>
    public readonly record struct Info(int Id, byte Kind, string Name);

    const string ResourcePath = "world/" + RegionGrid.ResourceName;

    static byte[]? _ids;
    static Info[] _info = [];
    static int _w, _h;
    static bool _tried;

    public static bool TryGet(Vector2Int tile, out Info info)
    {
        var id = IdAt(tile);
        if (id == 0 || id > _info.Length)
        {
            info = new Info(0, 0, string.Empty);
            return false;
        }
        info = _info[id - 1];
        return true;
    }

    public static byte IdAt(Vector2Int tile)
    {
        EnsureLoaded();
        if (_ids is null || tile.X < 0 || tile.Y < 0 || tile.X >= _w || tile.Y >= _h)
            return 0;
        return _ids[tile.X + tile.Y * _w];
    }

    public static void EnsureLoaded()
    {
        if (_tried)
            return;
        _tried = true;
        if (!Resources.Exists(ResourcePath) || Resources.Load<byte[]>(ResourcePath) is not { } bytes)
        {
            Log.Warning("[RegionMap] Resources/RegionMap.bytes not found — no region announcements.");
            return;
        }
        Parse(bytes);
    }

    public static void Parse(ReadOnlySpan<byte> bytes)
    {
        _tried = true;
        try
        {
            var grid = RegionGrid.Parse(bytes);
            _w = grid.Width;
            _h = grid.Height;
            _info = new Info[grid.Regions.Count];
            for (var k = 0; k < _info.Length; k++)
                _info[k] = new Info(k + 1, grid.Regions[k].Kind, grid.Regions[k].Name);
            _ids = grid.Ids;
            Log.Info(string.Format("[RegionMap] {0} regions loaded ({1}x{2}).", _info.Length, _w, _h));
        }
        catch (InvalidDataException e)
        {
            _ids = null;
            Log.Warning("[RegionMap] could not read RegionMap.bytes: " + e.Message);
        }
    }
}
