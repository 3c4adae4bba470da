using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Stats;

/// <summary>Where a nation stands on the level curve: its level, its total experience and the part of it inside the level.</summary>
public sealed record Standing(int Level, long Total, long IntoLevel)
{
    /// <summary>The experience inside the level as the 32-bit counter the clients read; it stops at the top.</summary>
    public int WireIntoLevel => (int)Math.Clamp(IntoLevel, 0, int.MaxValue);

    /// <summary>The total as the 32-bit counter the clients read; it stops at the top.</summary>
    public int WireTotal => (int)Math.Clamp(Total, 0, int.MaxValue);
}

/// <summary>
/// Every experience a player's nation earns passes here: it is added to the nation's total, and a total that passes
/// the level curve raises the level, several at once if it must, as far as the highest level. A level gained from
/// any source runs the same: the alliances whose gap grew too wide end, and the members get the new stats and then
/// one "xp_update" with the level and the experience inside it. Sentinels keep their own levelling.
/// </summary>
public static class Experience
{
    /// <summary>No nation rises past this level by experience; the supportable land stops growing here too.</summary>
    public const int HighestLevel = StatFormulas.SupportableLevelCap;

    /// <summary>
    /// Adds the experience and raises the level it brings. <paramref name="told"/> says the members learn the gain by
    /// another message (a reply, the orbs they count themselves): they then hear only of a level gained, with no gain
    /// counted twice; otherwise every gain is pushed.
    /// </summary>
    public static Standing Earn(ServerContext server, Tx tx, string nationId, long xp, bool told = false)
    {
        var total = xp > 0 ? Combat.CombatStore.AddExperience(tx, nationId, xp) : Combat.CombatStore.Experience(tx, nationId);
        if (NationStore.ById(tx, nationId) is not { } nation)
            return new Standing(1, total, 0);
        if (Sentinels.SentinelStore.Has(tx, nationId))
            return StandingOf(nation, total);
        var level = StatData.Curve.GetLevelFromTotalXP(total, HighestLevel, nation.RebirthCount);
        var gained = told ? 0 : Math.Max(0, xp);
        if (level > nation.Level)
        {
            var risen = StandingOf(nation with { Level = level }, total);
            ChangeLevel(server, tx, nation, risen, gained);
            tx.AfterCommit(() => ServerLog.Info($"[Levels] {nation.Name} reached level {level}."));
            return risen;
        }
        var standing = StandingOf(nation, total);
        if (gained > 0)
        {
            var update = Update(standing, gained);
            tx.AfterCommit(() => server.Hub.SendToNation(nationId, update));
        }
        return standing;
    }

    /// <summary>
    /// Stores a new level and runs what a change of level runs: alliances too far apart end, and the members get the
    /// new stats first (the supportable land and the counter-invasion chance follow the level), then the level.
    /// </summary>
    public static void ChangeLevel(ServerContext server, Tx tx, Nation nation, Standing standing, long xpGained)
    {
        tx.Exec("UPDATE nations SET level = $l WHERE id = $n", ("$l", standing.Level), ("$n", nation.Id));
        if (standing.Level > nation.Level)
            Reports.AwayReport.AddForNation(tx, server.Hub, nation.Id, "level", $"Your nation reached level {standing.Level}.");
        Diplomacy.AlliancesTopic.BreakLevelGaps(server, tx, nation with { Level = standing.Level });
        var update = Update(standing, xpGained);
        tx.AfterCommit(() => StatsTopic.SnapshotThen(server, nation.Id, update));
    }

    /// <summary>The nation's standing for a total: the experience inside its level, never below 0.</summary>
    public static Standing StandingOf(Nation nation, long total) =>
        new(nation.Level, total, Math.Max(0, total - AtLevel(nation.Level, nation.RebirthCount)));

    /// <summary>The total experience at which the level is reached under the nation's rebirths.</summary>
    public static long AtLevel(int level, int rebirthCount) => (long)StatData.Curve.GetTotalXPAtLevelWithRebirth(level, rebirthCount);

    static string Update(Standing standing, long xpGained) => Wire.Message("xp_update",
        new { newLevel = standing.Level, newLevelXP = standing.WireIntoLevel, xpGained = (int)Math.Min(xpGained, int.MaxValue) });
}
