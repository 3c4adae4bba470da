using System.Text.Json;
using Velmora.Rules.Stats;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Stats;

/// <summary>
/// The nation's stats: the load every member makes at world start and whenever a tab asks, the once-a-second save,
/// and the pushes that keep the HUD and the stat calculator in step: the snapshot after every socket log-in and
/// every change of land or of the clock, manpower and energy, and credits. Rates are per hour; manpower and energy
/// regenerate on the world's clock up to their maxima.
/// </summary>
public sealed class StatsTopic(ServerContext server) : ITopic
{
    /// <summary>A new nation starts with a full manpower tank (as fights count it) and half its energy.</summary>
    public const float StartingManpowerShare = 1f, StartingEnergyShare = 0.5f;
    public const int StartingCredits = 1000;
    public const string StartingTech = "culture";
    const double MsPerHour = 3_600_000;

    /// <summary>The geographic-efficiency band each nation was last seen in, so that only a change of band is pushed.</summary>
    readonly Dictionary<string, string> _geoBands = new(StringComparer.Ordinal);

    /// <summary>The HUD's bands: "perfect" at 100 %, "low" from 50 %, "critical" below.</summary>
    internal static string GeoBand(float geo) => geo >= 100 ? "perfect" : geo >= 50 ? "low" : "critical";

    public void CreateSchema(Tx tx)
    {
        StatsStore.CreateSchema(tx);
        ExperienceBook.CreateSchema(tx);
        DailyExperience.CreateSchema(tx);
    }

    /// <summary>The world's map, which says which resource lies on each tile the nations hold.</summary>
    readonly LandMap _land = LandMap.Load(server.Options.MapFolder);

    /// <summary>The nation options, which own the rebirth countdown the stats carry.</summary>
    public NationOptions.NationOptionsTopic? Options { get; set; }

    /// <summary>The orb economy, which knows what the orbs a nation holds bring it.</summary>
    public Economy.EconomyTopic? Orbs { get; set; }

    /// <summary>
    /// The experience a day the nation's farmland brings: its Agriculture at its geographic efficiency, the
    /// percentage counted whole, as the game's own total of experience a day counts it.
    /// </summary>
    internal static float AgricultureXpPerDay(NationFigures f) => f.Agriculture * f.Geo;

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("GET", "/stats/{worldId}", Load);
        routes.Player("POST", "/stats", Save);
    }

    public void MapSocket(SocketHub hub)
    {
        hub.Joined += client => _ = server.Queue.Run(tx => PushAll(tx, client));
        server.Clock.Advanced += () => _ = server.Queue.Run(PushStockToEveryone);
        server.Clock.Advanced += () => _ = server.Queue.Run(tx => DailyExperience.BookAll(server, tx, (t, n) => Current(t, n, settle: false).Figures));
        server.NationChanged += nationId => _ = server.Queue.Run(tx => PushSnapshotToNation(tx, nationId));
    }

    /// <summary>The nation's record with its figures brought up to now; made the first time it is asked for.</summary>
    internal (NationStats Stats, NationFigures Figures) Current(Tx tx, Nation nation, bool settle = true) => Now(tx, _land, nation, settle);

    /// <summary>
    /// A nation whose energy has run dry while its structures burn has them all inert: defences do not fire and
    /// stores hold nothing until the tank fills again.
    /// </summary>
    public static bool StructuresInert(Tx tx, LandMap land, Nation nation)
    {
        var (stats, figures) = Now(tx, land, nation, settle: false);
        return stats.Energy <= 0 && figures.EnergyBurn > 0;
    }

    /// <summary>The nation's running techs, and what the resources it holds or was granted add to its stats.</summary>
    static (List<string> Active, Dictionary<string, float> Held) Holdings(Tx tx, LandMap land, Nation nation, IReadOnlyCollection<(int X, int Y)> tiles)
    {
        var active = StatsStore.Of(tx, nation.Id) is null ? [StartingTech] : Advances.AdvancesTopic.ActiveTechIds(tx, nation.Id);
        var held = ResourceHoldings.Totals(land, tiles, nation.Level, active);
        ResourceHoldings.AddGranted(held, StatsStore.GrantsOf(tx, nation.Id), nation.Level, active);
        return (active, held);
    }

    /// <summary>The nation's own figures, from its land, its resources and its running techs, without its allies.</summary>
    internal static NationFigures OwnFigures(Tx tx, LandMap land, Nation nation)
    {
        var tiles = TerritoryStore.TilesOf(tx, nation.Id);
        var (active, held) = Holdings(tx, land, nation, tiles);
        var figures = NationFigures.Compute(nation.Level, tiles, active, Fortifications.StructureUpkeep.Of(tx, nation.Id, active), held);
        if (NationOptions.OptionsStore.IsIncognito(tx, nation.Id))
            figures = figures.Incognito(NationOptions.NationOptionsTopic.IncognitoTechsOf(tx, nation.Id));
        return figures;
    }

    /// <summary>How many tiles beyond its land the nation sees: its Vision, from its techs and its resources alone.</summary>
    public static int SightOf(Tx tx, LandMap land, Nation nation)
    {
        var (active, held) = Holdings(tx, land, nation, TerritoryStore.TilesOf(tx, nation.Id));
        return NationFigures.Compute(nation.Level, [], active, resources: held).Vision;
    }

    /// <summary>The nation's stock brought up to now and stored, for a change made to it outside these routes.</summary>
    public static (NationStats Stats, NationFigures Figures) Settled(Tx tx, LandMap land, Nation nation) => Now(tx, land, nation, settle: true);

    static (NationStats Stats, NationFigures Figures) Now(Tx tx, LandMap land, Nation nation, bool settle)
    {
        var stats = StatsStore.Of(tx, nation.Id);
        var figures = OwnFigures(tx, land, nation).WithAllies(Diplomacy.AlliancesTopic.Shares(tx, land, nation));
        if (stats is null)
        {
            stats = new NationStats(nation.Id, StartingCredits, 0, 0, figures.MpMax * StartingManpowerShare, figures.EnergyMax * StartingEnergyShare,
                tx.NowMs, JsonSerializer.Serialize(new[] { StartingTech }), -1, false);
            StatsStore.Insert(tx, stats);
            return (stats, figures);
        }
        // Fights spend manpower in the combat's own record: a spend newer than this record is where the stock stands.
        var (stock, heldAt) = StatsStore.CombatManpower(tx, nation.Id) is { } spent && spent.AtMs > stats.StampMs
            ? (spent.Manpower, spent.AtMs)
            : (stats.Manpower, stats.StampMs);
        var hours = Math.Max(0, tx.NowMs - heldAt) / MsPerHour;
        var manpower = Regenerate(stock, figures.MpMax, figures.MpRate - figures.ManpowerBurn, hours);
        var energy = Regenerate(stats.Energy, figures.EnergyMax, figures.EnergyRate - figures.EnergyBurn, hours);
        if (settle)
        {
            StatsStore.SetStock(tx, nation.Id, manpower, energy, tx.NowMs);
            Combat.CombatStore.SetManpower(tx, nation.Id, manpower);
        }
        return (stats with { Manpower = manpower, Energy = energy, StampMs = tx.NowMs }, figures);
    }

    /// <summary>A stock moves at its hourly rate and stays between 0 and its maximum; one already above it is kept.</summary>
    public static float Regenerate(float amount, float max, float ratePerHour, double hours)
    {
        var next = amount + (float)(ratePerHour * hours);
        if (ratePerHour >= 0)
            return amount >= max ? amount : MathF.Min(max, next);
        return MathF.Max(0, next);
    }

    /// <summary>Side-effect free apart from bringing the stock up to now, which any reader would see the same.</summary>
    Reply Load(Call call)
    {
        var worldId = call.WorldId();
        var member = NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId);
        var account = AccountStore.ById(call.Tx, call.Caller.AccountId);
        var camera = AccountStore.Camera(call.Tx, call.Caller.AccountId, worldId);
        var common = new List<(string, object?)>
        {
            ("rank", member is null ? (int)NationRank.None : (int)member.Rank),
            ("isNewPlayer", account?.IsNewPlayer ?? true), ("hasSavedCamera", camera is not null),
            ("camX", camera?.X ?? 0), ("camY", camera?.Y ?? 0), ("camZoom", camera?.Zoom ?? 0), ("camSavedAt", camera?.SavedAt ?? 0),
            ("purchasedTechsJson", "[]"), ("favoritedTechsJson", "[]"), ("allyStatsJson", member is null ? "[]" : Diplomacy.AlliancesTopic.AllyStatsJson(call.Tx, _land, member.Nation)),
            ("burnLimitWhite", StatFormulas.DefaultBurnLimitWhite), ("burnLimitEnergy", StatFormulas.DefaultBurnLimitEnergy),
            ("burnLimitRedBlue", StatFormulas.DefaultBurnLimitRedBlue), ("burnFloor", StatFormulas.DefaultBurnFloor),
            // The bank is the player's own and stays theirs between nations.
            ("bankCredits", Saturate(Profiles.CrestStore.Bank(call.Tx, call.Caller.AccountId))),
        };
        if (member is null)
            return Reply.With([.. common, ("burnList", Array.Empty<object>()), ("storageList", Array.Empty<object>()),
                ("storageMax", Fortifications.StructureTable.MaxStores), ("level", 1), ("xp", 0), ("rebirthCountdown", -1), ("techIds", "[]"), ("breakdownJson", "{}")]);
        NationOptions.NationOptionsTopic.BringCountdownUpToDate(call.Tx, member.Nation);
        var (stats, f) = Current(call.Tx, member.Nation, settle: false);
        common.AddRange(Advances.AdvancesTopic.StatsFields(call.Tx, member.Nation.Id));
        stats = stats with { Xp = Math.Max(stats.Xp, Combat.CombatStore.Experience(call.Tx, member.Nation.Id)) };
        // The nation's map-wide fog goes with its stats, so that a player who logs in after it changed sees it.
        var (allExplored, fullyVisible) = Fog.FogStore.Flags(call.Tx, member.Nation.Id);
        common.AddRange([("mapAllExplored", allExplored), ("mapFullyVisible", fullyVisible)]);
        var standing = Experience.StandingOf(member.Nation, stats.Xp);
        var earned = ExperienceBook.OfNation(call.Tx, member.Nation.Id);
        return Reply.With([.. common,
            ("credits", stats.Credits + stats.TransferableCredits), ("nonTransferableCredits", stats.Credits), ("transferableCredits", stats.TransferableCredits),
            ("level", standing.Level), ("xp", standing.WireIntoLevel), ("currentRebirthXp", ExperienceBook.Wire(earned.Cycle)),
            ("xpRecord", ExperienceBook.Wire(earned.Record)), ("nationPointsTotal", ExperienceBook.Wire(earned.Lifetime)),
            ("playerPointsTotal", ExperienceBook.Wire(ExperienceBook.OfPlayer(call.Tx, call.Caller.AccountId, worldId))),
            ("rebirthCount", member.Nation.RebirthCount),
            ("manpower", stats.Manpower), ("energy", stats.Energy), ("mpMax", f.MpMax), ("mpRate", f.MpRate),
            ("energyMax", f.EnergyMax), ("energyRate", f.EnergyRate), ("energyBurnRate", f.EnergyBurn),
            ("rebirthCountdown", stats.RebirthCountdown), ("messagesBlocked", stats.MessagesBlocked),
            ("techIds", stats.TechIds), ("tech", f.Tech), ("bio", f.Bio), ("psi", f.Psi), ("geoEfficiency", f.Geo),
            ("joinPassword", member.Rank >= NationRank.Warrior ? member.Nation.JoinPassword : ""),
            ("burnTech", f.StatBurns[0]), ("burnBio", f.StatBurns[1]), ("burnPsi", f.StatBurns[2]), ("burnMpRate", f.StatBurns[3]),
            ("burnEnergyRate", f.StatBurns[4]), ("burnOffensiveTech", f.StatBurns[5]), ("burnDefensiveTech", f.StatBurns[6]),
            ("burnOffensiveBio", f.StatBurns[7]), ("burnDefensiveBio", f.StatBurns[8]), ("burnOffensivePsi", f.StatBurns[9]),
            ("burnDefensivePsi", f.StatBurns[10]),
            ("breakdownJson", Breakdown(f)), ("burnList", BurnList(f)),
            ("agricultureXpRate", AgricultureXpPerDay(f)), ("orbXpRate", Orbs?.OrbXpPerDay(call.Tx, member.Nation.Id) ?? 0f),
            .. Fortifications.StorageFigures.StatsFields(call.Tx, member.Nation.Id, inert: stats.Energy <= 0 && f.EnergyBurn > 0), .. Economy.EconomyTopic.StatsFields(call.Tx, member.Nation.Id, call.Caller.AccountId),
            .. NationOptions.NationOptionsTopic.StatsFields(call.Tx, member)]);
    }

    /// <summary>One entry a burning structure, with what it burns an hour after the discounts.</summary>
    static object[] BurnList(NationFigures f) =>
        [.. f.Burning.Select(b => new { name = b.Structure.Name, level = b.Structure.Level, x = b.Structure.X, y = b.Structure.Y, burn = b.Burn })];

    /// <summary>Counters on the wire are 32-bit: they stop at the top.</summary>
    static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// What the researched techs and the held resources add to each stat the breakdown explains; the techs' part is
    /// what is left of the figure once the defaults and the resources are taken off.
    /// </summary>
    static string Breakdown(NationFigures f)
    {
        var d = StatData.Defaults;
        float R(string stat) => f.FromResources.GetValueOrDefault(stat);
        object Part(float total, string stat = "", float allies = 0f)
        {
            var resources = stat == "" ? 0f : R(stat);
            return new { advances = total - resources - allies, resources, purchased = 0f, allies };
        }
        var a = f.Allies;
        return JsonSerializer.Serialize(new
        {
            // Tech, Bio and Psi are the nation's own; their allied part is on top of them.
            tech = Part(f.Tech + a.Tech, "Tech", a.Tech),
            bio = Part(f.Bio + a.Bio, "Bio", a.Bio),
            psi = Part(f.Psi + a.Psi, "Psi", a.Psi),
            mpMax = Part(f.MpMax - d.manpowerMax, "ManpowerMax", a.MpMax),
            mpRate = Part(f.MpRate, "ManpowerGenerationRate", a.MpRate),
            energyRate = Part(f.EnergyRate, "EnergyGenerationRate", a.EnergyRate),
            energyReserves = Part(f.EnergyMax - d.energyReserves, "EnergyReserves", a.EnergyMax),
            hitPointsPerSquare = Part(f.HitPoints - d.hitPointsPerSquare, "HitPointsPerSquare"),
            hitPointsRestoreRate = Part(f.HitPointsRestore - d.hitPointsRestoreRate, "HitPointsRestoreRate"),
            agriculture = Part(f.Agriculture, "Agriculture"),
            maxSimultaneousAttacks = Part(f.Actions - d.maxSimultaneousAttacks),
            criticalHitChance = Part(f.Crit - d.criticalHitChance),
            supportableLand = new { advances = 0f, resources = R("SupportableLand"), purchased = 0f, allies = 0f },
            experienceMultiplier = Part(f.XpMultiplier - d.experienceMultiplier),
            fortificationDiscount = Part(f.FortDiscount - d.fortificationDiscount),
            defenseDiscount = Part(f.DefenseDiscount - d.defenseDiscount),
            geoBonus = new { advances = 0f, resources = MathF.Min(R("GeographicEfficiency"), StatFormulas.GeoBonusCapFromResources), purchased = 0f, allies = 0f },
        });
    }

    /// <summary>
    /// Every member posts its figures each second. The world keeps its own manpower and energy (a client's claim is
    /// never taken), and the nation options take what they trust of the post.
    /// </summary>
    Reply Save(Call call)
    {
        var worldId = call.WorldId();
        if (NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) is not { } member)
            return Reply.Refused("You are not in a nation.");
        Current(call.Tx, member.Nation);
        // The countdown and its drain in the post are the client's copy: the world keeps its own.
        return Options?.OnStatsSave(call, member) ?? Reply.With(("rebirthFired", false));
    }

    /// <summary>
    /// Pushes the nation's new stats, then the message: the message redraws an open Stats tab, which the stats alone
    /// do not, so it must find them already in. Both go through the command queue, which keeps their order.
    /// </summary>
    public static void SnapshotThen(ServerContext server, string nationId, string message)
    {
        server.RaiseNationChanged(nationId);
        _ = server.Queue.Run(tx =>
        {
            tx.AfterCommit(() => server.Hub.SendToNation(nationId, message));
            return true;
        });
    }

    bool PushAll(Tx tx, SocketClient client)
    {
        if (NationStore.MemberOf(tx, client.AccountId, client.WorldId) is not { } member)
            return false;
        var (stats, figures) = Current(tx, member.Nation);
        tx.AfterCommit(() =>
        {
            client.Send(Wire.Message("nation_stats_update", figures.Snapshot()));
            client.Send(Wire.Message("manpower_energy_update", new { newManpower = stats.Manpower, newEnergy = stats.Energy }));
            client.Send(Wire.Message("credits_update", new { newCredits = stats.Credits, newTransferable = stats.TransferableCredits, rebirthCreditsAwarded = 0 }));
        });
        return true;
    }

    bool PushStockToEveryone(Tx tx)
    {
        foreach (var client in server.Hub.Clients.Where(c => c.IsOpen).ToList())
        {
            if (NationStore.MemberOf(tx, client.AccountId, client.WorldId) is not { } member)
                continue;
            var (stats, _) = Current(tx, member.Nation);
            tx.AfterCommit(() => client.Send(Wire.Message("manpower_energy_update", new { newManpower = stats.Manpower, newEnergy = stats.Energy })));
        }
        return true;
    }

    bool PushSnapshotToNation(Tx tx, string nationId)
    {
        if (NationStore.ById(tx, nationId) is not { } nation)
            return false;
        var (_, figures) = Current(tx, nation);
        var message = Wire.Message("nation_stats_update", figures.Snapshot());
        tx.AfterCommit(() => server.Hub.SendToNation(nationId, message));
        // What the nation shares rests on its land and resources: its allies hear their new figures and shares too,
        // each snapshot before the share list that redraws an open Stats tab.
        foreach (var allyId in Diplomacy.AllianceStore.AlliesOf(tx, nationId))
        {
            if (NationStore.ById(tx, allyId) is not { } ally)
                continue;
            var allyFigures = Wire.Message("nation_stats_update", Current(tx, ally).Figures.Snapshot());
            var shares = Wire.Message("ally_stats_update", new { allyStatsJson = Diplomacy.AlliancesTopic.AllyStatsJson(tx, _land, ally) });
            tx.AfterCommit(() =>
            {
                server.Hub.SendToNation(allyId, allyFigures);
                server.Hub.SendToNation(allyId, shares);
            });
        }
        // A nation's first figures with land only set its band; afterwards crossing into another band sounds its warning.
        var band = GeoBand(figures.Geo);
        var known = _geoBands.TryGetValue(nationId, out var was);
        if (known && was != band)
        {
            var warning = Wire.Message("geo_efficiency_band", new { band });
            tx.AfterCommit(() => server.Hub.SendToNation(nationId, warning));
        }
        if (known || figures.Geo > 0)
            _geoBands[nationId] = band;
        return true;
    }
}
