using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Fealty;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>
/// Attacks in two phases. The request is checked, decided, charged and the tile locked at once; the tile changes
/// hands when the attacker sends "combat_resolve" after showing the verdict, or when the world times the fight out.
/// The route answers without the client's version headers, as the game sends it; refusals are "success" false.
/// </summary>
public sealed class CombatTopic(ServerContext server) : ITopic
{
    public const string NotInNation = "You are not in a nation.";
    public const string Civilians = "Civilians cannot attack";
    public const string NothingToAttack = "There is nothing to attack there.";
    public const string OwnTile = "That tile is already yours.";
    public const string ChangedHands = "That tile has changed hands.";
    public const string NotAdjacent = "Can only attack tiles adjacent to your territory";
    public const string AtLandCap = "Nation at maximum land";
    public const string UnderAttack = "That tile is under attack - wait for the battle to finish";
    public const string NoSlots = "No actions available";
    public const string NoManpower = "Not enough manpower";
    public const string AllyTile = "That land belongs to an ally.";
    public const string NotOurBand = "Our nation cannot hold land there.";
    public const string StunnedBeside = "Our troops next to that tile are stunned - they cannot attack from there yet";
    public const string FrozenBeside = "Our land next to that tile is frozen solid - we can't attack from there yet";

    readonly TerrainBonus _terrain = new(LandMap.Load(server.Options.MapFolder));


    public void CreateSchema(Tx tx)
    {
        CombatStore.CreateSchema(tx);
        TerrainBonus.CreateSchema(tx);
    }

    public void MapRoutes(RouteTable routes)
    {
        routes.PlayerAsync("POST", "/combat/attack", async call =>
        {
            // Fights past their time hand over first, in a command of their own, so a refusal below keeps them.
            await call.Run(ResolveDue);
            return await call.Run(tx => Attack(tx, call.Caller, call.Request));
        });
        // A clock pushed forward by the operator brings fights past their time with it.
        server.Clock.Advanced += () => _ = server.Queue.Run(ResolveDue);
    }

    public void MapSocket(SocketHub hub)
    {
        hub.On("combat_resolve", (client, message) => server.Queue.Run(tx => ResolveBy(tx, client, message)));
        server.LandGained += _terrain.Noted;
        server.LandLost += TerrainBonus.Forget;
    }

    Reply Attack(Tx tx, Caller caller, Request request)
    {
        var worldId = request.Text("worldId", 64) is { Length: > 0 } w ? w : throw new Refusal("Which world?");
        int x = request.Int("tileX", -1), y = request.Int("tileY", -1);
        var member = NationStore.MemberOf(tx, caller.AccountId, worldId) ?? throw new Refusal(NotInNation);
        var nation = member.Nation;
        if (member.Rank == NationRank.Civilian)
            throw new Refusal(Civilians);
        if (FealtyStore.Blocking(tx, member.AccountId, nation) is { } bound)
            return FealtyTopic.Refused(bound, tx.NowSeconds);
        ResolveShownFight(tx, member.AccountId, worldId, x, y);
        var defenderId = TerritoryRules.OnMap(x, y) ? TerritoryStore.OwnerOf(tx, worldId, x, y) : null;
        if (defenderId is null || NationStore.ById(tx, defenderId) is not { } defender)
            throw new Refusal(NothingToAttack);
        if (defenderId == nation.Id)
            throw new Refusal(OwnTile);
        var named = request.Text("defenderNationId", 64);
        if (!string.IsNullOrEmpty(named) && named != defenderId)
            throw new Refusal(ChangedHands);
        if (!HasOwnNeighbour(tx, nation, x, y))
            throw new Refusal(NotAdjacent);
        if (Diplomacy.AllianceStore.Allied(tx, nation.Id, defenderId))
            throw new Refusal(AllyTile);
        if (!TerritoryRules.Allowed(tx, _terrain.Land, member, x, y))
            throw new Refusal(NotOurBand);
        if (Defences.DefencesTopic.AttackRefusal(tx, worldId, x, y) is { } towerEffect)
            throw new Refusal(towerEffect);
        if (SourcesHeld(tx, nation, x, y) is { } held)
            throw new Refusal(held);
        if (TerritoryStore.CountOf(tx, nation.Id) >= 2 * TerritoryRules.SupportableLand(nation.Level))
            throw new Refusal(AtLandCap);
        if (CombatStore.FightOn(tx, worldId, x, y) is not null)
            throw new Refusal(UnderAttack);
        var attacker = Fight.SideOf(tx, server, nation, attacking: true);
        if (CombatStore.RunningFightsOf(tx, member.AccountId, worldId) >= Math.Max(1, attacker.Figures.Actions))
            throw new Refusal(NoSlots);
        var manpower = CombatStore.Manpower(tx, nation.Id);
        if (manpower < attacker.Figures.MpPerAttack)
            throw new Refusal(NoManpower);

        var target = Fight.SideOf(tx, server, defender, attacking: false);
        var verdict = Fight.Decide(tx, server, attacker, target, x, y, _terrain.BonusNow(tx, worldId, x, y, defender.Id));
        var regen = target.Figures.HitPointsRestore;
        server.RaiseAttacked(tx, new AttackMade(worldId, nation.Id, defender.Id, x, y));
        Reports.BattleNews.Attacked(server, tx, nation, defender.Id, x, y);
        FealtyStore.Touch(tx, member.AccountId, nation);
        var left = manpower - verdict.Spent;
        CombatStore.SetManpower(tx, nation.Id, left);
        var stolen = Vampiric.Steal(tx, _terrain.Land, nation, defender, verdict.Spent, left);
        left = stolen.AttackerManpower ?? left;
        if (verdict.Captured)
            CombatStore.Heal(tx, worldId, x, y);
        else
            CombatStore.SetHitPoints(tx, worldId, x, y, verdict.NewHP);
        var xp = verdict.Captured ? CombatNumbers.ExperienceFor(nation.Level) : 0;
        var resolveBy = tx.Now + CombatNumbers.DisplayTime + CombatNumbers.ResolveGrace;
        var resolveByMs = resolveBy.ToUnixTimeMilliseconds();
        var splash = request.Bool("splash") ? Splash(tx, attacker, target, x, y, member.AccountId, resolveByMs) : [];
        var splashXP = splash.Where(t => t.Captured).Sum(t => t.Xp);
        // The verdict carries the experience and the level it brings; the other members hear of a level gained.
        var standing = Stats.Experience.Earn(server, tx, nation.Id, xp + splashXP, told: true);
        Stats.ExperienceBook.AddToPlayer(tx, member.AccountId, worldId, xp + splashXP);
        Patrons.PatronsTopic.Share(server, tx, member.AccountId, worldId, xp + splashXP, 0);
        var fightId = CombatStore.AddFight(tx, worldId, x, y, member.AccountId, nation.Id, defenderId, verdict.Captured, resolveByMs);
        var counter = CounterInvade.Answer(tx, server, nation, defender, x, y, member.AccountId, Random.Shared);

        var hp = Wire.Message("tile_hp_update", new
        {
            tiles = splash.Select(t => new { tileX = t.X, tileY = t.Y, newTileHP = t.NewHP, tileMaxHP = t.MaxHP, regenHPPerMin = regen })
                .Prepend(new { tileX = x, tileY = y, newTileHP = verdict.Captured ? 0f : verdict.NewHP, tileMaxHP = verdict.MaxHP, regenHPPerMin = regen }).ToArray(),
        });
        tx.AfterCommit(() =>
        {
            server.Hub.SendToAll(hp);
            _ = TimeOut(fightId, resolveBy);
        });
        return Reply.With(
            ("captured", verdict.Captured),
            ("criticalHit", verdict.Critical),
            ("xpAwarded", (float)xp),
            ("statRatio", verdict.Ratio),
            ("newManpower", left),
            ("newMpMax", attacker.Figures.MpMax),
            ("newLevel", standing.Level),
            ("newLevelXP", standing.WireIntoLevel),
            ("attackerStat", Matchup.Names[verdict.AttackerStat]),
            ("defenderStat", Matchup.Names[verdict.DefenderStat]),
            ("tileMaxHP", verdict.MaxHP),
            ("newTileHP", verdict.Captured ? 0f : verdict.NewHP),
            ("regenHPPerMin", regen),
            ("doubleDefense", verdict.TotalDefense),
            ("insurgency", verdict.Insurgency),
            ("splashResults", splash.Select(t => new
            {
                tileX = t.X,
                tileY = t.Y,
                captured = t.Captured,
                newTileHP = t.NewHP,
                tileMaxHP = t.MaxHP,
                regenHPPerMin = regen,
                xpAwarded = (float)(t.Captured ? t.Xp : 0),
            }).ToArray()),
            ("counterInvade", counter),
            ("vampiric", new { manpower = stolen.Manpower, energy = stolen.Energy }));
    }

    /// <summary>One tile beside the target that the splash reached.</summary>
    sealed record SplashHit(int X, int Y, bool Captured, float NewHP, float MaxHP, int Xp);

    static readonly (int X, int Y)[] Around = [(0, 1), (0, -1), (-1, 0), (1, 0), (1, 1), (-1, 1), (1, -1), (-1, -1)];

    /// <summary>
    /// Splash: the attacker's splash percentage of the blow also falls, free of cost, on each of the defender's tiles
    /// around the target that is not under attack already. A tile that falls is locked as a fight of its own and
    /// changes hands with the target's; it brings its own experience.
    /// </summary>
    List<SplashHit> Splash(Tx tx, Side attacker, Side defender, int x, int y, string accountId, long resolveByMs)
    {
        var hits = new List<SplashHit>();
        var share = Math.Clamp(attacker.Figures.Splash, 0f, 100f) / 100f;
        if (share <= 0)
            return hits;
        var worldId = defender.Nation.WorldId;
        foreach (var (dx, dy) in Around)
        {
            int sx = x + dx, sy = y + dy;
            if (TerritoryStore.OwnerOf(tx, worldId, sx, sy) != defender.Nation.Id || CombatStore.FightOn(tx, worldId, sx, sy) is not null)
                continue;
            var v = Fight.Decide(tx, server, attacker, defender, sx, sy, _terrain.BonusNow(tx, worldId, sx, sy, defender.Nation.Id), share);
            if (v.Captured)
            {
                CombatStore.Heal(tx, worldId, sx, sy);
                CombatStore.AddFight(tx, worldId, sx, sy, accountId, attacker.Nation.Id, defender.Nation.Id, true, resolveByMs + SplashMark);
            }
            else
            {
                CombatStore.SetHitPoints(tx, worldId, sx, sy, v.NewHP);
            }
            hits.Add(new SplashHit(sx, sy, v.Captured, v.NewHP, v.MaxHP, v.Captured ? CombatNumbers.ExperienceFor(attacker.Nation.Level) : 0));
        }
        return hits;
    }

    /// <summary>
    /// A splash capture waits for the target's fight: it is stored due one millisecond after it, which marks it as
    /// that fight's companion when the attacker resolves.
    /// </summary>
    const long SplashMark = 1;

    /// <summary>
    /// An attack goes out from the nation's own tiles beside the target: when every one of them is stunned or frozen
    /// by a tower, none can, and the refusal says which holds them.
    /// </summary>
    internal static string? SourcesHeld(Tx tx, Nation nation, int x, int y)
    {
        bool any = false, frozen = false;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0 && dy == 0) || TerritoryStore.OwnerOf(tx, nation.WorldId, x + dx, y + dy) != nation.Id)
                    continue;
                any = true;
                var iced = LandStateStore.HasMark(tx, nation.WorldId, x + dx, y + dy, LandStateStore.Frozen);
                if (!iced && !LandStateStore.HasMark(tx, nation.WorldId, x + dx, y + dy, LandStateStore.Stunned))
                    return null;
                frozen |= iced;
            }
        return !any ? null : frozen ? FrozenBeside : StunnedBeside;
    }

    static bool HasOwnNeighbour(Tx tx, Nation nation, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                if ((dx != 0 || dy != 0) && TerritoryStore.OwnerOf(tx, nation.WorldId, x + dx, y + dy) == nation.Id)
                    return true;
        return false;
    }

    /// <summary>
    /// A repeated attack is sent as soon as the verdict of the last one has been shown, by another road than that
    /// verdict's "combat_resolve", and may arrive first. The caller's own fight on the tile whose verdict has had its
    /// time is then ended here, as its resolve would end it, so the repeat is not refused as an attack under way.
    /// </summary>
    void ResolveShownFight(Tx tx, string accountId, string worldId, int x, int y)
    {
        var shownByMs = tx.NowMs + (long)CombatNumbers.ResolveGrace.TotalMilliseconds + ResolveSlackMs;
        if (CombatStore.FightOn(tx, worldId, x, y) is { } fight && fight.AccountId == accountId && fight.ResolveByMs <= shownByMs)
        {
            Resolve(tx, fight, except: null);
            foreach (var companion in CombatStore.FightsOf(tx, accountId, worldId, fight.ResolveByMs + SplashMark))
                Resolve(tx, companion, except: null);
        }
    }

    /// <summary>How much sooner than the world's clock the client may count its verdict as shown.</summary>
    const long ResolveSlackMs = 1000;

    /// <summary>The attacker has shown the verdict: hand the tile over now.</summary>
    bool ResolveBy(Tx tx, SocketClient client, JsonElement message)
    {
        int x = Int(message, "tileX"), y = Int(message, "tileY");
        if (CombatStore.FightOn(tx, client.WorldId, x, y) is not { } fight || fight.AccountId != client.AccountId)
            return false;
        Resolve(tx, fight, except: client);
        foreach (var companion in CombatStore.FightsOf(tx, client.AccountId, client.WorldId, fight.ResolveByMs + SplashMark))
            Resolve(tx, companion, except: client);
        return true;
    }

    async Task TimeOut(long fightId, DateTimeOffset at)
    {
        var wait = at - server.Clock.GetUtcNow();
        if (wait > TimeSpan.Zero)
            await Task.Delay(wait);
        await server.Queue.Run(tx =>
        {
            if (CombatStore.FightById(tx, fightId) is { } fight)
                Resolve(tx, fight, except: null);
            return true;
        });
    }

    bool ResolveDue(Tx tx)
    {
        foreach (var fight in CombatStore.FightsDue(tx))
            Resolve(tx, fight, except: null);
        return true;
    }

    /// <summary>Ends a fight: a won tile goes to the attacker, unless it changed hands meanwhile.</summary>
    void Resolve(Tx tx, PendingFight fight, SocketClient? except)
    {
        CombatStore.RemoveFight(tx, fight.Id);
        if (TerritoryStore.OwnerOf(tx, fight.WorldId, fight.X, fight.Y) != fight.DefenderNationId)
            return;
        if (NationStore.ById(tx, fight.AttackerNationId) is not { } attacker)
            return;
        if (!fight.Captured)
        {
            Reports.BattleNews.Held(server, tx, attacker, fight.DefenderNationId, fight.X, fight.Y);
            return;
        }
        TerritoryStore.Set(tx, fight.WorldId, fight.X, fight.Y, attacker.Id);
        server.RaiseLandGained(tx, new LandGain(fight.WorldId, attacker.Id, fight.X, fight.Y, Captured: true, fight.AccountId));
        Reports.BattleNews.Taken(server, tx, attacker, fight.DefenderNationId, fight.X, fight.Y);
        var captures = CapturesMessage(tx, attacker, fight.X, fight.Y);
        var defenderId = fight.DefenderNationId;
        tx.AfterCommit(() =>
        {
            server.Hub.SendTileEventToAll(captures, except);
            // Both nations' land changed, and with it their stats.
            server.RaiseNationChanged(attacker.Id);
            server.RaiseNationChanged(defenderId);
        });
    }

    /// <summary>
    /// The "combat_captures" of one tile taken by a nation: in an attack, a counter invasion or a defence's strike.
    /// Everyone hears it, so a nation in hiding is named and coloured as others see it.
    /// </summary>
    public static string CapturesMessage(Tx tx, Nation taker, int x, int y, bool counterInvade = false, bool defenseStrike = false) =>
        Captures(NationOptions.NationOptionsTopic.AsSeenByOthers(tx, taker), x, y, counterInvade, defenseStrike);

    static string Captures(Nation taker, int x, int y, bool counterInvade, bool defenseStrike) =>
        Wire.Message("combat_captures", new
        {
            tiles = new[] { new { tileX = x, tileY = y } },
            nationId = taker.Id,
            nationName = taker.Name,
            colorR = taker.ColorR,
            colorG = taker.ColorG,
            colorB = taker.ColorB,
            isCounterInvade = counterInvade,
            isDefenseStrike = defenseStrike,
        });

    static int Int(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : -1;
}
