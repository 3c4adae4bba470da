/*
 * Pins the exact wording the player reads about fortifications: durations, hit points, effect
 * lines, level summaries, descriptions and the observatory's energy bar. The formatting methods
 * are called unqualified through the static import, and the rows they read are built by hand from
 * the types nested in R. Lines turns one defence entry and level into "Label: Value" strings, so a
 * test can compare whole lines. The expected texts are literal, so a change of wording or rounding
 * has to be made here too. The observatory test first puts its numbers into shared state through
 * ApplyPrice, because the bar takes no arguments.
 */
using Velmora.Client.Fortifications;
using static Velmora.Client.Fortifications.FortificationManager;
using R = Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Tests.Forts;

public class StructureTextTests
{
    /// <summary>
    /// At most the two largest units are shown, and the rest is cut, not rounded: 7322 is 2 h 2 min
    /// 2 s and loses its seconds, while 7199 stays at 59 minutes. A unit of zero is left out, and a
    /// negative time reads as zero seconds.
    /// </summary>
    [Theory]
    [InlineData(1, "1 second")]
    [InlineData(-5, "0 seconds")]
    [InlineData(59, "59 seconds")]
    [InlineData(60, "1 minute")]
    [InlineData(61, "1 minute 1 second")]
    [InlineData(119, "1 minute 59 seconds")]
    [InlineData(150, "2 minutes 30 seconds")]
    [InlineData(3600, "1 hour")]
    [InlineData(3720, "1 hour 2 minutes")]
    [InlineData(7199, "1 hour 59 minutes")]
    [InlineData(7322, "2 hours 2 minutes")]
    public void Durations(int seconds, string text) => Assert.Equal(text, Duration(seconds));

    /// <summary>
    /// Efficiency above 100 adds nothing and is not mentioned: (80 + 20) at 120% stays 100. Below
    /// 100 it scales the total, so 100.005 at 99.4% gives 99.4, and a bonus as small as 0.005 is
    /// not listed.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 100, 25, "80 <color=#CCCCCC>(80 base; 25% while being built)</color>")]
    [InlineData(80, 20, 120, 12, "100 <color=#CCCCCC>(80 base + 20 from technologies; 12% while being built)</color>")]
    [InlineData(100, 0.005f, 99.4f, 38, "99.4 <color=#CCCCCC>(100 base, 99.4% geographic efficiency; 38% while being built)</color>")]
    public void Hit_points_of_a_standing_structure(float baseHp, float bonus, float geo, int share, string text) =>
        Assert.Equal(text, HitPointsText(baseHp, bonus, geo, share));

    static List<string> Lines(string? mode, R.DefenseLevel level, string wipe = "none", bool flank = false, float splash = 0, int collateral = 0)
    {
        var lines = new List<StructureInfoPanel.InfoLine>();
        // The fixed 5 action seconds count towards the reload: with a cooldown of 115 the line
        // reads 120 seconds, which is 2 minutes.
        AddDefenseEffectLines(lines, new R.DefenseListEntry { mode = mode, wipe = wipe, flankNullifies = flank, splashShare = splash, collateralPct = collateral, actionSeconds = 5 }, level);
        return lines.Select(l => l.Label + ": " + l.Value).ToList();
    }

    [Fact]
    public void Effect_lines_follow_the_mode_and_the_numbers()
    {
        // The share 0.375 is shown rounded, as 38%. The whole list is compared, so the order of
        // the lines is checked as well.
        var directed = Lines("directed", new R.DefenseLevel { shots = 1, damageMin = 2, damageMax = 4, attackRadius = 3, cooldownSeconds = 115 }, splash: 0.375f);
        Assert.Equal(
        [
            "Fires When: we are attacked within 3 tiles of it",
            "Shoots: 1 shot at the attacker's land nearest the attack, hitting the same tile again until it falls",
            "Damage: 2 to 4 per shot",
            "Blast: each enemy tile around the one hit takes 38% of the shot, enough to take a weak one",
            "Reload: 2 minutes",
        ], directed);
        Assert.Contains("Fires: 3 beams, one a moon, at the attacker's nearest locations", Lines("burn", new R.DefenseLevel { shots = 3 }));
        Assert.Contains("Burns: 1 to 2 damage a beam over 6 seconds", Lines("burn", new R.DefenseLevel { shots = 1, damageMin = 1, damageMax = 2, burnSeconds = 6 }));
        // Seconds alone do not bring the "Lingers" line: wipe must also be something other than
        // "none", as the next case shows with "odd".
        Assert.DoesNotContain(Lines("wipe", new R.DefenseLevel { wipeSeconds = 60 }), l => l.StartsWith("Lingers") || l.StartsWith("Also"));
        Assert.Contains("Lingers: for 1 minute: the attacker cannot enter that ground again", Lines("wipe", new R.DefenseLevel { wipeSeconds = 60 }, wipe: "odd"));
        Assert.Contains("Also: other nations' tiles in the circle lose part of their hit points", Lines("wipe", new R.DefenseLevel(), wipe: "general", collateral: 10));
        Assert.DoesNotContain(Lines("recapture", new R.DefenseLevel { shots = 2 }), l => l.StartsWith("Trance") || l.Contains("left over"));
        // Without a mode the entry still gets a line saying so, and the flank line depends on its
        // own flag, not on the mode.
        Assert.Equal(["Does: nothing itself - it only adds hit points to its tile", "Flanked: does nothing while every side of it is the attacker's"],
            Lines(null, new R.DefenseLevel(), flank: true));
        Assert.DoesNotContain(Lines("vision", new R.DefenseLevel { visionBonus = 3 }), l => l.StartsWith("Reload"));
    }

    [Fact]
    public void Level_summaries_and_descriptions_fill_their_numbers()
    {
        var level = new R.DefenseLevel { shots = 2, damageMin = 5, damageMax = 9, attackRadius = 4, stunSeconds = 8 };
        Assert.Equal("2 shots, 5 to 9 damage, 4-tile reach, 8-second stun", LevelSummary(new R.DefenseListEntry { mode = "directed" }, level));
        // The level still has shots and damage here, so it is the mode that picks the summary; one
        // without a summary of its own falls back to hit points.
        Assert.Equal("more hit points", LevelSummary(new R.DefenseListEntry { mode = "mystery" }, level));
        // Placeholders use snake_case names for the level's fields. Levels count from 1, so level
        // 1 reads the first entry and level 2, past the end of this list, gives an empty text.
        var entry = new R.DefenseListEntry { descriptions = ["Fires {shots} at {attack_radius}."], levels = [level] };
        Assert.Equal("Fires 2 at 4.", DefenseDescription(entry, 1));
        Assert.Equal("", DefenseDescription(entry, 2));
        Assert.Equal("Fills in 48 hours.", StorageDescription(new R.StorageLevelRow { description = "Fills in {refill_hours} hours." }, null));
        Assert.Equal(("Frostechnics", "Nanobot Plague"), (TechNameOf(new R.DefenseListEntry { kind = "phantasm" }), TechNameOf(new R.DefenseListEntry { kind = "plague" })));
        Assert.Equal(("1 shot", "0 shots"), (Plural(1, "shot", "shots"), Plural(0, "shot", "shots")));
        Assert.Equal("nation level 10 <color=#7CFC00>(open to us)</color>", OpensAt(10, true));
    }

    [Fact]
    public void The_observatory_bar_reads_whole_energy_and_scans_left()
    {
        // The label cuts 1234.9 to 1,234 and counts whole scans only (1234.9 / 400 is just over
        // 3), while the fill keeps the exact energy.
        ObservatoryManager.ApplyPrice(new Client.Net.ObservatoryStatus { cost = 400, energyExact = 1234.9f, cap = 5000 });
        Assert.Equal("Energy 1,234 / 5,000  (3 scans)", ObservatoryEnergyBar().label());
        Assert.Equal(1234.9f / 5000, ObservatoryEnergyBar().fill(), 3);
    }
}
