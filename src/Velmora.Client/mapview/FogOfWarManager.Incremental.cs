/*
 * Updates visibility only in the box that changed sources can affect. TryIncrementalRecalc
 * compares the current source sets with those of the last commit, has ComputeBudgets work out
 * sight in a window around the differences, and applies the result to the marks and states. When
 * it returns false nothing has been changed and the caller must do the full calculation; when it
 * returns true the caller commits the sources as the new baseline. Changes that do not show in the
 * three source sets, such as other terrain or vision bonuses, need InvalidateBaseline first.
 */
using Velmora.Rules.Map;
using Velmora.Client.Map;
using Velmora.Engine.Platform;

namespace Velmora.Client.MapView;

// Recalculating only around the sources that changed since the last commit, with step budgets per tile.
public sealed partial class FogOfWarManager
{
    public const int LocalRecalcMaxRegionTiles = 250000;
    const int CompactAfterStaleEntries = 1024;

    /// <summary>After every recalculation, checks the whole map against a fresh computation and logs differences (slow).</summary>
    public bool verifyIncrementalFog;

    /// <summary>
    /// True while the base sets are the sources that the present visibility marks were worked out
    /// from; the comparison means nothing otherwise.
    /// </summary>
    bool _incrementalBaselineValid;
    int _baselineRadius;
    int _staleVisibleEntries;
    readonly List<int> _changedSources = [];
    /// <summary>
    /// Steps of sight left per window tile: -1 is hidden, 0 is seen but passes nothing on, and a
    /// higher value spreads further.
    /// </summary>
    short[]? _budgetScratch;
    List<int>[]? _budgetBuckets;

    void InvalidateBaseline() => _incrementalBaselineValid = false;

    void CommitSourceBaseline()
    {
        (_baseOwn, _curOwn) = (_curOwn, _baseOwn);
        (_baseAlly, _curAlly) = (_curAlly, _baseAlly);
        (_baseOrb, _curOrb) = (_curOrb, _baseOrb);
        _incrementalBaselineValid = true;
        _baselineRadius = visionRadius;
    }

    /// <summary>
    /// Collects tiles that are in exactly one set: {1, 2} and {2, 3} give 1 and 3. A tile may be
    /// added again for another kind of source, which does not alter the box built from the list.
    /// </summary>
    void AddSymmetricDiff(HashSet<int> a, HashSet<int> b)
    {
        foreach (var i in a)
            if (!b.Contains(i))
                _changedSources.Add(i);
        foreach (var i in b)
            if (!a.Contains(i))
                _changedSources.Add(i);
    }

    bool TryIncrementalRecalc(byte[]? types, HashSet<int> newlyVisible, HashSet<int> newlyExplored)
    {
        var r = visionRadius;
        if (!_incrementalBaselineValid || _pendingFullMapDemotion || r >= MapWideExploreRadius || r != _baselineRadius)
            return false;
        _changedSources.Clear();
        AddSymmetricDiff(_baseOwn, _curOwn);
        AddSymmetricDiff(_baseAlly, _curAlly);
        AddSymmetricDiff(_baseOrb, _curOrb);
        if (_changedSources.Count == 0)
            return true;

        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var i in _changedSources)
        {
            int x = i % _mapW, y = i / _mapW;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        // The furthest a single source can see. With e = 8 and one changed source at (50, 50),
        // only tiles 42 to 58 each way can change.
        var e = Math.Max(r + MaxVisionBonus, OrbRevealRadius);
        int ax0 = Math.Max(0, minX - e), ay0 = Math.Max(0, minY - e);
        int ax1 = Math.Min(_mapW - 1, maxX + e), ay1 = Math.Min(_mapH - 1, maxY + e);
        if ((long)(ax1 - ax0 + 1) * (ay1 - ay0 + 1) > LocalRecalcMaxRegionTiles)
            return false;

        // Widened by e once more, to 34 to 66 in that example, because unchanged sources out there
        // also light the inner box. A path of at most e steps that ends in the inner box cannot
        // leave this window.
        int bx0 = Math.Max(0, ax0 - e), by0 = Math.Max(0, ay0 - e);
        int bx1 = Math.Min(_mapW - 1, ax1 + e), by1 = Math.Min(_mapH - 1, ay1 + e);
        ComputeBudgets(types, bx0, by0, bx1, by1);
        var bw = bx1 - bx0 + 1;
        var state = _fogState!;
        for (var y = ay0; y <= ay1; y++)
            for (var x = ax0; x <= ax1; x++)
            {
                var idx = x + y * _mapW;
                var hidden = _budgetScratch![(y - by0) * bw + (x - bx0)] < 0;
                var marked = _visibleMark[idx] != 0;
                if (hidden && marked)
                {
                    _visibleMark[idx] = 0;
                    // The tile's entry stays in _visibleList, since searching for it would be
                    // slow. It is only counted here and removed later in bulk.
                    _staleVisibleEntries++;
                    state[idx] = EXPLORED;
                    newlyExplored.Add(idx);
                }
                else if (!hidden && !marked)
                {
                    MakeVisible(idx, newlyVisible);
                }
            }
        // With 3000 entries, 1400 stale ones are left alone because they are not over half, while
        // 1600 trigger the clean-up.
        if (_staleVisibleEntries > CompactAfterStaleEntries && _staleVisibleEntries > _visibleList.Count / 2)
            CompactVisibleList();
        return true;
    }

    void ComputeBudgets(byte[]? types, int x0, int y0, int x1, int y1)
    {
        int w = x1 - x0 + 1, n = w * (y1 - y0 + 1);
        if (_budgetScratch is null || _budgetScratch.Length < n)
            _budgetScratch = new short[Math.Max(4096, n)];
        Array.Fill(_budgetScratch, (short)-1, 0, n);
        var r = visionRadius;
        var top = r + MaxVisionBonus;
        if (_budgetBuckets is null || _budgetBuckets.Length < top + 1)
            _budgetBuckets = Enumerable.Range(0, top + 1).Select(_ => new List<int>()).ToArray();
        // Seeds of 0 land in bucket 0, which the loop below never visits, so leftovers from an
        // earlier call are cleared here.
        foreach (var list in _budgetBuckets)
            list.Clear();
        EnsureSettlementCache();

        var budgets = _budgetScratch;
        var buckets = _budgetBuckets;
        void Seed(int idx, int seed)
        {
            int x = idx % _mapW, y = idx / _mapW;
            if (x < x0 || x > x1 || y < y0 || y > y1)
                return;
            var p = (y - y0) * w + (x - x0);
            if (budgets[p] >= seed)
                return;
            budgets[p] = (short)seed;
            buckets[Math.Min(seed, top)].Add(p);
        }
        foreach (var i in _curOwn)
            Seed(i, r + VisionBonusAt(i));
        foreach (var i in _curAlly)
            Seed(i, r);

        // Going from the highest budget down settles each tile before it spreads: a seed of 3
        // gives its neighbours 2, then 1, then 0. An entry whose tile has since received a higher
        // budget no longer equals b and is skipped.
        for (var b = top; b >= 1; b--)
        {
            var bucket = buckets[b];
            for (var k = 0; k < bucket.Count; k++)
            {
                var p = bucket[k];
                if (budgets[p] != b)
                    continue;
                int px = p % w, py = p / w;
                for (var d = 0; d < 8; d++)
                {
                    int nx = px + _dx8[d], ny = py + _dy8[d];
                    if (nx < 0 || ny < 0 || nx >= w || ny > y1 - y0)
                        continue;
                    var q = ny * w + nx;
                    // Type 2 blocks sight: the tile is seen but gets budget 0 and no bucket entry.
                    // A source standing on such a tile keeps its seed and still spreads.
                    if (types is not null && types[nx + x0 + (ny + y0) * _mapW] == 2)
                    {
                        if (budgets[q] < 0)
                            budgets[q] = 0;
                        continue;
                    }
                    if (budgets[q] >= b - 1)
                        continue;
                    budgets[q] = (short)(b - 1);
                    if (b != 1)
                        buckets[b - 1].Add(q);
                }
            }
            bucket.Clear();
        }

        foreach (var i in _curOrb)
        {
            int ox = i % _mapW, oy = i / _mapW;
            for (var dy = -OrbRevealRadius; dy <= OrbRevealRadius; dy++)
                for (var dx = -OrbRevealRadius; dx <= OrbRevealRadius; dx++)
                {
                    int x = ox + dx, y = oy + dy;
                    if (x < x0 || x > x1 || y < y0 || y > y1)
                        continue;
                    var p = (y - y0) * w + (x - x0);
                    // Budget 0 shows the square without spreading from it, and blocking tiles
                    // inside it make no difference.
                    if (budgets[p] < 0)
                        budgets[p] = 0;
                }
        }
    }

    void CompactVisibleList()
    {
        var kept = 0;
        for (var i = 0; i < _visibleList.Count; i++)
        {
            var idx = _visibleList[i];
            if (_visibleMark[idx] != 1)
                continue;
            // The temporary mark 2 makes a second entry for the same tile fail the test above, so
            // each visible tile is kept once. The marks go back to 1 below, as the next clean-up
            // relies on that value.
            _visibleMark[idx] = 2;
            _visibleList[kept++] = idx;
        }
        _visibleList.RemoveRange(kept, _visibleList.Count - kept);
        foreach (var idx in _visibleList)
            _visibleMark[idx] = 1;
        _staleVisibleEntries = 0;
    }

    void VerifyAgainstFullCompute(byte[]? types, string label)
    {
        (_baseOwn, _curOwn) = (_curOwn, _baseOwn);
        (_baseAlly, _curAlly) = (_curAlly, _baseAlly);
        (_baseOrb, _curOrb) = (_curOrb, _baseOrb);
        // Reads the current sets, whereas a commit has moved the latest sources into the base
        // sets; hence the swap before and after. With the whole map as window, a budget's position
        // equals its tile index.
        ComputeBudgets(types, 0, 0, _mapW - 1, _mapH - 1);
        (_baseOwn, _curOwn) = (_curOwn, _baseOwn);
        (_baseAlly, _curAlly) = (_curAlly, _baseAlly);
        (_baseOrb, _curOrb) = (_curOrb, _baseOrb);
        var count = 0;
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < _mapW * _mapH; i++)
        {
            var hidden = _budgetScratch![i] < 0;
            if ((_visibleMark[i] == 0) == hidden)
                continue;
            if (count++ < 8)
                text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, " ({0},{1}) expected {2}", i % _mapW, i / _mapW, hidden ? "hidden" : "visible");
        }
        if (count > 0)
            Log.Warning(string.Format("[FogVerify] after {0} recalc: {1} tile(s) differ:{2}", label, count, text));
        else
            Log.Info(string.Format("[FogVerify] after {0} recalc: all {1} tiles match.", label, _mapW * _mapH));
    }
}
