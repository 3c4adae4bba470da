/*
 * Turns the nation's owned resource tiles into a table of groups, totals and burn rates, and
 * rebuilds it when something shown has changed. Territory and stat events, the column switch and
 * clicks on a group all call Refresh, which starts one delayed rebuild at a time. DoRefresh then
 * compares a text signature of its inputs with that of the last build and stops if they match.
 * Otherwise it clears the list and adds the header, groups, totals and burn row in that order.
 * Sums leave out resources that are still locked.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Client.Advances;
using Velmora.Client.Diagnostics;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// The Resources tab of the Nation panel: the nation's resource tiles grouped by kind, one column per stat, with a
/// row of totals and, when resources push stats past their burn limits, the manpower they burn. A group opens to
/// list its tiles; a tile row moves the map onto the tile; the header switches between Tech/Bio/Psi and the rest.
/// </summary>
public sealed partial class ResourcesPanel : Behaviour
{
    /// <summary>
    /// A stored 1 selects the secondary columns; any other value selects the primary ones.
    /// </summary>
    public const string ColSetPref = "ResourcesPanel.ShowSecondarySet";
    public const float RebuildDelaySeconds = 0.25f;
    const float RebuildLogMs = 8f;
    const string TotalsText = "Totals";
    const string NotMetText = "Requirements Not Met";

    public static readonly Color RedKickerColor = new(1f, 0.36f, 0.36f, 1f);
    public static readonly Color BlueKickerColor = new(0.36f, 0.66f, 1f, 1f);

    public ResourceDatabase? resourceDatabase;
    public TechDatabase? techDatabase;
    public RectTransform? listContent;

    /// <summary>
    /// Ids of the opened groups. They outlast rebuilds and hiding the panel, but are not stored on
    /// the device.
    /// </summary>
    readonly HashSet<string> _expanded = new(StringComparer.Ordinal);
    bool _subscribed;
    /// <summary>
    /// True while a rebuild waits for its delay. It is cleared on enabling and disabling, so a wait
    /// cut short by hiding the panel cannot block later requests.
    /// </summary>
    bool _refreshPending;
    bool _showSecondarySet;
    /// <summary>
    /// Signature of the last build; null forces the next refresh to build again.
    /// </summary>
    string? _builtSignature;
    readonly StringBuilder _sigBuilder = new();
    /// <summary>
    /// The manager whose event was joined, kept so that Unsubscribe leaves that same object even if
    /// Instance has changed since.
    /// </summary>
    TerritoryManager? _subscribedTerritory;

    /// <summary>How many rebuilds ran past the signature check; for the tab's own checks.</summary>
    public int RebuildCount { get; private set; }

    protected override void OnEnable()
    {
        _refreshPending = false;
        // Read before Refresh, because the column set decides what is built.
        _showSecondarySet = Prefs.GetInt(ColSetPref) == 1;
        Subscribe();
        Refresh();
    }

    protected override void OnDisable()
    {
        _refreshPending = false;
        Unsubscribe();
    }

    protected override void Start() => StartRoutine(SubscribeLater());

    protected override void OnDestroy()
    {
        Unsubscribe();
        // The strip was made by this panel and goes with it. When the header is the list itself,
        // it is left alone.
        if (_stickyHeader != null && _stickyHeader != listContent)
            Objects.Destroy(_stickyHeader.Node);
    }

    IEnumerator SubscribeLater()
    {
        yield return null;
        Subscribe();
        Refresh();
    }

    void Subscribe()
    {
        if (_subscribed)
            return;
        _subscribed = true;
        _subscribedTerritory = TerritoryManager.Instance;
        if (_subscribedTerritory != null)
            _subscribedTerritory.OnTerritoryChanged += Refresh;
        StatsPanel.OnStatsRecalculated += Refresh;
    }

    /// <summary>
    /// Both OnDisable and OnDestroy call this, so the flag makes the second call do nothing.
    /// </summary>
    void Unsubscribe()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        // The manager may have been destroyed before this panel, so it is checked before its event
        // is touched.
        if (_subscribedTerritory.Alive() is { } territory)
            territory.OnTerritoryChanged -= Refresh;
        _subscribedTerritory = null;
        // The event is static and would go on holding and calling a panel that did not leave it.
        StatsPanel.OnStatsRecalculated -= Refresh;
    }

    /// <summary>Asks for one rebuild a quarter second from now; more asks meanwhile fold into it.</summary>
    public void Refresh()
    {
        // A hidden panel queues nothing; OnEnable asks again when it is shown.
        if (_refreshPending || !Node.ActiveInHierarchy)
            return;
        _refreshPending = true;
        StartRoutine(DeferredRebuild());
    }

    public void RefreshResourcesList() => Refresh();

    public void ToggleColumnSet()
    {
        // The column set is part of the signature, so the switch alone is enough to get the
        // refresh past the comparison.
        _showSecondarySet = !_showSecondarySet;
        Prefs.SetInt(ColSetPref, _showSecondarySet ? 1 : 0);
        Refresh();
    }

    IEnumerator DeferredRebuild()
    {
        yield return Wait.Seconds(RebuildDelaySeconds);
        // Cleared before the work starts, so a change that arrives during the rebuild can queue
        // another, and an exception cannot leave the flag set.
        _refreshPending = false;
        using (PerfLog.Measure("ResourcesTabRebuild", RebuildLogMs))
        {
            try
            {
                DoRefresh();
            }
            catch (Exception e)
            {
                // The error ends here in the log, so a failed rebuild doesn't escape from the
                // routine.
                Log.Error("[ResourcesPanel] DoRefresh threw: " + e);
            }
        }
    }

    /// <summary>
    /// The live calculator decides when there is one. Otherwise the tech list does: a resource
    /// named by two techs is unlocked once either is active. With no tech list, all resources count
    /// as unlocked.
    /// </summary>
    public bool IsResourceUnlocked(string resourceId)
    {
        if (TechStatIntegration.Live is { } calculator)
            return calculator.IsResourceUnlocked(resourceId);
        if (techDatabase is null)
            return true;
        var listed = false;
        foreach (var tech in techDatabase.allTechs)
        {
            if (tech.enabledResources is not { } enabled || !enabled.Contains(resourceId))
                continue;
            listed = true;
            if (tech.IsActive())
                return true;
        }
        // A resource that no tech names needs no research, so it counts as unlocked.
        return !listed;
    }

    /// <summary>Moves the map camera onto the tile; the panel stays open.</summary>
    public void PanTo(Vector2Int tile)
    {
        if (Camera.Main is not { } camera)
            return;
        // Tile positions are scaled to world units: tile 10, 4 with a tile size of 2 puts the
        // camera at 20, 8. Without a grid the size is taken as 1, and the camera keeps its depth.
        var s = TerritoryManager.Instance?.gridManager?.tileSize ?? 1f;
        var z = camera.Transform.Position.Z;
        camera.Transform.Position = new Vector3(s * tile.X, s * tile.Y, z);
    }

    void DoRefresh()
    {
        if (listContent is null)
            return;
        var territory = TerritoryManager.Instance;
        // With no territory manager the list is empty, and the header and totals rows are still
        // built.
        var tiles = territory?.GetOwnedResourceTiles() ?? [];
        var burns = TechStatIntegration.Live?.StatBurnRates;
        var signature = Signature(tiles, burns);
        // An equal signature is not enough: the header and at least one row must exist too, or an
        // emptied list would stay empty.
        if (signature == _builtSignature && _stickyHeader != null && listContent.Node.ChildCount > 0)
            return;
        _builtSignature = signature;
        RebuildCount++;

        // Loops over a copy, since rows leave the list while it runs. They are destroyed at once
        // so that old and new rows never share the layout.
        foreach (var row in listContent.Node.Children.ToList())
            Objects.DestroyNow(row);
        PrepareHeaderAndList();
        // Without columns the list stays empty, and so the next refresh is not skipped and can
        // build once the database is there.
        if (resourceDatabase is not { statColumns.Count: > 0 } db)
            return;

        var columns = VisibleColumns(db, _showSecondarySet);
        BuildHeaderRow(columns);

        // Remembers the answers for this one rebuild, since the totals ask about the same resource
        // for each tile and column.
        var unlocked = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Counts(string id) => unlocked.TryGetValue(id, out var v) ? v : unlocked[id] = IsResourceUnlocked(id);

        if (territory != null && tiles.Count > 0)
        {
            // Tiles whose id has no database entry are dropped. Groups are sorted by the name
            // shown, with the id standing in for an empty name, just as BuildGroup writes it.
            var groups = tiles.GroupBy(t => t.resourceId, StringComparer.Ordinal)
                .Select(g => (Id: g.Key, Entry: db.GetEntry(g.Key), Tiles: g.ToList()))
                .Where(g => g.Entry is not null)
                .OrderBy(g => string.IsNullOrEmpty(g.Entry!.displayName) ? g.Id : g.Entry.displayName, StringComparer.InvariantCulture);
            foreach (var (id, entry, groupTiles) in groups)
                BuildGroup(id, entry!, groupTiles, columns, Counts(id));
        }

        NameRow(TotalsText, null, null, null, centred: true);
        var totals = ValueRow(0.85f);
        if (territory != null)
            foreach (var column in columns)
            {
                // Applies the same two conditions as the group rows, a known entry and an unlocked
                // resource, so the totals agree with the values above them.
                float Sum(StatType stat) => tiles.Where(t => db.GetEntry(t.resourceId) is not null && Counts(t.resourceId))
                    .Sum(t => BonusAt(db.GetEntry(t.resourceId)!, stat, t.tilePos));
                var (off, def) = Lanes(column.statType);
                StatValue(totals, Sum(column.statType), column.statType, off is { } o ? Sum(o) : 0, def is { } d ? Sum(d) : 0);
            }

        // The row appears only if a visible column burns; burning in the hidden column set does
        // not bring it up.
        if (burns is { Count: > 0 } && columns.Any(c => Burns(burns, c.statType)))
        {
            var burnRow = ValueRow(0.8f);
            foreach (var column in columns)
            {
                var (off, def) = Lanes(column.statType);
                BurnValue(burnRow, Rate(burns, column.statType), column.statType, off is { } o ? Rate(burns, o) : 0, def is { } d ? Rate(burns, d) : 0);
            }
        }
    }

    /// <summary>
    /// Adds a name row, a value row, the tile rows if the group is open, and a divider. A locked
    /// group shows the "not met" text in place of its sums but can still be opened to list its
    /// tiles.
    /// </summary>
    void BuildGroup(string id, ResourceEntry entry, List<OwnedResourceTile> tiles, List<StatColumnDefinition> columns, bool counts)
    {
        var open = _expanded.Contains(id);
        var name = string.IsNullOrEmpty(entry.displayName) ? id : entry.displayName;
        NameRow(string.Format(CultureInfo.InvariantCulture, "{0}  ({1})", name, tiles.Count), entry, open, () =>
        {
            // Add returns false for an id already in the set, so the same click closes an open
            // group and opens a closed one.
            if (!_expanded.Add(id))
                _expanded.Remove(id);
            _builtSignature = null;
            Refresh();
        }, centred: false);
        var values = ValueRow(0.85f);
        if (counts)
            foreach (var column in columns)
            {
                float Sum(StatType stat) => tiles.Sum(t => BonusAt(entry, stat, t.tilePos));
                var (off, def) = Lanes(column.statType);
                StatValue(values, Sum(column.statType), column.statType, off is { } o ? Sum(o) : 0, def is { } d ? Sum(d) : 0);
            }
        else
            NotMetCell(values, NotMetText);
        if (open)
        {
            // The name lookup is built for these three ids alone; other groups pass null and show
            // just the place.
            var names = id is "Town" or "City" or "Metropolis" ? SettlementNameManager.BuildNameLookup() : null;
            // Nearest to the map's middle first; squared distances sort the same as real ones.
            // Ties go by the place text: 5, 0 and 3, 4 both give 25, and "5 E" comes before "5
            // NE".
            foreach (var tile in tiles.OrderBy(t => t.gridPos.X * t.gridPos.X + t.gridPos.Y * t.gridPos.Y)
                         .ThenBy(t => FormatCoord(t.gridPos.X, t.gridPos.Y), StringComparer.Ordinal))
                TileRow(tile, entry, names);
        }
        Divider();
    }

    /// <summary>The primary set is Tech, Bio and Psi, the secondary all others; an empty set shows every column.</summary>
    public static List<StatColumnDefinition> VisibleColumns(ResourceDatabase db, bool secondary)
    {
        // With secondary false this keeps the primary stats, with true the others.
        var chosen = db.statColumns.Where(c => IsPrimary(c.statType) != secondary).ToList();
        return chosen.Count > 0 ? chosen : [.. db.statColumns];
    }

    public static bool IsPrimary(StatType stat) => stat is StatType.Tech or StatType.Bio or StatType.Psi;

    /// <summary>The offensive and defensive stats beside a primary column's base stat.</summary>
    public static (StatType? Offensive, StatType? Defensive) Lanes(StatType stat) => stat switch
    {
        StatType.Tech => (StatType.OffensiveTech, StatType.DefensiveTech),
        StatType.Bio => (StatType.OffensiveBio, StatType.DefensiveBio),
        StatType.Psi => (StatType.OffensivePsi, StatType.DefensivePsi),
        _ => (null, null),
    };

    /// <summary>
    /// A stat missing from the table burns nothing.
    /// </summary>
    static float Rate(IReadOnlyDictionary<StatType, float> burns, StatType stat) => burns.TryGetValue(stat, out var r) ? r : 0;

    /// <summary>
    /// True if the base stat or either of its lanes has a positive rate, so a primary column can
    /// call for the burn row through a lane alone.
    /// </summary>
    static bool Burns(IReadOnlyDictionary<StatType, float> burns, StatType stat)
    {
        var (off, def) = Lanes(stat);
        return Rate(burns, stat) > 0 || (off is { } o && Rate(burns, o) > 0) || (def is { } d && Rate(burns, d) > 0);
    }

    /// <summary>What one tile of the entry adds to one stat.</summary>
    public static float BonusAt(ResourceEntry entry, StatType stat, Vector2Int tile)
    {
        var sum = 0f;
        // An entry may list the same stat more than once; all such bonuses are added up.
        foreach (var bonus in entry.bonuses)
            if (bonus.statType == stat)
                sum += bonus.ValueAt(tile, entry);
        return sum;
    }

    /// <summary>
    /// Three tiles' worth of change or one, any difference in this text causes a rebuild. A closed,
    /// unlocked group with one tile and no burns reads like "A|1.55|#Wood+&gt;3,4;|". If rows come
    /// to depend on a new input, add it here, or a change in it alone will be skipped.
    /// </summary>
    string Signature(List<OwnedResourceTile> tiles, IReadOnlyDictionary<StatType, float>? burns)
    {
        var sig = _sigBuilder.Clear();
        sig.Append(_showSecondarySet ? 'B' : 'A').Append('|').Append(uiScale.ToString("R", CultureInfo.InvariantCulture)).Append('|');
        string? last = null;
        // Sorting makes the text independent of the order the tiles arrive in, and keeps each
        // resource together so that its id and marks are written once.
        foreach (var t in tiles.OrderBy(t => t.resourceId, StringComparer.Ordinal).ThenBy(t => t.tilePos.X).ThenBy(t => t.tilePos.Y))
        {
            if (t.resourceId != last)
            {
                last = t.resourceId;
                sig.Append('#').Append(last).Append(IsResourceUnlocked(last) ? '+' : '-').Append(_expanded.Contains(last) ? 'v' : '>');
            }
            sig.Append(t.tilePos.X).Append(',').Append(t.tilePos.Y).Append(';');
        }
        sig.Append('|');
        if (burns is not null)
            foreach (var (stat, rate) in burns)
                sig.Append((int)stat).Append('=').Append(rate.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        return sig.ToString();
    }

    /// <summary>"Center", or the distance and compass point from the map's middle: "120 NE".</summary>
    public static string FormatCoord(int gx, int gy)
    {
        if (gx == 0 && gy == 0)
            return "Center";
        // The factors are made double before multiplying, so large coordinates cannot overflow an
        // int.
        var d = Math.Round(Math.Sqrt((double)gx * gx + (double)gy * gy), MidpointRounding.ToEven);
        // Atan2 counts anticlockwise from east; this turns it into a compass bearing, clockwise
        // from north. For 3, 4 it gives about 36.9, and for -1, 0 it gives -90, which becomes 270,
        // west.
        var b = 90 - Math.Atan2(gy, gx) * 180 / Math.PI;
        if (b < 0)
            b += 360;
        // Each point covers 45 degrees centred on its direction. North spans the jump from 360 to
        // 0, so it needs two tests joined by "or".
        var point = b >= 337.5 || b < 22.5 ? "N" : b < 67.5 ? "NE" : b < 112.5 ? "E" : b < 157.5 ? "SE" : b < 202.5 ? "S"
            : b < 247.5 ? "SW" : b < 292.5 ? "W" : "NW";
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", d, point);
    }

    /// <summary>"+25%", "+1500", "+12.3K", "+2.5M", "-300".</summary>
    public static string FormatStatValue(float v, bool percentage)
    {
        // Negative numbers bring their own minus sign; zero reads "+0".
        var sign = v >= 0 ? "+" : "";
        var inv = CultureInfo.InvariantCulture;
        if (percentage)
            return string.Format(inv, "{0}{1:0}%", sign, v);
        var a = Math.Abs(v);
        // The unit is chosen before rounding: 9999 stays "+9999", 10000 becomes "+10K", and 999960
        // reads "+1000K" rather than "+1M".
        if (a >= 1_000_000)
            return string.Format(inv, "{0}{1:0.#}M", sign, v / 1_000_000f);
        if (a >= 10_000)
            return string.Format(inv, "{0}{1:0.#}K", sign, v / 1_000f);
        return string.Format(inv, "{0}{1:0}", sign, v);
    }

    /// <summary>A column is a percentage column when any resource gives that stat as a percentage.</summary>
    public bool IsPercentStat(StatType stat) =>
        resourceDatabase?.resources.Any(e => e.bonuses.Any(b => b.statType == stat && b.isPercentage)) == true;

    /// <summary>The short stat words of a tile's bonus text.</summary>
    public static string TinyLabel(StatType stat) => stat switch
    {
        StatType.ExperiencePoints or StatType.ExperienceMultiplier => "XP",
        StatType.Tech or StatType.OffensiveTech or StatType.DefensiveTech => "Tech",
        StatType.Bio or StatType.OffensiveBio or StatType.DefensiveBio => "Bio",
        StatType.Psi or StatType.OffensivePsi or StatType.DefensivePsi => "Psi",
        StatType.SupportableLand => "Land",
        StatType.GeographicEfficiency => "Geo",
        StatType.ManpowerMax => "MP Max",
        StatType.ManpowerGenerationRate => "MP",
        StatType.ManpowerPerAttack => "MP/Atk",
        StatType.CriticalHitChance => "Crit",
        StatType.SplashDamage => "Splash",
        StatType.MaxSimultaneousAttacks => "Attacks",
        StatType.MapVision => "Vision",
        StatType.EnergyGenerationRate => "En",
        StatType.EnergyBurnRate => "Burn",
        StatType.EnergyReserves => "En Max",
        StatType.HitPointsPerSquare or StatType.TileHitPointBonus => "HP",
        StatType.SalvageValue => "Salvage",
        StatType.FortificationHitPoints => "Fort HP",
        StatType.FortificationDiscount => "Fort Disc",
        StatType.DefenseDiscount => "Def Disc",
        StatType.Invisibility => "Invis",
        StatType.Insurgency => "Insurg",
        StatType.TotalDefense => "TotDef",
        StatType.MaxAlliances => "Allies",
        StatType.AlliedBonusPercent => "Ally%",
        StatType.Agriculture => "Agri",
        _ => stat.ToString().Length < 7 ? stat.ToString() : stat.ToString()[..5],
    };

    /// <summary>A tile's bonuses as "+3 Tech  +1 Land", offensive ones red and defensive ones blue.</summary>
    public static string TileBonusText(ResourceEntry entry, Vector2Int tile)
    {
        var pieces = new List<string>();
        // Each bonus gets its own piece in the entry's order; unlike in BonusAt, bonuses to the
        // same stat are not added together.
        foreach (var bonus in entry.bonuses)
        {
            var piece = "+" + ResourceBonus.Fmt(bonus.ValueAt(tile, entry)) + (bonus.isPercentage ? "%" : "") + " " + TinyLabel(bonus.statType);
            // The colour tags need a label with rich text on, as TileRow's is. TinyLabel gives
            // offensive, base and defensive stats the same word, so colour is what tells them
            // apart.
            if (bonus.statType is StatType.OffensiveTech or StatType.OffensiveBio or StatType.OffensivePsi)
                piece = "<color=#FF7A6B>" + piece + "</color>";
            else if (bonus.statType is StatType.DefensiveTech or StatType.DefensiveBio or StatType.DefensivePsi)
                piece = "<color=#6BB8FF>" + piece + "</color>";
            pieces.Add(piece);
        }
        return string.Join("  ", pieces);
    }
}
