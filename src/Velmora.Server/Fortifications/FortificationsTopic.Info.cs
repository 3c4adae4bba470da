/*
 * Builds the reply of the info route and answers the questions other code asks about a nation's
 * stores. Info resolves the caller's Builder once and hands it to the static shapers, which turn
 * StructureTable rows into anonymous objects with the nation's price share and level applied.
 * TileBlock and StorageBlock add live state from FortStore, read against the transaction's clock.
 * StoreYield, StorageFill and SnapshotOf take just a transaction and a nation id, so they work
 * without a caller. The property names of the anonymous objects are the field names of the reply,
 * so renaming one changes what clients receive.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Fortifications;

// The info route: every table a structure page shows, as the player's nation would build it (its prices and upkeep
// after its discounts), and what stands on the asked tile.
public sealed partial class FortificationsTopic
{
    /// <summary>
    /// Multiplies manpower and hourly burn by the nation's price share and leaves the other numbers
    /// as the table has them. With a share of 0.9, a level listed at 200 manpower shows as 180. The
    /// level is passed in because LevelNumbers is read here without one; callers give index + 1.
    /// </summary>
    static object Row(LevelNumbers n, int level, int nationLevel, float share) => new
    {
        level,
        gate = n.Gate,
        seconds = n.Seconds,
        attackRadius = n.AttackRadius,
        effectRadius = n.EffectRadius,
        damageMin = n.DamageMin,
        damageMax = n.DamageMax,
        wipeSeconds = n.WipeSeconds,
        cooldownSeconds = n.CooldownSeconds,
        shots = n.Shots,
        missiles = n.Missiles,
        visionBonus = n.VisionBonus,
        stunSeconds = n.StunSeconds,
        poisonDamage = n.PoisonDamage,
        convertChancePct = n.ConvertChancePct,
        holdSeconds = n.HoldSeconds,
        reclaimSeconds = n.ReclaimSeconds,
        puppetLimit = n.PuppetLimit,
        freezeLine = n.FreezeLine,
        freezeSeconds = n.FreezeSeconds,
        refreezeSeconds = n.RefreezeSeconds,
        tranceSeconds = n.TranceSeconds,
        tranceBonusPct = n.TranceBonusPct,
        burnSeconds = n.BurnSeconds,
        sidePct = n.SidePct,
        maxTiles = n.MaxTiles,
        eatSeconds = n.EatSeconds,
        unlocked = nationLevel >= n.Gate,
        manpower = n.Manpower * share,
        burnPerHour = n.BurnPerHour * share,
        hp = n.Hp,
    };

    /// <summary>
    /// The figures at the top describe level 1, while the levels array repeats them for each level
    /// with its own gate. hasTech and unlocked are separate answers: a level can be unlocked by
    /// nation level while the tech is still missing, and building needs both.
    /// </summary>
    static object WallInfo(StructureKind w, Builder b) => new
    {
        name = w.Name,
        techId = w.Tech,
        description = w.Descriptions[0],
        hasTech = b.Techs.Contains(w.Tech),
        baseHp = w.Levels[0].Hp,
        manpower = w.Levels[0].Manpower * b.Figures.PriceShare(w.Family),
        burnPerHour = w.Levels[0].BurnPerHour * b.Figures.PriceShare(w.Family),
        seconds = w.Levels[0].Seconds,
        maxLevel = StructureTable.MaxLevel(w, b.Nation.Level),
        nationLevel = b.Nation.Level,
        levels = w.Levels.Select((n, i) => new
        {
            level = i + 1,
            gate = n.Gate,
            seconds = n.Seconds,
            unlocked = b.Nation.Level >= n.Gate,
            baseHp = n.Hp,
            manpower = n.Manpower * b.Figures.PriceShare(w.Family),
            burnPerHour = n.BurnPerHour * b.Figures.PriceShare(w.Family),
        }).ToArray(),
    };

    /// <summary>
    /// The maximum level comes from the nation's level alone, so a kind whose tech is not
    /// researched can still show a maximum above 0; a reader must combine it with hasTech.
    /// </summary>
    static object KindInfo(StructureKind k, Builder b) => new
    {
        kind = k.Kind,
        name = k.Name,
        techId = k.Tech,
        mode = k.Mode,
        wipe = k.Wipe,
        flankNullifies = k.FlankNullifies,
        hasTech = b.Techs.Contains(k.Tech),
        maxLevel = StructureTable.MaxLevel(k, b.Nation.Level),
        nationLevel = b.Nation.Level,
        actionSeconds = k.ActionSeconds,
        collateralPct = k.CollateralPct,
        splashShare = k.SplashShare,
        poisonSeconds = k.PoisonSeconds,
        levelGates = k.Levels.Select(l => l.Gate).ToArray(),
        descriptions = k.Descriptions,
        levels = k.Levels.Select((n, i) => Row(n, i + 1, b.Nation.Level, b.Figures.PriceShare(k.Family))).ToArray(),
    };

    /// <summary>
    /// Stores have one description per level, read by the level's index, so a store's Descriptions
    /// must be at least as long as its Levels or this throws while the reply is built.
    /// </summary>
    static object StoreInfo(StructureKind k, Builder b) => new
    {
        name = k.Name,
        techId = k.Tech,
        pool = k.Pool,
        hasTech = b.Techs.Contains(k.Tech),
        maxLevel = StructureTable.MaxLevel(k, b.Nation.Level),
        nationLevel = b.Nation.Level,
        levels = k.Levels.Select((n, i) => new
        {
            level = i + 1,
            gate = n.Gate,
            seconds = n.Seconds,
            unlocked = b.Nation.Level >= n.Gate,
            manpower = n.Manpower * b.Figures.PriceShare(k.Family),
            burnPerHour = n.BurnPerHour * b.Figures.PriceShare(k.Family),
            hp = n.Hp,
            xpPerHour = n.XpPerHour,
            capacityPct = n.CapacityPct,
            capacity = n.Capacity,
            description = k.Descriptions[i],
        }).ToArray(),
    };

    /// <summary>How full a store is: it fills from empty over the refill time after it is finished or retaken.</summary>
    internal static float FillOf(Structure s, long now) =>
        Math.Clamp((now - Math.Max(s.CompleteAt, s.CapturedAt)) / (StructureTable.RefillHours * 3_600_000f), 0f, 1f);

    /// <summary>
    /// Compares with the kinds in the Stores table, so a store added there is picked up by the
    /// yield, fill and storage figures in this class without another change.
    /// </summary>
    internal static bool IsStore(string kind) => StructureTable.Stores.Any(k => k.Kind == kind);

    /// <summary>
    /// What the nation's finished stores standing on its land yield: the energy and manpower they hold for its allies
    /// to draw on, and the experience they earn an hour before the nation's geographic efficiency.
    /// </summary>
    public static (float Energy, float Manpower, float XpPerHour) StoreYield(Tx tx, string nationId)
    {
        // Starts at zero, so a nation without a finished store yields three zeros rather than
        // null, unlike StorageFill.
        var (energy, manpower, xp) = (0f, 0f, 0f);
        // A store on lost land is crumbling and one under construction has not reached its
        // completion time; neither yields anything until it is regained or finished.
        foreach (var s in FortStore.OfNation(tx, nationId).Where(s => IsStore(s.Kind) && !s.Crumbling && s.Finished(tx.NowMs)))
        {
            // IsStore has already matched the kind to the Stores table, which is why a missing row
            // is not handled here.
            var kind = StructureTable.Of(s.Kind, "")!;
            var level = StructureTable.LevelOf(kind, s.Level);
            // Anything that is not the energy pool counts as manpower, so a third pool would land
            // in the manpower sum. The whole capacity is added; the refill fraction from FillOf
            // plays no part here, whereas Stored in StorageBlock applies it.
            if (kind.Pool == "energy")
                energy += level.Capacity;
            else
                manpower += level.Capacity;
            xp += level.XpPerHour;
        }
        return (energy, manpower, xp);
    }

    /// <summary>The average fill of a nation's standing stores of each pool; none when it has no store.</summary>
    public static (float Energy, float Manpower)? StorageFill(Tx tx, string nationId)
    {
        // Unfinished stores stay in the list. Their completion time lies ahead, so FillOf clamps
        // them to 0 and they pull the average down: one full energy store beside one under
        // construction gives 0.5.
        var stores = FortStore.OfNation(tx, nationId).Where(s => IsStore(s.Kind) && !s.Crumbling).ToList();
        if (stores.Count == 0)
            return null;
        // The pattern merely names the filtered sequence so it can be tested before averaging,
        // because Average throws on an empty sequence of floats. A pool without stores therefore
        // reads 0 when the nation has stores of the other pool.
        float Pool(string pool) => stores.Where(s => StructureTable.Of(s.Kind, "")!.Pool == pool) is var of && of.Any() ? of.Average(s => FillOf(s, tx.NowMs)) : 0f;
        return (Pool("energy"), Pool("manpower"));
    }

    /// <summary>
    /// Caps, stored amounts and experience count finished stores, while built also counts those
    /// under construction, as the limit check in Fortify does.
    /// </summary>
    object StorageBlock(Tx tx, Builder b)
    {
        var stores = FortStore.OfNation(tx, b.Nation.Id).Where(s => IsStore(s.Kind) && !s.Crumbling && s.Finished(tx.NowMs)).ToList();
        float Cap(string pool) => stores.Where(s => StructureTable.Of(s.Kind, "")!.Pool == pool).Sum(s => StructureTable.LevelOf(StructureTable.Of(s.Kind, "")!, s.Level).Capacity);
        // Weights each store by its own fill, so a large store matters more than a small one.
        // Capacities of 1000 at half fill and 200 at full fill give 700 stored, although the plain
        // average fill would be 0.75.
        float Stored(string pool) => stores.Where(s => StructureTable.Of(s.Kind, "")!.Pool == pool)
            .Sum(s => StructureTable.LevelOf(StructureTable.Of(s.Kind, "")!, s.Level).Capacity * FillOf(s, tx.NowMs));
        // Null means the nation has no standing store; the reply flattens that to zeros for both
        // pools.
        var fill = StorageFill(tx, b.Nation.Id);
        var kinds = StructureTable.Stores.ToDictionary(k => k.Kind, k => StoreInfo(k, b));
        return new
        {
            max = StructureTable.MaxStores,
            built = FortStore.OfNation(tx, b.Nation.Id).Count(s => IsStore(s.Kind) && !s.Crumbling),
            refillHours = (float)StructureTable.RefillHours,
            captureShare = 0.5f,
            xpPerDay = stores.Sum(s => StructureTable.LevelOf(StructureTable.Of(s.Kind, "")!, s.Level).XpPerHour) * 24,
            energyStored = Stored("energy"),
            manpowerStored = Stored("manpower"),
            energyCap = Cap("energy"),
            manpowerCap = Cap("manpower"),
            energyFill = fill?.Energy ?? 0,
            manpowerFill = fill?.Manpower ?? 0,
            kinds,
        };
    }

    /// <summary>
    /// Although this is a GET, BuilderOf brings the nation's stock up to now and stores it, so the
    /// route needs a transaction that may write. A caller outside any nation is refused inside
    /// BuilderOf before a field is built.
    /// </summary>
    Reply Info(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        var b = BuilderOf(call, worldId);
        var tier = b.Tier;
        var now = call.Tx.NowMs;
        var burn = b.Figures.EnergyBurn;
        var fields = new List<(string, object?)>
        {
            ("tier", tier),
            ("canBuild", b.Member.Rank > NationRank.Civilian),
            ("tiers", new
            {
                arboreal = Cost(StructureTable.Walls[0], b),
                fortification = Cost(StructureTable.Walls[1], b),
            }),
            ("hitPoints", b.Figures.FortHitPoints),
            ("baseHpArboreal", StructureTable.Walls[0].Levels[0].Hp),
            ("baseHpFortification", StructureTable.Walls[1].Levels[0].Hp),
            ("geoEfficiency", b.Figures.Geo),
            ("incompletePortion", StructureTable.IncompletePortion),
            ("salvagePct", StructureTable.SalvagePct),
            ("energy", b.Stats.Energy),
            ("energyRate", b.Figures.EnergyRate),
            ("burn", burn),
            ("rawBurn", b.Figures.Upkeep),
            ("salvageMinRank", StructureTable.SalvageMinRank),
            ("rebuildSeconds", StructureTable.RebuildSeconds),
            ("crumbleSeconds", StructureTable.CrumbleSeconds),
            ("completionCostPerMinute", StructureTable.CompletionCostPerMinute),
            ("serverNow", now),
        };
        // TryParse leaves 0 in its output on failure, and 0 is a real coordinate, so a missing or
        // malformed value is turned into -1 explicitly.
        int x = call.Request.QueryValue("x") is { } qx && int.TryParse(qx, out var px) ? px : -1;
        int y = call.Request.QueryValue("y") is { } qy && int.TryParse(qy, out var py) ? py : -1;
        // The tile block is left out unless both coordinates are given and not negative, so the
        // same route also serves a page that asks about no tile.
        if (x >= 0 && y >= 0)
            fields.Add(("tile", TileBlock(call.Tx, b, worldId, x, y, burn)));
        // Attack radius and cooldown are taken from level 1 and stated once, while effect radius
        // and damage vary in the levels array. maxLevel drops to 0 without the tech, which differs
        // from KindInfo, where the tech does not affect it.
        fields.Add(("launcher", new
        {
            name = StructureTable.LauncherKind.Name,
            hasTech = b.Techs.Contains(StructureTable.LauncherKind.Tech),
            maxLevel = b.Techs.Contains(StructureTable.LauncherKind.Tech) ? StructureTable.MaxLevel(StructureTable.LauncherKind, b.Nation.Level) : 0,
            nationLevel = b.Nation.Level,
            attackRadius = StructureTable.LauncherKind.Levels[0].AttackRadius,
            actionSeconds = StructureTable.LauncherKind.ActionSeconds,
            cooldownSeconds = StructureTable.LauncherKind.Levels[0].CooldownSeconds,
            levelGates = StructureTable.LauncherKind.Levels.Select(l => l.Gate).ToArray(),
            descriptions = StructureTable.LauncherKind.Descriptions,
            levels = StructureTable.LauncherKind.Levels.Select((n, i) => new
            {
                level = i + 1,
                gate = n.Gate,
                seconds = n.Seconds,
                effectRadius = n.EffectRadius,
                damageMin = n.DamageMin,
                damageMax = n.DamageMax,
                unlocked = b.Nation.Level >= n.Gate,
                manpower = n.Manpower * b.Figures.PriceShare(StructureTable.LauncherKind.Family),
                burnPerHour = n.BurnPerHour * b.Figures.PriceShare(StructureTable.LauncherKind.Family),
                hp = n.Hp,
            }).ToArray(),
        }));
        fields.Add(("launcherList", StructureTable.Defences.Select(d => KindInfo(d, b)).ToArray()));
        // Walls are picked by position, here and for the tiers: 0 arboreal, 1 fortification, 2
        // rootbarricade, 3 voiddam, 4 ectochasm. Reordering the table would put the wrong numbers
        // under these names, and HasNewerWall relies on the same order.
        fields.Add(("walls", new
        {
            ectochasm = WallInfo(StructureTable.Walls[4], b),
            rootbarricade = WallInfo(StructureTable.Walls[2], b),
            voiddam = WallInfo(StructureTable.Walls[3], b),
        }));
        fields.Add(("tierLevels", new { arboreal = WallInfo(StructureTable.Walls[0], b), fortification = WallInfo(StructureTable.Walls[1], b) }));
        fields.Add(("storage", StorageBlock(call.Tx, b)));
        return Reply.With([.. fields]);
    }

    /// <summary>
    /// Uses level 1 alone, since this is the price of a new wall of that tier; prices for raising
    /// it are in tierLevels.
    /// </summary>
    static object Cost(StructureKind wall, Builder b) => new
    {
        manpower = wall.Levels[0].Manpower * b.Figures.PriceShare(wall.Family),
        burnPerHour = wall.Levels[0].BurnPerHour * b.Figures.PriceShare(wall.Family),
        seconds = wall.Levels[0].Seconds,
    };

    /// <summary>
    /// Strength is worked out from the builder's figures, and ownership flags from the caller's
    /// side, so the same tile gives different answers to different nations.
    /// </summary>
    object TileBlock(Tx tx, Builder b, string worldId, int x, int y, float burn)
    {
        var now = tx.NowMs;
        if (FortStore.At(tx, worldId, x, y) is not { } s)
            return new { exists = false };
        var owner = NationStore.ById(tx, s.NationId);
        // If the builder nation can no longer be found, the caller's figures stand in so the tile
        // can still be shown. The read passes settle: false, in contrast to BuilderOf, which
        // settles and stores the caller's stock.
        var ownerFigures = owner is null ? b.Figures : stats.Current(tx, owner, settle: false).Figures;
        // The builder's tier, not the viewer's, decides which row a plain wall resolves to. Using
        // the viewer's would show an enemy wall with the wrong hit points.
        var ownerTier = owner is not null && StatsStore.Of(tx, owner.Id) is { } ownerStats && StatsStore.TechIdsOf(ownerStats).Contains(StructureTable.Stone)
            ? StructureTable.Stone : StructureTable.Arboreal;
        var mine = s.NationId == b.Nation.Id;
        // The builder keeps its name on a captured structure, so the holder is found through the
        // land: built by another nation, crumbling, and standing on a tile the caller's nation
        // owns.
        var heldByUs = !mine && s.Crumbling && TerritoryStore.OwnerOf(tx, worldId, x, y) == b.Nation.Id;
        // Energy and burn here are the caller's, so the flag can be set for the caller's own
        // structures alone. It needs upkeep above zero; an empty stock with nothing to pay leaves
        // the structure working.
        var inert = mine && b.Stats.Energy <= 0 && burn > 0;
        var hpNow = 0f;
        // Hit points stay 0 when the kind has no row, while the structure crumbles or is inert,
        // and for RebuildSeconds after a retaking. CapturedAt is 0 on a structure never lost, so
        // that last wait has then long passed.
        if (StructureTable.Of(s.Kind, ownerTier) is { } row && !s.Crumbling && !inert && now >= s.CapturedAt + StructureTable.RebuildSeconds * 1000L)
        {
            var isWall = row.Family == StructureTable.Wall;
            // The fortification bonus goes to the wall family alone and a negative bonus counts as
            // 0. Geographic efficiency then scales the sum as a percentage held to 0 to 100: a
            // wall of 100 with a bonus of 50 at efficiency 80 has 120.
            var hp = (StructureTable.LevelOf(row, s.Level).Hp + (isWall ? Math.Max(0, ownerFigures.FortHitPoints) : 0)) * Math.Clamp(ownerFigures.Geo, 0, 100) / 100f;
            hpNow = s.Finished(now) ? hp : hp * StructureTable.IncompletePortion;
        }
        // Stays null for anything but a store, which makes the storage field null in the reply.
        var store = StructureTable.Stores.FirstOrDefault(k => k.Kind == s.Kind);
        return new
        {
            exists = true,
            mine,
            heldByUs,
            inert,
            tier = ownerTier,
            kind = s.Kind,
            level = s.Level,
            startedAt = s.StartedAt,
            completeAt = s.CompleteAt,
            capturedAt = s.CapturedAt,
            crumbleAt = s.CrumbleAt,
            hitPointsNow = hpNow,
            // A structure on land in hiding does not name the nation behind it to anyone else.
            ownerName = owner is null ? "" : mine ? owner.Name : NationOptions.NationOptionsTopic.AsSeenByOthers(tx, owner).Name,
            ownerHitPoints = ownerFigures.FortHitPoints,
            ownerGeo = ownerFigures.Geo,
            storage = store is null ? null : new { pool = store.Pool, fill = FillOf(s, now) },
        };
    }

    /// <summary>What the world snapshot lists of a nation: its structures, its wall tier and its stores' fill.</summary>
    public static (object[] Structures, string Tier, object? Storage) SnapshotOf(Tx tx, string nationId)
    {
        // Nothing is filtered: structures under construction and crumbling ones are listed too,
        // and the receiver tells them apart by completeAt and crumbleAt.
        var structures = FortStore.OfNation(tx, nationId).Select(s => (object)new
        {
            x = s.X,
            y = s.Y,
            startedAt = s.StartedAt,
            completeAt = s.CompleteAt,
            crumbleAt = s.CrumbleAt,
            kind = s.Kind,
            level = s.Level,
        }).ToArray();
        // Same rule as TierOf; a nation without a stats row counts as the first tier.
        var tier = StatsStore.Of(tx, nationId) is { } stats && StatsStore.TechIdsOf(stats).Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;
        var fill = StorageFill(tx, nationId);
        return (structures, tier, fill is { } f ? new { energy = f.Energy, manpower = f.Manpower } : null);
    }
}
