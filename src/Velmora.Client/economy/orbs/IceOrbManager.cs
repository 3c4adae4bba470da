/*
 * Tracks where the world's one moving orb stands and when it leaves, and shows it as snow plus an
 * object on its tile. Positions enter through ApplyFromServer, which Ask calls with the server's
 * reply; it clears the old place, stores the new one and calls TryApply. TryApply gives up while
 * the map is not ready, and Update repeats it every half second until _applied is set. Update also
 * drops the orb when the nation changes and asks again once the move is overdue. Remove undoes
 * what is on the map, while Forget also ends the orb's active state.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Economy;

/// <summary>
/// The one moving orb of the world: where the world says it landed, shown on its tile in a square of snow, with how
/// long it stays. Its news comes by request and over the link; it lives for the whole process.
/// </summary>
public class IceOrbManager : Behaviour
{
    public const string OrbId = MapOrbs.Ice;
    public const string PicturePath = "OrbOfIce";
    const int DefaultRadius = 3;
    const float CheckSeconds = 0.5f;
    /// <summary>
    /// Grace after the announced move, on the server's clock, before Update asks where the orb
    /// went.
    /// </summary>
    const long OverdueMs = 90_000;
    /// <summary>
    /// Shortest gap between Update's overdue requests; a direct Refresh is not held back by it.
    /// </summary>
    const float AskAgainSeconds = 60f;

    static IceOrbManager? _instance;
    bool _active;
    int _x, _y, _seq;
    int _radius = DefaultRadius;
    long _nextMoveAtMs;
    /// <summary>
    /// Server clock minus local clock: server 1,000,500 and local 1,000,000 give 500, which
    /// ServerNowMs adds back.
    /// </summary>
    long _skewMs;
    string _forNation = "";
    /// <summary>
    /// True once the snow and, if there is a picture, the object are on the map; while false,
    /// Update keeps calling TryApply.
    /// </summary>
    bool _applied;
    GridManager? _grid;
    MapObjectPlacer? _placer;
    Sprite? _picture;
    Node? _template;
    bool _pictureTried;
    float _nextCheck;
    float _nextAsk;
    /// <summary>
    /// Starts below any possible asking time, so it cannot pass for recent news in Ask.
    /// </summary>
    float _lastApplied = -999f;
    Routine? _ask;
    string _lastWait = "";

    /// <summary>The persistent manager, created on first use.</summary>
    public static IceOrbManager Instance
    {
        get
        {
            if (_instance.Alive() is { } live)
                return live;
            var node = new Node("IceOrbManager");
            Objects.KeepAcrossScenes(node);
            return _instance = node.Add<IceOrbManager>();
        }
    }

    public bool Active => _active;
    public Vector2Int Tile => new(_x, _y);
    public int Seq => _seq;
    /// <summary>The world has answered at least once where the orb is (or that there is none).</summary>
    public bool Known { get; private set; }

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    public long ServerNowMs => NowMs + _skewMs;
    static float Unscaled => (float)Time.UnscaledElapsed;

    /// <summary>Asks the world again where the orb is; a request under way is dropped.</summary>
    public void Refresh()
    {
        StopRoutine(_ask);
        _ask = StartRoutine(Ask());
    }

    /// <summary>Where the orb landed and when it moves on (server milliseconds).</summary>
    public virtual void ApplyFromServer(int x, int y, int seq, int snowRadius, long landedAt, long nextMoveAt, long serverNow)
    {
        // Without a server time the last known clock difference stays in use.
        if (serverNow > 0)
            _skewMs = serverNow - NowMs;
        // Stored before the check for a repeat, so news of the same landing still corrects the
        // countdown without placing the orb again.
        _nextMoveAtMs = nextMoveAt;
        _forNation = SessionData.NationId ?? "";
        _lastApplied = Unscaled;
        Known = true;
        if (_active && _seq == seq && _x == x && _y == y)
            return;
        // Must come before the new coordinates are stored: Remove reads Tile and would otherwise
        // leave the old object standing.
        if (_active)
            Remove();
        (_x, _y, _seq) = (x, y, seq);
        _active = true;
        _radius = snowRadius < 1 ? DefaultRadius : snowRadius;
        _applied = false;
        TryApply();
        OrbManager.Instance?.NotifyOrbsChanged();
        OrbManager.Instance?.DropStaleIceRecord();
    }

    /// <summary>The orb left the world: a nation that held it holds it no more.</summary>
    public virtual void OnGone()
    {
        Forget();
        OrbManager.Instance?.RetireOrbType(OrbId);
    }

    /// <summary>
    /// Repeated calls are quiet, as listeners are told only when an orb was active. The coordinates
    /// and Seq keep their last values, so check Active before using Tile.
    /// </summary>
    public void Forget()
    {
        if (_active)
        {
            Remove();
            _active = false;
            _nextMoveAtMs = 0;
            OrbManager.Instance?.NotifyOrbsChanged();
        }
        _active = false;
        _nextMoveAtMs = 0;
    }

    /// <summary>
    /// Logs a reason only when it changes, since TryApply can fail every half second. Success
    /// clears the stored reason, so a later wait is logged again.
    /// </summary>
    void Waiting(string reason)
    {
        if (reason == _lastWait)
            return;
        _lastWait = reason;
        Log.Info("[IceOrb] waiting: " + reason);
    }

    /// <summary>
    /// Every early return leaves _applied false, so the whole sequence runs again later, including
    /// setting the snow.
    /// </summary>
    void TryApply()
    {
        if (!_active)
            return;
        _grid = _grid.Alive() ?? Objects.FindFirst<GridManager>();
        _placer = _placer.Alive() ?? Objects.FindFirst<MapObjectPlacer>();
        if (_grid is null || _placer is null)
        {
            Waiting("the map objects are not there yet");
            return;
        }
        if (!_grid.SetIceSnow(Tile, _radius))
        {
            Waiting("the map is still loading (streaming has not started)");
            return;
        }
        if (!_pictureTried)
        {
            // Set before the lookup, so a missing picture is searched for and warned about once.
            _pictureTried = true;
            _picture = Theme.Art(PicturePath);
            if (_picture is null)
                Log.Warning("[IceOrb] The picture " + PicturePath + " is missing: the Orb of Ice shows as snow alone.");
        }
        // Without a picture the snow alone counts as applied; retrying would not help, as the
        // picture is looked up once.
        if (_picture != null)
        {
            _template = _template.Alive() ?? Template(_picture, "IceOrbTemplate");
            if (!_placer.PlaceDynamicOrb(Tile, OrbId, _template))
            {
                Waiting("the map's objects are not read yet");
                return;
            }
        }
        _applied = true;
        _lastWait = "";
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[IceOrb] the Orb of Ice is on the map at {0},{1}", _x, _y));
    }

    /// <summary>A hidden object whose copies the map draws for a run-time object.</summary>
    internal static Node Template(Sprite picture, string name)
    {
        // Inactive, so the template itself is not shown, and kept across scenes so that one
        // template serves later maps too. DarkMatterManager builds its own through this method.
        var node = new Node(name);
        Objects.KeepAcrossScenes(node);
        node.Add<SpriteRenderer>().Sprite = picture;
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Clears the map only; _active is left to the caller. A placer or grid that is gone is
    /// skipped.
    /// </summary>
    void Remove()
    {
        if (_placer.Alive() is { } placer)
            placer.RemoveDynamicOrb(Tile);
        if (_grid.Alive() is { } grid)
            grid.ClearIceSnow();
        _applied = false;
    }

    IEnumerator Ask()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            Forget();
            yield break;
        }
        var askedAt = Unscaled;
        // Counted from the moment of asking, so a failed request also holds Update back for 60
        // seconds.
        _nextAsk = askedAt + AskAgainSeconds;
        var task = ServerServiceLocator.Service.LoadIceOrbAsync(SessionData.WorldId);
        while (!task.IsCompleted)
            yield return null;
        _ask = null;
        // A failed request says nothing about the orb, so the last known place stays.
        if (!task.IsCompletedSuccessfully)
            yield break;
        var reply = task.Result;
        if (!reply.Success)
        {
            Log.Info("[IceOrb] could not ask the server where the Orb of Ice is");
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[IceOrb] server says: exists={0}, known={1}", reply.Exists, reply.Known) +
                 (reply.Known ? string.Format(CultureInfo.InvariantCulture, ", at {0},{1} (week {2})", reply.X, reply.Y, reply.Seq) : ""));
        if (reply.Exists && reply.Known)
        {
            ApplyFromServer(reply.X, reply.Y, reply.Seq, reply.SnowRadius, reply.LandedAt, reply.NextMoveAt, reply.ServerNow);
            yield break;
        }
        Known = true;
        // An orb applied while the request was under way is newer than this reply and stays. Asked
        // at 10 s and applied at 12 s, it is kept; applied at 8 s, it is forgotten.
        if (!(_active && _lastApplied >= askedAt))
            Forget();
        OrbManager.Instance?.DropStaleIceRecord();
    }

    protected override void Update()
    {
        // Nothing below runs without an active orb, so the first request has to come from a call
        // to Refresh.
        if (!_active || Unscaled < _nextCheck)
            return;
        _nextCheck = Unscaled + CheckSeconds;
        if (_forNation != (SessionData.NationId ?? ""))
        {
            Forget();
            if (SessionData.HasNation)
                Refresh();
            return;
        }
        // A reference that was set but is no longer alive means the map went away. Clearing
        // _applied makes TryApply show the orb on the next map.
        if (_grid is not null && _grid.Alive() is null || _placer is not null && _placer.Alive() is null)
        {
            (_grid, _placer, _applied) = (null, null, false);
        }
        if (!_applied)
            TryApply();
        // A request that ended early (asked without a nation) leaves its finished handle behind.
        if (ServerNowMs > _nextMoveAtMs + OverdueMs && Unscaled >= _nextAsk && _ask is not { IsRunning: true })
            Refresh();
    }

    /// <summary>"Moves in 6d 23h" under the orb's title while it stands on that tile; none elsewhere.</summary>
    public string? MoveCountdownAt(Vector2Int tile) => _active && tile == Tile ? CountdownText(_nextMoveAtMs - ServerNowMs) : null;

    /// <summary>
    /// Parts are cut off, not rounded: 90,000 ms gives "Moves in 1m", 5,400,000 ms "Moves in 1h
    /// 30m" and 90,000,000 ms "Moves in 1d 1h".
    /// </summary>
    public static string CountdownText(long leftMs)
    {
        // Covers negative values too, when the announced time has passed but no new place is
        // known.
        if (leftMs < 1)
            return "Moving on any moment";
        var left = TimeSpan.FromMilliseconds(leftMs);
        if (leftMs >= 86_400_000)
            return string.Format(CultureInfo.InvariantCulture, "Moves in {0}d {1}h", (int)left.TotalDays, left.Hours);
        if (leftMs < 3_600_000)
            return left.Minutes < 1 ? "Moves in under a minute" : string.Format(CultureInfo.InvariantCulture, "Moves in {0}m", left.Minutes);
        // Only one hour up to just under a day gets here, so the hours run from 1 to 23.
        return string.Format(CultureInfo.InvariantCulture, "Moves in {0}h {1}m", (int)left.TotalHours, left.Minutes);
    }
}
