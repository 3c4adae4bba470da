using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// What the streaming did, counted as it goes: cheap enough to run always, read by the bench over a take.
public sealed partial class GridManager
{
    /// <summary>Running totals of the streaming's work since the map was made; a take subtracts two of them.</summary>
    public struct StreamCounters
    {
        public long plans, chunksLoaded, chunksUnloaded;
        public long tilesSpawned, tilesMade, tilesReturned, tilesDropped;
        public long piecesRented, piecesMade, piecesReturned;
        public long groundTicks, dressingTicks, mountainDressingTicks, extrasTicks, handlerTicks, unloadTicks, unloadHandlerTicks;

        public readonly StreamCounters Since(in StreamCounters start) => new()
        {
            plans = plans - start.plans,
            chunksLoaded = chunksLoaded - start.chunksLoaded,
            chunksUnloaded = chunksUnloaded - start.chunksUnloaded,
            tilesSpawned = tilesSpawned - start.tilesSpawned,
            tilesMade = tilesMade - start.tilesMade,
            tilesReturned = tilesReturned - start.tilesReturned,
            tilesDropped = tilesDropped - start.tilesDropped,
            piecesRented = piecesRented - start.piecesRented,
            piecesMade = piecesMade - start.piecesMade,
            piecesReturned = piecesReturned - start.piecesReturned,
            groundTicks = groundTicks - start.groundTicks,
            dressingTicks = dressingTicks - start.dressingTicks,
            mountainDressingTicks = mountainDressingTicks - start.mountainDressingTicks,
            extrasTicks = extrasTicks - start.extrasTicks,
            handlerTicks = handlerTicks - start.handlerTicks,
            unloadTicks = unloadTicks - start.unloadTicks,
            unloadHandlerTicks = unloadHandlerTicks - start.unloadHandlerTicks,
        };

        /// <summary>Per frame over <paramref name="frames"/> frames: counts, then milliseconds by part.</summary>
        public readonly string PerFrame(int frames)
        {
            double f = Math.Max(1, frames), ms = 1000.0 / Stopwatch.Frequency;
            return string.Create(CultureInfo.InvariantCulture,
                $"plans {plans / f:F2}, chunks loaded {chunksLoaded / f:F2} unloaded {chunksUnloaded / f:F2}, " +
                $"tiles spawned {tilesSpawned / f:F0} (new {tilesMade / f:F1}) returned {tilesReturned / f:F0} (dropped {tilesDropped / f:F1}), " +
                $"pieces rented {piecesRented / f:F0} (new {piecesMade / f:F1}) returned {piecesReturned / f:F0}; ms: " +
                $"ground {groundTicks * ms / f:F2}, dressing and joining the chunk {dressingTicks * ms / f:F2} (of which mountains {mountainDressingTicks * ms / f:F2}), road and overlays {extrasTicks * ms / f:F2}, " +
                $"shown handlers {handlerTicks * ms / f:F2}, unloading {unloadTicks * ms / f:F2} (of which handlers {unloadHandlerTicks * ms / f:F2})");
        }
    }

    StreamCounters _counters;

    /// <summary>
    /// When set, each handler of a shown tile is timed apart, by name (one clock read a handler a tile: only for a
    /// bench's traced pan); otherwise the handlers are timed together, as the streaming statistics need.
    /// </summary>
    public static bool TimeShownHandlersApart;

    Action<Vector2Int, Node, TileData>? _onTileShown;
    Action<Vector2Int, Node, TileData>[] _shownHandlers = [];
    string[] _shownHandlerNames = [];
    long[] _shownHandlerSpent = [];
    readonly Dictionary<string, long> _shownHandlerTicks = new(StringComparer.Ordinal);

    void SetShownHandlers(Action<Vector2Int, Node, TileData>? handlers)
    {
        FoldShownHandlerTicks();
        _onTileShown = handlers;
        if (handlers is null)
        {
            _shownHandlers = [];
            _shownHandlerNames = [];
            _shownHandlerSpent = [];
            return;
        }
        var list = handlers.GetInvocationList();
        _shownHandlers = new Action<Vector2Int, Node, TileData>[list.Length];
        _shownHandlerNames = new string[list.Length];
        _shownHandlerSpent = new long[list.Length];
        for (var k = 0; k < list.Length; k++)
        {
            _shownHandlers[k] = (Action<Vector2Int, Node, TileData>)list[k];
            _shownHandlerNames[k] = (list[k].Method.DeclaringType?.Name ?? "?") + "." + list[k].Method.Name;
        }
    }

    /// <summary>
    /// Raises <see cref="OnTileShown"/> handler by handler, in order, adding up each one's time from
    /// <paramref name="started"/>; gives back when the last one ended. One handler's end is the next one's start, so
    /// the clock is read once a handler.
    /// </summary>
    long RaiseTileShown(Vector2Int tile, Node tileObject, TileData record, long started)
    {
        var handlers = _shownHandlers;
        var spent = _shownHandlerSpent;
        var from = started;
        for (var k = 0; k < handlers.Length; k++)
        {
            handlers[k](tile, tileObject, record);
            var to = Stopwatch.GetTimestamp();
            spent[k] += to - from;
            from = to;
        }
        return from;
    }

    /// <summary>Moves the handlers' added-up times into the table by name, as the list of handlers is about to change.</summary>
    void FoldShownHandlerTicks()
    {
        for (var k = 0; k < _shownHandlerSpent.Length; k++)
        {
            if (_shownHandlerSpent[k] == 0)
                continue;
            var name = _shownHandlerNames[k];
            _shownHandlerTicks[name] = _shownHandlerTicks.GetValueOrDefault(name) + _shownHandlerSpent[k];
            _shownHandlerSpent[k] = 0;
        }
    }

    /// <summary>Ticks spent in each shown-tile handler so far, by the handler's name.</summary>
    public Dictionary<string, long> ShownHandlerTicks()
    {
        FoldShownHandlerTicks();
        return new(_shownHandlerTicks, StringComparer.Ordinal);
    }

    /// <summary>The streaming's totals so far.</summary>
    public StreamCounters Counters => _counters;
}
