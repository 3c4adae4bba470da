/*
 * Turns a tech's bonuses, kind and resources into short rich-text labels, and picks a background
 * colour for each from its wording. For a bonus, BonusBadgeLabels takes the display text, shortens
 * it with AbbreviateBonusText and then wraps it in colour tags with ColorizeBonus. BadgeColour
 * works the other way: it strips the tags and looks for keywords, so changing an abbreviation can
 * also change a chip's background. Everything here is static and keeps no state between calls;
 * resource names are looked up through the territory manager.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

// The texts and colours of the chips that say what a tech gives, shared by the card and the buy-list rows.
public sealed partial class TechDetailsPanel
{
    /// <summary>
    /// These go into colour tags around the text; the chip's background comes from BadgeColour
    /// instead.
    /// </summary>
    const string Red = "#FF3B3B", Blue = "#3B9EFF", Green = "#39FF14", KindRed = "#FF6A5A";
    const float ChipAlpha = 0.95f;

    /// <summary>
    /// Applied from top to bottom, each on the result of the one before, so a longer phrase must
    /// stand above a shorter one inside it. "Fortification Hit Points" becomes "Fort HP"; were "Hit
    /// Points" replaced first, it would end as "Fortification HP". Matching is case-sensitive,
    /// hence both spellings of "Manpower per Attack".
    /// </summary>
    static readonly (string Phrase, string Short)[] Abbreviations =
    [
        ("Offense Tech", "Tech"), ("Offensive Bio", "Bio"), ("Offensive Psi", "Psi"),
        ("Defensive Tech", "Tech"), ("Defensive Bio", "Bio"), ("Defensive Psi", "Psi"),
        ("Manpower per Attack", "MPA"), ("Manpower Per Attack", "MPA"), ("Manpower Regeneration", "MREG"),
        ("Energy Regeneration", "ER"), ("Energy Storage", "ES"), ("Max Energy", "Max Enrg"), ("Max Manpower", "Max MP"),
        ("Fortification Discount", "Fort Discount"), ("Fortification Hit Points", "Fort HP"), ("Hit Point Regeneration", "HP Regen"),
        ("Hit Points", "HP"), ("Attack Power", "AP"), ("Attack Bonus", "Atk Bonus"), ("Defense", "Def"), ("Splash Damage", "Splash Dmg"),
        ("Movement Rate", "Move"), ("Build Speed", "Build Spd"), ("Research Points", "RP"), ("Credit Generation", "Credit Gen"),
        ("Experience Gain", "XP Gain"), ("Population Capacity", "Pop Cap"), ("Salvage Percentage", "Salv %"), ("Critical Hit", "Crit Hit"),
        ("Geographic Efficiency", "Geo"), ("Agriculture", "Agri"),
    ];

    /// <summary>
    /// Matches one tag from "&lt;" to the next "&gt;", so a coloured "Res:" is reduced to its plain
    /// word and can be tested as a prefix.
    /// </summary>
    static readonly Regex Tags = new("<[^>]*>", RegexOptions.CultureInvariant);

    /// <summary>One chip text per bonus: the bonus as a permanent tech words it, shortened and coloured.</summary>
    public static List<string> BonusBadgeLabels(TechData? tech) =>
        tech?.bonuses.Select(b => ColorizeBonus(AbbreviateBonusText(b.GetDisplayText(TechType.Permanent)), b.bonusType)).ToList() ?? [];

    /// <summary>
    /// Replaces each occurrence of a listed phrase and leaves other wording alone. It runs before
    /// the colour tags are added.
    /// </summary>
    public static string AbbreviateBonusText(string text)
    {
        foreach (var (phrase, shortForm) in Abbreviations)
            text = text.Replace(phrase, shortForm, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Attack bonuses in red, defence bonuses in blue, and for every other kind its leading figure in green.</summary>
    public static string ColorizeBonus(string text, BonusType type)
    {
        if (type is BonusType.Offense_Tech or BonusType.Offensive_Psi or BonusType.Offensive_Bio)
            return "<color=" + Red + ">" + text + "</color>";
        if (type is BonusType.Defensive_Tech or BonusType.Defensive_Psi or BonusType.Defensive_Bio)
            return "<color=" + Blue + ">" + text + "</color>";
        // end is the index of the last character of the leading figure, or -1 while none is found.
        // The scan stops at a percent sign, or at the first space after a digit, so signs and
        // decimal points inside the figure are carried along and later numbers are ignored.
        var end = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c))
                end = i;
            else if (c == '%')
            {
                end = i;
                break;
            }
            else if (c == ' ' && end >= 0)
                break;
        }
        // Without a figure, or with nothing after it, there is no split to make and the text stays
        // uncoloured.
        if (end < 0 || end >= text.Length - 1)
            return text;
        // For "+10% Max Enrg" end is 3, so "+10%" goes inside the green tag and "Max Enrg" follows
        // it after one space.
        return "<color=" + Green + ">" + text[..(end + 1)].Trim() + "</color> " + text[(end + 1)..].Trim();
    }

    /// <summary>The chip's background, chosen from what its plain text says.</summary>
    public static Color BadgeColour(string? text)
    {
        // A null text counts as empty and gets the fallback colour. Lower case lets the keywords
        // below match whatever the label's capitals.
        var plain = Tags.Replace(text ?? "", "").ToLowerInvariant();
        static bool Any(string s, params string[] words) => words.Any(w => s.Contains(w, StringComparison.Ordinal));
        // The first matching arm wins, so the order is part of the rule. The prefixes come first
        // because a resource or structure name may itself contain a keyword: "structure: tech lab"
        // must take the structure colour, not that of "tech".
        var (r, g, b) = plain switch
        {
            _ when plain.StartsWith("res:", StringComparison.Ordinal) => (0.36f, 0.27f, 0.07f),
            _ when plain.StartsWith("structure:", StringComparison.Ordinal) => (0.12f, 0.25f, 0.38f),
            _ when Any(plain, "temporary", "permanent", "passive") => (0.42f, 0.09f, 0.07f),
            _ when Any(plain, "tech") => (0.46f, 0.15f, 0.09f),
            _ when Any(plain, "bio") => (0.11f, 0.35f, 0.16f),
            _ when Any(plain, "psi") => (0.34f, 0.15f, 0.46f),
            _ when Any(plain, "energy", "max mp", "mpa", "manpower") => (0.11f, 0.24f, 0.44f),
            _ when Any(plain, "discount") => (0.09f, 0.33f, 0.34f),
            _ when Any(plain, "hp", "hit point") => (0.12f, 0.33f, 0.14f),
            _ when Any(plain, "xp", "experience") => (0.40f, 0.31f, 0.07f),
            _ => (0.22f, 0.13f, 0.08f),
        };
        return new Color(r, g, b, ChipAlpha);
    }

    public static Color ChipColour(string? text) => BadgeColour(text);

    /// <summary>"45m", "2h", "1h 30m"; nothing below a minute.</summary>
    public static string FormatTempDuration(int minutes) => minutes switch
    {
        < 1 => "",
        < 60 => minutes.ToString(CultureInfo.InvariantCulture) + "m",
        _ when minutes % 60 == 0 => (minutes / 60).ToString(CultureInfo.InvariantCulture) + "h",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", minutes / 60, minutes % 60),
    };

    /// <summary>
    /// Empty for a null tech, for one that is not temporary and for a duration below one minute, so
    /// callers can test for an empty string.
    /// </summary>
    public static string DurationLabel(TechData? tech) =>
        tech is { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary } ? FormatTempDuration(tech.tempDurationMinutes) : "";

    /// <summary>The kind chip after the bonus chips; none for a researched advance.</summary>
    public static string? KindChip(TechData tech) => tech.techType switch
    {
        TechType.PurchasableTemporary or TechType.RebirthBonusTemporary => "<color=" + KindRed + ">Temporary (" + FormatTempDuration(tech.tempDurationMinutes) + ")</color>",
        TechType.PurchasablePermanent or TechType.RebirthBonusPermanent => "<color=" + KindRed + ">Permanent</color>",
        TechType.RebirthBonus => "<color=" + KindRed + ">Passive</color>",
        _ => null,
    };

    /// <summary>The resources' names as the map calls them; an id the resource list does not know stays as it is.</summary>
    public static List<string> ResourceDisplayNames(IEnumerable<string> ids)
    {
        var database = TerritoryManager.Instance?.resourceDatabase;
        // Gives one name per id in the same order. With no manager, no database or an empty
        // display name, the id itself is used.
        return ids.Select(id => database?.GetEntry(id) is { displayName: { Length: > 0 } name } ? name : id).ToList();
    }

    /// <summary>One or two names joined; more show the first two and how many others.</summary>
    public static string ResBadgeText(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 or 2 => string.Join(", ", names),
        _ => new StringBuilder(names[0]).Append(", ").Append(names[1]).Append(" +").Append(names.Count - 2).ToString(),
    };
}
