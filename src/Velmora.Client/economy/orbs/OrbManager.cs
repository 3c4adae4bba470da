using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>
/// The orb economy of the nation: every orb tile it ever held, the ones it holds now, and its dollar totals. Held
/// orbs add prize money at every prize tick and pay experience every frame; prize money is cashed in through the
/// world. Lives for the whole process; the territory of each game scene re-points it.
/// </summary>
public partial class OrbManager : Single<OrbManager>
{
    public const float MinCashOutAmount = 0.01f;
    const float DisplayPulseSeconds = 2f;
    const float SecondsPerDay = 86400f;

    public OrbConfig? orbConfig;
    public Territory.TerritoryManager? territoryManager;
    /// <summary>The map of the game scene, given by the territory as it starts.</summary>
    public GridManager? gridManager;
    public MessagesPanel? messagesPanel;

    readonly Dictionary<string, OrbRecord> _orbRecords = new(StringComparer.Ordinal);
    readonly Dictionary<string, OrbRecord> _heldOrbs = new(StringComparer.Ordinal);
    float _pendingPrizes;
    float _totalCashed;
    float _currentMonthPrizes;
    string _lastKnownMonth = "";
    long _lastAdminAdjustAt;
    float _tickTimer;
    float _displayTimer;
    float _xpAccumulator;
    AdvancesPanel? _advancesPanel;
    string _recordsNationId = "";

    /// <summary>Raised when orbs appear, move or go, after every tick, and every 2 s while orbs are held.</summary>
    public static event Action? OnOrbsChanged;
    public static event Action<int>? OnCreditsAdded;
    public static event Action<int>? OnRebirthAdded;
    public static event Action? OnPrizeCashedOut;
    public static event Action? OnOrbsSavedToServer;

    protected static void RaiseOrbsChanged() => OnOrbsChanged?.Invoke();

    public void NotifyOrbsChanged() => RaiseOrbsChanged();

    /// <summary>One orb tile the nation held at some time; also the element of the saved form.</summary>
    public sealed class OrbRecord
    {
        public string key = "";
        public string resourceId = "";
        public string displayName = "";
        public int posX;
        public int posY;
        public float prizesWon;
        public float currentMonthPrizesWon;
        public bool currentlyHeld;
        public int tier;
        public float prizePerHour;
        public float xpPerDay;
        public long adminAdjustedAt;

        public Vector2Int Tile => new(posX, posY);
    }

    protected override void Awake()
    {
        Objects.KeepAcrossScenes(Node);
        orbConfig = (orbConfig ?? OrbConfig.Load() ?? new OrbConfig()).Copy();
    }

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] OrbManager at t={0:F2}s", Time.Realtime));
        LoadData();
        _advancesPanel = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (territoryManager != null)
            Subscribe(territoryManager);
    }

    protected override void OnDestroy()
    {
        if (territoryManager.Alive() is { } territory)
            Unsubscribe(territory);
    }

    /// <summary>The persistent manager, made when the first game scene asks for it.</summary>
    public static OrbManager Ensure() => Instance ?? new Node("OrbManager", null).Add<OrbManager>();

    public IReadOnlyCollection<OrbRecord> GetAllRecords() => _orbRecords.Values;

    public virtual IReadOnlyCollection<string> GetHeldOrbKeys() => _heldOrbs.Keys;

    public virtual string? GetHeldOrbResourceId(Vector2Int tile) => _heldOrbs.TryGetValue(OrbKey(tile), out var r) ? r.resourceId : null;

    public IEnumerable<Vector2Int> GetHeldOrbPositions() => _heldOrbs.Values.Select(r => r.Tile);

    public int HeldOrbCount => _heldOrbs.Count;
    public int RecordCount => _orbRecords.Count;
    public float PendingPrizes => _pendingPrizes;
    public float TotalCashed => _totalCashed;
    public float TotalWon => _totalCashed + _pendingPrizes;
    public float CurrentMonthPrizes => _currentMonthPrizes;

    public static string OrbKey(Vector2Int tile) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", tile.X, tile.Y);

    protected override void Update()
    {
        if (orbConfig is not { } config || _heldOrbs.Count == 0 || SessionData.IsIncognito)
            return;
        var dt = Time.DeltaTime;
        _tickTimer += dt;
        _displayTimer += dt;
        if (_tickTimer >= config.tickIntervalSeconds)
        {
            _displayTimer = 0;
            _tickTimer -= config.tickIntervalSeconds;
            PrizeTick();
        }
        else if (_displayTimer >= DisplayPulseSeconds)
        {
            _displayTimer = 0;
            RaiseOrbsChanged();
        }
        if (config.xpEnabled)
            PayExperience(config, dt);
    }

    void PayExperience(OrbConfig config, float dt)
    {
        var rate = 0f;
        foreach (var record in _heldOrbs.Values)
            if (config.GetByResourceId(record.resourceId) is { } type)
                rate += type.xpPerDay / SecondsPerDay * OrbXpFalloffMultiplier(record.resourceId, record.posX, record.posY);
        if (rate <= 0)
            return;
        _xpAccumulator += dt * rate;
        if (_xpAccumulator < 1)
            return;
        var n = (int)_xpAccumulator;
        _xpAccumulator -= n;
        _advancesPanel = _advancesPanel.Alive() ?? Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        _advancesPanel?.AddXP(n);
        StatsPanel.Instance?.AddXPEarned(n);
    }

    void PrizeTick()
    {
        CheckMonthRollover();
        AddHeldPrizes(orbConfig!.tickIntervalSeconds);
        SaveData();
        RaiseOrbsChanged();
    }

    /// <summary>Adds what each held orb earns in that many seconds to it, to the pending and to the month totals.</summary>
    void AddHeldPrizes(float seconds)
    {
        foreach (var record in _heldOrbs.Values.ToList())
        {
            if (orbConfig!.GetByResourceId(record.resourceId) is not { } type)
                continue;
            var a = seconds / 3600f * type.prizePerHour;
            record.prizesWon += a;
            record.currentMonthPrizesWon += a;
            _pendingPrizes += a;
            _currentMonthPrizes += a;
            if (_orbRecords.TryGetValue(record.key, out var stored) && stored != record)
                (stored.prizesWon, stored.currentMonthPrizesWon) = (record.prizesWon, record.currentMonthPrizesWon);
        }
    }

    /// <summary>Before a cash-in: the prize of the running tick is counted at once.</summary>
    void FlushRunningTick()
    {
        if (_tickTimer > 0 && orbConfig != null)
            AddHeldPrizes(_tickTimer);
        _tickTimer = 0;
    }

    static string CurrentMonth() => DateTime.UtcNow.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    void CheckMonthRollover()
    {
        var month = CurrentMonth();
        if (month == _lastKnownMonth)
            return;
        _currentMonthPrizes = 0;
        _lastKnownMonth = month;
        foreach (var record in _orbRecords.Values)
            record.currentMonthPrizesWon = 0;
    }

    /// <summary>Puts a notice in the game tab of the messages.</summary>
    public void PostMessage(string text) =>
        Messages()?.AddMessage("Velmora", text, MessagesPanel.MessageTab.Game, 0);

    // The panel dies with its game scene; look it up again when the one we had is gone.
    MessagesPanel? Messages() => messagesPanel = messagesPanel.Alive() ?? MessagesPanel.Instance;
}
