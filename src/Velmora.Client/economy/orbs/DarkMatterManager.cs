/*
 * Keeps the Dark Matter tiles found by the current nation and puts a map object on each. Tiles
 * enter through AddTiles, which Ask calls with the server's reply, and TryPlaceAll turns them into
 * objects once the grid, the placer and the picture are there. Update retries the placing every
 * half second, asks again when the two-minute timer is due and starts over when the session's
 * nation changes. _known holds what was found and _placed the part already put on the current
 * placer, so a new map empties only _placed.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>
/// The Dark Matter tiles the nation has found: not on the baked map, told by the world, and given a resource object
/// at run time so the rest of the game sees a resource tile. Asked for after each territory load and every two minutes.
/// </summary>
public class DarkMatterManager : Behaviour
{
    public const string ResourceId = "Dark Matter Source";
    public const string PicturePath = "DarkMatter";
    public const float AskEverySeconds = 120f;
    const string TemplateId = "Helium Source";
    const float CheckSeconds = 0.5f;

    static DarkMatterManager? _instance;
    readonly HashSet<Vector2Int> _known = [];
    /// <summary>
    /// A subset of _known: a tile enters only after the placer accepted it.
    /// </summary>
    readonly HashSet<Vector2Int> _placed = [];
    /// <summary>
    /// Null until a nation is bound; an empty text means bound while the session had no nation id.
    /// </summary>
    string? _forNation;
    GridManager? _grid;
    MapObjectPlacer? _placer;
    MapObjectPlacer? _placerPlacedOn;
    Sprite? _picture;
    Node? _template;
    bool _pictureTried;
    float _nextTry;
    float _nextAsk;
    Routine? _ask;

    /// <summary>The persistent manager, created on first use.</summary>
    public static DarkMatterManager Instance
    {
        get
        {
            if (_instance.Alive() is { } live)
                return live;
            var node = new Node("DarkMatterManager");
            Objects.KeepAcrossScenes(node);
            return _instance = node.Add<DarkMatterManager>();
        }
    }

    static float Unscaled => (float)Time.UnscaledElapsed;

    public bool Knows(Vector2Int tile) => _known.Contains(tile);
    public int KnownCount => _known.Count;

    /// <summary>
    /// The timer moves before the request starts, so one that fails also waits its turn: asked at
    /// 300 s, Update asks again from 420 s.
    /// </summary>
    public void Refresh()
    {
        StopRoutine(_ask);
        _nextAsk = Unscaled + AskEverySeconds;
        _ask = StartRoutine(Ask());
    }

    /// <summary>
    /// Must run before tiles are added, so that tiles of two nations do not mix. The first call
    /// only binds; Forget clears _forNation, so the assignment has to come last.
    /// </summary>
    void EnsureNation()
    {
        var nation = SessionData.NationId ?? "";
        if (_forNation is not null && _forNation != nation)
            Forget();
        _forNation = nation;
    }

    public virtual void AddTiles(IEnumerable<Vector2Int>? tiles)
    {
        if (tiles is null)
            return;
        EnsureNation();
        // Add returns true only for a new tile, so this stores and counts in one pass: five tiles
        // of which three are known give 2.
        var added = tiles.Count(_known.Add);
        if (added == 0)
            return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DarkMatter] {0} new Dark Matter tile(s) found - {1} known", added, _known.Count));
        TryPlaceAll();
    }

    /// <summary>
    /// May be repeated at will: while something is missing it returns early, the tiles stay in
    /// _known and Update tries again.
    /// </summary>
    void TryPlaceAll()
    {
        if (_known.Count == 0)
            return;
        _grid = _grid.Alive() ?? Objects.FindFirst<GridManager>();
        _placer = _placer.Alive() ?? Objects.FindFirst<MapObjectPlacer>();
        if (_grid is null || _placer is null)
            return;
        // Another placer carries none of the objects placed so far, so every known tile has to be
        // placed again.
        if (_placer != _placerPlacedOn)
        {
            _placed.Clear();
            _placerPlacedOn = _placer;
        }
        if (!_pictureTried)
        {
            _pictureTried = true;
            _picture = Theme.Art(PicturePath);
            if (_picture is null)
                Log.Warning("[DarkMatter] The picture " + PicturePath + " is missing: Dark Matter tiles are known but not shown.");
        }
        if (_picture is null)
            return;
        _template = _template.Alive() ?? IceOrbManager.Template(_picture, "DarkMatterTemplate");
        // A refused tile stays out of _placed, which keeps the counts unequal and makes Update
        // retry it.
        foreach (var tile in _known)
            if (!_placed.Contains(tile) && _placer.PlaceDynamicResource(tile, ResourceId, _template, TemplateId))
                _placed.Add(tile);
    }

    /// <summary>
    /// The objects go first, because _placed is the only record of where they stand.
    /// </summary>
    void Forget()
    {
        if (_placer.Alive() is { } placer)
            foreach (var tile in _placed)
                placer.RemoveDynamicOrb(tile);
        _placed.Clear();
        _known.Clear();
        _forNation = null;
    }

    IEnumerator Ask()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            Forget();
            yield break;
        }
        var task = ServerServiceLocator.Service.LoadDarkMatterAsync(SessionData.WorldId);
        while (!task.IsCompleted)
            yield return null;
        _ask = null;
        // A failed request keeps the tiles already known. The status is tested first because
        // reading Result of a faulted task throws.
        if (!task.IsCompletedSuccessfully || task.Result is not { Success: true } reply)
            yield break;
        // Needed here too, since AddTiles returns before binding the nation when it gets null.
        EnsureNation();
        AddTiles(reply.Tiles);
    }

    protected override void Update()
    {
        if (!SessionData.HasNation)
            return;
        // Asks for the new nation at once instead of waiting for the timer. Forget leaves
        // _forNation null, so this branch does not repeat on the next frame.
        if (_forNation is not null && _forNation != (SessionData.NationId ?? ""))
        {
            Forget();
            Refresh();
            return;
        }
        if (Unscaled >= _nextTry)
        {
            _nextTry = Unscaled + CheckSeconds;
            // The map's placer is looked for only while there is something to place, and kept once found: a
            // search walks every object of the map.
            if (_known.Count > 0)
            {
                var placer = _placer.Alive() ?? (_placer = Objects.FindFirst<MapObjectPlacer>());
                // Comparing counts is enough because _placed is a subset of _known: 3 placed of 4
                // known tries again, 4 of 4 on the same placer does nothing.
                if (_placed.Count < _known.Count || placer != _placerPlacedOn)
                    TryPlaceAll();
            }
        }
        // A request that ended early (asked without a nation) leaves its finished handle behind.
        if (Unscaled >= _nextAsk && _ask is not { IsRunning: true } && !string.IsNullOrEmpty(SessionData.WorldId))
            Refresh();
    }
}
