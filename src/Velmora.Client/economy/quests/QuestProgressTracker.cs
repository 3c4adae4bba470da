/*
 * Feeds game events into quest progress. Start subscribes to the territory manager's tile events
 * and to the static orb and alliance events, and OnDestroy undoes that. Claims go through
 * HandleTileClaimed, where the tile sets and peaks decide whether a quest moves; the by-name
 * Update methods then raise progress to a total, while the Increment methods add one. Counted
 * actions such as building go through ReportAndAdd, which tells the server and adds locally, and
 * ApplyServerCounter adds the increments the server pushes.
 */
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

/// <summary>
/// Turns what happens in the game into quest progress. Events name the quest they advance by its table name,
/// matched ignoring case; the change goes into the nation's records, which save at once. Tile sets and peaks belong
/// to the game scene: a tile counted once is counted once while it lives.
/// </summary>
public sealed partial class QuestProgressTracker : Single<QuestProgressTracker>
{
    /// <summary>
    /// ApplyServerCounters only ever raises this quest; the other ids go through
    /// ReconcileQuestWithServer.
    /// </summary>
    public const int AlliesQuestId = 3;

    /// <summary>
    /// Keyed by the orb's display name, not its resource id. An orb missing here advances no quest,
    /// yet its claim still ends at the orb branch.
    /// </summary>
    public static readonly Dictionary<string, string> OrbQuestNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Orb of Noontide"] = "Orb Hunter",
        ["Orb of Shadow"] = "Shadow Walker",
        ["Orb of Void"] = "Enter the Void",
        ["Orb of Destiny"] = "Seer of Destiny",
        ["Orb of Fire"] = "Master of the Flame",
        ["Orb of Ice"] = "Lord of the Frost",
    };

    /// <summary>
    /// Shares no id with the Bio and Psi sets, so one claim advances at most one of the three
    /// quests behind them.
    /// </summary>
    public static readonly HashSet<string> TechResourceIds = new(StringComparer.OrdinalIgnoreCase)
        { "Iron Deposit", "Titanium Deposit", "Chromium Deposit" };

    public static readonly HashSet<string> BioResourceIds = new(StringComparer.OrdinalIgnoreCase)
        { "Phytochemical Flora", "Unique Ecosystem", "Cryptid Colony" };

    public static readonly HashSet<string> PsiResourceIds = new(StringComparer.OrdinalIgnoreCase)
        { "Henge", "Oracle", "Lost City Ruins" };

    readonly HashSet<Vector2Int> _resourceHunterTiles = [];
    readonly HashSet<Vector2Int> _ludditeTiles = [];
    readonly HashSet<Vector2Int> _exterminatorTiles = [];
    readonly HashSet<Vector2Int> _malleusTiles = [];
    readonly Dictionary<string, HashSet<Vector2Int>> _individualTiles = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Highest counts seen in this scene. They start at 0, so the first claim submits the current
    /// count again, and RaiseAll drops it unless it beats the saved amount.
    /// </summary>
    int _peakResources;
    int _peakTileCount;
    TerritoryManager? _territory;

    /// <summary>
    /// HandleTileClaimed indexes _individualTiles without a check, so each key needs its set before
    /// the first claim.
    /// </summary>
    public QuestProgressTracker()
    {
        foreach (var resource in IndividualResourceQuestNames.Keys)
            _individualTiles[resource] = [];
    }

    protected override void Start()
    {
        _territory = TerritoryManager.Instance;
        if (_territory is null)
        {
            Log.Warning("[QuestProgressTracker] TerritoryManager not found — quests won't be tracked.");
            return;
        }
        _territory.OnTileClaimed += HandleTileClaimed;
        _territory.OnTileEvacuated += HandleTileEvacuated;
        OrbManager.OnOrbsChanged += HandleOrbsChanged;
        AlliesPanel.OnAlliancesChanged += HandleAlliancesChanged;
    }

    protected override void OnDestroy()
    {
        // Null means Start subscribed to nothing. Going on would be wrong: the orb and alliance
        // handlers are static methods, equal for every tracker, so removing them here could take
        // away another tracker's subscription.
        if (_territory is null)
            return;
        if (_territory.Alive() is { } territory)
        {
            territory.OnTileClaimed -= HandleTileClaimed;
            territory.OnTileEvacuated -= HandleTileEvacuated;
        }
        OrbManager.OnOrbsChanged -= HandleOrbsChanged;
        AlliesPanel.OnAlliancesChanged -= HandleAlliancesChanged;
    }

    /// <summary>A tile became the nation's.</summary>
    public void HandleTileClaimed(Vector2Int tile, TileData data)
    {
        if (!data.isValid)
            return;
        // Only a new peak is submitted: after 10 tiles, dropping to 7 and climbing back to 10
        // changes nothing, and the 11th sends 11.
        if (TerritoryManager.Instance is { } territory && territory.PlayerTileCount > _peakTileCount)
        {
            _peakTileCount = territory.PlayerTileCount;
            UpdateQuestByOriginalName("Expansion", _peakTileCount);
        }
        if (string.IsNullOrEmpty(data.resourceId))
            return;
        // Orb tiles leave here, so they never enter the tile sets below and retaking one counts
        // again.
        if (OrbManager.Instance?.orbConfig?.GetByResourceId(data.resourceId) is { } orb)
        {
            // Orb quests count every claim of an orb tile.
            if (OrbQuestNames.TryGetValue(orb.displayName, out var orbQuest))
                IncrementQuestByOriginalName(orbQuest);
            return;
        }
        if (_resourceHunterTiles.Add(tile))
            IncrementQuestByName("Resource Hunter");
        var held = CountOwnResourceTiles();
        if (held > _peakResources)
        {
            _peakResources = held;
            UpdateQuestByName("Resource Magnet", held);
        }
        // The resource test comes first so that only matching tiles enter the set; Add returns
        // false for a tile already there, which stops a second count.
        if (TechResourceIds.Contains(data.resourceId) && _ludditeTiles.Add(tile))
            IncrementQuestByOriginalName("Luddite");
        if (BioResourceIds.Contains(data.resourceId) && _exterminatorTiles.Add(tile))
            IncrementQuestByOriginalName("Exterminator");
        if (PsiResourceIds.Contains(data.resourceId) && _malleusTiles.Add(tile))
            IncrementQuestByOriginalName("Malleus Maleficarum");
        if (IndividualResourceQuestNames.TryGetValue(data.resourceId, out var quest) && _individualTiles[data.resourceId].Add(tile))
            IncrementQuestByOriginalName(quest);
    }

    /// <summary>
    /// Counts afresh from the tiles held now, so the total already reflects losses; tiles that are
    /// invalid or have no resource id are left out.
    /// </summary>
    static int CountOwnResourceTiles()
    {
        if (TerritoryManager.Instance is not { } territory)
            return 0;
        var count = 0;
        foreach (var tile in territory.PlayerTiles)
            if (territory.GetTileData(tile) is { isValid: true, resourceId.Length: > 0 })
                count++;
        return count;
    }

    /// <summary>
    /// Losing a tile takes back no progress, and it stays in the tile sets, so retaking it does not
    /// count again.
    /// </summary>
    public void HandleTileEvacuated(Vector2Int tile)
    {
    }

    public static void HandleOrbsChanged()
    {
        if (OrbManager.Instance is not { } orbs)
            return;
        // Both calls pass totals, which can only raise progress, so losing an orb lowers nothing.
        // The won total is multiplied by 100 and its fraction cut: 2.5 gives 250.
        UpdateQuestByOriginalName("Earning Empire", orbs.HeldOrbCount);
        UpdateQuestByOriginalName("World Class", (int)(orbs.EstimatedTotalWon * 100));
    }

    public static void HandleAlliancesChanged(int count) => UpdateQuestByOriginalName("Enemy of my Enemy", count);

    /// <summary>Tiles won back by counter-invasion or defence strike in one batch.</summary>
    public static void OnCounterAttackCapture(int count)
    {
        foreach (var quest in Matching("Counter Offensive", alsoShownName: false))
            Add(quest.ID, count);
    }

    /// <summary>A "quest_counter" push: an increment of one quest ("quest:" + id) or of a structure tally.</summary>
    public static void ApplyServerCounter(string? counterColumn, int count)
    {
        if (counterColumn is null)
            return;
        if (counterColumn.StartsWith("quest:", StringComparison.Ordinal))
        {
            // The number starts after the six characters of "quest:", so "quest:7" with count 2
            // adds 2 to quest 7. Ids that do not parse or are not in the quest table are dropped
            // before Add asks for a record.
            if (int.TryParse(counterColumn.AsSpan(6), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
                && GameData.instance is not null && QuestData.GetQuestData(id) is not null)
                Add(id, count);
            return;
        }
        var name = counterColumn switch
        {
            "quest_structures_built" => "Home Improvement",
            "quest_defenses_built" => "Building Permit",
            "quest_defenses_salvaged" => "Junkyard Dog",
            "quest_fortifications_captured" => "Unlawful Entry",
            _ => null,
        };
        if (name is null)
            return;
        foreach (var quest in Matching(name, alsoShownName: false))
            Add(quest.ID, count);
    }

    public static void OnStructureBuilt(int count) => ReportAndAdd("structure_built", "Home Improvement", count);

    public static void OnDefenseBuilt(int count) => ReportAndAdd("defense_activated", "Building Permit", count);

    public static void OnDefenseSalvaged(int count) => ReportAndAdd("defense_salvaged", "Junkyard Dog", count);

    public static void OnFortificationCaptured(int count) => ReportAndAdd("fortification_captured", "Unlawful Entry", count);

    /// <summary>
    /// The local add does not wait for the server's reply, and it happens even when there is no
    /// world to report to.
    /// </summary>
    static void ReportAndAdd(string type, string quest, int count)
    {
        ReportQuestEvent(type, count);
        foreach (var match in Matching(quest, alsoShownName: false))
            Add(match.ID, count);
    }

    /// <summary>Tells the world of an event; the reply and any failure are ignored.</summary>
    public static async void ReportQuestEvent(string type, int count)
    {
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        // Nothing awaits an async void method, so an exception escaping it could not be caught by
        // the caller and could end the process.
        try
        {
            await ServerServiceLocator.Service.QuestEventAsync(SessionData.WorldId, type, count);
        }
        catch (Exception)
        {
            // Fire and forget.
        }
    }
}
