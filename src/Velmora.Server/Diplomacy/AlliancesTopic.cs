using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Diplomacy;

/// <summary>
/// Alliances: the allies with what each shares, the invitations both ways, and inviting, accepting, declining,
/// withdrawing and breaking. A Captain or above acts for the nation; each side may hold only as many alliances as
/// its advances allow, and nations more than 30 levels apart cannot stay allied.
/// </summary>
public sealed class AlliancesTopic(ServerContext server) : ITopic
{
    public const int MaxLevelGap = 30;
    const float SharePerFurtherAlly = 10;

    /// <summary>What of an ally's defence share reaches the nation when it defends: half.</summary>
    const float DefenseShare = 0.5f;

    public void CreateSchema(Tx tx) => AllianceStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/alliances", Allies);
        routes.Player("GET", "/alliances/pending", Pending);
        routes.Player("POST", "/alliances/invite", Invite);
        routes.Player("POST", "/alliances/accept/{requestId}", Accept);
        routes.Player("POST", "/alliances/decline/{requestId}", Decline);
        routes.Player("DELETE", "/alliances/invite/{requestId}", Withdraw);
        routes.Player("DELETE", "/alliances/{allyNationId}", Break);
    }

    /// <summary>The caller's place in the world's one home world.</summary>
    internal static Membership Member(Call call, NationRank rank)
    {
        var membership = NationStore.MemberOf(call.Tx, call.Caller.AccountId, WorldStore.Home(call.Tx))
            ?? throw new Refusal(NationCalls.NotInNation);
        if (membership.Rank < rank)
            throw new Refusal("Your rank is too low for that.");
        // What a rank above Civilian may do here is done for the nation, which an oath elsewhere forbids.
        if (rank > NationRank.Civilian)
            Fealty.FealtyTopic.RefuseIfSworn(call.Tx, membership.AccountId, membership.Nation);
        return membership;
    }

    internal static NationFigures Figures(Tx tx, Nation nation)
    {
        var techs = StatsStore.Of(tx, nation.Id) is { } stats ? StatsStore.TechIdsOf(stats) : [StatsTopic.StartingTech];
        return NationFigures.Compute(nation.Level, TerritoryStore.TilesOf(tx, nation.Id), techs);
    }

    /// <summary>Whether the nation can take one more alliance.</summary>
    static bool HasRoom(Tx tx, Nation nation) => AllianceStore.AlliesOf(tx, nation.Id).Count < Figures(tx, nation).MaxAlliances;

    static List<Nation> AlliedNations(Tx tx, Nation nation) =>
        AllianceStore.AlliesOf(tx, nation.Id).Select(id => NationStore.ById(tx, id)).OfType<Nation>().ToList();

    /// <summary>The share each ally passes on: the nation's allied percentage, less 10 for each ally past the first.</summary>
    static float SharePct(Tx tx, Nation nation, int allies) =>
        MathF.Max(0, Figures(tx, nation).AlliedBonusPct - SharePerFurtherAlly * (allies - 1)) / 100f;

    /// <summary>
    /// The Tech, Bio and Psi all the nation's allies add to it in a fight: the very shares its stats take in, the
    /// share of the allies' resource defence with them when it defends; never an ally's whole figures.
    /// </summary>
    public static (float Tech, float Bio, float Psi) FightShare(Tx tx, LandMap land, Nation nation, bool defending)
    {
        var (tech, bio, psi) = (0f, 0f, 0f);
        foreach (var s in Shares(tx, land, nation))
            (tech, bio, psi) = defending
                ? (tech + s.Tech + s.DefenseTech, bio + s.Bio + s.DefenseBio, psi + s.Psi + s.DefensePsi)
                : (tech + s.Tech, bio + s.Bio, psi + s.Psi);
        return (tech, bio, psi);
    }

    /// <summary>
    /// What each ally passes on: the nation's allied percentage of what the ally's resource tiles add to it, and
    /// half that of what they add to its defence. The ally's researched techs stay its own.
    /// </summary>
    public static IReadOnlyList<AllyShare> Shares(Tx tx, LandMap land, Nation nation)
    {
        var allies = AlliedNations(tx, nation);
        if (allies.Count == 0)
            return [];
        var pct = SharePct(tx, nation, allies.Count);
        return [.. allies.Select(a =>
        {
            var f = StatsTopic.OwnFigures(tx, land, a);
            float Share(string stat) => f.FromResources.GetValueOrDefault(stat) * pct;
            // An ally's stores hold what they hold for its allies whole, not at the allied percentage.
            var stores = Fortifications.FortificationsTopic.StoreYield(tx, a.Id);
            return new AllyShare(a.Id, Share("Tech"), Share("Bio"), Share("Psi"), Share("ManpowerGenerationRate"), Share("EnergyGenerationRate"),
                Share("ManpowerMax") + stores.Manpower, Share("EnergyReserves") + stores.Energy, f.Geo, pct,
                Share("DefensiveTech") * DefenseShare, Share("DefensiveBio") * DefenseShare, Share("DefensivePsi") * DefenseShare);
        })];
    }

    /// <summary>What every ally adds to the nation's stats, as the stats load and "ally_stats_update" carry it.</summary>
    public static string AllyStatsJson(Tx tx, LandMap land, Nation nation) =>
        System.Text.Json.JsonSerializer.Serialize(Shares(tx, land, nation).Select(s => new
        {
            allyId = s.AllyId,
            tech = s.Tech,
            bio = s.Bio,
            psi = s.Psi,
            geoEfficiency = s.Geo,
            mpRate = s.MpRate,
            energyRate = s.EnergyRate,
            mpMax = s.MpMax,
            energyMax = s.EnergyMax,
            effectivePct = s.Pct * 100,
        }));

    /// <summary>Tells both nations' members what their allies now share, once the change is stored.</summary>
    internal static void PushAllyStats(ServerContext server, Tx tx, params string[] nationIds)
    {
        foreach (var id in nationIds)
            if (NationStore.ById(tx, id) is { } nation)
            {
                var message = Wire.Message("ally_stats_update", new { allyStatsJson = AllyStatsJson(tx, LandMap.Load(server.Options.MapFolder), nation) });
                tx.AfterCommit(() => server.Hub.SendToNation(id, message));
            }
    }

    Reply Allies(Call call)
    {
        var me = Member(call, NationRank.Civilian);
        BreakLevelGaps(server, call.Tx, me.Nation);
        var allies = AlliedNations(call.Tx, me.Nation);
        var shares = Shares(call.Tx, LandMap.Load(server.Options.MapFolder), me.Nation).ToDictionary(s => s.AllyId, StringComparer.Ordinal);
        return Reply.With(("allies", allies.Select(a => new
        {
            nationId = a.Id,
            nationName = a.Name,
            colorR = a.ColorR,
            colorG = a.ColorG,
            colorB = a.ColorB,
            level = Math.Max(1, a.Level),
            status = NationStore.Members(call.Tx, a.Id).Any(m => server.Hub.IsOnline(m.AccountId)) ? 1 : 0,
            share = Card(shares.GetValueOrDefault(a.Id) ?? AllyShare.None),
        }).ToList()));
    }

    /// <summary>
    /// What one ally adds to the nation as its card tells it: the very share its stats take in, and the defence share
    /// its fights take in. An ally passes on nothing of its experience, agriculture or attack figures.
    /// </summary>
    internal static object Card(AllyShare s) => new
    {
        xp = 0f,
        agri = 0f,
        tech = s.Tech,
        bio = s.Bio,
        psi = s.Psi,
        mpRate = s.MpRate,
        energyRate = s.EnergyRate,
        mpMax = s.MpMax,
        energyMax = s.EnergyMax,
        attackTech = 0f,
        attackBio = 0f,
        attackPsi = 0f,
        defenseTech = s.DefenseTech,
        defenseBio = s.DefenseBio,
        defensePsi = s.DefensePsi,
    };

    /// <summary>Ends every alliance of the nation whose level gap has grown too wide, telling both sides.</summary>
    public static void BreakLevelGaps(ServerContext server, Tx tx, Nation nation)
    {
        foreach (var id in AllianceStore.AlliesOf(tx, nation.Id))
        {
            if (NationStore.ById(tx, id) is not { } ally || Math.Abs(ally.Level - nation.Level) <= MaxLevelGap)
                continue;
            AllianceStore.RemoveAlliance(tx, nation.Id, ally.Id);
            PushAllyStats(server, tx, nation.Id, ally.Id);
            tx.AfterCommit(() =>
            {
                server.Hub.SendToNation(nation.Id, Broken(ally, "level_gap"));
                server.Hub.SendToNation(ally.Id, Broken(nation, "level_gap"));
            });
        }
    }

    internal static string Broken(Nation by, string reason) =>
        Wire.Message("alliance_broken", new { byNationId = by.Id, byNationName = by.Name, reason });

    Reply Pending(Call call)
    {
        var me = Member(call, NationRank.Civilian);
        return Reply.With(
            ("received", AllianceStore.Received(call.Tx, AllianceStore.Ally, me.Nation.Id).Select(Entry).ToList()),
            ("sent", AllianceStore.Sent(call.Tx, AllianceStore.Ally, me.Nation.Id).Select(Entry).ToList()));
    }

    internal static object Entry(Invitation i) => new
    {
        id = i.Id,
        from_nation_id = i.FromNationId,
        from_nation_name = i.FromNationName,
        to_nation_id = i.ToNationId,
        to_nation_name = i.ToNationName,
        payment_offer = i.PaymentOffer,
    };

    Reply Invite(Call call)
    {
        var me = Member(call, NationRank.Captain);
        var target = NationStore.ById(call.Tx, call.Request.Text("targetNationId", 128) ?? "");
        if (target is null || target.WorldId != me.Nation.WorldId || target.IsResident)
            throw new Refusal("Nation not found.");
        // A nation in hiding shows others no card to invite it from, and the invitation would carry its name back.
        if (target.Id != me.Nation.Id && NationOptions.OptionsStore.IsIncognito(call.Tx, target.Id))
            throw new Refusal(Chat.ChatTopic.Incognito);
        if (target.Id == me.Nation.Id)
            throw new Refusal("A nation cannot ally with itself.");
        if (AllianceStore.Allied(call.Tx, me.Nation.Id, target.Id))
            throw new Refusal("You are already allied with " + target.Name + ".");
        if (AllianceStore.Between(call.Tx, AllianceStore.Ally, me.Nation.Id, target.Id) is not null)
            throw new Refusal("An alliance invitation between you is already waiting.");
        CheckPair(call.Tx, me.Nation, target);
        NationOptions.NationOptionsTopic.RefuseBlockedInvitation(call.Tx, me.Nation, target, alliance: true);
        var id = AllianceStore.Invite(call.Tx, AllianceStore.Ally, me.Nation.Id, target.Id, 0);
        var message = Wire.Message("alliance_invite", new { requestId = id, fromNationId = me.Nation.Id, fromNationName = me.Nation.Name });
        call.Tx.AfterCommit(() => server.Hub.SendToNation(target.Id, message));
        return Reply.With(("requestId", id));
    }

    /// <summary>The rules both an invitation and its acceptance keep.</summary>
    static void CheckPair(Tx tx, Nation own, Nation other)
    {
        if (Math.Abs(own.Level - other.Level) > MaxLevelGap)
            throw new Refusal($"Nations more than {MaxLevelGap} levels apart cannot ally.");
        if (!HasRoom(tx, own))
            throw new Refusal("Your nation is at its maximum supportable alliances.");
        if (!HasRoom(tx, other))
            throw new Refusal(other.Name + " is at its maximum supportable alliances.");
    }

    /// <summary>An invitation of the kind addressed to the caller's nation.</summary>
    internal static Invitation ReceivedInvitation(Call call, string kind, Membership me)
    {
        var invitation = AllianceStore.Invitation(call.Tx, kind, call.Request.PathLong("requestId"));
        return invitation is not null && invitation.ToNationId == me.Nation.Id ? invitation : throw new Refusal("That invitation no longer stands.");
    }

    Reply Accept(Call call)
    {
        var me = Member(call, NationRank.Captain);
        var invitation = ReceivedInvitation(call, AllianceStore.Ally, me);
        var from = NationStore.ById(call.Tx, invitation.FromNationId) ?? throw new Refusal("That nation no longer exists.");
        CheckPair(call.Tx, me.Nation, from);
        AllianceStore.DeleteBetween(call.Tx, AllianceStore.Ally, me.Nation.Id, from.Id);
        AllianceStore.AddAlliance(call.Tx, me.Nation.Id, from.Id);
        PushAllyStats(server, call.Tx, me.Nation.Id, from.Id);
        var message = Wire.Message("alliance_accepted", new { byNationId = me.Nation.Id, byNationName = me.Nation.Name });
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SendToNation(from.Id, message);
            server.RaiseNationChanged(from.Id);
            server.RaiseNationChanged(me.Nation.Id);
        });
        ServerLog.Info($"[Alliances] {me.Nation.Name} and {from.Name} are allied.");
        return Reply.Ok();
    }

    Reply Decline(Call call)
    {
        var me = Member(call, NationRank.Captain);
        var invitation = ReceivedInvitation(call, AllianceStore.Ally, me);
        AllianceStore.Delete(call.Tx, invitation.Id);
        var message = Wire.Message("alliance_declined", new { byNationId = me.Nation.Id, byNationName = me.Nation.Name });
        call.Tx.AfterCommit(() => server.Hub.SendToNation(invitation.FromNationId, message));
        return Reply.Ok();
    }

    Reply Withdraw(Call call)
    {
        var me = Member(call, NationRank.Captain);
        var invitation = AllianceStore.Invitation(call.Tx, AllianceStore.Ally, call.Request.PathLong("requestId"));
        if (invitation is null || invitation.FromNationId != me.Nation.Id)
            throw new Refusal("That invitation no longer stands.");
        AllianceStore.Delete(call.Tx, invitation.Id);
        return Reply.Ok();
    }

    Reply Break(Call call)
    {
        var me = Member(call, NationRank.Captain);
        var allyId = call.Request.PathValue("allyNationId") ?? "";
        if (!AllianceStore.Allied(call.Tx, me.Nation.Id, allyId))
            throw new Refusal("You are not allied with that nation.");
        AllianceStore.RemoveAlliance(call.Tx, me.Nation.Id, allyId);
        AllianceStore.DeleteBetween(call.Tx, AllianceStore.Unite, me.Nation.Id, allyId);
        PushAllyStats(server, call.Tx, me.Nation.Id, allyId);
        var message = Broken(me.Nation, "broken");
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SendToNation(allyId, message);
            server.RaiseNationChanged(allyId);
            server.RaiseNationChanged(me.Nation.Id);
        });
        return Reply.Ok();
    }
}
