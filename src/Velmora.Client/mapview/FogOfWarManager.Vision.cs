/*
 * Decides which tiles the nation sees, choosing between four ways in RecalculateVision. Forced
 * visibility comes first; then the sources are collected and the incremental update is tried;
 * failing that, a radius as wide as the map shows everything, and otherwise sight is spread again
 * from all sources. The full way clears the old marks, lets each Spread or Reveal step mark what
 * it sees, and finally has Demote turn visible tiles without a mark into explored ones. Both
 * forced and map-wide modes leave visible tiles without marks, so they set _pendingFullMapDemotion
 * for the next ordinary pass.
 */
using Velmora.Rules.Map;
using Velmora.Client.Map;
using Velmora.Client.Economy;
using Velmora.Client.Territory;

namespace Velmora.Client.MapView;

// The full recalculation of what the nation sees, and the map-wide and forced modes.
public sealed partial class FogOfWarManager
{
    /// <summary>
    /// Works out the visible set again from the sources. Returns the tiles that became visible; the tiles that
    /// went from visible to explored come back in <paramref name="newlyExplored"/>.
    /// </summary>
    public HashSet<int> RecalculateVision(IEnumerable<Vector2Int> ownTiles, out HashSet<int> newlyExplored,
        List<HashSet<Vector2Int>>? allySources = null)
    {
        newlyExplored = [];
        var newlyVisible = new HashSet<int>();
        if (_fogState is not { } state)
            return newlyVisible;
        if (_forceAllVisible)
        {
            // Every recalculation after the first finds the whole map visible already: a read of the states (a
            // fraction of writing the map's megabytes again) tells so, and then they are not written again.
            if (state.AsSpan().IndexOfAnyExcept(VISIBLE) >= 0)
                Array.Fill(state, VISIBLE);
            _viewportDirty = true;
            InvalidateBaseline();
            _pendingFullMapDemotion = true;
            _mapWideApplied = false;
            return newlyVisible;
        }

        CollectSources(ownTiles, allySources);
        // Has to follow CollectSources and come before any commit, because it reads the current
        // sets and a commit swaps them away.
        UpdateEdgeVision();
        var types = RawTypes;
        // Scan rectangles are not among the sources compared there, so the full calculation runs
        // while there are any.
        if (_scanRects.Count == 0 && TryIncrementalRecalc(types, newlyVisible, newlyExplored))
        {
            CommitSourceBaseline();
            if (verifyIncrementalFog)
                VerifyAgainstFullCompute(types, "incremental");
            _viewportDirty = true;
            return newlyVisible;
        }

        var r = visionRadius;
        // Needs at least one owned tile; allied land alone does not open the whole map.
        if (_curOwn.Count > 0 && (r >= _mapW || r >= _mapH))
            return ApplyMapWide(newlyVisible);

        _mapWideApplied = false;
        (_visibleList, _prevVisibleList) = (_prevVisibleList, _visibleList);
        // Only the marks are cleared. The states stay VISIBLE until Demote, which compares them
        // with the new marks to find what was lost.
        foreach (var i in _prevVisibleList)
            _visibleMark[i] = 0;
        _visibleList.Clear();

        SpreadOwnVision(types, r, newlyVisible);
        SpreadBonusVision(types, r, newlyVisible);
        SpreadAllyVision(types, r, newlyVisible, allySources);
        RevealOrbSquares(newlyVisible);
        RevealScans(newlyVisible);
        // From this radius on, unseen land becomes explored at once. These tiles are not added to
        // newlyExplored, which holds only tiles that were visible before.
        if (r >= MapWideExploreRadius)
            for (var i = 0; i < state.Length; i++)
                if (state[i] == UNSEEN)
                    state[i] = EXPLORED;
        // Must follow all the reveal steps, since a tile without a mark counts as lost here.
        Demote(newlyExplored);
        newlyExplored.RemoveWhere(i => state[i] == VISIBLE);

        _staleVisibleEntries = 0;
        if (r < MapWideExploreRadius) CommitSourceBaseline();
        else InvalidateBaseline();
        if (verifyIncrementalFog)
            VerifyAgainstFullCompute(types, "full");
        _viewportDirty = true;
        return newlyVisible;
    }

    /// <summary>
    /// Tiles off the map are dropped, so later steps can use the indexes unchecked. An index is x +
    /// y * _mapW: on a map 100 wide (5, 3) is 305, and 305 % 100 and 305 / 100 give back 5 and 3.
    /// </summary>
    void CollectSources(IEnumerable<Vector2Int> ownTiles, List<HashSet<Vector2Int>>? allySources)
    {
        _curOwn.Clear();
        _curAlly.Clear();
        _curOrb.Clear();
        foreach (var t in ownTiles)
            if (Inside(t.X, t.Y))
                _curOwn.Add(t.X + t.Y * _mapW);
        if (allySources is not null)
            foreach (var set in allySources)
                if (set is { Count: > 0 })
                    foreach (var t in set)
                        if (Inside(t.X, t.Y))
                            _curAlly.Add(t.X + t.Y * _mapW);
        if (OrbManager.Instance is { } orbs)
            foreach (var t in orbs.GetAllKnownOrbPositions())
                if (Inside(t.X, t.Y))
                    _curOrb.Add(t.X + t.Y * _mapW);
    }

    // With a radius as wide as the map the whole map is visible: only owned land is reported, once.
    HashSet<int> ApplyMapWide(HashSet<int> newlyVisible)
    {
        InvalidateBaseline();
        // The map is filled only on entering this mode. Later calls just add owned tiles that have
        // not been reported since then.
        if (!_mapWideApplied)
        {
            foreach (var i in _visibleList)
                _visibleMark[i] = 0;
            _visibleList.Clear();
            _mapWideReported.Clear();
            Array.Fill(_fogState!, VISIBLE);
            _mapWideApplied = true;
        }
        _viewportDirty = true;
        _pendingFullMapDemotion = true;
        // The tiles reported are those of all known owners, not just the ownTiles passed to
        // RecalculateVision.
        if (TerritoryManager.Instance is { } territory)
            foreach (var t in territory.AllKnownOwnedTiles())
            {
                if (!Inside(t.X, t.Y))
                    continue;
                var i = t.X + t.Y * _mapW;
                if (!_mapWideReported.Add(i))
                    continue;
                if (_visibleMark[i] == 0)
                {
                    _visibleMark[i] = 1;
                    _visibleList.Add(i);
                }
                newlyVisible.Add(i);
            }
        return newlyVisible;
    }

    void SpreadOwnVision(byte[]? types, int r, HashSet<int> newlyVisible)
    {
        _bfsQueue.Clear();
        BeginVisitWalk();
        // All owned tiles start at distance 0 in one walk, so every other tile is first reached
        // from its nearest source and one visit is enough.
        foreach (var i in _curOwn)
            if (MarkVisited(i))
            {
                MakeVisible(i, newlyVisible);
                _bfsQueue.Enqueue((i, 0));
            }
        Spread(_bfsQueue, types, r, newlyVisible);
    }

    void SpreadBonusVision(byte[]? types, int r, HashSet<int> newlyVisible)
    {
        if (settlementNameManager is null && _towerVisionBonus.Count == 0)
            return;
        EnsureSettlementCache();
        foreach (var i in _curOwn)
        {
            var b = VisionBonusAt(i);
            if (b < 1)
                continue;
            _settlementBfsQueue.Clear();
            // Each bonus tile needs a walk of its own, because its limit differs and tiles visited
            // by an earlier walk would block it. With radius 5 and bonus 2 it reaches 7 steps. The
            // start tile is not made visible here, as SpreadOwnVision has already done so.
            BeginVisitWalk();
            MarkVisited(i);
            _settlementBfsQueue.Enqueue((i, 0));
            Spread(_settlementBfsQueue, types, r + b, newlyVisible);
        }
    }

    /// <summary>
    /// Built once and kept until the dictionary is set to null again, so changed settlements have
    /// no effect before that. Bonuses of 0 are not stored, and a later entry on the same tile
    /// replaces the earlier one.
    /// </summary>
    void EnsureSettlementCache()
    {
        if (settlementNameManager is not { } names || _settlementVisionBonusByTileIndex is not null)
            return;
        _settlementVisionBonusByTileIndex = [];
        foreach (var entry in names.settlements)
        {
            var b = GetSettlementVisionBonus(entry.settlementType);
            var p = entry.tilePosition;
            if (b != 0 && Inside(p.X, p.Y))
                _settlementVisionBonusByTileIndex[p.X + p.Y * _mapW] = b;
        }
    }

    /// <summary>
    /// Each ally's set is walked separately with the plain radius; settlement and tower bonuses are
    /// not added. Null and empty sets are skipped.
    /// </summary>
    void SpreadAllyVision(byte[]? types, int r, HashSet<int> newlyVisible, List<HashSet<Vector2Int>>? allySources)
    {
        if (allySources is null)
            return;
        foreach (var set in allySources)
        {
            if (set is not { Count: > 0 })
                continue;
            _allyBfsQueue.Clear();
            BeginVisitWalk();
            foreach (var t in set)
            {
                if (!Inside(t.X, t.Y))
                    continue;
                var i = t.X + t.Y * _mapW;
                if (!MarkVisited(i))
                    continue;
                MakeVisible(i, newlyVisible);
                _allyBfsQueue.Enqueue((i, 0));
            }
            Spread(_allyBfsQueue, types, r, newlyVisible);
        }
    }

    // Breadth-first to the limit; a mountain is seen but passes nothing on.
    void Spread(Queue<(int idx, int dist)> queue, byte[]? types, int limit, HashSet<int> newlyVisible)
    {
        while (queue.Count > 0)
        {
            var (idx, d) = queue.Dequeue();
            // With limit 2, tiles at distances 0 and 1 pass sight on, and those at distance 2 are
            // seen but go no further.
            if (d >= limit)
                continue;
            int x = idx % _mapW, y = idx / _mapW;
            for (var k = 0; k < 8; k++)
            {
                int nx = x + _dx8[k], ny = y + _dy8[k];
                if (!Inside(nx, ny))
                    continue;
                var n = nx + ny * _mapW;
                if (!MarkVisited(n))
                    continue;
                MakeVisible(n, newlyVisible);
                // The type is tested only for tiles being entered, so a source on a mountain still
                // sees outward. Without type data nothing blocks.
                if (types is null || types[n] != 2)
                    queue.Enqueue((n, d + 1));
            }
        }
    }

    void RevealOrbSquares(HashSet<int> newlyVisible)
    {
        if (OrbManager.Instance is null)
            return;
        foreach (var i in _curOrb)
        {
            int x = i % _mapW, y = i / _mapW;
            for (var dy = -OrbRevealRadius; dy <= OrbRevealRadius; dy++)
                for (var dx = -OrbRevealRadius; dx <= OrbRevealRadius; dx++)
                    if (Inside(x + dx, y + dy))
                        MakeVisible(x + dx + (y + dy) * _mapW, newlyVisible);
        }
    }

    void RevealScans(HashSet<int> newlyVisible)
    {
        // Each rectangle is left, bottom, right, top with both ends included. Clamping keeps it on
        // the map: on a map 100 wide, 90 to 120 covers columns 90 to 99.
        foreach (var s in _scanRects)
            for (var y = Math.Max(0, s[1]); y <= Math.Min(_mapH - 1, s[3]); y++)
                for (var x = Math.Max(0, s[0]); x <= Math.Min(_mapW - 1, s[2]); x++)
                    MakeVisible(x + y * _mapW, newlyVisible);
    }

    void Demote(HashSet<int> newlyExplored)
    {
        var state = _fogState!;
        // After a mode that lit the whole map, _prevVisibleList does not name every visible tile,
        // so all states are searched once.
        if (_pendingFullMapDemotion)
        {
            for (var i = 0; i < state.Length; i++)
                if (state[i] == VISIBLE && _visibleMark[i] == 0)
                {
                    state[i] = EXPLORED;
                    newlyExplored.Add(i);
                }
            _pendingFullMapDemotion = false;
            return;
        }
        // Entries left over from incremental updates are already EXPLORED, so the state test keeps
        // them from being reported a second time.
        foreach (var i in _prevVisibleList)
            if (_visibleMark[i] == 0 && state[i] == VISIBLE)
            {
                state[i] = EXPLORED;
                newlyExplored.Add(i);
            }
    }
}
