/*
 * Turns tech, burn-list and rebirth data into the tables and prose shown for one stat at a time.
 * Sections picks a builder by stat: the tech-fed ones go through Sources, which scans the tech
 * database and yields a row per matching bonus, while the burn and rebirth builders gather their
 * own data. Each builder makes new lists when called, so figures are as fresh as the call; only
 * the advances panel used by IsLocked is kept in between. Cells are finished strings that may
 * already hold colour or link markup, so sorting and summing must happen before they are built.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;
using Section = Velmora.Client.Stats.StatBreakdownStrips.Section;

namespace Velmora.Client.Stats;

/// <summary>
/// The pop-up's whole body for eight stats that come mostly from techs: which techs give them and whether the nation
/// has them, who is hidden, what burns energy and where, and the rebirth perks.
/// </summary>
public static class StatTechTables
{
    const string Green = "#1F6B1F", Red = "#8A1C1C", LinkInk = "#1A4E8A", LockedInk = "#4A4036";
    /// <summary>
    /// Exclusive limit: with 8 sources TechSections can list them all, with 9 the ones not held
    /// shrink to a count.
    /// </summary>
    const int FewRows = 9;
    /// <summary>
    /// Subtracted from tile coordinates for display only; links keep the raw coordinates.
    /// </summary>
    const int MapCentre = 1000;
    const int PlacesPerRow = 4;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly Color White = new(1, 1, 1, 1);
    /// <summary>
    /// Kept across calls to spare a scene search per tech; IsLocked tests it with Alive() on each
    /// use and searches again when that yields null.
    /// </summary>
    static AdvancesPanel? advances;

    /// <summary>
    /// Keep this set in step with the switches in Sections, Description and Footer: a stat without
    /// an arm there gets an empty list, an empty string or null.
    /// </summary>
    public static readonly HashSet<StatType> Types =
    [
        StatType.Invisibility, StatType.FortificationHitPoints, StatType.SalvageValue, StatType.EnergyBurnRate,
        StatType.MapVision, StatType.SplashDamage, StatType.ManpowerPerAttack, StatType.RebirthLevelBonus,
    ];

    /// <summary>One row of what gives a stat.</summary>
    public readonly record struct Src(string name, string kind, string gives, string state, float value, bool have, bool temp);

    /// <summary>
    /// The unit string only decorates text and never scales a value. The last TechSections argument
    /// allows techs not held to be listed by name when there are few.
    /// </summary>
    public static List<Section> Sections(StatType stat) => stat switch
    {
        StatType.ManpowerPerAttack or StatType.MapVision or StatType.FortificationHitPoints => TechSections(stat, "", true),
        StatType.SplashDamage or StatType.SalvageValue => TechSections(stat, "%", true),
        StatType.EnergyBurnRate => BurnSections(),
        StatType.Invisibility => InvisibilitySections(),
        StatType.RebirthLevelBonus => RebirthSections(),
        _ => [],
    };

    /// <summary>
    /// Up to two decimals with trailing zeros dropped, the same in every locale: 2.50 gives "2.5"
    /// and 3 gives "3".
    /// </summary>
    public static string Num(float v) => v.ToString("0.##", Inv);

    /// <summary>
    /// Gives 0 when there is no stats panel and when the value is not numeric, so callers cannot
    /// tell either case from a real zero.
    /// </summary>
    public static float Live(StatType stat) => StatsPanel.Instance?.GetStatValue(stat) is { isNumeric: true } v ? v.numericValue : 0;

    /// <summary>
    /// Only 1 to 3 have numerals; 0 or 4 comes out as plain digits.
    /// </summary>
    public static string Level(int level) => level switch { 1 => "I", 2 => "II", 3 => "III", _ => level.ToString(Inv) };

    public static string KindLabel(TechData tech) => tech.techType switch
    {
        TechType.PurchasableTemporary => "Temp",
        TechType.PurchasablePermanent => "Bought",
        TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent => "Rebirth",
        _ => "Advance",
    };

    /// <summary>
    /// Drops leftover seconds instead of rounding: 3900 gives h = 1 and m = 5, shown as "1h 05m",
    /// while 59 gives "0m". Minutes are padded to two digits only when hours are shown.
    /// </summary>
    public static string TimeLeft(float seconds)
    {
        var h = (int)(seconds / 3600);
        var m = (int)((seconds - h * 3600) / 60);
        return h < 1 ? string.Format(Inv, "{0}m", m) : string.Format(Inv, "{0}h {1:00}m", h, m);
    }

    /// <summary>
    /// The cut-off matches the two decimals of Num, so an amount that would print as 0 becomes a
    /// dash. It tests the number, not the text, so a unit in the text does not matter.
    /// </summary>
    static string DashOr(float v, string text) => MathF.Abs(v) < 0.005f ? "—" : text;

    static string Ink(string colour, string text) => "<color=" + colour + ">" + text + "</color>";

    /// <summary>
    /// The order of tests matters: rebirth count first, then the discovery and researched
    /// exemptions, then level and prerequisites. Without an advances panel nothing counts as
    /// locked, and Sources then words the row as "Buy it" or "Not yet".
    /// </summary>
    public static bool IsLocked(TechData tech, TechDatabase db)
    {
        advances = advances.Alive() ?? Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (advances is not { } panel)
            return false;
        if (tech.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
        {
            // Too few rebirths locks all three rebirth types. Once the count is reached a plain
            // RebirthBonus is open, while the temporary and permanent ones go on to the level and
            // prerequisite tests below.
            if (panel.playerRebirthCount < tech.rebirthLevel)
                return true;
            if (tech.techType == TechType.RebirthBonus)
                return false;
        }
        if (tech.discoveryOnly || tech.isResearched)
            return false;
        // Prerequisites decide only once the level is met or does not apply. With levelRequired
        // 12, a level 10 player gets true from the last line; at level 12 the answer depends on
        // the prerequisites.
        if (TechDatabase.IsGatedByPrerequisitesOnly(tech) || panel.playerLevel >= tech.levelRequired)
            return !db.ArePrerequisitesMet(tech);
        return true;
    }

    /// <summary>
    /// Temporary rebirth techs count as temporary here although KindLabel shows them as "Rebirth",
    /// so they go into the Temps sum and show a time left.
    /// </summary>
    static bool IsTemp(TechData tech) => tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;

    /// <summary>
    /// Adds a row per matching bonus, not per tech, so a tech with two bonuses for the stat appears
    /// twice and counts twice in the totals. Without a tech database the list is empty.
    /// </summary>
    public static List<Src> Sources(StatType stat, string unit)
    {
        var list = new List<Src>();
        if (TechStatIntegration.Live?.techDatabase is not { } db)
            return list;
        foreach (var tech in db.allTechs)
        {
            // Discovery-only techs stay out until they are active, so they never show as a row not
            // held or add to the hidden count.
            if (tech.bonuses is null || (tech.discoveryOnly && !tech.IsActive()))
                continue;
            foreach (var bonus in tech.bonuses)
            {
                if (bonus is null || bonus.bonusType == BonusType.Nothing || TechStatIntegration.MapBonusToStat(bonus.bonusType) != stat)
                    continue;
                var have = tech.IsActive();
                // Only the wording changes for whole-map vision and invisibility; the raw
                // bonusValue still goes into the row and its sums. A plus is added for positive
                // values, and negative ones bring their own minus.
                var gives = stat == StatType.MapVision && bonus.bonusValue >= 1000 ? "Whole map"
                    : stat == StatType.Invisibility ? "Hides defences"
                    : (bonus.bonusValue > 0 ? "+" : "") + Num(bonus.bonusValue) + (bonus.isPercentage ? "%" : unit);
                // Holding the tech wins over everything else: time left for a temporary one,
                // "Have" otherwise. If not held, the lock test comes before the choice between
                // "Buy it" and "Not yet".
                string state = have
                    ? Ink(Green, IsTemp(tech) ? TimeLeft(tech.timeRemaining) : "Have")
                    : IsLocked(tech, db) ? Ink(LockedInk, "Locked") : Ink(Red, IsTemp(tech) ? "Buy it" : "Not yet");
                list.Add(new Src(tech.techName, KindLabel(tech), gives, state, bonus.bonusValue, have, IsTemp(tech)));
            }
        }
        return list;
    }

    /// <summary>
    /// Weights, where given, need one entry per header, and each row one cell per header. The place
    /// tables pass no headers and rely on equal-length rows instead.
    /// </summary>
    static Section Sec(string title, string[] headers, float[]? weights, IEnumerable<string[]> rows)
    {
        var section = new Section { title = title, titleColor = White, headers = [.. headers], weights = weights };
        section.rows.AddRange(rows);
        return section;
    }

    static Section Sec(string title, string[] headers, string[] values) => Sec(title, headers, null, [values]);

    /// <summary>
    /// Splits the live stat into permanent techs, temporary techs and a remainder. Live 12 with
    /// techs 7 and temps 3 leaves Other at 2; being a remainder, Other can also be negative.
    /// </summary>
    public static List<Section> TechSections(StatType stat, string unit, bool listAllWhenFew)
    {
        var sources = Sources(stat, unit);
        var techs = sources.Where(s => s.have && !s.temp).Sum(s => s.value);
        var temps = sources.Where(s => s.have && s.temp).Sum(s => s.value);
        var live = Live(stat);
        var other = live - techs - temps;
        var summary = Sec("Where it comes from", ["Techs", "Temps", "Other", "Total"],
            [DashOr(techs, Num(techs) + unit), DashOr(temps, Num(temps) + unit), DashOr(other, Num(other) + unit), Num(live) + unit]);
        // The count covers held and unheld sources alike. This flag also picks the table title and
        // the empty-table message, so all three stay consistent.
        var listAll = listAllWhenFew && sources.Count < FewRows;
        var rows = new List<string[]>();
        var hidden = 0;
        // False sorts before true, so held rows come first and permanent ones precede temporary
        // ones. Ordinal names break ties to keep the order the same between refreshes.
        foreach (var s in sources.OrderByDescending(s => s.have).ThenBy(s => s.temp).ThenByDescending(s => s.value).ThenBy(s => s.name, StringComparer.Ordinal))
        {
            if (!s.have && !listAll)
            {
                hidden++;
                continue;
            }
            rows.Add([s.name, s.kind, s.gives, s.state]);
        }
        // Must run before the hidden count is added, or that line would make the table look
        // filled. With 12 sources and none held, the table reads "None researched yet" and then
        // "12 more not yet researched".
        if (rows.Count == 0)
            rows.Add([listAll ? "No technology gives this" : "None researched yet", "—", "—", "—"]);
        if (hidden > 0)
            rows.Add([string.Format(Inv, "{0} more not yet researched", hidden), "", "", ""]);
        return [summary, Sec(listAll ? "Technologies that give it" : "Technologies you have", ["Technology", "Type", "Gives", "You"], [3.3f, 1.1f, 1.1f, 1.1f], rows)];
    }

    /// <summary>
    /// The Yes or No comes from held techs, not from the live stat, since one active source is
    /// enough. The list is never shortened, and the "gives" text is left out because it is the same
    /// for each row.
    /// </summary>
    public static List<Section> InvisibilitySections()
    {
        var sources = Sources(StatType.Invisibility, "");
        var held = sources.Count(s => s.have);
        var rows = sources.OrderByDescending(s => s.have).ThenBy(s => s.name, StringComparer.Ordinal).Select(s => new[] { s.name, s.kind, s.state }).ToList();
        if (rows.Count == 0)
            rows.Add(["No technology gives this", "—", "—"]);
        return
        [
            Sec("Your nation", ["Invisible", "Techs held"], [held > 0 ? Ink(Green, "Yes") : Ink(Red, "No"), string.Format(Inv, "{0} of {1}", held, sources.Count)]),
            Sec("Technologies that give it (any ONE is enough)", ["Technology", "Type", "You"], [3.4f, 1.2f, 1.2f], rows),
        ];
    }

    /// <summary>
    /// Builds a new list, so callers can work on it without changing the panel's own; a missing
    /// panel or list gives an empty one.
    /// </summary>
    public static List<BurnStructureEntry> BurnList() => [.. StatsPanel.Instance?.ServerBurnList ?? []];

    /// <summary>
    /// Halves go to the even digit: 0.25 becomes 0.2 and 0.75 becomes 0.8.
    /// </summary>
    static float Tenths(float v) => MathF.Round(v, 1, MidpointRounding.ToEven);

    /// <summary>
    /// Level 1 and below show the bare name; the numeral starts at level 2, as in "Void Dam II".
    /// </summary>
    static string GroupName(string name, int level) => level >= 2 ? name + " " + Level(level) : name;

    public static List<Section> BurnSections()
    {
        var list = BurnList();
        // Rounds the raw sum, so it can differ from the rounded rows added up: two kinds burning
        // 1.04 each show 1 and 1, but the total 2.08 shows 2.1.
        var total = Tenths(list.Sum(b => b.burn));
        // Taken from the live stat rather than worked out from the list. The fraction is cut off,
        // so 1234.9 shows "1,234" and anything below 1 shows a dash.
        var after = (float)Math.Truncate(Live(StatType.EnergyBurnRate));
        var sections = new List<Section>
        {
            Sec("Your structures", ["Burning", "Energy / hour", "After penalty"],
                [list.Count.ToString(Inv), DashOr(total, Num(total)), DashOr(after, after.ToString("N0", Inv))]),
        };
        // The same name at two levels makes two groups, and a null name is grouped as an empty
        // one. The kinds table and the place tables both follow this order.
        var groups = list.GroupBy(b => (Name: b.name ?? "", b.level)).OrderBy(g => g.Key.Name, StringComparer.Ordinal).ThenBy(g => g.Key.level).ToList();
        var kinds = groups.Select(g => new[]
        {
            GroupName(g.Key.Name, g.Key.level), g.Count().ToString(Inv), Num(Tenths(g.Average(b => b.burn))), Num(Tenths(g.Sum(b => b.burn))),
        }).ToList();
        if (kinds.Count == 0)
            kinds.Add(["No structure is burning energy", "—", "—", "—"]);
        sections.Add(Sec("What burns the energy", ["Structure", "Count", "Each", "Total"], [3.4f, 0.9f, 1.0f, 1.2f], kinds));
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            var title = GroupName(group.Key.Name, group.Key.level) + " x" + group.Count().ToString(Inv) + (i == 0 ? "  -  tap a place to go there" : "");
            // The link carries raw tile coordinates while the visible text is relative to the map
            // centre: tile 1012, 990 links to "tile:1012,990" and reads "12, -10". Whatever
            // handles the tap depends on that link format.
            var places = group.OrderBy(b => b.x).ThenBy(b => b.y)
                .Select(b => "<link=\"tile:" + b.x.ToString(Inv) + "," + b.y.ToString(Inv) + "\"><color=" + LinkInk + "><u>"
                    + (b.x - MapCentre).ToString(Inv) + ", " + (b.y - MapCentre).ToString(Inv) + "</u></color></link>").ToList();
            var rows = new List<string[]>();
            // Cuts the places into rows of equal width and pads the last with empty cells: six
            // places give one full row and one with two blanks.
            for (var start = 0; start < places.Count; start += PlacesPerRow)
            {
                var row = new string[PlacesPerRow];
                for (var k = 0; k < PlacesPerRow; k++)
                    row[k] = start + k < places.Count ? places[start + k] : "";
                rows.Add(row);
            }
            sections.Add(Sec(title, [], null, rows));
        }
        // Burn rates of 0.5 or less are left out. The stored values are positive, so the minus
        // sign is added for display, and a stat without a definition falls back to its enum name.
        var burning = (TechStatIntegration.Live?.StatBurnRates ?? new Dictionary<StatType, float>())
            .Where(p => p.Value > 0.5f).OrderByDescending(p => p.Value)
            .Select(p => new[] { StatRegistry.GetDefinition(p.Key)?.displayName ?? p.Key.ToString(), "-" + ((long)p.Value).ToString("N0", Inv) }).ToList();
        if (burning.Count == 0)
            burning.Add(["No stat is burning right now", "—"]);
        sections.Add(Sec("Stats that are burning (manpower / hour)", ["Stat", "Burn"], [3f, 1.5f], burning));
        return sections;
    }

    public static List<Section> RebirthSections()
    {
        // No panel means a rebirth count of 0, so perks that need a rebirth read as locked unless
        // they are already active.
        var panel = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        var count = panel?.playerRebirthCount ?? 0;
        var techs = (TechStatIntegration.Live?.techDatabase?.allTechs ?? [])
            .Where(t => t.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
            .OrderBy(t => t.rebirthLevel).ThenBy(t => t.techName, StringComparer.Ordinal).ToList();
        var held = 0;
        var rows = new List<string[]>();
        foreach (var tech in techs)
        {
            // A temporary rebirth perk counts as held once the rebirth count reaches its level,
            // whether or not it is active now; the other two kinds must be active. This differs
            // from Sources, which goes by IsActive alone.
            var have = tech.techType == TechType.RebirthBonusTemporary ? count >= tech.rebirthLevel : tech.IsActive();
            if (have)
                held++;
            var texts = tech.bonuses.Where(b => b.bonusType != BonusType.Nothing).Select(b => b.GetDisplayText(tech.techType)).ToList();
            var name = "<b>" + tech.techName + "</b>" + (texts.Count > 0 ? "\n<size=88%><color=#4A3A28>" + string.Join(", ", texts) + "</color></size>" : "");
            // "Not yet" can only appear for perks that are not temporary, when the count is high
            // enough but the tech is inactive.
            var state = have ? Ink(Green, "Have") : count < tech.rebirthLevel ? Ink(LockedInk, "Locked") : Ink(Red, "Not yet");
            rows.Add([tech.rebirthLevel.ToString(Inv), name, state]);
        }
        if (rows.Count == 0)
            rows.Add(["-", "No rebirth bonuses found", "-"]);
        var perks = Sec("The rebirth bonuses", ["Rebirth", "Bonus", "You"], [1f, 4f, 1f], rows);
        // The bonus cell can hold a second, smaller line of effects under the name, which needs a
        // taller row.
        perks.rowHeight = 58;
        // The summary is shown first but built last, because held is only known after the loop.
        // Starting levels come from the live stat, not from the perks listed.
        return [Sec("Your nation", ["Starting levels", "Bonuses held"], [Num(Live(StatType.RebirthLevelBonus)), string.Format(Inv, "{0} of {1}", held, techs.Count)]), perks];
    }

    public static string Description(StatType stat) => stat switch
    {
        StatType.ManpowerPerAttack => "Manpower spent on each attack on a single tile - and the strength behind it: this number is multiplied by your fighting stat's advantage to make the damage, so a bigger number hits harder and costs more. Raised by technologies.",
        StatType.SplashDamage => "The percentage of an attack's damage that also hits the tiles around the one you attack, so one strike can wear down (and take) several. It only applies when Splash Attack is switched on in Options (on a PC you can also hold Shift while you attack). Splash comes from temporary technologies.",
        StatType.MapVision => "How many tiles beyond your borders you can see through the fog of war. Everything inside that distance of your land shows live: who owns it and what stands on it. Raised by technologies.",
        StatType.EnergyBurnRate => "Energy your structures burn every hour just by standing. Each wall, defence and storage structure has its own upkeep, lowered by your Fortification and Defence discounts. Burning more than you generate drains your energy tank, and at zero your structures go inert.",
        StatType.SalvageValue => "The share of a structure's manpower cost you get back when you salvage it. At 0% you get nothing; at 50% a structure that cost 40 manpower to build hands back 20. Raised by technologies.",
        StatType.FortificationHitPoints => "Extra hit points every wall gets on top of its own. A tile with a wall (Arboreal Platform, Fortification, Ectochasm, Root Barricade or Void Dam) adds the wall's own hit points, set by its kind and level, PLUS this number - all of it scaled by your Geographic Efficiency. Defences and storage structures have their own fixed hit points and do not use this stat.",
        StatType.Invisibility => "Defence Invisibility hides your active defences - the spore launchers, turrets and the other structures that fire - from every nation except you and your allies. Walls, fortifications, storage structures and the Observatory are never hidden.",
        StatType.RebirthLevelBonus => "Bonus levels you start every new rebirth with, earned from your earlier rebirths, so you get back to where you were faster. Each rebirth also unlocks a technology perk, listed below.",
        _ => "",
    };

    /// <summary>
    /// Figures such as wall hit points, the 120 seconds and the Observatory ranges are typed into
    /// the text, so a change in the game rules must be copied here by hand. Phrases like "listed
    /// above" rely on the footer being shown below the tables.
    /// </summary>
    public static string? Footer(StatType stat) => stat switch
    {
        StatType.ManpowerPerAttack => Lines("<b>What the number does</b>",
            "Every attack spends this much manpower (less if it captures the tile, because the leftover is kept). The same number sets how hard the attack hits, so more manpower per attack takes tiles faster and uses your pool faster.",
            "A technology that adds to it is a trade: stronger attacks, and a tank that empties sooner - Max Manpower and Manpower Regeneration are what pay for it.",
            "<b>Where it comes from</b>: the technologies you have researched (listed above). Only the ones you have are shown, with a count of the rest."),
        StatType.SplashDamage => Lines("<b>How splash works</b>",
            "Turn on Splash Attack in Options (hold Shift on a PC) and each attack also deals this percentage of its damage to the tiles next to the one you hit; the neighbours that fall are yours too, each with its own XP.",
            "Splash costs nothing extra: it is the same manpower, spread further.",
            "Splash comes from temporary technologies, so the number is 0 until you buy one - the chart shows what each one adds and how long it has left."),
        StatType.MapVision => Lines("<b>Ways to see further</b>",
            "<b>Technologies</b> - the Vision technologies add tiles, permanently. Temporary ones add tiles while they last (Total Horizon reveals the whole map for its time).",
            "<b>Allies</b> - what your allies can see is shown on your map too, so every ally whose land is somewhere new widens your picture.",
            "<b>Observatory</b> - a finished Observatory scans a square of ground (5x5, 7x7 or 9x9 by its level) and shows it live for a minute or two. Scans spend the nation's energy and do not change this number.",
            "<b>Taking land</b> - vision is measured from every tile you own, so your reach moves with your borders.",
            "<b>Other</b> in the chart is everything that is not a technology: the starting value and anything else counted in."),
        StatType.EnergyBurnRate => BurnFooter(),
        StatType.SalvageValue => Lines("<b>How salvage works</b>",
            "Salvage a structure of yours (or give up its tile) and this percentage of the MANPOWER it cost to build comes back to you. The energy it burned is not returned.",
            "A structure's price already has your discounts taken off, so a cheaper structure returns a little less.",
            "<b>Where it comes from</b>: the Salvage technologies you have researched (listed above); the percentage is added up and can never go over 100%."),
        StatType.FortificationHitPoints => Lines("<b>Where the hit points of a wall come from</b>",
            "<b>The wall itself</b> - Arboreal Platform 80, Fortification 250, Void Dam 600, Root Barricade 700, Ectochasm 750, each made bigger by its level (I, II, III).",
            "<b>This stat</b> - added to every wall, whatever its kind or level.",
            "<b>Geographic Efficiency</b> - the total is multiplied by it, so a scattered nation's walls are weaker.",
            "A wall that is still being built only gives part of it, and it is lost when the tile is captured - a retaken wall has to be rebuilt.",
            "<b>Where this stat comes from</b>: the Fortification HP technologies you have researched (listed above). Resources do not add to it."),
        StatType.Invisibility => Lines("<b>How it works</b>",
            "Hold any ONE of the three invisibility technologies above and ALL your defences are hidden - you do not need all three.",
            "A hidden defence shows itself to everyone for 120 seconds when it fires (for the kinds that give themselves away when they trigger) and, for every kind, when the tile it stands on is attacked.",
            "Enemies can still see a hidden defence if they have a finished Observatory near it (its range is 3, 7 or 15 tiles by its level) or while one of their Observatory scans is running over the tile.",
            "Your allies always see your defences."),
        StatType.RebirthLevelBonus => Lines("<b>How it works</b>",
            "Every time you rebirth you start the new cycle with bonus levels, and it also unlocks the perk of that rebirth number (the chart above). Perks marked Have are active now.",
            "The bonus levels drain away slowly as your nation plays, so each rebirth is a head start, not a permanent level."),
        _ => null,
    };

    static string Lines(params string[] lines) => string.Join("\n", lines);

    /// <summary>
    /// Only explains the penalty; the figure itself is read in BurnSections from the live stat. The
    /// text quotes the "After penalty" header and the "burning" table title, so rename them
    /// together.
    /// </summary>
    public static string BurnFooter()
    {
        var text = new StringBuilder();
        text.Append("<b>How the burn works</b>\n");
        text.Append("Add up what each structure burns (the chart above) and compare it with your Energy Regeneration. Burn up to your generation just costs energy; burn MORE than you generate and the extra is punished - the total is raised to the third power of (burn / generation), so a small overshoot becomes a large drain. ");
        text.Append("That is the \"After penalty\" number.\n");
        text.Append("A Fortification or Defence discount takes that percentage off each structure's upkeep (see those panels). A structure held by an enemy burns nothing for you.\n");
        text.Append("The stats listed under \"burning\" are a different drain: when the resources you hold add more to a stat than its limit allows, MANPOWER pays for the excess every hour.");
        return text.ToString().TrimEnd();
    }
}
