/*
 * Handles a nation's requests to leave the map and return, to move, to reset its advances and to
 * change its look. Each handler checks the member's rank and the rules first, throws a Refusal
 * before its first write or on a failed payment, then writes through the call's transaction.
 * Messages to clients are queued with AfterCommit, so nobody hears of a change before it is
 * stored. Restore and Migrate both end in Occupy, which puts the nation on a tile, records what it
 * sees from there and tells the other players.
 */
using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.NationOptions;

/// <summary>One accuracy tier of migration: its price and how far from the aimed tile the nation may land.</summary>
public sealed record MigrationTier(int Number, int Cost, int Radius, string Label)
{
    /// <summary>Base through Precise widen their search when the aimed ground is full; Pinpoint never does.</summary>
    public bool Widens => Number < 4;
}

/// <summary>
/// The price list of moves: paying more buys a smaller radius around the aim.
/// </summary>
public static class MigrationTiers
{
    /// <summary>
    /// The arguments are number, cost, radius and label. The number carries rules of its own: tier
    /// 1 is the only one that can be free, and tiers below 4 widen their search.
    /// </summary>
    public static readonly MigrationTier[] All =
    [
        new(1, 100, 80, "Base"), new(2, 200, 50, "Accurate"), new(3, 500, 15, "Precise"), new(4, 1000, 3, "Pinpoint"),
    ];

    /// <summary>
    /// Gives null for a number not in the list, which the callers turn into a refusal.
    /// </summary>
    public static MigrationTier? Of(int number) => All.FirstOrDefault(t => t.Number == number);
}

// Taking the nation off the map and back, moving it, resetting its advances and changing how it looks.
public sealed partial class NationOptionsTopic
{
    /// <summary>
    /// Both intervals are compared with differences of NowSeconds, hence the use of TotalSeconds.
    /// </summary>
    public static readonly TimeSpan SuspendInterval = TimeSpan.FromHours(24), FreeAppearanceInterval = TimeSpan.FromHours(24);
    /// <summary>
    /// WideningFactor multiplies a tier's radius for the second search, so Base reaches 400 tiles,
    /// Accurate 250 and Precise 75.
    /// </summary>
    public const int ResetAdvancesCost = 500, AppearanceCost = 300, WideningFactor = 5;

    /// <summary>The emblems a nation may choose; the question mark is only ever the look of a nation in hiding.</summary>
    public static readonly HashSet<string> Emblems =
    [
        "emblem_no-emblem", "emblem_eagle", "emblem_tower", "emblem_crown", "emblem_swords", "emblem_sun", "emblem_moon", "emblem_star",
        "emblem_tree", "emblem_anchor", "emblem_wheat", "emblem_flame", "emblem_cross", "emblem_key", "emblem_shield",
    ];

    /// <summary>
    /// Takes the nation off the map: its land is given up, the suspended flag is set and the time
    /// is kept for the daily limit.
    /// </summary>
    Reply Suspend(Call call)
    {
        var member = call.RequireActing(NationRank.Sovereign);
        var nation = member.Nation;
        if (LandStateStore.IsSuspended(call.Tx, nation.Id))
            throw new Refusal("Your nation is already suspended.");
        var o = OptionsStore.Of(call.Tx, nation.Id);
        var now = call.Tx.NowSeconds;
        // A SuspendedAt of 0 means the nation was never suspended. Restore leaves the time in
        // place, so a nation suspended at noon and restored an hour later cannot be suspended
        // again until noon the next day.
        if (o.SuspendedAt > 0 && now - o.SuspendedAt < SuspendInterval.TotalSeconds)
            throw new Refusal("A nation can be suspended only once a day.");
        // The countdown is settled up to now, so the hours while suspended find no land and stand still.
        BringCountdownUpToDate(call.Tx, nation);
        GiveUpLand(call.Tx, nation);
        LandStateStore.SetSuspended(call.Tx, nation.Id, true);
        OptionsStore.Save(call.Tx, o with { SuspendedAt = now });
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SendToNation(nation.Id, Wire.Message("nation_suspend_updated", new { suspended = true, suspendedAt = now }));
            server.RaiseNationChanged(nation.Id);
        });
        return Reply.Ok();
    }

    /// <summary>
    /// Brings a suspended nation back with a single tile near the aim; the land it gave up is not
    /// returned.
    /// </summary>
    Reply Restore(Call call)
    {
        var member = call.RequireActing(NationRank.Sovereign);
        var nation = member.Nation;
        if (!LandStateStore.IsSuspended(call.Tx, nation.Id))
            throw new Refusal("Your nation is not suspended.");
        // Without an aim in the request, the search starts from the middle of the map.
        int aimX = call.Request.Int("aimX", _land.Width / 2), aimY = call.Request.Int("aimY", _land.Height / 2);
        // A tile has to be found before the flag is cleared. Otherwise a nation could come back
        // with no land at all.
        if (Arrivals.Place(call.Tx, _land, member, aimX, aimY) is not { } tile)
            throw new Refusal("No open land near there. Pan the camera to an open area and try again.");
        LandStateStore.SetSuspended(call.Tx, nation.Id, false);
        Occupy(call, nation, tile.X, tile.Y);
        // The old time is sent along with suspended = false because the daily limit still counts
        // from it.
        var at = OptionsStore.Of(call.Tx, nation.Id).SuspendedAt;
        call.Tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("nation_suspend_updated", new { suspended = false, suspendedAt = at })));
        return Reply.With(("placed", true), ("x", tile.X), ("y", tile.Y));
    }

    /// <summary>
    /// The world takes a tile for the nation itself. The asking player's client mirrors the answer, so only the others
    /// are told of the tile.
    /// </summary>
    void Occupy(Call call, Nation nation, int x, int y)
    {
        // Captured is false in the event below because the tile comes from open ground and not
        // from another nation.
        TerritoryStore.Set(call.Tx, nation.WorldId, x, y, nation.Id);
        Fog.FogStore.ObserveAround(call.Tx, nation.WorldId, nation.Id, x, y, Stats.StatsTopic.SightOf(call.Tx, _land, nation), _land.Map);
        server.RaiseLandGained(call.Tx, new LandGain(nation.WorldId, nation.Id, x, y, Captured: false));
        var asker = call.Caller.AccountId;
        // Worked out now because it needs the transaction, which is over by the time the queued
        // callback runs.
        var seen = AsSeenByOthers(call.Tx, nation);
        call.Tx.AfterCommit(() =>
        {
            var claim = TerritoryTopic.TileEvent("tile_claim", seen, x, y);
            // Leaves out all clients of the asker's account, not just the one that asked. ToList
            // takes a copy first, so the sending loop does not walk the hub's own collection.
            foreach (var client in server.Hub.Clients.Where(c => c.AccountId != asker).ToList())
                client.SendTileEvent(claim);
            server.RaiseNationChanged(nation.Id);
        });
    }

    /// <summary>
    /// Moves the whole nation to one new tile, or with colonyOnly adds a distant tile and keeps the
    /// rest. The checks, the search and the payment come in that order, so a move that finds no
    /// ground costs nothing.
    /// </summary>
    Reply Migrate(Call call)
    {
        var colony = call.Request.Bool("colonyOnly");
        // Moving everything gives up the land the nation holds, so it asks for a different rank
        // than founding a colony.
        var member = call.RequireActing(colony ? NationRank.General : NationRank.CoSovereign);
        var nation = member.Nation;
        var tier = MigrationTiers.Of(call.Request.Int("tier", 1)) ?? throw new Refusal("There is no such migration tier.");
        if (LandStateStore.IsSuspended(call.Tx, nation.Id))
            throw new Refusal("A suspended nation cannot migrate.");
        // A colony is one more tile: the land cap holds for it as for a settle, before anything is paid.
        if (colony && TerritoryStore.CountOf(call.Tx, nation.Id) >= 2 * TerritoryRules.SupportableLand(nation.Level))
            throw new Refusal("Your nation holds all the land it can support.");
        var now = call.Tx.NowSeconds;
        // Only the Base tier can be free, once per interval, and a colony may use it up as well as
        // a whole move.
        var free = tier.Number == 1 && now - LandStateStore.FreeMigrationAt(call.Tx, nation.Id) >= TerritoryRules.FreeMigrationInterval.TotalSeconds;
        // A missing aim becomes -1, which is off the map and is refused by the next check.
        int aimX = call.Request.Int("aimX", -1), aimY = call.Request.Int("aimY", -1);
        if (!_land.OnMap(aimX, aimY))
            throw new Refusal("Aim the camera at the map first.");
        // The search runs while the nation still holds its old land, so its own tiles count as
        // taken and cannot be the target.
        var target = MigrationTarget(call.Tx, member, aimX, aimY, tier) ?? throw new Refusal(tier.Widens
            ? "No open land near there. Pan the camera to an open area and try again."
            : "No open ground within 3 tiles of your exact spot. Try a less precise tier or pan the camera.");
        // When the move is free, the && stops before Spend, so no credits are taken.
        if (!free && !Advances.AdvancesStore.Spend(call.Tx, nation.Id, tier.Cost))
            throw new Refusal("You do not have enough credits.");
        if (free)
            LandStateStore.UseFreeMigration(call.Tx, nation.Id);
        var o = OptionsStore.Of(call.Tx, nation.Id);
        // Only a free move changes LastMigrateAt; a paid one keeps the old time and so does not
        // delay the next free move.
        OptionsStore.Save(call.Tx, o with { LastMigrateAt = free ? now : o.LastMigrateAt });
        // The old land must go before the new tile is taken, or the new tile would be given up
        // with it. A colony skips this step.
        if (!colony)
            GiveUpLand(call.Tx, nation);
        Occupy(call, nation, target.X, target.Y);
        var asker = call.Caller.AccountId;
        // Read after UseFreeMigration, so a free move reports its own time and a paid one the time
        // of the last free move.
        var lastMigrate = LandStateStore.FreeMigrationAt(call.Tx, nation.Id);
        call.Tx.AfterCommit(() =>
        {
            if (free)
                server.Hub.SendToNation(nation.Id, Wire.Message("nation_migrate_used", new { lastMigrateTime = lastMigrate }));
            // The asker learns the new place from the reply; the nation's other members need this
            // message.
            if (!colony)
                foreach (var client in server.Hub.Clients.Where(c => c.NationId == nation.Id && c.AccountId != asker).ToList())
                    client.Send(Wire.Message("nation_migrated_entire", new { x = target.X, y = target.Y }));
        });
        // Read after the payment, so the reply shows what is left. The client gets ordinary and
        // transferable credits as one sum.
        var stats = StatsStore.Of(call.Tx, nation.Id)!;
        return Reply.With(("x", target.X), ("y", target.Y), ("newCredits", stats.Credits + stats.TransferableCredits),
            ("lastMigrateTime", lastMigrate), ("usedFree", free));
    }

    /// <summary>
    /// Open, free land the nation may hold near a point the tier's radius away from the aim at most; the wider tiers
    /// look five times further when that ground is full.
    /// </summary>
    (int X, int Y)? MigrationTarget(Tx tx, Membership member, int aimX, int aimY, MigrationTier tier)
    {
        var nation = member.Nation;
        var newPlayer = TerritoryRules.IsNewPlayer(tx, member);
        // A tile suits when it is open land this nation is allowed on, nobody owns it, and it
        // carries neither a wiped nor a burning mark.
        bool Suits(int x, int y) =>
            _land.IsOpenLand(x, y) && _land.Allowed(nation.Level, newPlayer, nation.RebirthCount, x, y) &&
            TerritoryStore.OwnerOf(tx, nation.WorldId, x, y) is null &&
            !LandStateStore.HasMark(tx, nation.WorldId, x, y, LandStateStore.Wiped) &&
            !LandStateStore.HasMark(tx, nation.WorldId, x, y, LandStateStore.Burning);
        // A random direction and distance make the landing inexact. The distance is drawn evenly,
        // not by area, so points gather near the aim: with Base, half of them fall within 40 of
        // the 80 tiles.
        var angle = Random.Shared.NextDouble() * Math.PI * 2;
        var distance = Random.Shared.NextDouble() * tier.Radius;
        // Clamped to the map, so an aim near the edge still gives a valid starting point.
        var aim = (Math.Clamp(aimX + (int)Math.Round(Math.Cos(angle) * distance), 0, _land.Width - 1),
            Math.Clamp(aimY + (int)Math.Round(Math.Sin(angle) * distance), 0, _land.Height - 1));
        // This search starts from the random point and not from the aim, so the two distances add
        // up: a Precise move can land about 15 + 15 tiles away.
        var found = RingSearch.Find(aim, tier.Radius, _land.Width, _land.Height, Suits);
        // A negative X means nothing was found. The second search starts from the true aim,
        // without the random shift, and reaches five times the radius.
        if (found.X < 0 && tier.Widens)
            found = RingSearch.Find((aimX, aimY), tier.Radius * WideningFactor, _land.Width, _land.Height, Suits);
        return found.X < 0 ? null : found;
    }

    /// <summary>The price of a move this device makes itself (a world it could not ask to place it).</summary>
    Reply MigrateCost(Call call)
    {
        // Unlike Migrate, this charges the full price for Base too and never uses the free move.
        // The reply carries the radius because the client picks the landing place itself.
        var member = call.RequireActing(NationRank.General);
        var tier = MigrationTiers.Of(call.Request.Int("tier", 1)) ?? throw new Refusal("There is no such migration tier.");
        if (!Advances.AdvancesStore.Spend(call.Tx, member.Nation.Id, tier.Cost))
            throw new Refusal("You do not have enough credits.");
        // The price buys one move, which the nation's next move claim places.
        LandStateStore.AddPaidMove(call.Tx, member.Nation.Id);
        var stats = StatsStore.Of(call.Tx, member.Nation.Id)!;
        return Reply.With(("newCredits", stats.Credits + stats.TransferableCredits), ("radius", tier.Radius));
    }

    /// <summary>A move the client made by its own claims; the claims themselves carried the rules.</summary>
    Reply RecordMigration(Call call)
    {
        call.RequireActing(NationRank.General);
        return Reply.Ok();
    }

    /// <summary>
    /// Takes away the nation's researched advances, except the starting tech and the rebirth
    /// bonuses.
    /// </summary>
    Reply ResetAdvances(Call call)
    {
        var member = call.RequireActing(NationRank.CoSovereign);
        var nation = member.Nation;
        var o = OptionsStore.Of(call.Tx, nation.Id);
        // The first reset is free: while FreeResetUsed is false, the && stops before Spend. Later
        // ones cost 500 credits.
        if (o.FreeResetUsed && !Advances.AdvancesStore.Spend(call.Tx, nation.Id, ResetAdvancesCost))
            throw new Refusal("You do not have enough credits.");
        // An id the tech data does not know has no type, so it fails the comparison and is dropped
        // unless it is the starting tech.
        var kept = Advances.AdvancesStore.Researched(call.Tx, nation.Id)
            .Where(id => id == StatsTopic.StartingTech || Velmora.Rules.Stats.StatData.Tech(id)?.techType == Velmora.Rules.Stats.TechType.RebirthBonus)
            .Distinct().ToList();
        // Makes sure the starting tech is there, and first, even when the stored list lacked it.
        if (!kept.Contains(StatsTopic.StartingTech))
            kept.Insert(0, StatsTopic.StartingTech);
        Advances.AdvancesStore.SetResearched(call.Tx, nation.Id, kept);
        call.Tx.Exec("DELETE FROM tech_purchases WHERE nation_id = $n", ("$n", nation.Id));
        Advances.AdvancesStore.ClearGoal(call.Tx, nation.Id);
        OptionsStore.Save(call.Tx, o with { FreeResetUsed = true });
        // Read after Spend, so that both the push and the reply show the reduced credits.
        var stats = StatsStore.Of(call.Tx, nation.Id)!;
        call.Tx.AfterCommit(() =>
        {
            // The client does not apply the reply's tech ids: this push makes every member reload them.
            server.Hub.SendToNation(nation.Id, Wire.Message("nation_techs_updated"));
            server.Hub.SendToNation(nation.Id, Wire.Message("credits_update", new { newCredits = stats.Credits, newTransferable = stats.TransferableCredits, rebirthCreditsAwarded = 0 }));
            server.RaiseNationChanged(nation.Id);
        });
        // newTechIds is a string holding a JSON array, not an array in the reply, so the client
        // has to parse it separately.
        return Reply.With(("newTechIds", JsonSerializer.Serialize(kept)), ("newCredits", stats.Credits + stats.TransferableCredits), ("advanceResetUsed", true));
    }

    /// <summary>
    /// Changes colours and emblem, free once 24 hours have passed since the last change and for 300
    /// credits before that.
    /// </summary>
    Reply UpdateAppearance(Call call)
    {
        var member = call.RequireActing(NationRank.CoSovereign);
        var nation = member.Nation;
        var request = call.Request;
        float r = NationRules.Channel(request.Float("colorR")), g = NationRules.Channel(request.Float("colorG")), b = NationRules.Channel(request.Float("colorB"));
        // Emblem colours missing from the request count as 1, which is full strength.
        float er = NationRules.Channel(request.Float("emblemColorR", 1)), eg = NationRules.Channel(request.Float("emblemColorG", 1)),
            eb = NationRules.Channel(request.Float("emblemColorB", 1));
        var emblem = request.Text("emblemId", 64) ?? "";
        // "No emblem" is stored as empty text. Giving both spellings one form lets the comparison
        // below see them as the same look.
        if (emblem == "emblem_no-emblem")
            emblem = "";
        if (emblem.Length > 0 && !Emblems.Contains(emblem))
            throw new Refusal("That emblem is not one of the nation emblems.");
        var changed = nation with { ColorR = r, ColorG = g, ColorB = b, EmblemId = emblem, EmblemR = er, EmblemG = eg, EmblemB = eb };
        var stats = StatsStore.Of(call.Tx, nation.Id);
        var credits = stats is null ? StatsTopic.StartingCredits : stats.Credits + stats.TransferableCredits;
        // Compares the nation with its altered copy by value. Sending the same look again costs
        // nothing and does not restart the 24 hours.
        if (changed == nation)
            return Reply.With(("nothingChanged", true), ("wasFree", false), ("newCredits", credits));
        var o = OptionsStore.Of(call.Tx, nation.Id);
        var now = call.Tx.NowSeconds;
        // A ColorChangedAt below 1 means the look was never changed, so the first change is free.
        var free = o.ColorChangedAt < 1 || now - o.ColorChangedAt >= FreeAppearanceInterval.TotalSeconds;
        if (!free && !Advances.AdvancesStore.Spend(call.Tx, nation.Id, AppearanceCost))
            throw new Refusal("You do not have enough credits.");
        call.Tx.Exec("""
            UPDATE nations SET color_r = $r, color_g = $g, color_b = $b, emblem_id = $e, emblem_r = $er, emblem_g = $eg, emblem_b = $eb WHERE id = $n
            """, ("$r", r), ("$g", g), ("$b", b), ("$e", emblem), ("$er", er), ("$eg", eg), ("$eb", eb), ("$n", nation.Id));
        // Paid changes restart the wait too: after a free change at hour 0 and a paid one at hour
        // 20, the next free one comes at hour 44.
        OptionsStore.Save(call.Tx, o with { ColorChangedAt = now });
        // Read again because Spend may have lowered the credits since the first reading.
        stats = StatsStore.Of(call.Tx, nation.Id);
        credits = stats is null ? StatsTopic.StartingCredits : stats.Credits + stats.TransferableCredits;
        // A nation in hiding still has its new look stored, but the others are not told, since the
        // message would show them its real colours.
        if (!o.Incognito)
        {
            var message = ColorChange(changed, hidden: false);
            var asker = call.Caller.AccountId;
            call.Tx.AfterCommit(() =>
            {
                foreach (var client in server.Hub.Clients.Where(c => c.AccountId != asker).ToList())
                    client.Send(message);
            });
        }
        return Reply.With(("nothingChanged", false), ("wasFree", free), ("newCredits", credits));
    }
}
