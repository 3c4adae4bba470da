/*
 * Composes the text of the combat help box from fixed paragraphs and the panel's live state.
 * BuildCombatStatsExplanation adds the current matchup, taken from DominantStats and worded by
 * Verdict, and a closing section when the shown nation is an ally. It changes nothing and returns
 * one string, which OnCombatStatsInfoClicked hands to the box. The text carries markup, so names
 * have to be escaped before they go in.
 */
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Profiles;

// The combat help text: how Tech, Bio and Psi decide a fight, the stat each side would fight with right now, what
// the board's colours mean, and the part allies play.
public sealed partial class NationInfoPanel
{
    /// <summary>
    /// The same cycle is coded in Verdict, so the two must change together.
    /// </summary>
    const string RockPaperScissors =
        "The combat stats work like rock/paper/scissors: Tech is strong against Bio, which is strong against Psi, which in turn is strong against Tech.";

    /// <summary>
    /// Speaks of our numbers on the left and theirs on the right, which holds only while
    /// BuildScoreboard places the own chips at the negative offset.
    /// </summary>
    const string HowItWorks =
        "Combat is decided by three stats — Tech, Bio, and Psi — shown on the panel behind this one, one row each, our numbers on the left and theirs on the right. " +
        "The stat in a gold frame is the one each side would actually attack or defend with. We automatically attack with whichever stat gives us the best outcome " +
        "even after the defender picks their best defense, and they defend the same way against us.";

    /// <summary>
    /// Describes the chips as built: red bonuses on our side, blue on theirs. Moving other bonus
    /// labels into the chips would make this text wrong.
    /// </summary>
    const string Colours =
        "Each stat's plain number (shown in white) is your base Tech, Bio, or Psi. On our side a small red \"+\" number to its right is a bonus from offensive " +
        "technologies or resources — it only helps when you're attacking. On their side a small blue \"+\" number to its right is a bonus from defensive " +
        "technologies or resources — it only helps when they're defending. Whichever stat is actually being used to attack or defend in a given matchup gets " +
        "a gold frame round its chip, so you can see at a glance which of the three stats matters for that fight.";

    const string AlliesText =
        "The numbers on this panel are each nation's own stats. In a real fight a nation's allies add to them. Where an ally's help comes from: it is the " +
        "Tech, Bio and Psi the ally gets from its resource tiles (boosted by that ally's own temporary and bought techs) - never the ally's researched " +
        "technologies, and never its red (offensive) bonus.";

    const string FightText =
        "When a nation attacks or defends, its allies' shares are added to its Tech, Bio and Psi first, and only then does the best-stat matchup above get " +
        "worked out. So an ally with strong Bio can turn a losing Tech attack into a winning Bio attack: compare the nation's own numbers with what its allies " +
        "add, not just the numbers shown. The white share counts in full (a little less for every ally beyond the first); the blue (defending) share counts " +
        "at half; the red share is never passed on. A nation's own temporary techs never multiply what it receives from allies, and allies' help is not counted twice.";

    public string BuildCombatStatsExplanation()
    {
        // Falls back to a neutral phrase while no name is set, so the sentences below still read
        // properly.
        var theirs = _currentNationName.Length > 0 ? RichText.Escape(_currentNationName) : "this nation";
        // The chart's own name is already written literally.
        var ours = yourNationNameInChart.Alive()?.Text is { Length: > 0 } chart ? chart : "your nation";
        var lines = new List<string> { HowItWorks, "", RockPaperScissors, "" };
        // Both flags are needed because DominantStats would otherwise compare cached values that
        // no result has filled yet.
        if (_myStatsLoaded && _enemyStatsLoaded)
        {
            var (attack, defence) = DominantStats();
            lines.Add($"Right now, comparing {ours} with {theirs}: we would attack with {attack} and {theirs} would defend with {defence} — {Verdict(attack, defence)}.");
        }
        else
            lines.Add("(Still loading " + theirs + "'s live stats — close and reopen this in a moment to see the current attack/defend matchup.)");
        // Empty entries turn into blank lines when the list is joined, which separates the
        // sections.
        lines.AddRange(["", "<b>Red / Blue / White</b>", Colours, "", "<b>Allies</b>", AlliesText, "", "<b>How it changes a fight</b>", FightText]);
        // Uses the same test as the alliance button, so this section and "Break Alliance" rest on
        // the same list.
        if (IsAllied(Allies))
            lines.AddRange(["", "<b>" + theirs + " is your ally</b>",
                "So " + theirs + "'s resource Tech, Bio and Psi add to yours whenever you attack or defend, and yours add to theirs. Your own Stats tab shows what you hold; the more resource land "
                + theirs + " holds, the more it helps you."]);
        return string.Join("\n", lines).TrimEnd();
    }

    internal static string Verdict(StatType attack, StatType defence)
    {
        if (attack == defence)
            return "neither side has a colour advantage here — it's a fair fight";
        // Equal stats have returned above, so a pair outside these three is the reverse of one of
        // them. Psi against Tech gives "doubled", Tech against Psi gives "halved".
        var strong = (attack, defence) is (StatType.Tech, StatType.Bio) or (StatType.Bio, StatType.Psi) or (StatType.Psi, StatType.Tech);
        return $"our {attack} stat would effectively be {(strong ? "doubled" : "halved")}";
    }
}
