/*
 * Runs the observatory routes and reacts to land changing hands. Scan pays energy from the
 * nation's stock, records a scanned rectangle and pushes it to the other members. OnTileTaken,
 * OnTileLeft and SweepCrumbled carry a structure through loss: a capture sets its crumble time, a
 * retaking clears it, and the sweep or an evacuation deletes the row. NationId stays the builder's
 * throughout, which is what makes a retaking recognisable. Database changes happen inside the
 * transaction, and messages are queued with AfterCommit so that clients hear of nothing that was
 * rolled back.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Fortifications;

// The observatory and its scans, and what happens to structures when their land changes hands: a capture leaves the
// structure standing under its builder until it crumbles, its builder may take it back in time, and an evacuation
// gives back part of its manpower.
public sealed partial class FortificationsTopic
{
    const string ObservatoryKind = "observation";
    /// <summary>
    /// Both are indexed by observatory level minus 1, so they must keep three entries to match the
    /// cap of 3 where the level is read. Level 1 pays 400 energy for 60 seconds, level 3 pays 200
    /// for 120.
    /// </summary>
    static readonly int[] ScanCost = [400, 300, 200], ScanSeconds = [60, 90, 120];

    /// <summary>The finished, standing observatories of a nation.</summary>
    static List<Structure> Observatories(Tx tx, string nationId) =>
        FortStore.OfNation(tx, nationId).Where(s => s.Kind == ObservatoryKind && !s.Crumbling && s.Finished(tx.NowMs)).ToList();

    /// <summary>3 observatories, and one more every 25 nation levels.</summary>
    public static int ObservatoryLimit(int nationLevel) => 3 + nationLevel / 25;

    /// <summary>
    /// Shared by the info route and the scan reply, so both carry the same fields. The best tower
    /// sets level, cost and radius; further towers raise only the count. Without a tower these read
    /// 0 instead of causing a refusal.
    /// </summary>
    List<(string, object?)> ObservatoryFields(Tx tx, Builder b)
    {
        var towers = Observatories(tx, b.Nation.Id);
        // The count is tested first because Max throws on an empty list.
        var level = towers.Count == 0 ? 0 : Math.Min(3, towers.Max(s => s.Level));
        var scans = FortStore.ScansOf(tx, b.Nation.Id, tx.NowMs).Select(s => new { x0 = s.X0, y0 = s.Y0, x1 = s.X1, y1 = s.Y1, endAt = s.EndAt }).ToArray();
        return
        [
            ("hasObservatory", towers.Count > 0), ("level", level), ("radius", level == 0 ? 0 : level + 1),
            ("energy", (int)MathF.Floor(b.Stats.Energy)), ("cap", (int)MathF.Floor(b.Figures.EnergyMax)),
            ("cost", level == 0 ? 0 : ScanCost[level - 1]), ("count", towers.Count), ("limit", ObservatoryLimit(b.Nation.Level)),
            ("energyExact", b.Stats.Energy), ("scanSeconds", level == 0 ? 0 : ScanSeconds[level - 1]), ("serverNow", tx.NowMs), ("scans", scans),
        ];
    }

    Reply Observatory(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        return Reply.With([.. ObservatoryFields(call.Tx, BuilderOf(call, worldId))]);
    }

    Reply Scan(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        var (x, y) = TileOf(call);
        var member = MemberOf(call, worldId);
        if (member.Rank <= NationRank.Commander)
            return Reply.Refused("Only a Captain or above may scan.");
        // Rank and fealty are checked before BuilderOf, since that call stores the nation's stock
        // and a refused request should leave it untouched.
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, member.AccountId, member.Nation);
        var b = BuilderOf(call, member);
        var towers = Observatories(call.Tx, b.Nation.Id);
        if (towers.Count == 0)
            return Reply.Refused("No Observatory");
        if (!_land.OnMap(x, y))
            return Reply.Refused("That is off the map.");
        // The list is known to hold a tower by now, so Max is safe to call; the cap keeps the
        // index within the cost and duration tables.
        var level = Math.Min(3, towers.Max(s => s.Level));
        var cost = ScanCost[level - 1];
        if (b.Stats.Energy < cost)
            return Reply.Refused($"Not enough energy: a scan costs {cost}.");
        var energy = b.Stats.Energy - cost;
        // Manpower is passed through unchanged because the stock is written as a whole, with the
        // time it was settled at.
        StatsStore.SetStock(call.Tx, b.Nation.Id, b.Stats.Manpower, energy, call.Tx.NowMs);
        // The reach is level + 1 tiles to each side, cut off at the map's edges. Level 2 reaches 3
        // tiles, a 7 by 7 square; centred on (1, 1) it becomes 0 to 4 on both axes, given a map at
        // least that large.
        var half = level + 1;
        int x0 = Math.Max(0, x - half), y0 = Math.Max(0, y - half), x1 = Math.Min(_land.Width - 1, x + half), y1 = Math.Min(_land.Height - 1, y + half);
        var endAt = call.Tx.NowMs + ScanSeconds[level - 1] * 1000L;
        FortStore.AddScan(call.Tx, b.Nation.Id, x0, y0, x1, y1, endAt);
        var pushed = Wire.Message("observatory_scan", new { by = call.Caller.Username, x0, y0, x1, y1, endAt, serverNow = call.Tx.NowMs });
        var caller = call.Caller.AccountId;
        // Member ids are read now, while the transaction is open, because the callback runs after
        // it has been committed. The caller is left out of the push since the reply carries the
        // same scan.
        var members = NationStore.Members(call.Tx, b.Nation.Id).Select(m => m.AccountId).ToHashSet();
        call.Tx.AfterCommit(() =>
        {
            foreach (var client in server.Hub.Clients.Where(c => c.IsOpen && members.Contains(c.AccountId) && c.AccountId != caller))
                client.Send(pushed);
        });
        // b still holds the energy from before the payment, so a copy with the reduced amount is
        // passed on. The fields are built after AddScan, so the list of scans is read with the new
        // one already recorded.
        var fields = ObservatoryFields(call.Tx, b with { Stats = b.Stats with { Energy = energy } });
        fields.Add(("scan", new { x0, y0, x1, y1, endAt }));
        return Reply.With([.. fields]);
    }

    /// <summary>A tile passed to another nation in battle: the structure stays its builder's and crumbles, or is regained.</summary>
    public static void OnTileTaken(Tx tx, ServerContext server, string worldId, int x, int y, string newOwnerId)
    {
        if (FortStore.At(tx, worldId, x, y) is not { } s)
            return;
        var now = tx.NowMs;
        if (s.NationId == newOwnerId)
        {
            // The builder gained a tile whose structure was not crumbling, so there is nothing to
            // restore or announce.
            if (!s.Crumbling)
                return;
            // Clearing the crumble time ends the countdown. CapturedAt restarts two clocks that
            // read it: a store refills from empty, and TileBlock shows 0 hit points for
            // RebuildSeconds.
            FortStore.Put(tx, s with { CrumbleAt = 0, CapturedAt = now });
            var regained = Wire.Message("fortification_regained", new { nationId = newOwnerId, x, y });
            tx.AfterCommit(() => server.Hub.SendToAll(regained));
            return;
        }
        // Counts for the nation that took it from its builder; a third nation capturing it while
        // it crumbles earns no tally.
        if (!s.Crumbling)
            server.RaiseQuestTally(tx, newOwnerId, "quest_fortifications_captured");
        // A second capture keeps the first deadline, so passing a tile between other nations does
        // not prolong the structure's life.
        var crumbleAt = s.Crumbling ? s.CrumbleAt : now + StructureTable.CrumbleSeconds * 1000L;
        FortStore.Put(tx, s with { CrumbleAt = crumbleAt });
        var captured = Wire.Message("fortification_captured", new { nationId = newOwnerId, x, y, crumbleAt });
        tx.AfterCommit(() => server.Hub.SendToAll(captured));
    }

    /// <summary>
    /// A tile was given up and lies open: the structure there goes. One standing on its builder's own land (not
    /// crumbling) gives back part of its manpower; one held by a capturer is simply lost.
    /// </summary>
    void OnTileLeft(Tx tx, string worldId, int x, int y)
    {
        if (FortStore.At(tx, worldId, x, y) is not { } s)
            return;
        // The row goes whether or not a refund follows; the copy in s still holds what the refund
        // is worked out from.
        FortStore.Delete(tx, worldId, x, y);
        var nationId = s.NationId;
        var refund = 0;
        var manpower = 0f;
        if (!s.Crumbling && NationStore.ById(tx, nationId) is { } nation)
        {
            var (held, figures) = stats.Current(tx, nation);
            var tier = StatsStore.TechIdsOf(held).Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;
            refund = RefundOf(s, tier, tx.NowMs, figures);
            // The refund fills up to the maximum but never takes away stock already above it. With
            // a maximum of 1000, 900 plus 300 becomes 1000, while 1200 plus 300 stays 1200.
            manpower = MathF.Min(held.Manpower + refund, MathF.Max(figures.MpMax, held.Manpower));
            StatsStore.SetStock(tx, nationId, manpower, held.Energy, tx.NowMs);
            // Combat keeps a manpower figure of its own, so both stores are written together, as
            // the SetManpower helper does for the routes.
            Combat.CombatStore.SetManpower(tx, nationId, manpower);
        }
        var members = NationStore.Members(tx, nationId).Select(m => m.AccountId).ToHashSet();
        var salvaged = Wire.Message("fortification_salvaged", new { x, y, refund, manpower });
        var removed = Wire.Message("fortification_removed", new { x, y, hidden = false });
        tx.AfterCommit(() =>
        {
            // Goes to clients in this world. Members get the salvage message only when the refund
            // is above 0; otherwise they get the plain removal, because the manpower in the
            // salvage message may then be an unset 0.
            foreach (var client in server.Hub.Clients.Where(c => c.IsOpen && c.WorldId == worldId))
                client.Send(members.Contains(client.AccountId) && refund > 0 ? salvaged : removed);
        });
    }

    /// <summary>Structures whose time on lost land ran out are gone; the players are told, since no client expires one.</summary>
    public static void SweepCrumbled(Tx tx, ServerContext server)
    {
        // No refund is paid here: the land was lost, and the structure simply ends.
        foreach (var s in FortStore.CrumbledBy(tx, tx.NowMs))
        {
            FortStore.Delete(tx, s.WorldId, s.X, s.Y);
            var removed = Wire.Message("fortification_removed", new { x = s.X, y = s.Y, hidden = false });
            tx.AfterCommit(() => server.Hub.SendToAll(removed));
        }
    }
}
