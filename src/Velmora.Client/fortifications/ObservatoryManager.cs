/*
 * Keeps the process-wide state of the nation's observatory and its running scans, and passes the
 * scans on to the fog of war. Refresh asks the server for the whole state, while OnStandingLevel
 * decides from the structures on the map when to ask again. New scans come in through ScanAt or
 * OnScanMessage; both end in AddScan, which drops duplicates, starts the ticker and updates the
 * fog. The ticker calls Prune to remove scans whose server time has passed. Code that alters Scans
 * has to call SyncFog afterwards, because the fog is handed new arrays and not the list itself.
 */
using Velmora.Client.Chat;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

/// <summary>
/// The nation's observatory as the client knows it: whether it has one, its level, the price of a scan, how many are
/// built and allowed, the energy last reported, and the scans that run, handed to the fog until they end. One state
/// for the process, kept across scenes and logins until a refresh replaces or clears it.
/// </summary>
public static class ObservatoryManager
{
    /// <summary>A scanned rectangle, corners inclusive, until a server time.</summary>
    public readonly record struct Scan(int x0, int y0, int x1, int y1, long endAtMs);

    const float RetrySeconds = 10f;

    public static bool HasObservatory;
    public static int Level;
    public static int Radius;
    public static int Cost;
    public static int Count;
    public static int Limit;
    public static readonly List<Scan> Scans = [];

    /// <summary>Raised after the state changes.</summary>
    public static event Action? Changed;

    static float _serverEnergy;
    static float _serverEnergyMax;
    /// <summary>
    /// Lies far in the past so that the first RefreshIfOlderThan call asks at once: 5 s after the
    /// start the age already reads 1004 s.
    /// </summary>
    static float _askedAt = -999f;
    static HUDStatsBar? _hud;
    /// <summary>
    /// No observatory has level -1, so the first OnStandingLevel call counts as a change even at
    /// level 0.
    /// </summary>
    static int _seenLevel = -1;
    static string? _seenNation;
    static float _nextRetry;
    static Ticker? _ticker;

    static float Now => (float)Time.UnscaledElapsed;

    /// <summary>
    /// Searches again once the remembered bar is gone, because this class outlives the scene the
    /// bar belongs to.
    /// </summary>
    static HUDStatsBar? Hud => _hud.Alive() ?? (_hud = Objects.FindFirst<HUDStatsBar>(includeHidden: true));

    /// <summary>
    /// A bar that holds 0 or more wins; without one the energy from the last server answer stands
    /// in.
    /// </summary>
    public static float EnergyNow => Hud is { currentEnergy: >= 0 } hud ? hud.currentEnergy : _serverEnergy;

    public static float EnergyMax => Hud is { MaxEnergy: > 0 } hud ? hud.MaxEnergy : _serverEnergyMax;

    /// <summary>
    /// With 250 energy and a cost of 100 this gives 2. A cost below 1 means no price is known, and
    /// the early 0 also keeps the division from running on zero.
    /// </summary>
    public static int ScansLeft => Cost < 1 ? 0 : (int)MathF.Floor(EnergyNow / Cost);

    public static bool CanScan => HasObservatory && Cost >= 1 && EnergyNow >= Cost;

    public static void Refresh() => _ = RefreshAsync();

    static async Task RefreshAsync()
    {
        // Stamped before the request goes out, so a failed one also counts as asked for
        // RefreshIfOlderThan.
        _askedAt = Now;
        if (string.IsNullOrEmpty(SessionData.WorldId) || string.IsNullOrEmpty(SessionData.NationId))
        {
            Clear();
            return;
        }
        try
        {
            var status = await ServerServiceLocator.Service.LoadObservatoryAsync(SessionData.WorldId);
            if (status is not { success: true })
                return;
            Apply(status);
            // The server's list replaces the held one, so a scan missing from the answer goes
            // before its end time.
            Scans.Clear();
            foreach (var rect in status.scans ?? [])
            {
                if (rect is not null)
                    Scans.Add(new Scan(rect.x0, rect.y0, rect.x1, rect.y1, rect.endAt));
            }
            if (Scans.Count > 0)
                EnsureTicker();
            SyncFog();
        }
        catch (Exception e)
        {
            Log.Warning("[Observatory] status failed: " + e.Message);
        }
    }

    public static void RefreshIfOlderThan(float seconds)
    {
        if (Now - _askedAt >= seconds)
            Refresh();
    }

    public static void Apply(ObservatoryStatus status)
    {
        HasObservatory = status.hasObservatory;
        Level = status.level;
        Radius = status.radius;
        ApplyPrice(status);
    }

    public static void ApplyPrice(ObservatoryStatus status)
    {
        // A cost of 0 or less leaves the last known price in place. Count is taken only together
        // with a positive limit, so a count of 0 is accepted when the limit is, say, 3.
        if (status.cost > 0)
            Cost = status.cost;
        if (status.limit > 0)
        {
            Count = status.count;
            Limit = status.limit;
        }
        _serverEnergy = status.energyExact;
        _serverEnergyMax = status.cap;
        Changed?.Invoke();
    }

    public static void Clear()
    {
        // Price, count, limit and energy keep their last values; CanScan still turns false through
        // HasObservatory.
        HasObservatory = false;
        Level = 0;
        Radius = 0;
        Scans.Clear();
        SyncFog();
        Changed?.Invoke();
    }

    /// <summary>The highest effective level among the nation's standing observatories, every second.</summary>
    public static void OnStandingLevel(int level)
    {
        var changed = level != _seenLevel || SessionData.NationId != _seenNation;
        // While the known state lags behind the map, a request goes out at once and then every 10
        // s: a standing level of 2 against a known Level of 1 repeats until Level reaches 2. In
        // other cases, such as a fall from 2 to 0, only the change itself asks, once.
        var due = level >= 1 && (!HasObservatory || Level < level) ? changed || Now >= _nextRetry : changed;
        if (!due)
            return;
        _seenLevel = level;
        _seenNation = SessionData.NationId;
        _nextRetry = Now + RetrySeconds;
        Refresh();
    }

    public static void ScanAt(Vector2Int tile) => _ = ScanAtAsync(tile);

    static async Task ScanAtAsync(Vector2Int tile)
    {
        if (!HasObservatory)
        {
            Say("No Observatory", tile);
            return;
        }
        try
        {
            var status = await ServerServiceLocator.Service.ScanObservatoryAsync(SessionData.WorldId, tile.X, tile.Y);
            if (status is { success: true })
            {
                HasObservatory = true;
                // An answer without a level keeps the known level and radius.
                if (status.level > 0)
                {
                    Level = status.level;
                    Radius = status.radius;
                }
                ApplyPrice(status);
                Hud?.SetCurrentEnergy(status.energyExact);
                if (status.scan is { } rect)
                    AddScan(rect.x0, rect.y0, rect.x1, rect.y1, rect.endAt);
                SfxManager.PlaySafe(SfxKeys.QuestCollected);
                return;
            }
            var error = status?.error;
            var message = error is null ? "The scan failed" : error.StartsWith("Not enough", StringComparison.Ordinal) ? "Not enough energy" : error;
            Say(message, tile);
            // The refusal may mean that the local state is out of date, so the server is asked for
            // all of it again.
            Refresh();
        }
        catch (Exception e)
        {
            Log.Warning("[Observatory] scan failed: " + e.Message);
        }
    }

    public static void OnScanMessage(GameWebSocket.WsObservatoryScan? scan)
    {
        if (scan is null)
            return;
        HasObservatory = true;
        if (Cost < 1)
            Refresh();
        AddScan(scan.x0, scan.y0, scan.x1, scan.y1, scan.endAt);
        // AddScan returns early on a duplicate without raising the event, yet HasObservatory may
        // just have changed.
        Changed?.Invoke();
    }

    /// <summary>A scan equal to one held (the echo of our own) changes nothing.</summary>
    public static void AddScan(int x0, int y0, int x1, int y1, long endAtMs)
    {
        var scan = new Scan(x0, y0, x1, y1, endAtMs);
        // Equality covers the corners and the end time, so the same rectangle with a later end is
        // held as a second scan.
        if (Scans.Contains(scan))
            return;
        Scans.Add(scan);
        EnsureTicker();
        SyncFog();
        ScanEffect.Play(x0, y0, x1, y1);
        Changed?.Invoke();
    }

    public static void Prune()
    {
        if (Scans.Count == 0)
            return;
        var now = FortificationManager.NowServerMs;
        if (Scans.RemoveAll(s => s.endAtMs <= now) == 0)
            return;
        SyncFog();
        Changed?.Invoke();
    }

    /// <summary>
    /// Only corners are handed over, without end times, so the fog depends on Prune to withdraw a
    /// scan.
    /// </summary>
    public static void SyncFog() =>
        FogOfWarManager.Instance?.SetScans(Scans.Select(s => new[] { s.x0, s.y0, s.x1, s.y1 }).ToList());

    static void Say(string message, Vector2Int tile)
    {
        if (TerritoryManager.Instance is { } territory)
            territory.ShowFloatingMessage(tile, message, 0f, TerritoryManager.WalkMessageScale, true);
        else
            MultiChannelChatManager.Instance?.AddSystemMessage(message);
    }

    static void EnsureTicker()
    {
        // The node survives scene changes, so one ticker serves the process; a destroyed one is
        // replaced by the next scan.
        if (_ticker.Alive() is not null)
            return;
        var node = new Node("ObservatoryTicker");
        Objects.KeepAcrossScenes(node);
        _ticker = node.Add<Ticker>();
    }

    /// <summary>Prunes ended scans about once a second.</summary>
    sealed class Ticker : Behaviour
    {
        float _next;

        protected override void Update()
        {
            if (Now < _next)
                return;
            _next = Now + 1f;
            Prune();
        }
    }
}
