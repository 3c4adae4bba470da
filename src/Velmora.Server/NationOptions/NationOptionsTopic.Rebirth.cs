using System.Collections.Concurrent;
using System.Text.Json;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.NationOptions;

// The rebirth countdown, which the world owns: it starts when the level reaches the threshold, drains every hour of
// the world's clock (paused for a nation with no land, unless it held an orb within the last day) and brings the
// rebirth when it reaches 0.
public sealed partial class NationOptionsTopic
{
    const long HourMs = 3_600_000;
    public const int RebirthCredits = 1000;

    /// <summary>The message each session last posted, so that a stale post from one member never undoes another's change.</summary>
    static readonly ConcurrentDictionary<string, bool> PostedMessageBlock = new();

    /// <summary>Brings the nation's countdown up to the present hour; returns it.</summary>
    public static float BringCountdownUpToDate(Tx tx, Nation nation)
    {
        if (StatsStore.Of(tx, nation.Id) is not { } stats)
            return -1;
        var o = OptionsStore.Of(tx, nation.Id);
        var countdown = stats.RebirthCountdown;
        var threshold = Rules.GetRebirthThreshold(nation.RebirthCount);
        var stamp = o.DecayStampMs;
        if (nation.Level < threshold)
        {
            // Below the threshold nothing drains; a countdown left from before waits for the level to come back.
            if (stamp != 0)
                OptionsStore.Save(tx, o with { DecayStampMs = 0 });
            return countdown;
        }
        if (countdown < 0)
        {
            countdown = Rules.GetStartingCountdown(BonusCountdown(tx, nation.Id));
            SetCountdown(tx, nation.Id, countdown);
            OptionsStore.Save(tx, o with { DecayStampMs = tx.NowMs });
            return countdown;
        }
        if (stamp == 0)
        {
            OptionsStore.Save(tx, o with { DecayStampMs = tx.NowMs });
            return countdown;
        }
        var hours = (tx.NowMs - stamp) / HourMs;
        if (hours < 1 || countdown <= 0)
            return countdown;
        var draining = DrainingHours(tx, nation.Id, stamp, hours);
        if (draining > 0)
            countdown = MathF.Max(0, countdown - draining * Rules.GetDecayPerHour(nation.Level, nation.RebirthCount));
        SetCountdown(tx, nation.Id, countdown);
        OptionsStore.Save(tx, o with { DecayStampMs = stamp + hours * HourMs });
        return countdown;
    }

    /// <summary>
    /// How many of the whole hours since the stamp drain the countdown: all of them while the nation has land or
    /// holds an orb; without either, only those within the orb grace after it last held one.
    /// </summary>
    static long DrainingHours(Tx tx, string nationId, long stampMs, long hours)
    {
        if (HoldsOrb(tx, nationId))
        {
            Economy.OrbStore.Touch(tx, nationId, tx.NowMs);
            return hours;
        }
        if (TerritoryStore.CountOf(tx, nationId) >= Rules.minTilesForDecay)
            return hours;
        if (Economy.OrbStore.LastTouchMs(tx, nationId) is not { } touched)
            return 0;
        var graceEndsMs = touched + (long)(Rules.orbGracePeriod * 1000);
        return Math.Clamp((graceEndsMs - stampMs) / HourMs, 0, hours);
    }

    static bool HoldsOrb(Tx tx, string nationId) => Economy.OrbStore.Holdings(tx, nationId).Any(h => h.Held);

    static void SetCountdown(Tx tx, string nationId, float countdown) =>
        tx.Exec("UPDATE nation_stats SET rebirth_countdown = $c WHERE nation_id = $n", ("$c", countdown), ("$n", nationId));

    static IEnumerable<TechRecord> RebirthBonusTechs(IEnumerable<string> researched) =>
        researched.Select(StatData.Tech).OfType<TechRecord>().Where(t => t.techType == TechType.RebirthBonus);

    static int BonusOf(IEnumerable<string> researched, BonusType type) =>
        RebirthBonusTechs(researched).SelectMany(t => t.bonuses).Where(b => b.type == type).Sum(b => (int)b.value);

    static int BonusCountdown(Tx tx, string nationId) => BonusOf(Advances.AdvancesStore.Researched(tx, nationId), BonusType.Rebirth);

    /// <summary>
    /// A member asks for the rebirth: anyone once the countdown is due, else a Co-Sovereign with the countdown running
    /// and seven days since the last rebirth. The first ask runs it; the next finds the countdown gone.
    /// </summary>
    Reply ExecuteRebirth(Call call)
    {
        var member = call.RequireMember();
        var nation = member.Nation;
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, member.AccountId, nation);
        var countdown = BringCountdownUpToDate(call.Tx, nation);
        var active = countdown >= 0 && nation.Level >= Rules.GetRebirthThreshold(nation.RebirthCount);
        var due = active && countdown <= 0;
        if (!due)
        {
            if (member.Rank < NationRank.CoSovereign)
                throw new Refusal("Only a Co-Sovereign or the Sovereign can force a rebirth.");
            if (!active)
                throw new Refusal("Your nation's rebirth countdown has not started.");
            var last = OptionsStore.Of(call.Tx, nation.Id).LastRebirthAt;
            if (last > 0 && !Rules.CanForceRebirth(call.Tx.NowSeconds - last))
                throw new Refusal("Force Rebirth unlocks 7 days after your last rebirth.");
        }
        var outcome = Rebirth(call.Tx, member);
        return Reply.With(("newRebirthCount", outcome.RebirthCount), ("newLevel", outcome.Level), ("newCredits", outcome.Credits),
            ("rebirthCreditsAwarded", outcome.CreditsAwarded), ("bonusCountdownFromTechs", outcome.BonusCountdown), ("newXP", 0),
            ("newTechIds", outcome.TechIds), ("spawnX", outcome.SpawnX), ("spawnY", outcome.SpawnY));
    }

    public sealed record RebirthOutcome(int Level, int RebirthCount, int Credits, int CreditsAwarded, int BonusCountdown, string TechIds, int SpawnX, int SpawnY);

    /// <summary>
    /// The rebirth: the level falls to the reset level, the advances go but for the rebirth bonuses the new count
    /// unlocks, credits come with them, and the land is given up. The new tile is the nation's to claim once.
    /// </summary>
    RebirthOutcome Rebirth(Tx tx, Membership member)
    {
        var nation = member.Nation;
        var count = nation.RebirthCount + 1;
        var level = Rules.GetRebirthResetLevel(count);
        tx.Exec("UPDATE nations SET level = $l, rebirth_count = $c WHERE id = $n", ("$l", level), ("$c", count), ("$n", nation.Id));
        var kept = StatData.Techs.Where(t => t.techType == TechType.RebirthBonus && t.rebirthLevel <= count).Select(t => t.techID).ToList();
        List<string> researched = [StatsTopic.StartingTech, .. kept];
        Advances.AdvancesStore.SetResearched(tx, nation.Id, researched);
        tx.Exec("DELETE FROM tech_purchases WHERE nation_id = $n", ("$n", nation.Id));
        Advances.AdvancesStore.ClearGoal(tx, nation.Id);
        var awarded = RebirthCredits + BonusOf(researched, BonusType.Credits);
        tx.Exec("UPDATE nation_stats SET credits = credits + $c, rebirth_countdown = -1, xp = $x WHERE nation_id = $n",
            ("$c", awarded), ("$x", (long)StatData.Curve.GetTotalXPAtLevelWithRebirth(level, count)), ("$n", nation.Id));
        ExperienceBook.StartCycle(tx, nation.Id);
        tx.Exec("INSERT INTO nation_xp(nation_id, xp) VALUES($n, $x) ON CONFLICT(nation_id) DO UPDATE SET xp = excluded.xp",
            ("$n", nation.Id), ("$x", (long)StatData.Curve.GetTotalXPAtLevelWithRebirth(level, count)));
        var reborn = nation with { Level = level, RebirthCount = count };
        // The reborn nation starts again in its new band, on the side of the map where it stood.
        var held = TerritoryStore.TilesOf(tx, nation.Id);
        var (fromX, fromY) = held.Count > 0 ? held[0] : (_land.Width / 2, _land.Height / 2);
        // A band that lies in the new players' corner there is closed to a reborn nation: the other corners are tried.
        (int, int)[] starts = [(fromX, fromY), (_land.Width - 1 - fromX, fromY), (fromX, _land.Height - 1 - fromY),
            (_land.Width - 1 - fromX, _land.Height - 1 - fromY)];
        var spawn = starts.Select(s => Arrivals.Place(tx, _land, member with { Nation = reborn }, s.Item1, s.Item2))
            .FirstOrDefault(p => p is not null) ?? (-1, -1);
        GiveUpLand(tx, nation);
        var o = OptionsStore.Of(tx, nation.Id);
        OptionsStore.Save(tx, o with
        {
            LastRebirthAt = tx.NowSeconds,
            FreeResetUsed = false,
            DecayStampMs = 0,
            SpawnPending = true,
            SpawnX = spawn.Item1,
            SpawnY = spawn.Item2,
        });
        var stats = StatsStore.Of(tx, nation.Id)!;
        var credits = stats.Credits + stats.TransferableCredits;
        tx.AfterCommit(() =>
        {
            server.Hub.SendToNation(nation.Id, Wire.Message("nation_techs_updated"));
            server.Hub.SendToNation(nation.Id, Wire.Message("credits_update", new { newCredits = stats.Credits, newTransferable = stats.TransferableCredits, rebirthCreditsAwarded = awarded }));
            server.RaiseNationChanged(nation.Id);
        });
        // A client that is reborn through the world says nothing of it itself: the world tells every member.
        Reports.AwayReport.AddForNation(tx, server.Hub, nation.Id, "rebirth", $"Your nation was reborn and starts again at level {level}.");
        var now = tx.NowSeconds;
        tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("game_message",
            new { sender = "Velmora", content = "Your nation has been reborn.", timestamp = now, hasTileLink = false, linkedTileX = 0, linkedTileY = 0 })));
        return new RebirthOutcome(level, count, credits, awarded, BonusOf(researched, BonusType.Rebirth), JsonSerializer.Serialize(researched),
            spawn.Item1, spawn.Item2);
    }

    /// <summary>Takes every tile of the nation off the map; everyone else sees it go.</summary>
    void GiveUpLand(Tx tx, Nation nation)
    {
        var land = TerritoryStore.TilesOf(tx, nation.Id);
        foreach (var (x, y) in land)
        {
            TerritoryStore.Clear(tx, nation.WorldId, x, y);
            server.RaiseLandLost(tx, nation.WorldId, x, y);
        }
        var seen = AsSeenByOthers(tx, nation);
        tx.AfterCommit(() =>
        {
            foreach (var (x, y) in land)
                server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_clear", seen, x, y));
        });
    }

    /// <summary>
    /// The stats save every member posts each second: the world keeps its own countdown and drain, so only the
    /// nation-message block is taken, from a Commander up and only when that session changed it. A due countdown
    /// brings the rebirth here.
    /// </summary>
    public Reply OnStatsSave(Call call, Membership member)
    {
        var blocked = call.Request.Bool("messagesBlocked");
        var session = call.Caller.SessionHash;
        var changed = PostedMessageBlock.TryGetValue(session, out var before) ? before != blocked : true;
        PostedMessageBlock[session] = blocked;
        if (changed && member.Rank >= NationRank.Commander && Fealty.FealtyStore.Blocking(call.Tx, member.AccountId, member.Nation) is null
            && StatsStore.Of(call.Tx, member.Nation.Id) is { } stats && stats.MessagesBlocked != blocked)
        {
            call.Tx.Exec("UPDATE nation_stats SET messages_blocked = $b WHERE nation_id = $n", ("$b", blocked ? 1 : 0), ("$n", member.Nation.Id));
            TellSettings(call.Tx, member.Nation);
        }
        var countdown = BringCountdownUpToDate(call.Tx, member.Nation);
        if (countdown != 0 || member.Nation.Level < Rules.GetRebirthThreshold(member.Nation.RebirthCount))
            return Reply.With(("rebirthFired", false));
        var outcome = Rebirth(call.Tx, member);
        return Reply.With(("rebirthFired", true), ("newLevel", outcome.Level), ("newRebirthCount", outcome.RebirthCount), ("newCredits", outcome.Credits),
            ("rebirthCreditsAwarded", outcome.CreditsAwarded), ("newXP", 0), ("newTechIds", outcome.TechIds), ("spawnX", outcome.SpawnX),
            ("spawnY", outcome.SpawnY));
    }
}
