/*
 * Builds the text pages that tell the player about the structure on a tile, along with the label
 * of the menu item that opens them. ShowInfo sends a request for one tile, and the reply decides
 * between a short floating message, the general wall page, an enemy page and a page for the
 * structure's kind. A page is a list of lines put together in display order and handed to
 * ShowPage; a film or energy bar for it has to be requested before that call. Links on a page open
 * neighbouring levels from the reply already held, without asking the server again. Local entries
 * serve the label and are corrected when the reply says that a structure is gone.
 */
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using static Velmora.Client.Fortifications.StructureInfoPanel;
using R = Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Fortifications;

// The structure info pages: the info item's label, the request and the choice of page, the base wall's page, the
// level pages of every kind, and the text helpers all pages share. Every number comes from the server's reply.
public partial class FortificationManager
{
    /// <summary>
    /// Numbers are formatted with a point as decimal mark whatever the player's system language, so
    /// 2.5 never turns into 2,5.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The opening tags need End after the coloured text. Open0 starts with a space, so it can be
    /// appended straight to a finished value.
    /// </summary>
    const string Warn0 = "<color=#FFA500>", Open0 = " <color=#7CFC00>", End = "</color>";

    /// <summary>
    /// Used alone on the level pages; the tile page extends it through StandardWallLongText with
    /// what happens on capture and salvage.
    /// </summary>
    public const string StandardWallText = "A defensive structure built on one of our tiles. While it stands it adds its hit points to that tile's defence, at the cost of a little energy every hour.";

    /// <summary>
    /// Works from local state only, so the menu can be labelled without waiting for the server. The
    /// special kinds are tested first, because whatever is left is named as a base wall.
    /// </summary>
    public string InfoLabel(Vector2Int tile)
    {
        _entries.TryGetValue(tile, out var e);
        if (IsLauncher(tile))
            return "Info Spore Launcher";
        if (e is not null && IsNewWallKind(e.kind))
            return "Info " + NewWallName(e.kind);
        if (e is not null && IsStorageKind(e.kind))
            return "Info " + StorageName(e.kind);
        if (e is not null && DefenseOf(e.kind) is { } def)
            return "Info " + def.shortName;
        // A standing wall is named by its builder's tier, which is kept per nation and not per
        // tile. Without an entry, our own fortification technology decides the name.
        var stone = e is not null ? TierOf(e.nationId) == TierStone : HasTech(TechFortification);
        return stone ? "Info Fortification" : "Info Arboreal Platform";
    }

    /// <summary>
    /// The task is discarded, so the caller goes on at once and the page opens when the reply
    /// arrives.
    /// </summary>
    public void ShowInfo(Vector2Int tile) => _ = ShowInfoAsync(tile);

    async Task ShowInfoAsync(Vector2Int tile)
    {
        var service = ServerServiceLocator.Service;
        R? info;
        try
        {
            // An exception here ends the request without a message; a reply that reports failure
            // is handled further down and does show one.
            info = await service.GetFortificationInfoAsync(SessionData.WorldId, tile.X, tile.Y);
        }
        catch (Exception)
        {
            return;
        }
        // The wait may outlast this manager, for example when the world is left, so this is
        // checked before any of its state is used again.
        if (this.Alive() is null)
            return;
        // The pattern also catches a null reply, which then gets the standard message because it
        // has no error text of its own.
        if (info is not { Success: true })
        {
            Float(TerritoryManager.Instance, tile, string.IsNullOrEmpty(info?.ErrorMessage) ? "Couldn't get the information" : info.ErrorMessage);
            return;
        }
        // Keeps the shared clock up to date, but the pages count from the reply's own ServerNow.
        // Their times are therefore those at the moment of the reply and don't tick down while a
        // page is open.
        NoteServerTime(info.ServerNow);
        // For a tile we can't see, the general page describes the wall type at our tier and level
        // 1, and claims nothing about a structure standing there.
        if (!info.TileKnown)
        {
            ShowWallPage(tile, info, general: true);
            return;
        }
        if (!info.TileFortified)
        {
            // The server reports no structure while one is still drawn here. A ghost is meant to
            // outlive its structure and stays; any other entry is out of date and goes. Either way
            // the player gets a short message and no page.
            if (_entries.TryGetValue(tile, out var standing))
            {
                if (standing.ghost)
                {
                    Float(TerritoryManager.Instance, tile, "It has hidden itself - this is what you last saw there");
                }
                else
                {
                    // Passing false for hidden makes OnRemoved drop the entry outright instead of
                    // turning it into a ghost.
                    OnRemoved(tile.X, tile.Y, false);
                    Float(TerritoryManager.Instance, tile, "Nothing can be seen there any more");
                }
                return;
            }
            ShowWallPage(tile, info, general: true);
            return;
        }
        // Ownership is tested before kind, so what is neither ours nor held by us goes to the
        // enemy page whatever it is. Defences and stores also need their details in the reply;
        // without them they fail their test and fall through to the later ones, with the wall page
        // as the last resort.
        if (!info.Mine && !info.HeldByUs)
            ShowEnemyInfo(tile, info);
        else if (info.TileKind == KindPathSpore)
            ShowLauncherInfo(tile, info);
        else if (IsDefenseKind(info.TileKind) && info.DefenseOf(info.TileKind) is not null)
            ShowDefenseInfo(tile, info);
        else if (IsNewWallKind(info.TileKind))
            ShowNewWallInfo(tile, info);
        else if (IsStorageKind(info.TileKind) && info.StorageOf(info.TileKind) is not null)
            ShowStorageInfo(tile, info);
        else
            ShowWallPage(tile, info, general: false);
    }

    static void ShowPage(string title, Sprite? picture, List<InfoLine> lines, string description) =>
        Show(title, picture, lines, description, 1, Vector2.Zero, false, 1, 0, 0);

    /// <summary>Whole seconds to a server time, rounded up from the milliseconds.</summary>
    static int SecondsUntil(long at, long now) => (int)Math.Max(0, (at - now + 999) / 1000);

    /// <summary>
    /// Halves go to the even neighbour: a share of 0.125 gives 12, and 0.375 gives 38.
    /// </summary>
    static int Percent(float share) => (int)Math.Round(share * 100, MidpointRounding.ToEven);

    /// <summary>
    /// With general set, the page describes the wall type as we would build it; otherwise it
    /// describes the structure on this tile, with its level and current state.
    /// </summary>
    void ShowWallPage(Vector2Int tile, R info, bool general)
    {
        // The tile's own tier wins on a tile page, since a captured wall may have been built by a
        // nation of another tier. An empty one falls back to the tier given for the general page.
        var tier = general ? info.Tier : string.IsNullOrEmpty(info.TileTier) ? info.Tier : info.TileTier;
        var stone = tier == TierStone;
        var name = stone ? "Fortification" : "Arboreal Platform";
        var sprite = stone ? _stone : _wood;
        var techId = stone ? TechFortification : TechArboreal;
        var cost = stone ? info.Fortification : info.Arboreal;
        var wall = stone ? info.TierLevels?.fortification : info.TierLevels?.arboreal;
        var fallbackHp = stone ? info.BaseHpFortification : info.BaseHpArboreal;
        var share = Percent(info.IncompletePortion);
        var level = general ? 1 : WallLevel(info.TileLevel);
        // Levels count from 1 and rows from 0, so level 2 reads rows[1]. If the table is missing
        // or too short, row is null and the hit points and cost fall back to the values given
        // outside the table.
        var row = wall?.levels is { } rows && rows.Length >= level ? rows[level - 1] : null;

        var lines = new List<InfoLine> { new("Hit Points", HitPointsText(row?.baseHp ?? fallbackHp, info.HitPoints, info.GeoEfficiency, share)) };
        AddTileHitPointsLine(lines, info);
        if (cost is not null)
        {
            lines.Add(new("Cost", CostText(row?.manpower ?? cost.manpower, row?.burnPerHour ?? cost.burnPerHour)));
            lines.Add(new("Build Time", Duration(cost.seconds)));
        }
        // The upgrade hint appears only on a structure we built ourselves, not on a captured one
        // or the general page.
        AddWallLevelLines(lines, wall, level, !general && info.Mine);
        // Links lead only upwards here, because lower is false. The callback keeps the level-1
        // picture, from which ShowWallLevel recognises the wall style.
        if (wall?.levels is { } levels)
            AddLevelLinks(lines, name, level, levels.Length, false, l => ShowWallLevel(name, wall, l, sprite, techId, StandardWallText));
        lines.Add(new("Salvage", string.Format(Inv, "{0:0.#}% of the manpower back (Captain and above)", info.SalvagePct)));
        lines.Add(stone ? new("Upgrades from", "Arboreal Platform", TechArboreal) : new("Upgrades to", "Fortification", TechFortification));
        lines.Add(new("Requires", name, techId));

        // The first matching state supplies the description. Crumbling comes first because it
        // threatens the structure itself; a crumble time of 0 or in the past doesn't match. Inert,
        // unfinished and just retaken are told only of our own structures. For the last, a capture
        // at 10000 ms with 60 rebuild seconds ends at 70000 ms, so at 25500 ms there are 44.5
        // seconds left, shown as 45.
        var now = info.ServerNow;
        string description;
        if (general)
            description = StandardWallLongText(info);
        else if (now < info.CrumbleAt)
            description = Warn0 + "This " + name + (info.HeldByUs
                ? " has been captured from the nation that built it. Unless it is reclaimed by that nation within "
                : " stands on land we lost. Unless we take the land back within ") + Duration(SecondsUntil(info.CrumbleAt, now)) + " it will crumble and be lost." + End;
        else if (!info.Mine)
            description = StandardWallLongText(info);
        else if (info.Inert)
            description = Warn0 + "Our nation isn't generating energy fast enough to support all of its structures. This " + name + " has become inert and useless until there is enough energy to support it." + End;
        else if (now < info.CompleteAt)
            description = string.Format(Inv, "Under construction — it will be finished in {0}. Until then only {1}% of its hit points count.", Duration(SecondsUntil(info.CompleteAt, now)), share);
        else if (JustRetaken(info) is { } left)
            description = "We have just retaken this " + name + ". It adds no hit points for another " + Duration(left) + ".";
        else
            description = StandardWallLongText(info);

        // Must come before ShowPage, since the request applies to the next page shown. The builder
        // is passed so that the preview can match that nation's structure.
        Filmed(KindWall, level, BuilderAt(tile), tier);
        ShowPage(general ? name : name + " (Level " + Roman(level) + ")", WallPictureAtLevel(sprite, level), lines, description);
    }

    static string StandardWallLongText(R info) => StandardWallText + " If the tile is captured the structure stays behind and crumbles in " +
        Duration(info.CrumbleSeconds) + " unless we take the land back in time, and it gives the capturer nothing. Salvaging it, or evacuating its tile, returns part of its manpower.";

    /// <summary>Seconds left of the time a just retaken structure adds nothing, or none.</summary>
    static int? JustRetaken(R info) =>
        info.CapturedAt >= 1 && info.ServerNow < info.CapturedAt + info.RebuildSeconds * 1000L
            ? SecondsUntil(info.CapturedAt + info.RebuildSeconds * 1000L, info.ServerNow) : null;

    /// <summary>
    /// Up to two decimals are shown and trailing zeros dropped, so 12.50 reads 12.5 and 3.00 reads
    /// 3.
    /// </summary>
    public static string CostText(float manpower, float burnPerHour) =>
        string.Format(Inv, "<color=#FF6B5E>{0:0.##} manpower</color>, <color=#5CB8FF>{1:0.##} energy</color> / hour", manpower, burnPerHour);

    public static string BaseHpText(float hp) => string.Format(Inv, "{0:0.#} <color=#CCCCCC>(base)</color>", hp);

    public static string OpensAt(int gate, bool unlocked) =>
        string.Format(Inv, "nation level {0}", gate) + (unlocked ? Open0 + "(open to us)" + End : "");

    public static string Plural(int n, string one, string many) => n == 1 ? "1 " + one : string.Format(Inv, "{0} {1}", n, many);

    /// <summary>
    /// Shows at most two units: minutes with seconds below an hour, hours with minutes from there
    /// on. 90 gives "1 minute 30 seconds" and 3725 gives "1 hour 2 minutes", its last 5 seconds
    /// dropped. Negative input counts as 0, and hours aren't turned into days.
    /// </summary>
    public static string Duration(int seconds)
    {
        var s = Math.Max(0, seconds);
        if (s < 60)
            return s == 1 ? "1 second" : s + " seconds";
        if (s < 3600)
        {
            var text = s < 120 ? "1 minute" : s / 60 + " minutes";
            var r = s % 60;
            return r == 0 ? text : text + " " + (r == 1 ? "1 second" : r + " seconds");
        }
        var hours = s < 7200 ? "1 hour" : s / 3600 + " hours";
        // This remainder is in seconds, not minutes: below 60 nothing is added, and up to 119 it
        // still reads as 1 minute.
        var m = s % 3600;
        return m < 60 ? hours : hours + " " + (m < 120 ? "1 minute" : m / 60 + " minutes");
    }

    /// <summary>
    /// The total is base plus bonus, scaled by geographic efficiency. A base of 100, a bonus of 20
    /// and 80% give 96, followed by the parts in brackets. The building percentage is only quoted
    /// and doesn't lower the total.
    /// </summary>
    public static string HitPointsText(float baseHp, float bonusHp, float geoPct, int whileBuildingPct)
    {
        var geo = Math.Clamp(geoPct, 0f, 100f);
        var breakdown = bonusHp > 0.01f
            ? string.Format(Inv, "{0:0.#} base + {1:0.#} from technologies", baseHp, bonusHp)
            : string.Format(Inv, "{0:0.#} base", baseHp);
        // Efficiency that would round to 100% is left out of the breakdown, though the total is
        // still scaled by it.
        if (geo < 99.5f)
            breakdown += string.Format(Inv, ", {0:0.#}% geographic efficiency", geo);
        // A negative bonus counts as nothing here, matching the breakdown, which leaves it out.
        var total = (baseHp + MathF.Max(0, bonusHp)) * geo / 100f;
        return string.Format(Inv, "{0:0.#} <color=#CCCCCC>({1}; {2}% while being built)</color>", total, breakdown, whileBuildingPct);
    }

    /// <summary>
    /// Adds a line only if the tile is fortified, its hit points are known and its resource gives a
    /// bonus; otherwise, or with no reply, the list stays as it was.
    /// </summary>
    public static void AddTileHitPointsLine(List<InfoLine> lines, R? info)
    {
        if (info is not { TileFortified: true, TileHpKnown: true } || info.TileResourceBonus <= 0)
            return;
        var breakdown = string.Format(Inv, "{0:0.#} base + {1:0.#} from the {2}", info.TileBaseHp, info.TileResourceBonus,
            string.IsNullOrEmpty(info.TileResourceName) ? "tile's resource" : info.TileResourceName);
        if (info.TileStructureHp > 0.01f)
            breakdown += string.Format(Inv, " + {0:0.#} from this structure", info.TileStructureHp);
        // The total is the server's figure, not a sum of the parts listed beside it.
        lines.Add(new("Tile Hit Points", string.Format(Inv, "{0:0.#} <color=#CCCCCC>({1})</color>", info.TileTotalHp, breakdown)));
    }

    public static void AddLevelLinks(List<InfoLine> lines, string name, int level, int highest, bool lower, Action<int> show)
    {
        if (lower && level > 1)
            lines.Add(new("Lower Level", name + " Level " + Roman(level - 1), () => show(level - 1)));
        if (level < highest)
            lines.Add(new("Unlocks", name + " Level " + Roman(level + 1), () => show(level + 1)));
    }

    public static void AddWallLevelLines(List<InfoLine> lines, R.WallInfo? wall, int from, bool hint)
    {
        if (wall?.levels is not { } levels)
            return;
        // Starts one above the given level, so from 1 the list begins at level 2. The label comes
        // from the row's position, so a skipped empty row doesn't renumber those after it.
        for (var n = from + 1; n <= levels.Length; n++)
        {
            var w = levels[n - 1];
            if (w is null)
                continue;
            var value = string.Format(Inv, "from nation level {0}: {1:0.#} base hit points, {2:0.##} manpower, {3:0.##} energy / hour", w.gate, w.baseHp, w.manpower, w.burnPerHour);
            if (w.unlocked)
                value += Open0 + "(open to us" + (hint ? " - Upgrade in the tile menu" : "") + ")" + End;
            lines.Add(new("Level " + Roman(n), value));
        }
    }

    /// <summary>
    /// For these two kinds the technology has a different name from the defence; for the others the
    /// defence's own name serves for both.
    /// </summary>
    public static string TechNameOf(R.DefenseListEntry entry) => entry.kind switch
    {
        "phantasm" => "Frostechnics",
        "plague" => "Nanobot Plague",
        _ => entry.name ?? "",
    };

    public static string DefenseDescription(R.DefenseListEntry entry, int level)
    {
        // A level without a text gives an empty description rather than an error.
        var text = entry.descriptions is { } d && d.Length >= level && level >= 1 ? d[level - 1] ?? "" : "";
        if (entry.levels is not { Length: > 0 } rows)
            return text;
        // Unlike the text, the row is clamped: level 5 with three rows takes its numbers from the
        // third. With no row at all, the text is returned with its placeholders unfilled.
        var row = rows[Math.Clamp(level, 1, rows.Length) - 1];
        if (row is null)
            return text;
        return text.Replace("{attack_radius}", I(row.attackRadius)).Replace("{effect_radius}", I(row.effectRadius)).Replace("{shots}", I(row.shots))
            .Replace("{missiles}", I(row.missiles)).Replace("{vision_bonus}", I(row.visionBonus)).Replace("{hold_seconds}", I(row.holdSeconds))
            .Replace("{freeze_line}", I(row.freezeLine)).Replace("{freeze_seconds}", I(row.freezeSeconds)).Replace("{puppet_limit}", I(row.puppetLimit))
            .Replace("{max_tiles}", I(row.maxTiles));
    }

    static string I(int n) => n.ToString(Inv);

    public static string StorageDescription(R.StorageLevelRow? row, R? info)
    {
        // A missing or non-positive refill time is replaced by 48 hours, so the sentence always
        // has a number to show.
        var hours = info?.Storage is { refillHours: > 0 } storage ? storage.refillHours : 48f;
        return (row?.description ?? "").Replace("{refill_hours}", hours.ToString("0", Inv));
    }

    /// <summary>
    /// The attack radius belongs to the launcher and is the same at each level, while the effect
    /// radius comes from the level's row. The level must be at least 1, as only the upper end is
    /// tested here.
    /// </summary>
    static string LauncherDescription(R.LauncherInfo launcher, R.LauncherLevel row, int level) =>
        (launcher.descriptions is { } d && d.Length >= level ? d[level - 1] ?? "" : "")
        .Replace("{attack_radius}", I(launcher.attackRadius)).Replace("{effect_radius}", I(row.effectRadius));

    /// <summary>The level picture of a wall style; the given level-1 picture when there is none.</summary>
    public Sprite? WallPictureAtLevel(Sprite? levelOne, int level)
    {
        if (level < 2 || levelOne is null)
            return levelOne;
        // The style is recognised by comparing with the loaded level-1 pictures, so callers must
        // pass one of those. Any other picture comes back unchanged.
        string? tower = levelOne == _ecto ? "ectochasm_tower" : levelOne == _root ? "rootbarricade_tower" : levelOne == _void ? "voiddam_tower"
            : levelOne == _stone ? "stone_tower" : levelOne == _wood ? "wood_tower" : null;
        if (tower is null)
            return levelOne;
        // Levels above 3 share the level-3 picture: stone at level 5 loads "stone_tower_l3". If
        // that can't be loaded, the level-1 picture is used.
        return LoadFortSprite(tower + "_l" + Math.Min(level, 3)) ?? levelOne;
    }

    /// <summary>Asks the next page to film a live structure of this kind, level, nation and tier.</summary>
    public void Filmed(string kind, int level, string? nationId, string? tier) =>
        PendingLive = () => this.Alive()?.PreviewOf(kind, level, nationId, tier);

    static BarSpec? _observatoryBar;

    /// <summary>
    /// One bar is shared by all pages. It holds functions rather than values, so it reads the
    /// current energy whenever they are called. A maximum of 0 gives an empty bar instead of a
    /// division by zero.
    /// </summary>
    public static BarSpec ObservatoryEnergyBar() => _observatoryBar ??= new BarSpec(
        () => ObservatoryManager.EnergyMax > 0 ? ObservatoryManager.EnergyNow / ObservatoryManager.EnergyMax : 0f,
        () => string.Format(Inv, "Energy {0:N0} / {1:N0}  ({2} scans)", MathF.Floor(ObservatoryManager.EnergyNow), MathF.Floor(ObservatoryManager.EnergyMax), ObservatoryManager.ScansLeft));

    /// <summary>
    /// Tries the level's icon, then its body picture, and settles for the stone wall.
    /// </summary>
    Sprite? LauncherPicture(int level) =>
        LoadSprite($"Defenses/PathSpore/icon_L{level}") ?? LoadSprite($"Defenses/PathSpore/pathspore{level}_body") ?? _stone;

    // ---- Level pages ----------------------------------------------------------------------------------------------

    public void ShowWallLevel(string name, R.WallInfo? wall, int level, Sprite? sprite, string techId, string description)
    {
        // A level outside 1 to the number of rows, or one with an empty row, opens nothing. The
        // other level pages start with the same test.
        if (wall?.levels is not { } levels || level <= 0 || levels.Length < level || levels[level - 1] is not { } row)
            return;
        var lines = new List<InfoLine>
        {
            new("Hit Points", BaseHpText(row.baseHp)),
            new("Cost", CostText(row.manpower, row.burnPerHour)),
            new("Build Time", Duration(row.seconds)),
            new("Opens At", OpensAt(row.gate, row.unlocked)),
        };
        // Hands on the level-1 picture, not the one shown for this level; otherwise the next page
        // couldn't tell the wall style.
        AddLevelLinks(lines, name, level, levels.Length, true, l => ShowWallLevel(name, wall, l, sprite, techId, description));
        lines.Add(new("Requires", name, techId));
        if (sprite is not null)
        {
            // No kind is passed in, so it is derived from the picture. The film has no nation
            // because a level page describes a type, not somebody's structure.
            var kind = sprite == _ecto ? KindEctochasm : sprite == _root ? KindRoot : sprite == _void ? KindVoid : KindWall;
            Filmed(kind, level, null, sprite == _stone ? TierStone : TierWood);
        }
        ShowPage(name + " (Level " + Roman(level) + ")", WallPictureAtLevel(sprite ?? _stone, level), lines, description);
    }

    public void ShowLauncherLevel(R info, R.LauncherInfo? launcher, int level)
    {
        if (launcher?.levels is not { } levels || level <= 0 || levels.Length < level || levels[level - 1] is not { } row)
            return;
        var name = launcher.name ?? LauncherName;
        // A launcher's levels are open up to its maxLevel: at 2, levels 1 and 2 are marked open
        // and level 3 isn't. Reload adds action and cooldown time, so 5 and 55 seconds read as "1
        // minute".
        var lines = new List<InfoLine>
        {
            new("Hit Points", BaseHpText(row.hp)),
            new("Fires When", string.Format(Inv, "we are attacked within {0} tiles", launcher.attackRadius)),
            new("Splash", string.Format(Inv, "{0} tiles around the target", row.effectRadius)),
            new("Damage", string.Format(Inv, "{0} to {1} per shot", row.damageMin, row.damageMax)),
            new("Reload", Duration(launcher.actionSeconds + launcher.cooldownSeconds)),
            new("Cost", CostText(row.manpower, row.burnPerHour)),
            new("Build Time", Duration(row.seconds)),
            new("Opens At", OpensAt(row.gate, launcher.maxLevel >= level)),
        };
        AddLevelLinks(lines, name, level, levels.Length, true, l => ShowLauncherLevel(info, launcher, l));
        lines.Add(new("Requires", name, TechPathSpore));
        Filmed(KindPathSpore, level, null, null);
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), LauncherPicture(level), lines, LauncherDescription(launcher, row, level));
    }

    public void ShowDefenseLevel(R info, R.DefenseListEntry? entry, int level)
    {
        if (entry?.levels is not { } levels || level <= 0 || levels.Length < level || levels[level - 1] is not { } row)
            return;
        var name = entry.name ?? "";
        var lines = new List<InfoLine> { new("Hit Points", BaseHpText(row.hp)) };
        AddDefenseEffectLines(lines, entry, row);
        lines.Add(new("Cost", CostText(row.manpower, row.burnPerHour)));
        lines.Add(new("Build Time", Duration(row.seconds)));
        lines.Add(new("Opens At", OpensAt(row.gate, row.unlocked)));
        AddLevelLinks(lines, name, level, levels.Length, true, l => ShowDefenseLevel(info, entry, l));
        lines.Add(new("Requires", TechNameOf(entry), entry.techId));
        if (entry.kind == "observation")
        {
            // Like the film, the bar is meant for the next page and has to be set before ShowPage.
            PendingBar = ObservatoryEnergyBar();
            ObservatoryManager.Refresh();
        }
        Filmed(entry.kind ?? "", level, null, null);
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), DefenseSprite(entry.kind, level) ?? _stone, lines, DefenseDescription(entry, level));
    }

    public void ShowStorageLevel(R info, R.StorageKindInfo? store, string kind, int level)
    {
        if (store?.levels is not { } levels || level <= 0 || levels.Length < level || levels[level - 1] is not { } row)
            return;
        var name = store.name ?? "";
        // Anything other than "energy", a missing value included, is described as manpower.
        var pool = store.pool == "energy" ? "energy" : "manpower";
        var lines = new List<InfoLine>
        {
            new("Hit Points", BaseHpText(row.hp)),
            new("Stores", string.Format(Inv, "{0:N0} {1} for our allies <color=#CCCCCC>({2:0.##}% of our maximum)</color>", row.capacity, pool, row.capacityPct)),
            new("Experience", string.Format(Inv, "{0:0.##} XP every hour", row.xpPerHour)),
            new("Cost", CostText(row.manpower, row.burnPerHour)),
            new("Build Time", Duration(row.seconds)),
            new("Opens At", OpensAt(row.gate, row.unlocked)),
        };
        // The reply travels along with the link because StorageDescription takes the refill time
        // from it, not from the level's row.
        AddLevelLinks(lines, name, level, levels.Length, true, l => ShowStorageLevel(info, store, kind, l));
        lines.Add(new("Requires", name, store.techId));
        Filmed(kind, level, null, null);
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), StorageSprite(kind, level) ?? _stone, lines, StorageDescription(row, info));
    }
}
