/*
 * Turns a server answer about one structure into the lines, picture and description of its info
 * page. The launcher, defence, storage and newer wall pages cover structures we own or hold, and
 * share OwnDescription for their notices; ShowEnemyInfo handles every kind in one method by
 * gathering its values per kind first. Each page finds the kind's definition, brings the tile's
 * level into range, builds its lines in display order, then calls Filmed and ShowPage. The four
 * own pages return without showing anything when the definition is missing, whereas ShowEnemyInfo
 * falls back to a plain wall. Times are measured against the answer's ServerNow.
 */
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Engine.Graphics;
using Velmora.Engine.Text;
using static Velmora.Client.Fortifications.StructureInfoPanel;
using R = Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Fortifications;

// The pages of a structure standing on a tile: our own (or held) launcher, defence, store and newer wall, and any
// structure of another nation, ally or enemy alike.
public partial class FortificationManager
{
    /// <summary>
    /// The upgrade hint is added only for a structure that is ours; one we merely hold gets the
    /// shorter mark.
    /// </summary>
    static string OpenMark(bool mine) => Open0 + "(open to us" + (mine ? " - Upgrade in the tile menu" : "") + ")" + End;

    static string Salvage(R info) => string.Format(Inv, "{0:0.#}% of the manpower back (Captain and above)", info.SalvagePct);

    /// <summary>The crumbling, inert, building and retaken notices of our own pages, first match winning.</summary>
    static string OwnDescription(R info, string name, string own, string building, string retaken, bool store)
    {
        var now = info.ServerNow;
        // Crumbling comes first because it concerns the loss of the whole structure, and it is the
        // only notice a held structure can get.
        if (now < info.CrumbleAt)
            return Warn0 + "This " + name + (info.HeldByUs ? " has been captured from the nation that built it. Unless it is reclaimed by that nation within "
                : store ? " stands on land we lost. What it stored is gone, and unless we take the land back within " : " stands on land we lost. Unless we take the land back within ")
                + Duration(SecondsUntil(info.CrumbleAt, now)) + " it will crumble and be lost." + End;
        // A structure we hold but do not own stops here with its normal text; inert, building and
        // retaken are told only for our own.
        if (!info.Mine)
            return own;
        // Tested before completion, so a structure that is both inert and unfinished shows the
        // energy notice.
        if (info.Inert)
            return Warn0 + "Our nation isn't generating energy fast enough to support all of its structures. This " + name +
                   (store ? " has become inert and holds nothing, and earns no XP, until there is enough energy to support it." : " has become inert and useless until there is enough energy to support it.") + End;
        if (now < info.CompleteAt)
            return string.Format(Inv, building, Duration(SecondsUntil(info.CompleteAt, now)), Percent(info.IncompletePortion));
        // A null from JustRetaken means no waiting time is left to tell, and the normal text is
        // used.
        if (JustRetaken(info) is { } left)
            return "We have just retaken this " + name + retaken + Duration(left) + ".";
        return own;
    }

    void ShowLauncherInfo(Vector2Int tile, R info)
    {
        if (info.Launcher is not { levels: { Length: > 0 } levels } li)
            return;
        // Keeps the index below valid: a tile level of 0 is shown as 1, and one past the table is
        // shown as the last row.
        var level = Math.Clamp(info.TileLevel, 1, levels.Length);
        var row = levels[level - 1];
        var name = li.name ?? LauncherName;
        // The 0 is the bonus argument: launchers, defences and stores add no nation hit points
        // here, unlike the newer wall page, which passes info.HitPoints.
        var lines = new List<InfoLine> { new("Hit Points", HitPointsText(row.hp, 0, info.GeoEfficiency, Percent(info.IncompletePortion))) };
        AddTileHitPointsLine(lines, info);
        lines.Add(new("Fires When", string.Format(Inv, "we are attacked within {0} tiles", li.attackRadius)));
        lines.Add(new("Splash", string.Format(Inv, "{0} tiles around the target", row.effectRadius)));
        lines.Add(new("Damage", string.Format(Inv, "{0} to {1} per shot", row.damageMin, row.damageMax)));
        // The time between shots is the action plus the cooldown: 5 and 55 seconds are shown as
        // the duration of 60.
        lines.Add(new("Reload", Duration(li.actionSeconds + li.cooldownSeconds)));
        lines.Add(new("Cost", CostText(row.manpower, row.burnPerHour)));
        lines.Add(new("Build Time", Duration(row.seconds)));
        // The callback keeps this answer and definition, so a level page opened from the link
        // works on the same data as this one.
        AddLevelLinks(lines, name, level, levels.Length, false, l => ShowLauncherLevel(info, li, l));
        // Lists only the levels above the current one: level 2 of 4 adds III and IV, and the top
        // level adds nothing.
        for (var n = level + 1; n <= levels.Length; n++)
        {
            var next = levels[n - 1];
            // A launcher level is open when it is within the definition's maxLevel; defences and
            // stores carry an unlocked flag on each row instead.
            lines.Add(new("Level " + Roman(n), string.Format(Inv, "from nation level {0}: {1:0.#} hit points, {2} to {3} damage, {4}-tile splash",
                next.gate, next.hp, next.damageMin, next.damageMax, next.effectRadius) + (li.maxLevel >= n ? Open0 + "(open to us)" + End : "")));
        }
        lines.Add(new("Salvage", Salvage(info)));
        lines.Add(new("Requires", name, TechPathSpore));
        var description = OwnDescription(info, name, LauncherDescription(li, row, level),
            "Under construction — it will be finished in {0}. Until then only {1}% of its hit points count and it cannot fire.",
            ". It cannot fire, and adds no hit points, for another ", store: false);
        Filmed(KindPathSpore, level, BuilderAt(tile), null);
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), LauncherPicture(level), lines, description);
    }

    void ShowDefenseInfo(Vector2Int tile, R info)
    {
        // The definition is looked up by the tile's kind, and a kind without levels shows no page.
        if (info.DefenseOf(info.TileKind) is not { levels: { Length: > 0 } levels } d)
            return;
        var level = Math.Clamp(info.TileLevel, 1, levels.Length);
        var row = levels[level - 1];
        var name = d.name ?? "";
        var lines = new List<InfoLine> { new("Hit Points", HitPointsText(row.hp, 0, info.GeoEfficiency, Percent(info.IncompletePortion))) };
        AddTileHitPointsLine(lines, info);
        AddDefenseEffectLines(lines, d, row);
        // Scan cost and counts belong to our own nation, so an observatory we only hold gets
        // neither that line nor the energy bar.
        var observatory = info.Mine && d.kind == "observation";
        // The line is left out while the cost is below 1, so no zero price is shown.
        if (observatory && ObservatoryManager.Cost >= 1)
            lines.Add(new("Ours", string.Format(Inv, "<color=#5CB8FF>{0:N0} energy</color> a scan, {1} of {2} built", ObservatoryManager.Cost, ObservatoryManager.Count, ObservatoryManager.Limit)));
        lines.Add(new("Cost", CostText(row.manpower, row.burnPerHour)));
        lines.Add(new("Build Time", Duration(row.seconds)));
        AddLevelLinks(lines, name, level, levels.Length, false, l => ShowDefenseLevel(info, d, l));
        for (var n = level + 1; n <= levels.Length; n++)
        {
            var next = levels[n - 1];
            lines.Add(new("Level " + Roman(n), string.Format(Inv, "from nation level {0}: {1:0.#} hit points, {2}", next.gate, next.hp, LevelSummary(d, next)) +
                (next.unlocked ? OpenMark(info.Mine) : "")));
        }
        lines.Add(new("Salvage", Salvage(info)));
        lines.Add(new("Requires", TechNameOf(d), d.techId));
        var description = OwnDescription(info, name, DefenseDescription(d, level),
            "Under construction — it will be finished in {0}. Until then only {1}% of its hit points count and it cannot act.",
            ". It cannot act, and adds no hit points, for another ", store: false);
        if (observatory)
        {
            // The bar is handed over before ShowPage is called. The line about our observatories
            // is already formatted by now, so whatever Refresh changes cannot alter that text.
            PendingBar = ObservatoryEnergyBar();
            ObservatoryManager.Refresh();
        }
        Filmed(info.TileKind ?? "", level, BuilderAt(tile), null);
        // The stone wall picture stands in when the kind has no sprite at this level.
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), DefenseSprite(info.TileKind, level) ?? _stone, lines, description);
    }

    void ShowStorageInfo(Vector2Int tile, R info)
    {
        if (info.StorageOf(info.TileKind) is not { levels: { Length: > 0 } levels } sk)
            return;
        var kind = info.TileKind ?? "";
        var level = Math.Clamp(info.TileLevel, 1, levels.Length);
        var row = levels[level - 1];
        var name = sk.name ?? "";
        // Only the exact pool name "energy" selects energy; any other value is worded and counted
        // as manpower.
        var energy = sk.pool == "energy";
        var pool = energy ? "energy" : "manpower";
        var lines = new List<InfoLine> { new("Hit Points", HitPointsText(row.hp, 0, info.GeoEfficiency, Percent(info.IncompletePortion))) };
        AddTileHitPointsLine(lines, info);
        lines.Add(new("Stores", string.Format(Inv, "{0:N0} {1} for our allies <color=#CCCCCC>({2:0.##}% of our maximum)</color>", row.capacity, pool, row.capacityPct)));
        // Two scopes meet in this line: the percentage is this tile's own fill, while the amounts
        // in brackets are the total over all our stores of that pool. Without storage totals in
        // the answer, this line, the refill time and the built count are left out.
        if (info.Storage is { } storage)
            lines.Add(new("Stored Now", string.Format(Inv, "{0}% full <color=#CCCCCC>({1:N0} of {2:N0} {3} in all our {4})</color>", Percent(info.TileStorageFill),
                energy ? storage.energyStored : storage.manpowerStored, energy ? storage.energyCap : storage.manpowerCap, pool, energy ? "fuel tanks" : "manpower storage")));
        // The hourly figure is the plain rate, and only the daily one is scaled by geographic
        // efficiency: 2 XP an hour at 50 gives 2 * 24 * 50 / 100 = 24 a day. The clamp keeps an
        // efficiency outside 0 to 100 from giving a negative or raised total.
        lines.Add(new("Experience", string.Format(Inv, "{0:0.##} XP every hour <color=#CCCCCC>({1:N0} a day at our geographic efficiency)</color>",
            row.xpPerHour, row.xpPerHour * 24 * Math.Clamp(info.GeoEfficiency, 0, 100) / 100f)));
        if (info.Storage is { } s)
            lines.Add(new("Refills", string.Format(Inv, "{0:0} hours from empty", s.refillHours)));
        lines.Add(new("Cost", CostText(row.manpower, row.burnPerHour)));
        lines.Add(new("Build Time", Duration(row.seconds)));
        AddLevelLinks(lines, name, level, levels.Length, false, l => ShowStorageLevel(info, sk, kind, l));
        for (var n = level + 1; n <= levels.Length; n++)
        {
            var next = levels[n - 1];
            lines.Add(new("Level " + Roman(n), string.Format(Inv, "from nation level {0}: {1:N0} {2}, {3:0.##} XP / hour, {4:0.#} hit points",
                next.gate, next.capacity, pool, next.xpPerHour, next.hp) + (next.unlocked ? OpenMark(info.Mine) : "")));
        }
        lines.Add(new("Salvage", Salvage(info)));
        if (info.Storage is { } built)
            lines.Add(new("Built", string.Format(Inv, "{0} of {1} storage structures", built.built, built.max)));
        lines.Add(new("Requires", name, sk.techId));
        // Passing store as true makes the crumbling and inert notices speak of the stored goods
        // too.
        var description = OwnDescription(info, name, StorageDescription(row, info),
            "Under construction — it will be finished in {0}. Until it is, it stores nothing and earns no XP, and only {1}% of its hit points count.",
            ". It stores nothing, and earns no XP, for another ", store: true);
        Filmed(kind, level, BuilderAt(tile), null);
        ShowPage(string.Format(Inv, "{0} (Level {1})", name, level), StorageSprite(kind, level) ?? _stone, lines, description);
    }

    /// <summary>
    /// Every kind other than the two named, null included, gets the _void sprite, so a further wall
    /// kind needs its own case here.
    /// </summary>
    Sprite? NewWallSprite(string? kind) => kind == KindEctochasm ? _ecto : kind == KindRoot ? _root : _void;

    void ShowNewWallInfo(Vector2Int tile, R info)
    {
        if (info.WallOf(info.TileKind) is not { } w)
            return;
        var level = WallLevel(info.TileLevel);
        // The row stays null when the definition has no levels or fewer than the tile's level. The
        // hit points and cost lines then fall back to the wall's own base values instead of
        // failing.
        var row = w.levels is { } rows && rows.Length >= level ? rows[level - 1] : null;
        var name = w.name ?? "";
        var sprite = NewWallSprite(info.TileKind);
        var lines = new List<InfoLine> { new("Hit Points", HitPointsText(row?.baseHp ?? w.baseHp, info.HitPoints, info.GeoEfficiency, Percent(info.IncompletePortion))) };
        AddTileHitPointsLine(lines, info);
        lines.Add(new("Cost", CostText(row?.manpower ?? w.manpower, row?.burnPerHour ?? w.burnPerHour)));
        // Build time is read from the wall itself, not from the level row, so it is the same at
        // every level.
        lines.Add(new("Build Time", Duration(w.seconds)));
        AddWallLevelLines(lines, w, level, info.Mine);
        // Level links need the level table; without it the page is still shown, only without them.
        if (w.levels is { } all)
            AddLevelLinks(lines, name, level, all.Length, false, l => ShowWallLevel(name, w, l, sprite, w.techId ?? "", w.description ?? ""));
        lines.Add(new("Salvage", Salvage(info)));
        lines.Add(new("Requires", name, w.techId));
        var description = OwnDescription(info, name, w.description ?? "",
            "Under construction — it will be finished in {0}. Until then only {1}% of its hit points count.", ". It adds no hit points for another ", store: false);
        Filmed(info.TileKind ?? "", level, BuilderAt(tile), null);
        // Wall titles give the level in Roman numerals, while the launcher, defence and storage
        // titles use digits.
        ShowPage(name + " (Level " + Roman(level) + ")", WallPictureAtLevel(sprite, level) ?? _stone, lines, description);
    }

    /// <summary>
    /// The branches below fill a common set of values, and the part after them builds the page once
    /// for every kind. A new kind must therefore set the name, level, base hit points, picture,
    /// description, highest level and link.
    /// </summary>
    void ShowEnemyInfo(Vector2Int tile, R info)
    {
        var share = Percent(info.IncompletePortion);
        var kind = string.IsNullOrEmpty(info.TileKind) ? KindWall : info.TileKind;
        // The owner's bonus is kept for walls only; the launcher, defence and storage branches set
        // it back to 0.
        var bonus = info.OwnerHitPoints;
        string title, description, name;
        float baseHp;
        Sprite? picture;
        int level, highest;
        Action<int>? link;
        // These hold the lines special to a kind until their place is known: firstLines open the
        // page, and effects follow the hit point lines.
        var firstLines = new List<InfoLine>();
        var effects = new List<InfoLine>();
        // Set for kinds that act, so that the construction notice can add that the structure
        // cannot act yet.
        var armed = false;
        R.DefenseListEntry? d = null;

        // Each branch needs both the kind and its definition. When the definition is absent the
        // chain runs on to the last branch, which needs neither and so guarantees that all values
        // are set.
        if (kind == KindPathSpore && info.Launcher is { levels: { Length: > 0 } ll } li)
        {
            level = Math.Clamp(info.TileLevel, 1, ll.Length);
            var row = ll[level - 1];
            name = li.name ?? LauncherName;
            baseHp = row.hp;
            bonus = 0;
            // The icon of this level is tried first, then the body picture; if neither loads, the
            // stone wall is used at the end.
            picture = LoadSprite($"Defenses/PathSpore/icon_L{level}") ?? LoadSprite($"Defenses/PathSpore/pathspore{level}_body");
            description = LauncherDescription(li, row, level);
            highest = ll.Length;
            link = l => ShowLauncherLevel(info, li, l);
            armed = true;
            effects.Add(new("Fires When", string.Format(Inv, "its owner is attacked within {0} tiles", li.attackRadius)));
            effects.Add(new("Splash", string.Format(Inv, "{0} tiles around the target", row.effectRadius)));
            effects.Add(new("Damage", string.Format(Inv, "{0} to {1} per shot", row.damageMin, row.damageMax)));
            effects.Add(new("Reload", Duration(li.actionSeconds + li.cooldownSeconds)));
        }
        else if (IsDefenseKind(kind) && info.DefenseOf(kind) is { levels: { Length: > 0 } dl } def)
        {
            d = def;
            level = Math.Clamp(info.TileLevel, 1, dl.Length);
            name = def.name ?? "";
            baseHp = dl[level - 1].hp;
            bonus = 0;
            picture = DefenseSprite(kind, level);
            description = DefenseDescription(def, level);
            highest = dl.Length;
            link = l => ShowDefenseLevel(info, def, l);
            armed = true;
            AddDefenseEffectLines(effects, def, dl[level - 1]);
        }
        else if (IsStorageKind(kind) && info.StorageOf(kind) is { levels: { Length: > 0 } sl } sk)
        {
            level = Math.Clamp(info.TileLevel, 1, sl.Length);
            name = sk.name ?? "";
            baseHp = sl[level - 1].hp;
            bonus = 0;
            picture = StorageSprite(kind, level);
            description = StorageDescription(sl[level - 1], info);
            highest = sl.Length;
            link = l => ShowStorageLevel(info, sk, kind, l);
            firstLines.Add(new("Stores", sk.pool == "energy" ? "energy, for its nation's allies" : "manpower, for its nation's allies"));
            // Only the tile's fill is given, because the amounts in info.Storage are worded on our
            // own page as our totals.
            firstLines.Add(new("Stored Now", string.Format(Inv, "{0}% full", Percent(info.TileStorageFill))));
        }
        else if (IsNewWallKind(kind) && info.WallOf(kind) is { } w)
        {
            level = WallLevel(info.TileLevel);
            name = w.name ?? "";
            // Uses the level's own hit points when the table reaches that far, otherwise the
            // wall's base value.
            baseHp = w.levels is { } wr && wr.Length >= level ? wr[level - 1].baseHp : w.baseHp;
            var s = NewWallSprite(kind);
            picture = WallPictureAtLevel(s, level);
            description = w.description ?? "";
            highest = w.levels?.Length ?? 0;
            // A wall without a level table gets no link, and the 0 in highest is then never used.
            link = w.levels is null ? null : l => ShowWallLevel(name, w, l, s, w.techId ?? "", w.description ?? "");
        }
        else
        {
            // Only the stone tier counts as a Fortification; every other tier value is shown as an
            // Arboreal Platform.
            var stone = info.TileTier == TierStone;
            name = stone ? "Fortification" : "Arboreal Platform";
            var s = stone ? _stone : _wood;
            var wi = stone ? info.TierLevels?.fortification : info.TierLevels?.arboreal;
            level = WallLevel(info.TileLevel);
            // Falls back to the tier's general base value when the answer has no row for this
            // level: with three rows, level 4 uses BaseHpFortification or BaseHpArboreal.
            baseHp = wi?.levels is { } wr && wr.Length >= level ? wr[level - 1].baseHp : stone ? info.BaseHpFortification : info.BaseHpArboreal;
            picture = WallPictureAtLevel(s, level);
            description = "A defensive structure on this tile. While it stands it adds its hit points to the tile's defence, so an attacker has to wear down both.";
            highest = wi?.levels?.Length ?? 0;
            var tech = stone ? TechFortification : TechArboreal;
            link = wi?.levels is null ? null : l => ShowWallLevel(name, wi, l, s, tech, StandardWallText);
        }
        title = name + " (Level " + Roman(level) + ")";

        var lines = new List<InfoLine>(firstLines);
        // The owner's name is the player's own choice: shown as written, never as markup.
        if (!string.IsNullOrEmpty(info.OwnerName))
        {
            // The callback looks the nation up by the unescaped name, because the escaped one is
            // meant for display only. Hide closes this page before the nation's panel is opened.
            var owner = info.OwnerName;
            lines.Add(new("Built By", RichText.Escape(owner), () =>
            {
                Hide();
                NationInfoPanel.ShowByName(SessionData.WorldId, owner);
            }));
        }
        lines.Add(new("Hit Points", HitPointsText(baseHp, bonus, info.OwnerGeo, share)));
        AddTileHitPointsLine(lines, info);
        // Amounts up to 0.01 are treated as nothing, so a tiny remainder reads as no hit points
        // added.
        lines.Add(new("Right Now", info.HitPointsNow > 0.01f ? string.Format(Inv, "{0:0.#} hit points", info.HitPointsNow) : "no hit points added"));
        lines.AddRange(effects);

        var now = info.ServerNow;
        // The first matching state replaces the kind's description entirely: crumbling, then
        // construction, then just retaken. With none of them the description stays as the branch
        // set it.
        if (now < info.CrumbleAt)
            description = Warn0 + "This stands on land its owner lost. Unless they take the land back within " + Duration(SecondsUntil(info.CrumbleAt, now)) + " it will crumble and be lost." + End;
        else if (now < info.CompleteAt)
            description = Warn0 + string.Format(Inv, "Still under construction — finished in {0}. Until then only {1}% of its hit points count", Duration(SecondsUntil(info.CompleteAt, now)), share) +
                          (armed ? " and it cannot act." : ".") + End;
        else if (JustRetaken(info) is { } left)
            description = Warn0 + "Just retaken by its owner. It adds no hit points" + (kind == KindPathSpore ? " and cannot fire" : "") + " for another " + Duration(left) + "." + End;

        // Added last, so the level links stand below the effects.
        if (link is not null)
            AddLevelLinks(lines, name, level, highest, false, link);
        // This page passes the tile's tier, where our own pages pass null; any tier other than
        // stone is passed as wood.
        Filmed(kind, WallLevel(info.TileLevel), BuilderAt(tile), info.TileTier == TierStone ? TierStone : TierWood);
        ShowPage(title, picture ?? _stone, lines, description);
    }
}
