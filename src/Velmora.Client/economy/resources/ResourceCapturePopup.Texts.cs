/*
 * Builds the rich-text strings of the capture and discovery cards without touching the card
 * itself. A capture goes through CaptureText, which chooses between bonus lines and an orb's
 * hourly income. A discovery is first checked by MissingForCard, where null means it may be shown,
 * and is then worded by BuildDiscoveryText with the help of BonusLine, FindTech,
 * DescribeChartTarget and DurationText. The methods are static and keep no state between calls,
 * but the chart and advance lookups read live scene objects, so their answers depend on what the
 * scene holds at that moment.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Economy;

// The words of the capture and discovery cards.
public sealed partial class ResourceCapturePopup
{
    /// <summary>
    /// A thin blank line. It ends its own line but doesn't start one, so the text before it must
    /// already end in a newline.
    /// </summary>
    const string Spacer = "<size=45%> </size>\n";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool IsOrb(string? resourceId) => OrbConfig.IsOrbResourceId(resourceId);

    /// <summary>Offensive stats red, defensive blue, everything else green.</summary>
    public static string BonusColor(StatType stat) => stat switch
    {
        StatType.OffensiveTech or StatType.OffensiveBio or StatType.OffensivePsi => "#FF5C5C",
        StatType.DefensiveTech or StatType.DefensiveBio or StatType.DefensivePsi => "#5CA8FF",
        _ => "#4BDB4B",
    };

    /// <summary>ManpowerGenerationRate as "Manpower Generation Rate".</summary>
    public static string StatName(StatType stat) => WordBreak().Replace(stat.ToString(), " $1");

    /// <summary>
    /// Matches a capital only after a lower-case letter or a digit, so a run of capitals stays
    /// together: "OffensiveTech" becomes "Offensive Tech", while "XPRate" would become "XPRate"
    /// again.
    /// </summary>
    [GeneratedRegex("(?<=[a-z0-9])([A-Z])")]
    private static partial Regex WordBreak();

    /// <summary>The capture card's text for a tile of a resource, given its entry (may be none).</summary>
    public static string CaptureText(Vector2Int tile, string resourceId, ResourceEntry? entry, bool firstCapture, int xp,
        float prizePerHour, float xpPerHour, string? settlementName)
    {
        // The name falls back from the entry's display name to the raw id, and a known settlement
        // name then overrides both for the three settlement ids.
        var name = string.IsNullOrEmpty(entry?.displayName) ? resourceId : entry.displayName;
        if (resourceId is "Town" or "City" or "Metropolis" && !string.IsNullOrEmpty(settlementName))
            name = settlementName;
        var text = new StringBuilder("We have captured\n");
        text.Append("<size=118%><b><color=#FFE600>").Append(name).Append("</color></b></size>\n");
        // Experience is mentioned only for a first capture, even if a later one carries some.
        if (xp > 0 && firstCapture)
            text.Append("\n<color=#00FF00>+").Append(xp.ToString("N0", Inv)).Append("</color> XP for discovery");
        var orb = IsOrb(resourceId);
        // Orbs skip this branch even when their entry lists bonuses, because their card tells of
        // hourly income instead. A plain resource without bonuses gets neither block.
        if (entry is { bonuses.Count: > 0 } && !orb)
        {
            text.Append('\n');
            foreach (var bonus in entry.bonuses)
            {
                // A ranged bonus has a value of its own at each tile, so it is worked out for this
                // one; otherwise the entry's fixed value is used.
                var value = bonus.useRange ? bonus.ValueAt(tile, entry) : bonus.value;
                text.Append("\n<color=").Append(BonusColor(bonus.statType)).Append(">+").Append(ResourceBonus.Fmt(value))
                    .Append(bonus.isPercentage ? "%" : "").Append(' ').Append(StatName(bonus.statType)).Append("</color>");
            }
        }
        else if (orb && (xpPerHour > 0 || prizePerHour > 0))
        {
            // One positive rate is enough for the sentence, and the other may then read as zero.
            // Adding 0.5 before the floor rounds halves up: 2.5 XP reads as 3.
            text.Append("\n\nThis orb generates <color=#00FF00>$").Append(prizePerHour.ToString("N2", Inv))
                .Append("</color> and <color=#00FF00>").Append(MathF.Floor(xpPerHour + 0.5f).ToString("N0", Inv))
                .Append(" XP</color> every hour!");
        }
        return text.ToString();
    }

    /// <summary>
    /// What a discovery lacks for its card, or none: a population boom tells of the manpower gained; any other news
    /// but charts, which have words of their own, is a timed find or curse (one without a kind among them) and needs
    /// its name and a time it lasts.
    /// </summary>
    public static string? MissingForCard(GameWebSocket.WsDiscoveryEvent e)
    {
        switch (e.kind)
        {
            case "birthrate":
                // Both tests are needed: NaN fails the comparison, while positive infinity passes
                // it and is stopped by IsFinite.
                return e.manpower > 0 && float.IsFinite(e.manpower) ? null : "a population boom without manpower";
            case "chart":
                return null;
        }
        // Reached by curses, finds and events of unknown or missing kind, which share one wording
        // in BuildDiscoveryText and so need the same two facts.
        if (string.IsNullOrWhiteSpace(e.name))
            return "it has no name";
        return e.durationMinutes > 0 ? null : "it lasts no time";
    }

    /// <summary>The discovery card's text.</summary>
    public static string BuildDiscoveryText(GameWebSocket.WsDiscoveryEvent e)
    {
        // Built once for both the chart and the timed card; an empty string means that no XP line
        // is added.
        var xpLine = e.xp >= 1 ? "<color=#00FF00>+" + e.xp.ToString("N0", Inv) + "</color> XP for discovery" : "";
        var text = new StringBuilder();
        switch (e.kind)
        {
            case "birthrate":
                // Halves round to the even neighbour, so 1234.5 manpower reads as +1,234.
                text.Append("<size=118%><b><color=#FFE600>Our settlements have a higher than normal population increase!</color></b></size>\n")
                    .Append(Spacer).Append("<color=#00FF00>+").Append(Math.Round(e.manpower, MidpointRounding.ToEven).ToString("N0", Inv))
                    .Append("</color> Manpower");
                return text.ToString();
            case "chart":
                text.Append("<size=118%><b><color=#FFE600>An explorer has given us charts to a far away land</color></b></size>\n");
                // With no settlement at those coordinates the place is left out and the heading
                // stands alone.
                if (DescribeChartTarget(e.x, e.y) is { } target)
                    text.Append(Spacer).Append(target).Append('\n');
                if (xpLine.Length > 0)
                    text.Append(Spacer).Append(xpLine);
                return text.ToString();
        }
        // A curse differs only in its heading; name, bonuses, stacks and duration follow the same
        // path as for a find.
        if (e.kind == "curse")
            text.Append("<size=125%><b><color=#FF4040>You have been cursed!</color></b></size>\n").Append(Spacer);
        else
            text.Append("We have discovered\n");
        text.Append("<size=118%><b><color=#FFE600>").Append(e.name).Append("</color></b></size>\n");
        // The advance's description is optional: an unknown id or a blank text just drops this
        // line.
        if (FindTech(e.techId) is { } tech && !string.IsNullOrWhiteSpace(tech.description))
            text.Append("<size=82%>").Append(tech.description.Trim()).Append("</size>\n");
        if (e.bonuses is { Length: > 0 })
        {
            text.Append(Spacer);
            foreach (var bonus in e.bonuses)
                text.Append(BonusLine(bonus));
        }
        if (e.stacks > 1)
            text.Append("<size=88%>Now x").Append(e.stacks.ToString(Inv)).Append(" running - bonuses add up</size>\n");
        // Each piece above ends in a newline, BonusLine's included, so the spacer starts on a
        // fresh line here.
        text.Append(Spacer).Append("Lasts ").Append(DurationText(e.durationMinutes));
        if (xpLine.Length > 0)
            text.Append('\n').Append(xpLine);
        return text.ToString();
    }

    /// <summary>One line of a discovery's bonuses; the two vampiric kinds have words of their own.</summary>
    public static string BonusLine(GameWebSocket.WsDiscoveryBonus bonus)
    {
        var v = bonus.value;
        var rounded = MathF.Round(v, MidpointRounding.ToEven);
        // Treats a value as whole when it lies within a millionth of its size from the nearest
        // integer, which hides float noise. 25.00001 is about 0.00001 off with 0.000025 allowed,
        // so it prints as 25; 2.5 is 0.5 off and keeps its decimals. The tiny second term keeps
        // the allowance above zero for values around zero.
        var whole = MathF.Abs(v - rounded) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(v), MathF.Abs(rounded)), 8 * float.Epsilon);
        var number = whole ? rounded.ToString("0", Inv) : v.ToString("0.##", Inv);
        // A negative number brings its own minus sign and zero gets none, so only the plus has to
        // be added.
        var t = (v > 0 ? "+" : "") + number + (bonus.pct ? "%" : "");
        // Here the amount is a share taken, not a gain, so the plus is dropped: 5 with pct set
        // gives "Steals 5% of attack cost as energy".
        if (bonus.type is (int)BonusType.Vampiric_Manpower or (int)BonusType.Vampiric_Energy)
            return "<color=#4BDB4B>Steals " + t.TrimStart('+') + " of attack cost as " +
                   (bonus.type == (int)BonusType.Vampiric_Manpower ? "manpower" : "energy") + "</color>\n";
        // A number the enum doesn't define is labelled "Bonus" rather than printed as a bare
        // number.
        var kind = Enum.IsDefined(typeof(BonusType), bonus.type) ? ((BonusType)bonus.type).ToString().Replace('_', ' ') : "Bonus";
        return "<color=" + (v < 0 ? "#FF5C5C" : "#4BDB4B") + ">" + t + " " + kind + "</color>\n";
    }

    /// <summary>The settlement a chart points at, with its place relative to the map's middle; none without one.</summary>
    public static string? DescribeChartTarget(int x, int y)
    {
        if (!SettlementNameManager.TryGetSettlement(new Vector2Int(x, y), out var name, out var type, out var coordinate))
            return null;
        var kind = string.IsNullOrEmpty(type) ? "settlement" : type;
        // A nameless settlement is titled by its kind, as in "A settlement"; the kind is then not
        // repeated on the line below.
        var title = string.IsNullOrEmpty(name) ? "A " + kind : name;
        var grid = Objects.FindFirst<GridManager>(includeHidden: true);
        // Without a grid, or with one that has no size yet, the map counts as 2000 by 2000.
        var w = grid is { MapWidth: > 0 } ? grid.MapWidth : 2000;
        var h = grid is { MapHeight: > 0 } ? grid.MapHeight : 2000;
        var text = new StringBuilder("<size=118%><b>").Append(title).Append("</b></size>\n<size=88%>");
        if (!string.IsNullOrEmpty(name))
            text.Append(kind).Append(" - ");
        if (!string.IsNullOrEmpty(coordinate))
            text.Append(coordinate).Append("   ");
        // Half the map is subtracted, so on a map 2000 wide x = 1200 reads as 200 and x = 900 as
        // -100.
        text.Append("<color=#99D1FF>").Append((x - w / 2).ToString(Inv)).Append(", ").Append((y - h / 2).ToString(Inv)).Append("</color></size>");
        return text.ToString();
    }

    /// <summary>The advance of that id in the Advances panel's catalogue, or none.</summary>
    public static TechData? FindTech(string? techId)
    {
        if (string.IsNullOrEmpty(techId) || Objects.FindFirst<AdvancesPanel>(includeHidden: true)?.techDatabase is not { } db)
            return null;
        // If two advances share an id, the first in the catalogue wins.
        return db.allTechs.FirstOrDefault(t => t.techID == techId);
    }

    /// <summary>90 as "1 hour 30 minutes".</summary>
    public static string DurationText(int minutes)
    {
        // Hours are the largest unit: 60 gives "1 hour", 90 "1 hour 30 minutes" and 1501 "25 hours
        // 1 minute".
        if (minutes < 60)
            return minutes + (minutes == 1 ? " minute" : " minutes");
        int h = minutes / 60, r = minutes % 60;
        var text = h + (h == 1 ? " hour" : " hours");
        return r > 0 ? text + " " + r + (r == 1 ? " minute" : " minutes") : text;
    }
}
