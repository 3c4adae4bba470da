/*
 * Carries a union of two allied nations from invitation to merge. Request stores the invitation,
 * Withdraw and Decline delete it, and Preview and Accept both run Obstacles, so the checks a
 * player is shown are the ones that later decide. Direction matters throughout: the sender of the
 * invitation is the survivor, and the nation of the player who accepts is absorbed. Accept hands
 * the database work to Merge inside the call's transaction, and hub messages wait for the commit.
 */
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Diplomacy;

/// <summary>
/// Uniting two allied nations: a Co-Sovereign or the Sovereign invites an ally, offering credits; the ally's
/// Sovereign sees the preview and accepts. The inviting nation survives: the other's members and land join it,
/// the union costs 500 credits from both purses together, and neither nation may unite again for a day.
/// </summary>
public sealed class UniteTopic(ServerContext server) : ITopic
{
    /// <summary>
    /// Taken once from the pooled purse, not from each nation: purses of 300 and 250 leave 50.
    /// </summary>
    public const int Cost = 500;
    public const long CooldownSeconds = 24 * 3600;
    /// <summary>
    /// Doubles as a marker: Accept compares the first error with this constant to pick its wording,
    /// so Obstacles must add exactly this text.
    /// </summary>
    public const string TooSoon = "too soon since last unite";

    /// <summary>
    /// Nothing to create: invitations and the marks of past unions are kept through AllianceStore.
    /// </summary>
    public void CreateSchema(Tx tx)
    {
    }

    public void MapRoutes(RouteTable routes)
    {
        // The table sets no rank. Each handler asks for its own: Civilian to look, Co-Sovereign to
        // send, withdraw or decline, Sovereign to accept.
        routes.Player("GET", "/unite/pending", Pending);
        routes.Player("POST", "/unite/request", Request);
        routes.Player("DELETE", "/unite/request/{requestId}", Withdraw);
        routes.Player("POST", "/unite/decline/{requestId}", Decline);
        routes.Player("GET", "/unite/preview/{requestId}", Preview);
        routes.Player("POST", "/unite/accept/{requestId}", Accept);
    }

    Reply Pending(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.Civilian);
        return Reply.With(
            ("received", AllianceStore.Received(call.Tx, AllianceStore.Unite, me.Nation.Id).Select(AlliancesTopic.Entry).ToList()),
            ("sent", AllianceStore.Sent(call.Tx, AllianceStore.Unite, me.Nation.Id).Select(AlliancesTopic.Entry).ToList()));
    }

    /// <summary>
    /// A nation without a stats record counts as holding the starting credits, so offers and the
    /// cost check work for it too.
    /// </summary>
    static int Credits(Tx tx, string nationId) => StatsStore.Of(tx, nationId)?.Credits ?? StatsTopic.StartingCredits;

    Reply Request(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.CoSovereign);
        var targetId = call.Request.Text("targetNationId", 128) ?? "";
        var target = NationStore.ById(call.Tx, targetId) ?? throw new Refusal("Nation not found.");
        // Checked again in Obstacles, since the alliance can end while the invitation waits.
        if (!AllianceStore.Allied(call.Tx, me.Nation.Id, target.Id))
            throw new Refusal("You can only unite with an ally.");
        if (AllianceStore.Between(call.Tx, AllianceStore.Unite, me.Nation.Id, target.Id) is not null)
            throw new Refusal("A unite invitation between you is already waiting.");
        NationOptions.NationOptionsTopic.RefuseBlockedInvitation(call.Tx, me.Nation, target, alliance: false);
        var offer = call.Request.Int("paymentOffer");
        if (offer < 0)
            throw new Refusal("An offer cannot be below 0 credits.");
        // An offer equal to the whole purse passes. No credits move here: the figure is stored
        // with the invitation and shown in the message and the preview.
        if (offer > Credits(call.Tx, me.Nation.Id))
            throw new Refusal("Your nation does not have that many credits.");
        var id = AllianceStore.Invite(call.Tx, AllianceStore.Unite, me.Nation.Id, target.Id, offer);
        var message = Wire.Message("unite_invite",
            new { requestId = id, fromNationId = me.Nation.Id, fromNationName = me.Nation.Name, paymentOffer = offer });
        // Sent only after the commit, so a request that is rolled back announces nothing.
        call.Tx.AfterCommit(() => server.Hub.SendToNation(target.Id, message));
        return Reply.With(("requestId", id));
    }

    Reply Withdraw(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.CoSovereign);
        var invitation = AllianceStore.Invitation(call.Tx, AllianceStore.Unite, call.Request.PathLong("requestId"));
        // A missing invitation and one sent by another nation get the same refusal, so only the
        // sending nation can withdraw.
        if (invitation is null || invitation.FromNationId != me.Nation.Id)
            throw new Refusal("That invitation no longer stands.");
        AllianceStore.Delete(call.Tx, invitation.Id);
        return Reply.Ok();
    }

    Reply Decline(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.CoSovereign);
        AllianceStore.Delete(call.Tx, AlliancesTopic.ReceivedInvitation(call, AllianceStore.Unite, me).Id);
        return Reply.Ok();
    }

    /// <summary>What stands in the way of a union, and the cooldown of whichever nation united last.</summary>
    public static (List<string> Errors, string CooldownNation, int CooldownSecs) Obstacles(Tx tx, Nation survivor, Nation absorbed)
    {
        // The checks collect their errors instead of stopping at the first, so the preview can
        // list them together. Order counts, because Accept reports the first one: the cooldown is
        // added last and is reported only when nothing else is wrong.
        var errors = new List<string>();
        if (!AllianceStore.Allied(tx, survivor.Id, absorbed.Id))
            errors.Add("You are no longer allied.");
        // Exactly the cost is enough: 200 and 300 pass and leave an empty purse.
        if (Credits(tx, survivor.Id) + Credits(tx, absorbed.Id) < Cost)
            errors.Add($"Both nations together need {Cost} credits.");
        var members = NationStore.MemberCount(tx, survivor.Id) + NationStore.MemberCount(tx, absorbed.Id);
        // The survivor's cap decides, since everyone ends up there; a total equal to the cap still
        // fits.
        var cap = NationRules.MemberCap(tx, survivor.Id);
        if (members > cap)
            errors.Add($"Together you would have {members} members; {survivor.Name} holds {cap}.");
        // A null pair means that at least one countdown is not running, and then this rule does
        // not apply.
        if (Countdowns(tx, survivor, absorbed) is { } both && !RebirthRules.CanUnite(both.Survivor, both.Absorbed))
            errors.Add(ShortCountdown);
        var (cooldownNation, cooldown) = ("", 0L);
        // Keeps the longer wait. If the survivor united 20 hours ago and the other nation 5 hours
        // ago, 14,400 and 68,400 seconds are left, so the second is reported. A wait that has just
        // reached 0 no longer counts.
        foreach (var nation in new[] { survivor, absorbed })
            if (AllianceStore.LastUnite(tx, nation.Id) is { } last && last.At + CooldownSeconds - tx.NowSeconds is var left && left > cooldown)
                (cooldownNation, cooldown) = (nation.Name, left);
        if (cooldown > 0)
            errors.Add(TooSoon);
        return (errors, cooldownNation, (int)cooldown);
    }

    Reply Preview(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.Civilian);
        var invitation = AlliancesTopic.ReceivedInvitation(call, AllianceStore.Unite, me);
        // Looked up afresh, because the inviting nation may have ended since it sent the
        // invitation.
        var survivor = NationStore.ById(call.Tx, invitation.FromNationId) ?? throw new Refusal("That nation no longer exists.");
        var (errors, cooldownNation, cooldown) = Obstacles(call.Tx, survivor, me.Nation);
        return Reply.With(("cost", Cost), ("paymentOffer", invitation.PaymentOffer), ("fromNationName", survivor.Name),
            ("errors", errors), ("cooldownNationName", cooldownNation), ("cooldownRemainingSecs", cooldown));
    }

    Reply Accept(Call call)
    {
        var me = AlliancesTopic.Member(call, NationRank.Sovereign);
        var invitation = AlliancesTopic.ReceivedInvitation(call, AllianceStore.Unite, me);
        var survivor = NationStore.ById(call.Tx, invitation.FromNationId) ?? throw new Refusal("That nation no longer exists.");
        var absorbed = me.Nation;
        // Purses, members and cooldowns may have changed since the preview, so the checks run
        // again in the transaction that merges.
        var (errors, _, _) = Obstacles(call.Tx, survivor, absorbed);
        // Returned as a failed reply, not thrown as a Refusal, so that it can carry the whole
        // error list beside the single message.
        if (errors.Count > 0)
            return Reply.With(("errors", errors)) with { Success = false, Error = errors[0] == TooSoon ? "Too soon since the last unite." : errors[0] };

        // These three reads must come before Merge, which moves the members and tiles to the
        // survivor and deletes the absorbed nation. Afterwards they could not be told apart from
        // the survivor's own.
        var members = NationStore.Members(call.Tx, absorbed.Id);
        var tiles = TerritoryStore.TilesOf(call.Tx, absorbed.Id);
        var absorbedAllies = AllianceStore.AlliesOf(call.Tx, absorbed.Id);
        var regained = Merge(call.Tx, survivor, absorbed, members);
        // Both leaders who made one nation of two earn the peacemaker's crest.
        Profiles.CrestNews.Give(server, call.Tx, new[] { call.Caller.AccountId, survivor.SovereignId }.OfType<string>(), "peacemaker");
        // The survivor may already be among the absorbed nation's allies, so Distinct keeps it
        // from being listed twice.
        AlliancesTopic.PushAllyStats(server, call.Tx, [.. absorbedAllies.Append(survivor.Id).Distinct()]);
        var message = Wire.Message("nation_changed", new
        {
            nationId = survivor.Id,
            nationName = survivor.Name,
            colorR = survivor.ColorR,
            colorG = survivor.ColorG,
            colorB = survivor.ColorB,
        });
        // Nothing is sent if the merge fails to commit. Members are assigned to the survivor
        // first, so that the nation-wide messages further down are sent with them already under
        // it.
        call.Tx.AfterCommit(() =>
        {
            foreach (var member in members)
            {
                server.Hub.SetNation(member.AccountId, survivor.Id);
                server.Hub.SendToAccount(member.AccountId, message);
            }
            foreach (var (x, y) in tiles)
                server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_claim", survivor, x, y));
            foreach (var (x, y) in regained)
                server.Hub.SendToAll(Wire.Message("fortification_regained", new { nationId = survivor.Id, x, y }));
            server.Hub.SendToAll(Wire.Message("nation_destroyed", new { nationId = absorbed.Id }));
            // The survivor's members reload their own land, which now holds the absorbed nation's.
            server.Hub.SendToNation(survivor.Id, Wire.Message("territory_merged"));
            Notices.RosterChanged(server, survivor.Id, "joined");
            server.RaiseNationChanged(survivor.Id);
        });
        ServerLog.Info($"[Unite] {absorbed.Name} united into {survivor.Name}.");
        return Reply.With(("errors", Array.Empty<string>()), ("destroyed", true), ("survivorNationId", survivor.Id),
            ("survivorNationName", survivor.Name));
    }

    static readonly Velmora.Rules.Rebirth.RebirthConfig RebirthRules = Velmora.Rules.Rebirth.RebirthConfig.Shipped;

    /// <summary>
    /// Must stay below RebirthRules: static fields are initialised in textual order, and this text
    /// reads that one.
    /// </summary>
    public static readonly string ShortCountdown =
        $"Your rebirth countdowns together must come to at least {RebirthRules.uniteMinimumCountdown}.";

    /// <summary>Both nations' rebirth countdowns, brought up to now, when both are running; none otherwise.</summary>
    static (float Survivor, float Absorbed)? Countdowns(Tx tx, Nation survivor, Nation absorbed)
    {
        // Both are brought up to date before either is tested. A negative value means not running,
        // while 0 still counts as running.
        var a = NationOptions.NationOptionsTopic.BringCountdownUpToDate(tx, survivor);
        var b = NationOptions.NationOptionsTopic.BringCountdownUpToDate(tx, absorbed);
        return a >= 0 && b >= 0 ? (a, b) : null;
    }

    /// <summary>
    /// Moves the members (below Sovereign), the land and the structures across, pools the purses less the cost (the
    /// transferable credits as transferable), joins two running rebirth countdowns into one (their sum less the
    /// minimum, never below it), and ends the absorbed nation. Returns the tiles whose structures stopped crumbling.
    /// </summary>
    static List<(int X, int Y)> Merge(Tx tx, Nation survivor, Nation absorbed, List<MemberRow> members)
    {
        // Done while both nations still exist, as it needs the absorbed nation's countdown; the
        // result goes on the survivor's record.
        if (Countdowns(tx, survivor, absorbed) is { } both)
            tx.Exec("UPDATE nation_stats SET rebirth_countdown = $c WHERE nation_id = $n",
                ("$c", (float)RebirthRules.CalculateUniteCountdown(both.Survivor, both.Absorbed)), ("$n", survivor.Id));
        // Read before any purse is written: 800 and 400 give 700. Obstacles has already ruled out
        // a negative result.
        var pooled = Credits(tx, survivor.Id) + Credits(tx, absorbed.Id) - Cost;
        var transferable = StatsStore.Of(tx, absorbed.Id)?.TransferableCredits ?? 0;
        NationCommands.Stored(tx, survivor);
        foreach (var member in members)
        {
            // Lowers only a rank above Co-Sovereign, so the absorbed Sovereign joins as
            // Co-Sovereign and the others keep their rank.
            var rank = (NationRank)Math.Min((int)member.Rank, (int)NationRank.CoSovereign);
            NationStore.Leave(tx, member.AccountId, absorbed.WorldId, returnable: false);
            NationStore.Join(tx, member.AccountId, survivor, rank);
        }
        // Must precede the loop below, which asks who owns each structure's tile and has to find
        // the survivor there.
        tx.Exec("UPDATE territory_tiles SET nation_id = $s WHERE nation_id = $a", ("$s", survivor.Id), ("$a", absorbed.Id));
        // The absorbed nation's structures are the survivor's now, wherever they stand; one of either nation that
        // was crumbling on the other's land stands again, as on land retaken.
        tx.Exec("UPDATE structures SET nation_id = $s WHERE nation_id = $a", ("$s", survivor.Id), ("$a", absorbed.Id));
        var regained = new List<(int X, int Y)>();
        foreach (var standing in FortStore.OfNation(tx, survivor.Id))
        {
            // A structure crumbling on a third nation's land fails the owner test and goes on
            // crumbling.
            if (standing.Crumbling && TerritoryStore.OwnerOf(tx, standing.WorldId, standing.X, standing.Y) == survivor.Id)
            {
                FortStore.Put(tx, standing with { CrumbleAt = 0, CapturedAt = tx.NowMs });
                regained.Add((standing.X, standing.Y));
            }
        }
        // Credits are overwritten because the pooled sum already holds the survivor's own;
        // transferable credits are added to because that figure covers only the absorbed nation's.
        tx.Exec("UPDATE nation_stats SET credits = $c, transferable_credits = transferable_credits + $t WHERE nation_id = $n",
            ("$c", pooled), ("$t", transferable), ("$n", survivor.Id));
        // Starts the cooldown that Obstacles reads through LastUnite.
        AllianceStore.MarkUnited(tx, survivor.Id, survivor.Name);
        // Comes last, once members, land and structures have been moved off the absorbed nation's
        // id.
        NationStore.Delete(tx, absorbed.Id);
        return regained;
    }
}
