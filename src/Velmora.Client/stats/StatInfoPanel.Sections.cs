/*
 * Turns a stat type into the tables, description and footer of its breakdown chart. BuildSections
 * takes the current value from LiveStat and the server's split by source from
 * TechStatIntegration.Live, then lays both out as sections of headers and matching cells. Where
 * the server gives no figure for one source, that column is worked out as what the others leave of
 * the current value. With no live integration, empty breakdowns and fixed fallbacks stand in, so a
 * chart can still be drawn. Stats listed in StatTechTables get their texts from there.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Section = Velmora.Client.Stats.StatBreakdownStrips.Section;

namespace Velmora.Client.Stats;

// What the chart of each strip stat holds: sections, the description above and the footer below.
public sealed partial class StatInfoPanel
{
    public static readonly Color OffenseColor = new(1f, 0.23f, 0.23f, 1f);
    public static readonly Color DefenseColor = new(0.23f, 0.62f, 1f, 1f);
    static readonly Color White = new(1, 1, 1, 1);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Used in the storage title only while there is no StatsPanel to ask for the real limit.
    /// </summary>
    const int DefaultStorageMax = 8;

    /// <summary>
    /// The cast drops the fraction toward zero instead of rounding: 12.9 gives 12 and -3.7 gives
    /// -3. Grouped and Pct cut the same way, so the shown parts of a row can add up to slightly
    /// less than its total.
    /// </summary>
    static string Whole(float v) => ((long)v).ToString(Inv);
    static string Grouped(float v) => ((long)v).ToString("N0", Inv);
    static string Pct(float v) => ((long)v).ToString(Inv) + "%";
    /// <summary>A gain with its plus; a loss (a curse) brings its own minus and never shows "+-".</summary>
    static string PlusPct(float v) => v < 0 ? Pct(v) : "+" + Pct(v);

    /// <summary>
    /// Cells belong to headers by position alone, and nothing here checks that a row has as many
    /// cells as there are headers. Each further array becomes one more row.
    /// </summary>
    public static Section Sec(string? title, Color color, string[] headers, params string[][] rows)
    {
        var section = new Section { title = title, titleColor = color, headers = [.. headers] };
        section.rows.AddRange(rows);
        return section;
    }

    public static Section Sec(string[] headers, string[] values) => Sec(null, White, headers, values);

    /// <summary>
    /// Stands in for a breakdown the server has not sent, so the sums below need no null checks.
    /// Each read makes a new entry, so nothing written to one can leak into another chart.
    /// </summary>
    static StatBreakdownEntry Zero => new();

    public List<Section> BuildSections(StatType stat)
    {
        var t = TechStatIntegration.Live;
        // Read once up front, so that total and remainder within one chart come from the same
        // value.
        var cur = LiveStat(stat);
        switch (stat)
        {
            case StatType.ExperiencePoints:
                {
                    var run = XpThisRun();
                    // The known record may lag behind the current run, so the larger one is shown:
                    // a run of 1,200 against a record of 900 shows 1,200 in both columns.
                    var record = MathF.Max(StatsPanel.KnownXpRecord, run);
                    return [Sec(["This Run", "Record"], [Grouped(run), Grouped(record)])];
                }
            case StatType.Tech:
                return BuildCombatSections(StatType.Tech, StatType.OffensiveTech, StatType.DefensiveTech);
            case StatType.Bio:
                return BuildCombatSections(StatType.Bio, StatType.OffensiveBio, StatType.DefensiveBio);
            case StatType.Psi:
                return BuildCombatSections(StatType.Psi, StatType.OffensivePsi, StatType.DefensivePsi);
            case StatType.SupportableLand:
                {
                    // The total is the live stat and not the sum of the columns, so it can differ
                    // from them while one of the sources is still missing. The base falls back to
                    // 500.
                    var b = t?.ServerSupportableBreakdown ?? Zero;
                    var fromLevel = t?.CachedSupportableFromLevel ?? 0;
                    return [Sec(["Base", "Level", "RB Bonus", "Total"],
                    [Grouped(t?.CachedSupportableBase ?? 500), Dash(fromLevel, Grouped(fromLevel)), Dash(b.advances, Grouped(b.advances)), Grouped(cur)])];
                }
            case StatType.GeographicEfficiency:
                {
                    var b = t?.ServerGeoBreakdown ?? Zero;
                    // The bonus is the plain sum of the three sources: 10, 5 and -20 give -5%,
                    // with no plus in front.
                    var sum = b.advances + b.purchased + b.resources;
                    return [Sec(["Techs", "Purch", "Res", "Bonus"],
                    [Dash(b.advances, Pct(b.advances)), Dash(b.purchased, Pct(b.purchased)), Dash(b.resources, Pct(b.resources)), Dash(sum, PlusPct(sum))])];
                }
            case StatType.ExperienceMultiplier:
                {
                    var b = t?.ServerXPBreakdown ?? Zero;
                    // This total is added up here and does not use the live stat. From a base of
                    // 100, with 20 from advances and 10 from allies, it reads 130%; the base too
                    // falls back to 100.
                    var total = (t?.CachedXPBase ?? 100) + b.advances + b.resources + b.purchased + b.allies;
                    return [Sec(["Adv", "Res", "Purch", "Allies", "Total"],
                    [Dash(b.advances, PlusPct(b.advances)), Dash(b.resources, PlusPct(b.resources)), Dash(b.purchased, PlusPct(b.purchased)),
                        Dash(b.allies, PlusPct(b.allies)), Pct(total)])];
                }
            case StatType.ManpowerMax:
                return [CapacitySection(t?.ServerMpMaxBreakdown ?? Zero, cur)];
            case StatType.EnergyReserves:
                return [CapacitySection(t?.ServerEnergyReservesBreakdown ?? Zero, cur)];
            case StatType.ManpowerGenerationRate:
                {
                    var b = t?.ServerMpRateBreakdown ?? Zero;
                    var burn = t?.ManpowerBurnRate ?? 0;
                    // The live rate is already net of the burn, so the burn is added back before
                    // the known sources are taken off. With a rate of 80, a burn of 20 and 20 from
                    // the other sources, Adv is 80, and 80 + 20 - 20 gives the 80 under Total.
                    var adv = burn + cur - b.purchased - b.resources - b.allies;
                    return [Sec(["Adv", "Purch", "Res", "Ally", "Burn", "Total"],
                    [Dash(adv, FmtK(adv)), Dash(b.purchased, FmtK(b.purchased)), Dash(b.resources, FmtK(b.resources)), Dash(b.allies, FmtK(b.allies)),
                        burn == 0 ? "—" : "-" + FmtK(burn), FmtK(cur)])];
                }
            case StatType.CriticalHitChance:
                return [PercentSection(["Techs", "Res", "Purch", "Total"], t?.ServerCritBreakdown ?? Zero, cur)];
            case StatType.FortificationDiscount:
                return [PercentSection(["Techs", "Res", "Temp", "Total"], t?.ServerFortDiscountBreakdown ?? Zero, cur)];
            case StatType.DefenseDiscount:
                return [PercentSection(["Techs", "Res", "Temp", "Total"], t?.ServerDefDiscountBreakdown ?? Zero, cur)];
            case StatType.MaxSimultaneousAttacks:
                {
                    var b = t?.ServerActionsBreakdown ?? Zero;
                    // Temporary actions arrive in the purchased field, hence that field under the
                    // Temps header.
                    return [Sec(["Base", "Techs", "Temps", "Total"],
                    [Whole(t?.CachedBaseActions ?? 0), Dash(b.advances, Whole(b.advances)), Dash(b.purchased, Whole(b.purchased)), Whole(cur)])];
                }
            case StatType.EnergyGenerationRate:
                {
                    var b = t?.ServerEnergyRateBreakdown ?? Zero;
                    // Adv is the remainder: whatever purchases, resources and allies do not
                    // explain of the live rate.
                    var adv = cur - b.purchased - b.resources - b.allies;
                    return [Sec(["Adv", "Purch", "Res", "Allies", "Total"],
                    [Dash(adv, Grouped(adv)), Dash(b.purchased, Grouped(b.purchased)), Dash(b.resources, Grouped(b.resources)),
                        Dash(b.allies, Grouped(b.allies)), Grouped(cur)])];
                }
            case StatType.HitPointsPerSquare:
                {
                    var b = t?.ServerHPPerSquareBreakdown ?? Zero;
                    // Rounding comes before the subtraction, so the columns shown add up exactly.
                    // A live 100.5 with 10.5 purchased rounds to 100 and 10, since halves go to
                    // the even number, and Adv becomes 90.
                    float T = MathF.Round(cur, MidpointRounding.ToEven), P = MathF.Round(b.purchased, MidpointRounding.ToEven),
                        R = MathF.Round(b.resources, MidpointRounding.ToEven);
                    return [Sec(["Adv", "Purch", "Res", "Total"],
                    [T == P + R ? "—" : Grouped(T - P - R), Dash(P, Grouped(P)), Dash(R, Grouped(R)), Grouped(T)])];
                }
            case StatType.HitPointsRestoreRate:
                {
                    var b = t?.ServerHPRegenBreakdown ?? Zero;
                    var adv = cur - b.resources - b.purchased;
                    return [Sec(["Adv", "Res", "Purch", "Total"],
                    [Dash(adv, Grouped(adv)), Dash(b.resources, Grouped(b.resources)), Dash(b.purchased, Grouped(b.purchased)), Grouped(cur)])];
                }
            case StatType.Agriculture:
                {
                    var b = t?.ServerAgricultureBreakdown ?? Zero;
                    return [Sec(["Techs", "Res", "Purch", "Allies", "Total"],
                    [Dash(b.advances, Grouped(b.advances)), Dash(b.resources, Grouped(b.resources)), Dash(b.purchased, Grouped(b.purchased)),
                        Dash(b.allies, Grouped(b.allies)), Grouped(cur)])];
                }
            case StatType.TotalXPGenerated:
                {
                    // The total is the sum of these three sources; the live stat plays no part in
                    // it.
                    float agri = t?.CachedXPFromAgriculture ?? 0, structures = t?.CachedXPFromStructures ?? 0, orbs = t?.CachedXPFromOrbs ?? 0;
                    return [Sec(["Agri", "Struct", "Orbs", "Total"],
                    [Dash(agri, Grouped(agri)), Dash(structures, Grouped(structures)), Dash(orbs, Grouped(orbs)), Grouped(agri + structures + orbs)])];
                }
            case StatType.MaxAlliances:
                // With no allies the list is empty rather than holding an empty table, so a caller
                // must cope with zero sections.
                return t is { AllyBonusEntries.Length: > 0 } ? [Sec(null, White, ["Allies"], t.AllyBonusEntries.Select(a => new[] { Plain(a.name) }).ToArray())] : [];
            case StatType.AlliedBonusPercent:
                return [AlliedBonusSection(t)];
            case StatType.StorageStructuresBuilt:
                return [StorageSection()];
            default:
                // The tech tables are consulted last, so a stat with a case above uses that case
                // even if it is listed there as well.
                return StatTechTables.Types.Contains(stat) ? StatTechTables.Sections(stat) : [];
        }
    }

    /// <summary>
    /// The base is what the known sources leave of the current value. With 1500 now, 300 from
    /// techs, 100 from resources and 100 from allies, it is 1000. Negative techs count as 0, and
    /// the base itself stops at 0, so a breakdown newer than the live value cannot show a negative
    /// base.
    /// </summary>
    static Section CapacitySection(StatBreakdownEntry b, float cur)
    {
        var a = MathF.Max(0, b.advances);
        var baseValue = MathF.Max(0, cur - a - b.purchased - b.resources - b.allies);
        return Sec(["Base", "Techs", "Res", "Temp", "Allies", "Total"],
            [FmtK(baseValue), Dash(a, FmtK(a)), Dash(b.resources, FmtK(b.resources)), Dash(b.purchased, FmtK(b.purchased)), Dash(b.allies, FmtK(b.allies)), FmtK(cur)]);
    }

    /// <summary>
    /// The cells come in the fixed order advances, resources, purchased, total, and the caller's
    /// headers must follow it. The third is named Purch or Temp depending on the stat.
    /// </summary>
    static Section PercentSection(string[] headers, StatBreakdownEntry b, float cur) =>
        Sec(headers, [Dash(b.advances, Pct(b.advances)), Dash(b.resources, Pct(b.resources)), Dash(b.purchased, Pct(b.purchased)), Pct(cur)]);

    /// <summary>
    /// The base table and its two partners order their sources differently, Res before Purch in the
    /// first and after it in the others, so headers and row builders must be changed together.
    /// </summary>
    public static List<Section> BuildCombatSections(StatType baseType, StatType offType, StatType defType) =>
    [
        Sec("Base", White, ["Adv", "Res", "Purch", "Allies", "Total"], WhiteRow(baseType)),
        Sec("Offense", OffenseColor, ["Adv", "Purch", "Res", "Total"], RedBlueRow(offType)),
        Sec("Defense", DefenseColor, ["Adv", "Purch", "Res", "Total"], RedBlueRow(defType)),
    ];

    public static string[] WhiteRow(StatType stat)
    {
        var t = TechStatIntegration.Live;
        // The null arm comes first, so the arms after it can read the integration without a check.
        // A stat other than these three also ends in a row of dashes.
        var b = (t, stat) switch
        {
            (null, _) => null,
            (_, StatType.Tech) => t.ServerTechBreakdown,
            (_, StatType.Bio) => t.ServerBioBreakdown,
            (_, StatType.Psi) => t.ServerPsiBreakdown,
            _ => null,
        };
        if (b is null)
            return ["—", "—", "—", "—", "—"];
        // Purchased is a percentage while its neighbours are points, so the cells do not simply
        // add up. The live stat leaves out what allies lend, so that is added here: 50 live and 5
        // lent show 55.
        return [Whole(b.advances), Dash(b.resources, Whole(b.resources)), Dash(b.purchased, Pct(b.purchased)), Dash(b.allies, Whole(b.allies)),
            Whole(b.allies + LiveStat(stat))];
    }

    public static string[] RedBlueRow(StatType stat)
    {
        // Geographic efficiency scales the three source columns: at 80, an advance bonus of 50
        // shows as 40. A value of 0 or less scales by 1 instead, so the sources do not vanish. The
        // total is the live stat as it stands.
        var geo = LiveStat(StatType.GeographicEfficiency);
        var g = geo > 0 ? geo / 100f : 1f;
        var t = TechStatIntegration.Live;
        float adv = g * (t?.GetRedBlueAdvances(stat) ?? 0), bought = g * (t?.GetRedBluePurchased(stat) ?? 0), res = g * (t?.GetFilteredResourceBonus(stat) ?? 0);
        return [Dash(adv, Whole(adv)), Dash(bought, Whole(bought)), Dash(res, Whole(res)), Whole(LiveStat(stat))];
    }

    static Section AlliedBonusSection(TechStatIntegration? t)
    {
        if (t is { AllyBonusEntries.Length: > 0 })
            return Sec(null, White, ["Nation", "%", "Tech", "Bio", "Psi"],
                t.AllyBonusEntries.Select(a => new[] { Plain(a.name), Pct(a.pct), Whole(a.tech), Whole(a.bio), Whole(a.psi) }).ToArray());
        // Without allies the table shows what one to five of them would bring, 10 points less for
        // each further one. From the fallback of 95 that is 95, 85, 75, 65 and 55; from 25 it is
        // 25, 15, 5, 0 and 0, as the percentage stops at 0.
        var start = t is null || t.CachedAllyStartingPct <= 0 ? 95 : t.CachedAllyStartingPct;
        return Sec(null, White, ["Allies", "%"],
            Enumerable.Range(1, 5).Select(n => new[] { n.ToString(Inv), Pct(MathF.Max(0, start - 10 * (n - 1))) }).ToArray());
    }

    /// <summary>A nation's own name is shown as typed: its characters never act as markup.</summary>
    static string Plain(string text) => Velmora.Engine.Text.RichText.Escape(text);

    static Section StorageSection()
    {
        var panel = StatsPanel.Instance;
        var list = panel?.ServerStorageList ?? [];
        // An active structure gets no note. Otherwise the state "building" reads Building and any
        // other state Inert; likewise a pool other than "energy" reads Manpower. The name is
        // escaped before the note is joined on, so the note's own tags still work.
        var rows = list.Select(s => new[]
        {
            Plain(s.name ?? "") + (s.active ? "" : "  <size=75%><color=#9A1F14>" + (s.state == "building" ? "Building" : "Inert") + "</color></size>"),
            StatTechTables.Level(s.level),
            s.pool == "energy" ? "Energy" : "Manpower",
            s.x.ToString(Inv) + ", " + s.y.ToString(Inv),
        }).ToArray();
        // The placeholder goes into the rows only. The title counts the server's list, so it still
        // says 0.
        if (rows.Length == 0)
            rows = [["None built yet", "—", "—", "—"]];
        var section = Sec(string.Format(Inv, "Your storage structures ({0} of {1})", list.Length, panel?.ServerStorageMax ?? DefaultStorageMax), White,
            ["Structure", "Level", "Holds", "Where"], rows);
        // One weight per column, in header order; a column added above needs its own weight here.
        // The first is the widest because it holds the name with its note.
        section.weights = [3.1f, 0.8f, 1.35f, 1.3f];
        return section;
    }

    public static string StripDescription(StatType stat)
    {
        // The tech tables come first here, unlike in BuildSections, so a stat listed there does
        // not reach the texts below.
        if (StatTechTables.Types.Contains(stat))
            return StatTechTables.Description(stat);
        if (stat == StatType.MaxSimultaneousAttacks)
            return GetDescription(stat) + "\n\n" + BuildMaxAttacksUsageGuide();
        return GetDescription(stat);
    }

    /// <summary>
    /// Null means that the stat has no footer, which the caller must allow for.
    /// </summary>
    public static string? StripFooter(StatType stat)
    {
        if (StatTechTables.Types.Contains(stat))
            return StatTechTables.Footer(stat);
        return stat switch
        {
            StatType.Tech or StatType.Bio or StatType.Psi => BurnText(CombatStatExplainer),
            StatType.GeographicEfficiency => GeoFormulaExplainer,
            StatType.ManpowerMax => MaxManpowerExplainer,
            StatType.EnergyReserves => EnergyReservesExplainer,
            StatType.FortificationDiscount or StatType.DefenseDiscount => DiscountExplainer,
            _ => null,
        };
    }

    public static string BuildMaxAttacksUsageGuide()
    {
        // The text form of this stat appends the same guide, so an edit here shows in both views.
        var nl = Environment.NewLine;
        return "<b>Settling & Evacuating (mass-drag)</b>" + nl
            + "Dragging over an area queues every tile in it. As many tiles work at once as you have actions free; the rest wait their turn and start automatically as actions open up." + nl
            + nl + "<b>Walking</b>" + nl
            + "Costs 2 actions for the whole trip — one to settle the next tile ahead, one to evacuate the tile behind as you advance. With enough spare actions, you can walk more than one path at once (e.g. 4 actions supports 2 simultaneous walks)." + nl
            + nl + "<b>Triple-click a tile</b>" + nl
            + "Releases whichever action started most recently, freeing it for something else right away — e.g. pull one off a mass-fill to attack nearby. A walk's 2 actions release together, since it can't continue with only one. Clicking again (6 clicks, 9 clicks...) releases one more each time. Left unused for about 15 seconds, a released action rejoins whichever settle/evacuate job still has work left — oldest job first, if more than one is waiting." + nl
            + nl + "<b>Alt + triple-click</b>" + nl
            + "Releases every action you have in use at once — an instant stop-everything.";
    }
}
