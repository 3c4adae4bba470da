/*
 * Builds the pop-up's text from fixed strings and from the ally figures held by
 * TechStatIntegration.Live. BuildBreakdownText picks a table builder by stat, and a stat without
 * one gets its plain description. Both ally tables begin with GetDescription, then size their
 * columns to the longest cell and draw them with Border, Row and LiteralRow. The builders store
 * nothing between calls, so calling one again after a recalculation gives fresh figures. Some
 * strings hold tokens that open with {B; these stay raw until BurnText swaps in the current burn
 * limits, so such a string must pass through it before display.
 */
using System.Text;

namespace Velmora.Client.Stats;

// The pop-up's words: titles, descriptions, the explainers under the charts, and the two ally tables.
public sealed partial class StatInfoPanel
{
    /// <summary>
    /// Overrides only: GetTitle looks here first, then takes the display name from StatRegistry,
    /// then the enum name, so a stat needs an entry only when its pop-up title should differ.
    /// Titles are not unique. ManpowerStoredForAllies and ManpowerMaxFromAllies both read "Allied
    /// Manpower", so a title can't be used to find its stat.
    /// </summary>
    public static readonly Dictionary<StatType, string> Titles = new()
    {
        [StatType.GeographicEfficiency] = "Geo Efficiency",
        [StatType.ExperienceMultiplier] = "XP Multiplier",
        [StatType.ManpowerGenerationRate] = "Manpower Regen",
        [StatType.MaxSimultaneousAttacks] = "Max Actions",
        [StatType.EnergyGenerationRate] = "Energy Regen",
        [StatType.CounterInvadeChance] = "Counter Invade",
        [StatType.HitPointsPerSquare] = "HP per Tile",
        [StatType.HitPointsRestoreRate] = "HP Regen",
        [StatType.FortificationHitPoints] = "Fortification HP",
        [StatType.FortificationDiscount] = "Fort Discount",
        [StatType.Annexations] = "Annexations",
        [StatType.MaxAlliances] = "Max Allies",
        [StatType.StorageStructuresBuilt] = "Storages Built",
        [StatType.ManpowerStoredForAllies] = "Allied Manpower",
        [StatType.EnergyStoredForAllies] = "Energy Stored",
        [StatType.ManpowerMaxFromAllies] = "Allied Manpower",
        [StatType.ManpowerRegenFromAllies] = "Ally MP Regen",
        [StatType.EnergyRegenFromAllies] = "Allied Energy",
        [StatType.XPFromStorageStructures] = "Structures XP",
    };

    /// <summary>
    /// Read these through GetDescription, which fills in {BW}, {BE}, {BR} and {BF}; reading the
    /// dictionary directly would show the tokens themselves. Entries taken from StatTechTables are
    /// fetched once, when this dictionary is built. Figures typed into the sentences, such as 500 +
    /// 25 × level, the 20% base chance or the 85% ally share, are plain text that follows no
    /// setting, so a change of rule has to be made here by hand. For instance, the supportable land
    /// sentence gives 750 tiles at level 10. A stat with no entry gets "No description available."
    /// </summary>
    public static readonly Dictionary<StatType, string> Descriptions = new()
    {
        [StatType.Level] = "Your nation's level. It rises as your nation earns experience, and each level brings a research point, more supportable land and new technologies to research.\n\nEvery tenth level also raises your counter-invade chance by one point.",
        [StatType.ExperiencePoints] = "Experience your nation has earned in this rebirth cycle. Capturing land, holding orbs, finishing quests and your daily generation from agriculture and storage structures all add to it.\n\nYour record is the most your nation has ever earned in one cycle.",
        [StatType.XPRecord] = "The most experience your nation has earned within a single rebirth cycle.",
        [StatType.Tech] = "Tech is one of your three fighting stats. In a fight Tech beats Bio, loses to Psi, and counts evenly against Tech.\n\nRaised by technologies, resources and allies.",
        [StatType.Bio] = "Bio is one of your three fighting stats. In a fight Bio beats Psi, loses to Tech, and counts evenly against Bio.\n\nRaised by technologies, resources and allies.",
        [StatType.Psi] = "Psi is one of your three fighting stats. In a fight Psi beats Tech, loses to Bio, and counts evenly against Psi.\n\nRaised by technologies, resources and allies.",
        [StatType.TotalLand] = "The number of tiles your nation holds, counting every landmass.",
        [StatType.SupportableLand] = "The maximum tiles your nation can hold while maintaining full Geographic Efficiency. Calculated as 500 + 25 × level. Rebirth bonuses extend this ceiling.",
        [StatType.InteriorLand] = "Tiles of your nation that are not on its border.",
        [StatType.MainLandmassSize] = "The number of tiles in your largest connected landmass, your main. Land away from the main is held against a budget, so a large, solid main keeps your Geographic Efficiency high.",
        [StatType.BorderLength] = "How many tiles of your nation touch land that is not yours. A long border is harder to defend.",
        [StatType.GeographicEfficiency] = "How well your nation's shape supports it, from 0% to 100%. A single solid landmass scores best; scattered land, holes and more land than you can support lower it.\n\nYour Tech, Bio, Psi, their Red and Blue parts and your manpower and energy generation are all multiplied by it, so a falling efficiency weakens the whole nation.",
        [StatType.ExperienceMultiplier] = "How much experience your attacks and captures earn, as a percentage of the normal amount. Every nation starts at 100%.\n\nRaised by technologies, resources and allies.",
        [StatType.ManpowerMax] = "The largest amount of manpower your nation can hold. Manpower pays for attacks, settling and structures, and refills over time up to this cap.",
        [StatType.ManpowerGenerationRate] = "Manpower regenerated per hour. When your current manpower is below the cap, it refills at this rate. Increased by obtaining resources, technologies, and allies. Resources are free up to {BW}× what your researched technologies give (counted as at least {BF}; {BR}× for Red/Blue combat stats) — the excess past that burns off here; the stats stay, the manpower pays.",
        [StatType.ManpowerPerAttack] = StatTechTables.Description(StatType.ManpowerPerAttack),
        [StatType.CriticalHitChance] = "The chance that an attack lands a critical hit and does extra damage.\n\nRaised by technologies and resources.",
        [StatType.SplashDamage] = StatTechTables.Description(StatType.SplashDamage),
        [StatType.MaxSimultaneousAttacks] = "How many separate attack operations a username can have running at the same time. Each member of your nation gets this many actions independently.",
        [StatType.MapVision] = StatTechTables.Description(StatType.MapVision),
        [StatType.EnergyGenerationRate] = "Energy regenerated per hour. Energy powers your defensive structures. Raised by obtaining resources, technology, and allies. Resources are free up to {BE}× what your researched technologies give (counted as at least {BF}) — the excess past that burns off, and the manpower pays for it (the stat stays; the Burn column in the breakdown shows how much).",
        [StatType.EnergyBurnRate] = StatTechTables.Description(StatType.EnergyBurnRate),
        [StatType.EnergyReserves] = "The largest amount of energy your nation can store. Your structures draw their upkeep from it every hour and go inert when it runs dry.",
        [StatType.CounterInvadeChance] = "The percentage chance that when an enemy attacks your nation, a counter-attack is automatically launched against the aggressor's territory. Base chance is 20%, increasing by 1% for every 10 levels your nation has gained.",
        [StatType.HitPointsPerSquare] = "The hit points of each of your tiles: how much damage an attacker must do to take one.\n\nRaised by technologies, resources and allies.",
        [StatType.HitPointsRestoreRate] = "How many hit points a damaged tile of yours recovers per hour.\n\nRaised by technologies and resources.",
        [StatType.SalvageValue] = StatTechTables.Description(StatType.SalvageValue),
        [StatType.FortificationHitPoints] = StatTechTables.Description(StatType.FortificationHitPoints),
        [StatType.FortificationDiscount] = "The percentage taken off the building manpower and the hourly energy of your fortifications.\n\nRaised by technologies and resources.",
        [StatType.DefenseDiscount] = "The percentage taken off the building manpower and the hourly energy of your defences.\n\nRaised by technologies and resources.",
        [StatType.Invisibility] = StatTechTables.Description(StatType.Invisibility),
        [StatType.Insurgency] = "With Insurgency, land that an enemy takes from you may rise against its new owner.\n\nGiven by a technology.",
        [StatType.TotalDefense] = "While your nation is at level 100 or below, Total Defense protects it: every tile defends with your full strength. It ends from level 101.",
        [StatType.Annexations] = "How many annexations your nation has used, out of how many it may make.",
        [StatType.MaxAlliances] = "How many alliances your nation has, out of how many it may hold. Only technologies raise the number you may hold.",
        [StatType.AlliedBonusPercent] = "The share of their stats your allies pass to you. It starts at 85% with one ally, plus what your technologies add, and falls by 10 points for each further ally. Allies far apart in level share less.",
        [StatType.StorageStructuresBuilt] = "How many storage structures your nation has built, out of how many it may build. Storage structures hold manpower or energy for your allies and generate experience every day.",
        [StatType.ManpowerStoredForAllies] = "Manpower your storage structures hold for your allies.",
        [StatType.EnergyStoredForAllies] = "Energy your storage structures hold for your allies.",
        [StatType.ManpowerMaxFromAllies] = "What your allies add to your maximum manpower.",
        [StatType.ManpowerRegenFromAllies] = "What your allies add to your manpower generation per hour. Your own burn never reduces it.",
        [StatType.EnergyRegenFromAllies] = "What your allies add to your energy generation per hour.",
        [StatType.Agriculture] = "Farming strength. Every day your nation earns experience from agriculture, multiplied by your Geographic Efficiency.\n\nRaised by technologies, resources and allies.",
        [StatType.XPFromStorageStructures] = "Experience your storage structures generate every day, scaled by your Geographic Efficiency.",
        [StatType.TotalXPGenerated] = "All the experience your nation generates every day without fighting: agriculture, storage structures and the orbs you hold.",
        [StatType.XPEarned] = "Experience earned in this rebirth cycle since you logged in.",
        [StatType.RebirthLevelBonus] = StatTechTables.Description(StatType.RebirthLevelBonus),
    };

    /// <summary>
    /// Needs BurnText before display, because it carries {BW}, {BE}, {BR} and {BFLOOR}. The last
    /// token follows the final full stop with no space or line break: BurnFloorText brings its own
    /// blank line, and returns an empty string when the floor is zero or less, so the text then
    /// ends cleanly. The cycle described here (Tech over Bio, Bio over Psi, Psi over Tech) is also
    /// spelled out in the three stat descriptions above, so the four texts have to be changed
    /// together.
    /// </summary>
    public const string CombatStatExplainer = "<b>White, Red and Blue</b>\nWhite is your strength in every fight. Red (offence) is added to your White only when YOU attack; Blue (defence) is added only when you DEFEND. Your allies add a share of their resources to your White (and of their resource Agriculture and XP multiplier), and a half share of their Red and Blue.\n\n<b>Who beats whom</b>\nTech beats Bio, Bio beats Psi and Psi beats Tech: the side with the advantage counts double and the other half. The attacker picks the stat that does best even against the best answer; the defender answers with the stat that stops it most - which can be the SAME stat (Psi against Psi) when that stat is far stronger than the one that counters it.\n\n<b>Burn</b>\nWhat your resource tiles add is only free up to a limit. White burns manpower once your resources add more than {BW}x what your researched technologies give (energy generation is more forgiving: {BE}x); Red and Blue burn from {BR}x. Researched technologies raise the limit; bought and temporary technologies do not count.{BFLOOR}";

    /// <summary>
    /// Each paragraph is a bold heading, one line break and its text, with a blank line before the
    /// next; the last has no trailing break, so nothing empty hangs below it. There are no burn
    /// tokens here, so the text reads the same with or without BurnText. It describes the rules in
    /// words and gives no budget or ceiling figures, so it stays valid when only those numbers are
    /// tuned.
    /// </summary>
    public const string GeoFormulaExplainer =
        "<b>How your Geo is worked out</b>\nYour efficiency is driven by the shape of your largest connected landmass, your main. A compact main scores close to 100%; a stretched or ragged one scores less.\n\n"
        + "<b>Your off-main budget grows as your main fills out.</b>\nLand away from your main is measured against a budget. While your main is small the budget is small too; as it grows towards your supportable land, you may hold more land elsewhere without losing efficiency.\n\n"
        + "<b>One main beats several.</b>\nTwo landmasses of the same size count as one main and one stretch of off-main land, so joining them up is almost always worth it.\n\n"
        + "<b>Tight blobs cost far less than scatter.</b>\nA few solid colonies cost less of your budget than the same number of tiles strewn across the map.\n\n"
        + "<b>There are two limits, not one.</b>\nAbove the budget, off-main land lowers your efficiency bit by bit; above a hard ceiling every further tile lowers it steeply. Holding more than your supportable land lowers it too.\n\n"
        + "<b>The more you hold off-main, the more fragile you are.</b>\nLosing a piece of your main shrinks the budget for everything else, so a scattered nation can fall a long way from a single lost battle.\n\n"
        + "<b>Tech and Helium bonuses need a real main to pay out.</b>\nFlat percentage bonuses from technologies and resources are added only once your main alone reaches 100%.\n\n"
        + "<b>Real holes still break through everything above.</b>\nSealed pockets of land inside your borders that are not yours pull the score down, towards 0% if there are many of them.";

    /// <summary>
    /// The sources are listed as Base, Techs, Res, Temp and Allies, in the same order and nearly
    /// the same words as in EnergyReservesExplainer, so renaming a source in one text calls for the
    /// same change in the other. Single line breaks keep the five sources together as one list,
    /// while the double break separates it from the paragraph above.
    /// </summary>
    public const string MaxManpowerExplainer =
        "<b>What max manpower does</b>\nManpower pays for your attacks and structures. The maximum is the size of the tank; it refills at your manpower generation rate until it is full.\n\n"
        + "<b>Where it comes from</b>\n<b>Base</b> - what every nation starts with.\n<b>Techs</b> - the Max Manpower technologies you have researched.\n"
        + "<b>Res</b> - resource tiles you hold that add to max manpower.\n<b>Temp</b> - temporary technologies, bought or found, for as long as they last.\n"
        + "<b>Allies</b> - a share of what your allies' resources add.";

    /// <summary>
    /// Differs from the manpower text in how the tank empties: structures draw on energy every
    /// hour, and running dry makes them inert, whereas manpower is spent on attacks and structures.
    /// The list of sources is otherwise parallel.
    /// </summary>
    public const string EnergyReservesExplainer =
        "<b>What max energy does</b>\nYour structures burn energy every hour. The maximum is the size of the tank they draw from; when it runs dry they go inert until it fills again.\n\n"
        + "<b>Where it comes from</b>\n<b>Base</b> - what every nation starts with.\n<b>Techs</b> - the Energy Reserves technologies you have researched.\n"
        + "<b>Res</b> - resource tiles you hold that add to max energy.\n<b>Temp</b> - temporary technologies, bought or found, for as long as they last.\n"
        + "<b>Allies</b> - a share of what your allies' resources add.";

    /// <summary>
    /// The example multiplies what is left after each discount: 0.70 × 0.80 = 0.56 of the price
    /// remains, which is 44% off and not the 50% that adding would give. The order of the two
    /// discounts makes no difference to the result. Unlike the two texts above, the list has no
    /// Base or Allies entry and ends with a Total.
    /// </summary>
    public const string DiscountExplainer =
        "<b>What a discount does</b>\nEach percent comes off a structure's building manpower and its hourly energy. A wall is both a fortification and a defence, so both discounts apply, one after the other: 30% then 20% gives 44% off. Turrets and spore launchers are defences only. The prices in the build menu already include your discounts.\n\n"
        + "<b>Where it comes from</b>\n<b>Techs</b> - the discount technologies you have researched.\n<b>Res</b> - resource tiles you hold that give a discount.\n"
        + "<b>Temp</b> - temporary technologies while they last; a curse shows as a minus.\n<b>Total</b> - the discount you get now.";

    /// <summary>The text-table form, used when the scene has no strips.</summary>
    public string BuildBreakdownText(StatType stat) => stat switch
    {
        StatType.ExperiencePoints => BuildXPBreakdownText(),
        StatType.Tech => BuildCombatBreakdownText(StatType.Tech, StatType.OffensiveTech, StatType.DefensiveTech),
        StatType.Bio => BuildCombatBreakdownText(StatType.Bio, StatType.OffensiveBio, StatType.DefensiveBio),
        StatType.Psi => BuildCombatBreakdownText(StatType.Psi, StatType.OffensivePsi, StatType.DefensivePsi),
        StatType.SupportableLand => BuildSupportableBreakdownText(),
        StatType.GeographicEfficiency => BuildGeoEfficiencyBreakdownText(),
        StatType.ExperienceMultiplier => BuildXPMultiplierBreakdownText(),
        StatType.ManpowerMax => BuildMPMaxBreakdownText(),
        StatType.ManpowerGenerationRate => BuildMPRegenBreakdownText(),
        StatType.CriticalHitChance => BuildCritBreakdownText(),
        StatType.MaxSimultaneousAttacks => BuildMaxAttacksBreakdownText(),
        StatType.EnergyGenerationRate => BuildEnergyRegenBreakdownText(),
        StatType.HitPointsPerSquare => BuildHPPerSquareBreakdownText(),
        StatType.HitPointsRestoreRate => BuildHPRegenBreakdownText(),
        StatType.Agriculture => BuildAgricultureBreakdownText(),
        StatType.TotalXPGenerated => BuildTotalXPBreakdownText(),
        StatType.AlliedBonusPercent => BuildAlliedBonusText(),
        StatType.MaxAlliances => BuildMaxAlliesBreakdownText(),
        _ => GetDescription(stat),
    };

    /// <summary>
    /// Splits the spare room in two and puts the odd space on the right: "Tech" in a width of 7 has
    /// 3 spare, so 1 goes before it and 2 after. Text longer than the width comes back whole, since
    /// padding never cuts, and the column would then stick out; callers therefore work out widths
    /// from the longest cell first.
    /// </summary>
    static string Centred(string text, int width)
    {
        var padded = text.PadLeft(text.Length + (width - text.Length) / 2);
        return padded.PadRight(width);
    }

    /// <summary>
    /// Draws one dash per character of width and a plus at each column edge, so widths of 8 and 5
    /// give a line of 16 characters, the same length as a Row built from those widths.
    /// </summary>
    static string Border(int[] widths) => "+" + string.Concat(widths.Select(w => new string('-', w) + "+"));

    /// <summary>
    /// Takes the width by cell position, so a row may not have more cells than there are widths; an
    /// extra cell would fail on the index. Markup inside a cell would count towards its length and
    /// push the columns out of line.
    /// </summary>
    static string Row(int[] widths, string[] cells) => "|" + string.Concat(cells.Select((c, i) => Centred(c, widths[i]) + "|"));

    /// <summary>A row of names as typed: padded by the letters shown, then kept from acting as markup.</summary>
    static string LiteralRow(int[] widths, string[] cells) => Engine.Text.RichText.Escape(Row(widths, cells));

    /// <summary>One row per ally, or the ladder of what each ally would share; names are shown literally.</summary>
    public static string BuildAlliedBonusText()
    {
        var text = new StringBuilder();
        // The table lines up only if each character takes the same room, which the mspace tag
        // provides; in a proportional font the padding spaces would be narrower than the letters.
        // The two tags opened here stay open through both branches and are closed in the return
        // statement, so neither branch may return early.
        text.Append(GetDescription(StatType.AlliedBonusPercent)).Append('\n').Append('\n').Append("<size=140%><mspace=15.4>");
        var t = TechStatIntegration.Live;
        // The pattern also fails when the calculator is null or its entry array is null or empty,
        // and each of those cases leads to the ladder in the else branch.
        if (t is { AllyBonusEntries.Length: > 0 })
        {
            // The column order has to match the order of the cells in the rows built just below,
            // as the two are tied together by position alone.
            string[] headers = ["Nation", "%", "Tech", "Bio", "Psi"];
            // The casts to long drop the fraction instead of rounding, so a share of 72.9 is shown
            // as 72%. ToList fixes the rows once, because they are gone through twice: first to
            // measure the columns, then to print them.
            var rows = t.AllyBonusEntries.Select(a => new[]
            {
                a.name, ((long)a.pct) + "%", ((long)a.tech).ToString(), ((long)a.bio).ToString(), ((long)a.psi).ToString(),
            }).ToList();
            // Each column starts at its heading plus one space on either side, which gives 8, 3,
            // 6, 5 and 5, and the loop then only widens it. A nation name of 12 letters takes the
            // first column from 8 to 14, while a share of "85%" takes the second from 3 to 5.
            var widths = headers.Select(h => h.Length + 2).ToArray();
            foreach (var row in rows)
                for (var i = 0; i < widths.Length; i++)
                    widths[i] = Math.Max(widths[i], row[i].Length + 2);
            // The headings are fixed words and can go through Row as they are. Ally rows go
            // through LiteralRow, since a name containing a tag would otherwise be read as markup
            // and disturb the columns.
            text.Append(Border(widths)).Append('\n').Append(Row(widths, headers)).Append('\n').Append(Border(widths)).Append('\n');
            foreach (var row in rows)
                text.Append(LiteralRow(widths, row)).Append('\n');
            text.Append(Border(widths)).Append('\n');
        }
        else
        {
            // A missing calculator, or a starting share of zero or less, falls back to 95. Each
            // further ally then costs 10 points, so the five rows read 95%, 85%, 75%, 65% and 55%.
            // The floor at 0 matters for low starting shares: from 30 the rows are 30%, 20%, 10%,
            // 0% and 0% instead of going negative.
            var start = t is null || t.CachedAllyStartingPct <= 0 ? 95 : t.CachedAllyStartingPct;
            var rows = Enumerable.Range(1, 5).Select(n => new[] { n.ToString(), ((long)MathF.Max(0, start - 10 * (n - 1))) + "%" }).ToList();
            // The first width is "Allies" plus a space on each side. The second follows the
            // longest percentage and is at least 3, the room the "%" heading needs; "95%" makes it
            // 5.
            int[] widths = [8, rows.Max(r => Math.Max(3, r[1].Length + 2))];
            text.Append(Border(widths)).Append('\n').Append(Row(widths, ["Allies", "%"])).Append('\n').Append(Border(widths)).Append('\n');
            foreach (var row in rows)
                text.Append(Row(widths, row)).Append('\n');
            text.Append(Border(widths)).Append('\n');
        }
        // Closes the tags in the reverse of the order in which they were opened, for both the ally
        // table and the ladder.
        return text.Append("</mspace></size>").ToString();
    }

    /// <summary>
    /// Lists the names of the current allies under the description. It reads the same entries as
    /// the bonus table but shows no shares.
    /// </summary>
    public static string BuildMaxAlliesBreakdownText()
    {
        var text = new StringBuilder();
        text.Append(GetDescription(StatType.MaxAlliances)).Append('\n');
        // With no calculator or no allies the description stands alone, and TrimEnd takes off the
        // line break added just above. Past this point there is at least one entry, which the Max
        // over the names relies on, as it would throw on an empty list.
        if (TechStatIntegration.Live is not { AllyBonusEntries.Length: > 0 } t)
            return text.ToString().TrimEnd();
        text.Append('\n');
        var names = t.AllyBonusEntries.Select(a => a.name).ToList();
        int[] widths = [Math.Max(2, names.Max(n => n.Length + 2))];
        // The heading sits outside the frame and carries its own alignment tag, so it is appended
        // directly. Passing it through Row would count the tag's letters as width, and LiteralRow
        // would show the tag as text.
        text.Append("<size=140%><mspace=15.4>").Append("<align=center>Allies</align>").Append('\n');
        text.Append(Border(widths)).Append('\n');
        // The table has a single column, so each name is wrapped in a one-cell array to match the
        // one-entry widths.
        foreach (var name in names)
            text.Append(LiteralRow(widths, [name])).Append('\n');
        text.Append(Border(widths)).Append('\n');
        return text.Append("</mspace></size>").ToString();
    }
}
