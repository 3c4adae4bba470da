/*
 * Keeps one byte per tile in a flat array, where tile (x, y) sits at x + y * width. Initialize
 * sizes that array and must run first: until then reads answer UNSEEN, and the methods that mark
 * or reset tiles return at once. Scans and tower bonuses are compared with what is held, and only
 * a real change drops the baseline and marks the territory's fog dirty. A recalculation can then
 * walk outwards with BeginVisitWalk and MarkVisited and record what it reaches through
 * MakeVisible, which keeps the states, the marks and the visible list in step.
 */
using Velmora.Rules.Map;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

/// <summary>
/// The fog of war: one state per map tile (never seen, seen before, seen now) and how the nation's tiles, allies,
/// settlements, towers, orbs and scans make tiles visible. Vision spreads tile by tile to the radius and stops at
/// mountains. The territory decides when to recalculate; the drawing, the incremental path and the explored bitmask
/// live in the other files of this class.
/// </summary>
[RunOrder(100)]
public sealed partial class FogOfWarManager : Single<FogOfWarManager>
{
    public const byte UNSEEN = 0, EXPLORED = 1, VISIBLE = 2;
    public const int MaxSettlementBonus = 3;
    public const int OrbRevealRadius = 2;
    const int MapWideExploreRadius = 1000;

    // East, west, north, south, then the diagonals: a diagonal step costs as much as a straight one.
    internal static readonly int[] _dx8 = [1, -1, 0, 0, 1, 1, -1, -1];
    /// <summary>
    /// Read in pairs with _dx8 at the same index: 4 is (1, 1) and 5 is (1, -1), so the two arrays
    /// must keep the same order.
    /// </summary>
    internal static readonly int[] _dy8 = [0, 0, 1, -1, 1, -1, 1, -1];

    public GridManager? gridManager;
    public SettlementNameManager? settlementNameManager;
    public int visionRadius = 5;

    byte[]? _fogState;
    int _mapW, _mapH;
    bool _forceAllVisible;
    bool _pendingFullMapDemotion;
    /// <summary>
    /// 1 for a tile already in _visibleList, so MakeVisible can tell without searching the list.
    /// </summary>
    byte[] _visibleMark = [];
    List<int> _visibleList = [];
    List<int> _prevVisibleList = [];
    /// <summary>
    /// A tile counts as visited when its stamp equals _visitGen, so a new walk needs a new number
    /// instead of clearing the whole array.
    /// </summary>
    ushort[] _visitStamp = [];
    ushort _visitGen;
    readonly Queue<(int idx, int dist)> _bfsQueue = new(), _settlementBfsQueue = new(), _allyBfsQueue = new();
    Dictionary<int, int>? _settlementVisionBonusByTileIndex;
    Dictionary<int, int> _towerVisionBonus = [];
    int _maxTowerBonus;
    List<int[]> _scanRects = [];
    bool _mapWideApplied;
    readonly HashSet<int> _mapWideReported = [];
    HashSet<int> _baseOwn = [], _baseAlly = [], _baseOrb = [], _curOwn = [], _curAlly = [], _curOrb = [];

    protected override void Start()
    {
        gridManager ??= Objects.FindFirst<GridManager>(false);
        settlementNameManager ??= Objects.FindFirst<SettlementNameManager>(true);
        HookCapitals();
    }

    protected override void OnDestroy()
    {
        UnhookCapitals();
        ReleaseDrawing();
    }

    byte[]? RawTypes => gridManager?._rawTileTypes;

    public int FogTileCount => _fogState?.Length ?? 0;

    /// <summary>Every tile's state by tile index, for pictures of the whole map; empty before the fog starts.</summary>
    public ReadOnlySpan<byte> FogStates => _fogState;

    public void Initialize(int mapW, int mapH)
    {
        _mapW = mapW;
        _mapH = mapH;
        // A negative side counts as zero, which gives empty arrays instead of a failed allocation.
        var n = Math.Max(0, mapW) * Math.Max(0, mapH);
        _fogState = new byte[n];
        _visibleMark = new byte[n];
        _visitStamp = new ushort[n];
        // The fresh stamps are 0 as well, so MarkVisited would refuse every tile until
        // BeginVisitWalk has moved this on to 1.
        _visitGen = 0;
        _visibleList.Clear();
        _prevVisibleList.Clear();
        _mapWideReported.Clear();
        _pendingFullMapDemotion = false;
        _mapWideApplied = false;
        InvalidateBaseline();
        _staleVisibleEntries = 0;
        InitializeDrawing();
    }

    public byte GetFogState(Vector2Int tile) => GetFogState(tile.X, tile.Y);

    public byte GetFogState(int x, int y)
    {
        // Both axes are checked before indexing, because a bad x can still land inside the array:
        // on a map 10 wide, (10, 0) would read index 10, which is tile (0, 1).
        if (_fogState is null || x < 0 || y < 0 || x >= _mapW || y >= _mapH)
            return UNSEEN;
        return _fogState[x + y * _mapW];
    }

    public byte GetFogState(int index) =>
        _fogState is { } s && index >= 0 && index < s.Length ? s[index] : UNSEEN;

    bool Inside(int x, int y) => x >= 0 && y >= 0 && x < _mapW && y < _mapH;

    public static int GetSettlementVisionBonus(string? settlementType) => settlementType switch
    {
        "Town" => 1,
        "City" => 2,
        "Metropolis" => 3,
        _ => 0,
    };

    /// <summary>
    /// The larger of the two bonuses counts, not their sum: a City (2) with a tower of 3 on the
    /// same tile gives 3.
    /// </summary>
    public int VisionBonusAt(int index)
    {
        var b = _settlementVisionBonusByTileIndex is { } s && s.TryGetValue(index, out var v) ? v : 0;
        if (_maxTowerBonus >= 1 && _towerVisionBonus.TryGetValue(index, out var t))
            b = Math.Max(b, t);
        return b;
    }

    /// <summary>
    /// The settlement maximum is the floor, so a best tower of 2 still gives 3, while a best tower
    /// of 5 gives 5.
    /// </summary>
    public int MaxVisionBonus => _maxTowerBonus >= 4 ? _maxTowerBonus : MaxSettlementBonus;

    public void SetScans(List<int[]>? scans)
    {
        scans ??= [];
        if (scans.Count == _scanRects.Count)
        {
            var same = true;
            for (var i = 0; i < scans.Count && same; i++)
                for (var k = 0; k < 4; k++)
                    same &= scans[i].Length > k && _scanRects[i][k] == scans[i][k];
            // Returning here spares a recalculation when the same rectangles arrive again in the
            // same order.
            if (same)
                return;
        }
        // Copies exactly four numbers per scan, with 0 for a missing one, so the comparison above
        // can index _scanRects freely and later edits to the caller's arrays have no effect.
        _scanRects = scans.Select(s => new[] { s.ElementAtOrDefault(0), s.ElementAtOrDefault(1), s.ElementAtOrDefault(2), s.ElementAtOrDefault(3) }).ToList();
        InvalidateBaseline();
        TerritoryManager.Instance?.MarkFogDirty();
    }

    public void SetTowerVisionBonuses(Dictionary<int, int>? bonuses)
    {
        bonuses ??= [];
        // Equal counts plus every new pair found in the old map means the two are the same, so no
        // reverse check is needed.
        if (bonuses.Count == _towerVisionBonus.Count && bonuses.All(kv => _towerVisionBonus.TryGetValue(kv.Key, out var v) && v == kv.Value))
            return;
        _towerVisionBonus = new Dictionary<int, int>(bonuses);
        _maxTowerBonus = 0;
        foreach (var v in _towerVisionBonus.Values)
            _maxTowerBonus = Math.Max(_maxTowerBonus, v);
        InvalidateBaseline();
        TerritoryManager.Instance?.MarkFogDirty();
    }

    public void MarkExploredFromIndices(IEnumerable<int>? indices)
    {
        if (_fogState is not { } s || indices is null)
            return;
        var changed = false;
        // The unsigned cast rejects negative indices in the same test, as -1 becomes 4294967295.
        // Only UNSEEN tiles are raised; a VISIBLE one is never lowered.
        foreach (var i in indices)
            if ((uint)i < (uint)s.Length && s[i] == UNSEEN)
            {
                s[i] = EXPLORED;
                changed = true;
            }
        if (changed)
            _viewportDirty = true;
    }

    public void MarkAllExplored()
    {
        if (_fogState is not { } s)
            return;
        for (var i = 0; i < s.Length; i++)
            if (s[i] == UNSEEN)
                s[i] = EXPLORED;
        _viewportDirty = true;
    }

    public void ResetToUnseen()
    {
        if (_fogState is not { } s)
            return;
        Array.Clear(s);
        // The marks must go together with the list: a leftover 1 would stop MakeVisible from
        // listing that tile again.
        Array.Clear(_visibleMark);
        _visibleList.Clear();
        _prevVisibleList.Clear();
        _mapWideReported.Clear();
        InvalidateBaseline();
        _staleVisibleEntries = 0;
        _mapWideApplied = false;
        _pendingFullMapDemotion = false;
        _viewportDirty = true;
    }

    /// <summary>
    /// Sets only the flag and writes no tile state here; GetFogState does not consult the flag.
    /// </summary>
    public void SetForceAllVisible(bool on)
    {
        _forceAllVisible = on;
        _viewportDirty = true;
        InvalidateBaseline();
    }

    /// <summary>
    /// Needs an initialised fog and an index within the map. State and mark are tested apart, so a
    /// tile still VISIBLE whose mark was cleared is listed again but not reported as newly visible.
    /// </summary>
    void MakeVisible(int idx, HashSet<int> newlyVisible)
    {
        var s = _fogState!;
        if (s[idx] != VISIBLE)
        {
            newlyVisible.Add(idx);
            s[idx] = VISIBLE;
        }
        if (_visibleMark[idx] == 0)
        {
            _visibleMark[idx] = 1;
            _visibleList.Add(idx);
        }
    }

    void BeginVisitWalk()
    {
        // Going past 65535 would wrap to 0 and let old stamps match again, so they are wiped and
        // numbering restarts at 1.
        if (_visitGen == ushort.MaxValue)
        {
            Array.Clear(_visitStamp);
            _visitGen = 1;
            return;
        }
        _visitGen++;
    }

    /// <summary>
    /// True only on the first call for a tile in the current walk. All walks share the stamps, so
    /// one must finish before the next begins.
    /// </summary>
    bool MarkVisited(int idx)
    {
        if (_visitStamp[idx] == _visitGen)
            return false;
        _visitStamp[idx] = _visitGen;
        return true;
    }
}
