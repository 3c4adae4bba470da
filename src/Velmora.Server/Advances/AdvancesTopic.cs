using System.Text.Json;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Stats;
using Velmora.Server.Worlds;

namespace Velmora.Server.Advances;

/// <summary>
/// The nation's advances: research with a point of its level, purchases with credits, the research goal that
/// spends newly gained points by itself, automatic rebuying, favourites, and the renewal or end of timed techs.
/// Every change is told to all members: "nation_techs_updated" makes their clients reload the nation's techs, and
/// the stats snapshot follows.
/// </summary>
public sealed partial class AdvancesTopic(ServerContext server) : ITopic
{
    public const string NotInNation = "You are not in a nation.";
    public const string UnknownTech = "There is no such technology.";

    /// <summary>How often the world renews timed techs and spends points on goals, besides each move of its clock.</summary>
    static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(2);

    /// <summary>Renewals granted when automatic rebuying is switched on.</summary>
    public const int AutoRebuys = 3;

    public void CreateSchema(Tx tx) => AdvancesStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("POST", "/tech/research", Research);
        routes.Player("POST", "/tech/purchase", Purchase);
        routes.Player("POST", "/tech/goal", Goal);
        routes.Player("POST", "/tech/set-autorebuy", SetAutoRebuy);
        routes.Player("POST", "/favorite-tech", Favorite);
        routes.Player("POST", "/credits/transfer", TransferCredits);
    }

    public void MapSocket(SocketHub hub)
    {
        server.LandGained += MaybeFind;
        server.Clock.Advanced += () => _ = Sweep();
        _ = Task.Run(SweepLoop);
    }

    async Task SweepLoop()
    {
        while (true)
        {
            await Task.Delay(SweepEvery);
            if (!await Sweep())
                return;
        }
    }

    /// <summary>One pass of renewals and goals; false once the world has stopped.</summary>
    async Task<bool> Sweep()
    {
        try
        {
            await server.Queue.Run(tx =>
            {
                RenewOrEnd(tx);
                SpendOnGoals(tx);
                return true;
            });
            return true;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>The caller's membership, with the nation's stats record made if this is its first word with the world.</summary>
    /// <summary>Now and then a settled or conquered tile hands its nation a timed tech or a curse.</summary>
    void MaybeFind(Tx tx, LandGain gain)
    {
        var odds = server.Options.DiscoveryOdds;
        if (odds <= 0 || Random.Shared.Next(odds) != 0 || NationStore.ById(tx, gain.NationId) is not { IsResident: false } nation)
            return;
        AdvancesDiscovery.Find(tx, server, nation, null, Random.Shared, gain.X, gain.Y);
    }

    static Membership Member(Call call)
    {
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, call.WorldId()) ?? throw new Refusal(NotInNation);
        // Research, purchases, goals, favourites and transfers are all for the nation: none for a player sworn elsewhere.
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, member.AccountId, member.Nation);
        EnsureStats(call.Tx, member.Nation);
        return member;
    }

    /// <summary>A nation's first stats record, as its first stats load would make it: full manpower, half the energy.</summary>
    internal static void EnsureStats(Tx tx, Nation nation)
    {
        if (StatsStore.Of(tx, nation.Id) is not null)
            return;
        var figures = NationFigures.Compute(nation.Level, Territory.TerritoryStore.TilesOf(tx, nation.Id), [StatsTopic.StartingTech]);
        StatsStore.Insert(tx, new NationStats(nation.Id, StatsTopic.StartingCredits, 0, 0, figures.MpMax * StatsTopic.StartingManpowerShare,
            figures.EnergyMax * StatsTopic.StartingEnergyShare, tx.NowMs, JsonSerializer.Serialize(new[] { StatsTopic.StartingTech }), -1, false));
    }

    static TechRecord TechOf(Call call) =>
        StatData.Tech(call.Request.Text("techId", 128) ?? "") ?? throw new Refusal(UnknownTech);

    /// <summary>A research point for every level; each researched permanent advance, the starting one too, has spent one.</summary>
    public static int UnspentPoints(int level, IEnumerable<string> researched)
    {
        var ids = researched.ToHashSet(StringComparer.Ordinal);
        return level - StatData.Techs.Count(t => t.techType == TechType.Permanent && ids.Contains(t.techID));
    }

    static bool PrerequisitesMet(TechRecord tech, ICollection<string> researched) =>
        tech.prerequisites.All(p => string.IsNullOrEmpty(p) || StatData.Tech(p) is null || researched.Contains(p));

    /// <summary>A bought tech with prerequisites takes its level gate from them; every other kind has its own.</summary>
    static bool LevelAllows(TechRecord tech, int level)
    {
        var gatedByPrerequisites = TechKinds.IsBought(tech.techType) && tech.prerequisites.Any(p => !string.IsNullOrEmpty(p));
        return gatedByPrerequisites || tech.levelRequired <= level;
    }

    /// <summary>What a purchase costs: the base price, or the authored price of the rebirth kinds. Prices never travel.</summary>
    public static int PriceOf(TechRecord tech) =>
        tech.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent ? tech.currentPrice : tech.baseMinimumPrice;

    static bool IsTimed(TechRecord tech) => tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;

    Reply Research(Call call)
    {
        var member = Member(call);
        var nation = member.Nation;
        Reply Refuse(string error) => Reply.With(("level", nation.Level)) with { Success = false, Error = error };
        if (member.Rank < NationRank.Commander)
            return Refuse("Commander rank or above can research technologies.");
        if (StatData.Tech(call.Request.Text("techId", 128) ?? "") is not { } tech)
            return Refuse(UnknownTech);
        var researched = AdvancesStore.Researched(call.Tx, nation.Id);
        if (tech.techType != TechType.Permanent)
            return Refuse("That technology is not researched.");
        if (researched.Contains(tech.techID))
            return Refuse("That technology is already researched.");
        if (tech.levelRequired > nation.Level)
            return Refuse($"{tech.techName} needs level {tech.levelRequired}.");
        if (!PrerequisitesMet(tech, researched))
            return Refuse($"{tech.techName} needs its prerequisites first.");
        if (UnspentPoints(nation.Level, researched) < 1)
            return Refuse("You have no research points left.");
        researched.Add(tech.techID);
        AdvancesStore.SetResearched(call.Tx, nation.Id, researched);
        KeepGoalPoints(call.Tx, nation);
        var figures = Figures(call.Tx, nation);
        TellNation(call.Tx, nation.Id);
        return Reply.With(("techIds", JsonSerializer.Serialize(researched)), ("level", nation.Level),
            ("psi", figures.Psi), ("tech", figures.Tech), ("bio", figures.Bio), ("geoEfficiency", figures.Geo));
    }

    Reply Purchase(Call call)
    {
        var member = Member(call);
        var nation = member.Nation;
        if (member.Rank < NationRank.Captain)
            throw new Refusal("Captain rank or above can buy technologies.");
        var tech = TechOf(call);
        if (!TechKinds.IsBought(tech.techType) && tech.techType is not (TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent))
            throw new Refusal("That technology cannot be bought.");
        if (tech.discoveryOnly)
            throw new Refusal($"{tech.techName} is only ever found.");
        var researched = AdvancesStore.Researched(call.Tx, nation.Id);
        if (!IsTimed(tech) && researched.Contains(tech.techID))
            throw new Refusal("You already own that technology.");
        if (IsTimed(tech) && AdvancesStore.Purchases(call.Tx, nation.Id).Any(p => p.TechId == tech.techID && !p.Discovered && p.EndsAt > call.Tx.NowSeconds))
            throw new Refusal($"{tech.techName} is already running.");
        if (tech.rebirthLevel > nation.RebirthCount && tech.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
            throw new Refusal($"{tech.techName} needs rebirth {tech.rebirthLevel}.");
        if (!LevelAllows(tech, nation.Level))
            throw new Refusal($"{tech.techName} needs level {tech.levelRequired}.");
        if (!PrerequisitesMet(tech, researched))
            throw new Refusal($"{tech.techName} needs its prerequisites first.");
        if (!AdvancesStore.Spend(call.Tx, nation.Id, PriceOf(tech)))
            throw new Refusal("You do not have enough credits.");
        var now = call.Tx.NowSeconds;
        AdvancesStore.AddPurchase(call.Tx, nation.Id, tech.techID, now, IsTimed(tech) ? tech.tempDurationMinutes * 60L : 0, !IsTimed(tech), discovered: false);
        if (!IsTimed(tech))
        {
            researched.Add(tech.techID);
            AdvancesStore.SetResearched(call.Tx, nation.Id, researched);
        }
        var stats = StatsStore.Of(call.Tx, nation.Id)!;
        var figures = Figures(call.Tx, nation);
        TellCredits(call.Tx, nation.Id, stats);
        TellNation(call.Tx, nation.Id);
        return Reply.With(("newCredits", stats.Credits + stats.TransferableCredits), ("purchasedTechsJson", AdvancesStore.PurchasesJson(call.Tx, nation.Id)),
            ("psi", figures.Psi), ("tech", figures.Tech), ("bio", figures.Bio), ("geoEfficiency", figures.Geo));
    }

    Reply Goal(Call call)
    {
        var member = Member(call);
        var nation = member.Nation;
        if (member.Rank < NationRank.Commander)
            throw new Refusal("Commander rank or above can set a research goal.");
        var id = call.Request.Text("techId", 128);
        if (string.IsNullOrEmpty(id))
        {
            AdvancesStore.ClearGoal(call.Tx, nation.Id);
            TellNation(call.Tx, nation.Id, snapshot: false);
            return Reply.With(("techGoalId", null));
        }
        var tech = StatData.Tech(id) ?? throw new Refusal(UnknownTech);
        if (tech.techType != TechType.Permanent)
            throw new Refusal("Only an advance that is researched can be a goal.");
        var researched = AdvancesStore.Researched(call.Tx, nation.Id);
        if (researched.Contains(tech.techID))
            throw new Refusal("That technology is already researched.");
        // Points already held stay the nation's to spend; only later ones go to the goal.
        AdvancesStore.SetGoal(call.Tx, nation.Id, tech.techID, Math.Max(0, UnspentPoints(nation.Level, researched)));
        TellNation(call.Tx, nation.Id, snapshot: false);
        return Reply.With(("techGoalId", tech.techID));
    }

    Reply SetAutoRebuy(Call call)
    {
        var member = Member(call);
        if (member.Rank < NationRank.Captain)
            throw new Refusal("Captain rank or above can change Auto-Rebuy.");
        var tech = TechOf(call);
        if (!IsTimed(tech))
            throw new Refusal("Only a temporary technology can be rebought.");
        var on = call.Request.Bool("autoRebuy");
        if (AdvancesStore.SetAutoRebuy(call.Tx, member.Nation.Id, tech.techID, on, AutoRebuys, call.Tx.NowSeconds) == 0)
            throw new Refusal($"{tech.techName} is not running.");
        TellNation(call.Tx, member.Nation.Id, snapshot: false);
        return Reply.Ok();
    }

    Reply Favorite(Call call)
    {
        var member = Member(call);
        if (member.Rank < NationRank.CoSovereign)
            throw new Refusal("Co-Sovereign rank or above can star technologies.");
        var tech = TechOf(call);
        AdvancesStore.SetFavorite(call.Tx, member.Nation.Id, tech.techID, call.Request.Bool("favorited"));
        return Reply.Ok();
    }

    /// <summary>The nation's figures with its researched and running techs, as the stats load computes them.</summary>
    static NationFigures Figures(Tx tx, Nation nation) =>
        NationFigures.Compute(nation.Level, Territory.TerritoryStore.TilesOf(tx, nation.Id), ActiveTechIds(tx, nation.Id));

    /// <summary>Every tech whose bonuses apply now: the researched ones, then each running timed copy.</summary>
    public static List<string> ActiveTechIds(Tx tx, string nationId) =>
        [.. AdvancesStore.Researched(tx, nationId), .. AdvancesStore.RunningTimed(tx, nationId, tx.NowSeconds)];

    /// <summary>The fields of the nation's advances in its stats load.</summary>
    public static (string Key, object? Value)[] StatsFields(Tx tx, string nationId) =>
    [
        ("purchasedTechsJson", AdvancesStore.PurchasesJson(tx, nationId)),
        ("favoritedTechsJson", JsonSerializer.Serialize(AdvancesStore.Favorites(tx, nationId))),
        ("techGoalId", AdvancesStore.Goal(tx, nationId)?.TechId),
    ];

    /// <summary>After any change: every member reloads the nation's techs; the stats snapshot follows when stats moved.</summary>
    void TellNation(Tx tx, string nationId, bool snapshot = true)
    {
        var techs = Wire.Message("nation_techs_updated");
        if (snapshot)
            tx.AfterCommit(() => StatsTopic.SnapshotThen(server, nationId, techs));
        else
            tx.AfterCommit(() => server.Hub.SendToNation(nationId, techs));
    }

    /// <summary>The push carries only the credits that cannot be given away, as the client expects.</summary>
    void TellCredits(Tx tx, string nationId, NationStats stats) => TellCredits(tx, server, nationId, stats);

    internal static void TellCredits(Tx tx, ServerContext server, string nationId, NationStats stats) => tx.AfterCommit(() => server.Hub.SendToNation(nationId,
        Wire.Message("credits_update", new { newCredits = stats.Credits, newTransferable = stats.TransferableCredits, rebirthCreditsAwarded = 0 })));
}
