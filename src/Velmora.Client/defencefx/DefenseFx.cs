using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// Wiped ground: tiles no nation may settle until a time the server sets, kept here so a claim is refused at once.
/// End times are server Unix milliseconds, always compared with the estimate of the server clock. The tables live
/// for the whole process and are touched only on the main thread.
/// </summary>
public static partial class DefenseFx
{
    public const string WipedMessage = "We can't enter this area yet.";

    static readonly Dictionary<Vector2Int, long> _wiped = [];
    static readonly Dictionary<Vector2Int, Node?> _clouds = [];

    // The world and nation the tables were filled for: wipes and tower timers are keyed by tile alone.
    static string? _worldId, _nationId;

    /// <summary>Each tile is wiped until the end time, replacing an earlier one (a later message may shorten it).</summary>
    public static void NoteWipe(GameWebSocket.WsXY[]? tiles, long endAtMs)
    {
        if (tiles is null)
            return;
        foreach (var t in tiles)
        {
            if (t is not null)
                _wiped[new(t.x, t.y)] = endAtMs;
        }
    }

    public static void NoteWipe(Vector2Int tile, long endAtMs)
    {
        FollowLiveSession();
        _wiped[tile] = endAtMs;
    }

    /// <summary>Is the tile wiped now? An expired entry is dropped here, the only place entries end.</summary>
    public static bool IsWiped(Vector2Int pos)
    {
        // A new world or nation does not wait for the start-up reload to forget the last one's wipes.
        FollowLiveSession();
        if (!_wiped.TryGetValue(pos, out var endAt))
            return false;
        if (endAt > FortificationManager.NowServerMs)
            return true;
        _wiped.Remove(pos);
        return false;
    }

    /// <summary>Remembers the lasting cloud an effect left on a wiped tile, so a lifted wipe can take it away.</summary>
    public static void KeepCloud(int x, int y, Node? cloud) => _clouds[new(x, y)] = cloud;

    /// <summary>A lasting cloud still hangs over the tile.</summary>
    public static bool HasCloud(Vector2Int tile) => _clouds.TryGetValue(tile, out var cloud) && cloud.Alive() is not null;

    public static void ClearClouds(GameWebSocket.WsXY[]? tiles)
    {
        if (tiles is null)
            return;
        foreach (var t in tiles)
        {
            if (t is null || !_clouds.Remove(new(t.x, t.y), out var cloud))
                continue;
            if (cloud.Alive() is { } live)
                Objects.Destroy(live);
        }
    }

    /// <summary>Loads the world's wipes and adds them; tiles missing from the list keep their own end times.</summary>
    public static void RefreshFromServer()
    {
        FollowSession();
        _ = RefreshAsync();
    }

    /// <summary>
    /// A session in another world starts with no wipes and no tower timers; another nation in the same world keeps
    /// the timers but not the wipes, which the server lists per nation and the reload then fills again.
    /// </summary>
    static void FollowSession()
    {
        var world = SessionData.WorldId;
        var nation = SessionData.NationId;
        if (world != _worldId)
        {
            _wiped.Clear();
            _clouds.Clear();
            TowerEffects.Reset();
        }
        else if (nation != _nationId)
        {
            _wiped.Clear();
        }
        _worldId = world;
        _nationId = nation;
    }

    /// <summary>Follows the session only while it names a world: logging out forgets nothing by itself.</summary>
    static void FollowLiveSession()
    {
        if (!string.IsNullOrEmpty(SessionData.WorldId))
            FollowSession();
    }

    static async Task RefreshAsync()
    {
        var worldId = SessionData.WorldId;
        if (string.IsNullOrEmpty(worldId))
            return;
        try
        {
            var wipes = await ServerServiceLocator.Service.LoadWipesAsync(worldId);
            if (wipes is null)
                return;
            foreach (var w in wipes)
            {
                if (w is not null)
                    _wiped[new(w.x, w.y)] = w.endAt;
            }
        }
        catch (Exception e)
        {
            Log.Warning("[DefenseFx] wipes load failed: " + e.Message);
        }
    }
}
