/*
 * Builds breakdowns as marked-up text: a builder gathers its numbers, formats them into cells, and
 * passes them through Widths, Table and Described to get a description followed by a bordered
 * table. Sources come from TechStatIntegration.Live and current values from the list through Cur,
 * read afresh on each call, so the text is a snapshot that must be rebuilt when stats change.
 * Headers, cells and widths are matched by position. The formulas repeat many of those behind the
 * strip sections, so a change to one form usually needs the same change in the other.
 */
using System.Text;

namespace Velmora.Client.Stats;

// The text form of the breakdowns, for a scene without strips: each stat's description above a small table drawn
// with characters in a fixed-advance block, one column per source.
public sealed partial class StatInfoPanel
{
    /// <summary>
    /// Both openings start a size and then a fixed character advance, and the one ending closes
    /// them in reverse. The fixed advance is what makes padding by character count line up.
    /// </summary>
    const string TableTags = "<size=140%><mspace=15.4>", XpTableTags = "<size=140%><mspace=19.6>", TableEnd = "</mspace></size>";
    const string OffenseInk = "#FF3B3B", DefenseInk = "#3B9EFF";

    /// <summary>The stat's current value as the list holds it: 0 when it is text or missing.</summary>
    static float Cur(StatType stat) => StatsPanel.Instance?.GetStatValue(stat) is { isNumeric: true } v ? v.numericValue : 0;

    /// <summary>
    /// The fraction is cut before shortening, so FmtK only gets whole numbers.
    /// </summary>
    static string Compact(float v) => FmtK(MathF.Truncate(v));

    /// <summary>Each column as wide as its header or its cell, whichever is longer, plus the padding.</summary>
    static int[] Widths(string[] headers, string[] cells, int pad = 1) =>
        [.. headers.Select((h, i) => Math.Max(h.Length, cells[i].Length) + pad)];

    /// <summary>
    /// Five lines: border, headers, border, cells, border. The three arrays need equal lengths; the
    /// border is built once from the same widths as the rows, so the edges meet.
    /// </summary>
    static string Table(string tags, string[] headers, string[] cells, int[] widths)
    {
        var border = Border(widths);
        return new StringBuilder(tags)
            .Append(border).Append('\n')
            .Append(Row(widths, headers)).Append('\n')
            .Append(border).Append('\n')
            .Append(Row(widths, cells)).Append('\n')
            .Append(border).Append('\n')
            .Append(TableEnd).ToString();
    }

    static string Described(StatType stat, string table) => GetDescription(stat) + "\n\n" + table;

    /// <summary>
    /// The common case, with one character of padding: a header "Adv" over a cell "1,200" gives a
    /// column 6 wide.
    /// </summary>
    static string Described(StatType stat, string[] headers, string[] cells) =>
        Described(stat, Table(TableTags, headers, cells, Widths(headers, cells)));

    public string BuildXPBreakdownText()
    {
        // The fraction is dropped before the comparison, so a run level with the record cannot
        // beat it by a part of a point.
        var run = (long)XpThisRun();
        var record = Math.Max(StatsPanel.KnownXpRecord, run);
        string[] headers = ["This Run", "Record"];
        string[] cells = [run.ToString("N0", Inv), record.ToString("N0", Inv)];
        // Both columns share the widest need plus 4. "This Run" has 8 characters, so a cell
        // "1,234,567" with 9 makes both 13. "Record" is shorter than "This Run" and needs no test
        // of its own.
        var width = Math.Max("This Run".Length, Math.Max(cells[0].Length, cells[1].Length)) + 4;
        return Described(StatType.ExperiencePoints, Table(XpTableTags, headers, cells, [width, width]));
    }

    public static string BuildXPMultiplierBreakdownText()
    {
        var t = TechStatIntegration.Live;
        var b = t?.ServerXPBreakdown ?? Zero;
        // Added up from the base and its bonuses rather than read from the list; with no live
        // integration it comes to the plain 100%.
        var total = (t?.CachedXPBase ?? 100) + b.advances + b.resources + b.purchased + b.allies;
        return Described(StatType.ExperienceMultiplier, ["Adv", "Res", "Purch", "Allies", "Total"],
            [Dash(b.advances, PlusPct(b.advances)), Dash(b.resources, PlusPct(b.resources)), Dash(b.purchased, PlusPct(b.purchased)),
                Dash(b.allies, PlusPct(b.allies)), Pct(total)]);
    }

    public static string BuildTotalXPBreakdownText()
    {
        var t = TechStatIntegration.Live;
        float agri = t?.CachedXPFromAgriculture ?? 0, structures = t?.CachedXPFromStructures ?? 0, orbs = t?.CachedXPFromOrbs ?? 0;
        string[] headers = ["Agri", "Struct", "Orbs", "Total"];
        string[] cells = [Dash(agri, Grouped(agri)), Dash(structures, Grouped(structures)), Dash(orbs, Grouped(orbs)), Grouped(agri + structures + orbs)];
        var widths = Widths(headers, cells, pad: 2);
        // Widens the two short headers to match "Struct". With cells of up to four characters,
        // Agri and Orbs get 4 + 2 + 2 = 8, the same as 6 + 2 for Struct.
        widths[0] += 2;
        widths[2] += 2;
        return Described(StatType.TotalXPGenerated, Table(TableTags, headers, cells, widths));
    }

    public static string BuildHPRegenBreakdownText()
    {
        var b = TechStatIntegration.Live?.ServerHPRegenBreakdown ?? Zero;
        var cur = Cur(StatType.HitPointsRestoreRate);
        // The remainder goes to advances: 50 now, less 10 from resources and 5 purchased, leaves
        // 35.
        var adv = cur - b.resources - b.purchased;
        return Described(StatType.HitPointsRestoreRate, ["Adv", "Res", "Purch", "Total"],
            [Dash(adv, Grouped(adv)), Dash(b.resources, Grouped(b.resources)), Dash(b.purchased, Grouped(b.purchased)), Grouped(cur)]);
    }

    public static string BuildHPPerSquareBreakdownText()
    {
        var b = TechStatIntegration.Live?.ServerHPPerSquareBreakdown ?? Zero;
        // The total and both sources are rounded first and subtracted afterwards, so the visible
        // columns add up. A total of 7.5 becomes 8, 2.5 purchased becomes 2, 0.5 from resources
        // becomes 0, and advances get 6.
        static float Even(float v) => MathF.Round(v, MidpointRounding.ToEven);
        float total = Even(Cur(StatType.HitPointsPerSquare)), purchased = Even(b.purchased), resources = Even(b.resources);
        var adv = total - purchased - resources;
        return Described(StatType.HitPointsPerSquare, ["Adv", "Purch", "Res", "Total"],
            [Dash(adv, Grouped(adv)), Dash(purchased, Grouped(purchased)), Dash(resources, Grouped(resources)), Grouped(total)]);
    }

    /// <summary>
    /// Full grouped digits here, shortened numbers for maximum manpower below: the formatter passed
    /// in is all that differs besides the stat and its breakdown.
    /// </summary>
    public static string BuildEnergyRegenBreakdownText() =>
        FourSources(StatType.EnergyGenerationRate, TechStatIntegration.Live?.ServerEnergyRateBreakdown ?? Zero, Grouped);

    /// <summary>
    /// There is no Base column in this form, so the nation's base capacity is counted within Adv.
    /// </summary>
    public static string BuildMPMaxBreakdownText() =>
        FourSources(StatType.ManpowerMax, TechStatIntegration.Live?.ServerMpMaxBreakdown ?? Zero, Compact);

    /// <summary>Adv is what the server's sources leave of the current value.</summary>
    static string FourSources(StatType stat, StatBreakdownEntry b, Func<float, string> number)
    {
        var cur = Cur(stat);
        // A current value of 500 with 100 purchased, 50 from resources and 50 from allies leaves
        // 300. If the list has no numeric value, Cur gives 0 and the remainder can turn negative.
        var adv = cur - b.purchased - b.resources - b.allies;
        return Described(stat, ["Adv", "Purch", "Res", "Allies", "Total"],
            [Dash(adv, number(adv)), Dash(b.purchased, number(b.purchased)), Dash(b.resources, number(b.resources)), Dash(b.allies, number(b.allies)), number(cur)]);
    }

    public static string BuildMPRegenBreakdownText()
    {
        var t = TechStatIntegration.Live;
        var b = t?.ServerMpRateBreakdown ?? Zero;
        // The burn is held as a positive amount and gets its minus only in the cell; a burn of 0
        // shows a dash instead of "-0".
        var burn = t?.ManpowerBurnRate ?? 0;
        var total = Cur(StatType.ManpowerGenerationRate);
        // The rate shown is after the burn, so the researched part adds the burn back.
        var adv = burn + total - b.purchased - b.resources - b.allies;
        return Described(StatType.ManpowerGenerationRate, ["Adv", "Pur", "Res", "Ally", "Burn", "Tot"],
            [Dash(adv, Compact(adv)), Dash(b.purchased, Compact(b.purchased)), Dash(b.resources, Compact(b.resources)), Dash(b.allies, Compact(b.allies)),
                burn == 0 ? "—" : "-" + Compact(burn), Compact(total)]);
    }

    public static string BuildGeoEfficiencyBreakdownText()
    {
        var b = TechStatIntegration.Live?.ServerGeoBreakdown ?? Zero;
        // The last column is the sum of the three sources, not the efficiency from the list. A
        // gain gets a plus and a loss keeps its own minus.
        var bonus = b.advances + b.purchased + b.resources;
        return Described(StatType.GeographicEfficiency, ["Techs", "Purch", "Res", "Bonus"],
            [Dash(b.advances, Pct(b.advances)), Dash(b.purchased, Pct(b.purchased)), Dash(b.resources, Pct(b.resources)), Dash(bonus, PlusPct(bonus))]);
    }

    public static string BuildAgricultureBreakdownText()
    {
        // The total is read from the list, so it stands even while the server's split is missing
        // and the sources are all 0.
        var b = TechStatIntegration.Live?.ServerAgricultureBreakdown ?? Zero;
        return Described(StatType.Agriculture, ["Techs", "Res", "Purch", "Allies", "Total"],
            [Dash(b.advances, Grouped(b.advances)), Dash(b.resources, Grouped(b.resources)), Dash(b.purchased, Grouped(b.purchased)),
                Dash(b.allies, Grouped(b.allies)), Grouped(Cur(StatType.Agriculture))]);
    }

    public static string BuildMaxAttacksBreakdownText()
    {
        var t = TechStatIntegration.Live;
        var b = t?.ServerActionsBreakdown ?? Zero;
        var text = Described(StatType.MaxSimultaneousAttacks, ["Base", "Techs", "Temps", "Total"],
            [Whole(t?.CachedBaseActions ?? 0), Dash(b.advances, Whole(b.advances)), Dash(b.purchased, Whole(b.purchased)), Whole(Cur(StatType.MaxSimultaneousAttacks))]);
        // The guide follows the table, so the description, the numbers and the advice reach the
        // player as one text.
        return text + "\n\n" + BuildMaxAttacksUsageGuide();
    }

    public static string BuildSupportableBreakdownText()
    {
        var t = TechStatIntegration.Live;
        var b = t?.ServerSupportableBreakdown ?? Zero;
        // Held as a float because the formatters take one. Level and base have their own cached
        // figures, and only the RB Bonus column comes from the server's breakdown.
        float fromLevel = t?.CachedSupportableFromLevel ?? 0;
        return Described(StatType.SupportableLand, ["Base", "Level", "RB Bonus", "Total"],
            [Grouped(t?.CachedSupportableBase ?? 500), Dash(fromLevel, Grouped(fromLevel)), Dash(b.advances, Grouped(b.advances)), Grouped(Cur(StatType.SupportableLand))]);
    }

    public static string BuildCritBreakdownText()
    {
        var b = TechStatIntegration.Live?.ServerCritBreakdown ?? Zero;
        // The cell order is techs, resources, purchased. It differs from the tables that put Purch
        // before Res, so check it against the headers when copying a row.
        return Described(StatType.CriticalHitChance, ["Techs", "Res", "Purch", "Total"],
            [Dash(b.advances, Pct(b.advances)), Dash(b.resources, Pct(b.resources)), Dash(b.purchased, Pct(b.purchased)), Pct(Cur(StatType.CriticalHitChance))]);
    }

    /// <summary>Tech, Bio or Psi: its own table, then those of its offensive and defensive partners.</summary>
    public static string BuildCombatBreakdownText(StatType baseType, StatType offType, StatType defType) =>
        GetDescription(baseType) + "\n\n"
        + "<b>Base</b>\n" + BuildWhiteStatTable(baseType)
        + "\n\n<b><color=" + OffenseInk + ">Offense</color></b>\n" + BuildRedBlueStatTable(offType)
        + "\n\n<b><color=" + DefenseInk + ">Defense</color></b>\n" + BuildRedBlueStatTable(defType);

    public static string BuildWhiteStatTable(StatType statType)
    {
        // Empty text, not a row of dashes, when there is nothing to show; the combat text then has
        // its Base heading with no table under it.
        if (TechStatIntegration.Live is not { } t)
            return "";
        var b = statType switch
        {
            StatType.Tech => t.ServerTechBreakdown,
            StatType.Bio => t.ServerBioBreakdown,
            StatType.Psi => t.ServerPsiBreakdown,
            _ => null,
        };
        if (b is null)
            return "";
        string[] headers = ["Adv", "Res", "Purch", "Allies", "Total"];
        // The bought share is a percent; the total shown includes what the allies lend.
        string[] cells = [Whole(b.advances), Dash(b.resources, Whole(b.resources)), Dash(b.purchased, Pct(b.purchased)), Dash(b.allies, Whole(b.allies)),
            Whole(Cur(statType) + b.allies)];
        return Table(TableTags, headers, cells, Widths(headers, cells));
    }

    public static string BuildRedBlueStatTable(StatType statType)
    {
        var t = TechStatIntegration.Live;
        // Red and blue parts are scaled by the nation's shape; a geo that is missing or text scales nothing.
        var geo = StatsPanel.Instance?.GetStatValue(StatType.GeographicEfficiency) is { isNumeric: true } g ? g.numericValue / 100f : 1f;
        // Missing integration counts as 0 for all three sources, while the total still comes from
        // the list. At an efficiency of 80, an advance bonus of 50 shows as 40; the total is not
        // scaled here.
        float adv = geo * (t?.GetRedBlueAdvances(statType) ?? 0), purchased = geo * (t?.GetRedBluePurchased(statType) ?? 0),
            resources = geo * (t?.GetFilteredResourceBonus(statType) ?? 0);
        string[] headers = ["Adv", "Purch", "Res", "Total"];
        string[] cells = [Dash(adv, Whole(adv)), Dash(purchased, Whole(purchased)), Dash(resources, Whole(resources)), Whole(Cur(statType))];
        return Table(TableTags, headers, cells, Widths(headers, cells));
    }
}
