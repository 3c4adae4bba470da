/*
 * Holds the routes that change structures, the event wiring and the helpers shared by the whole
 * class. Routes follow one path: read world and tile, check membership and rank, get a Builder
 * with settled stock, check the tile, write through FortStore and StatsStore, then queue messages
 * for after the commit. Builder is a snapshot, so once a route has spent something it must use the
 * new value or read again. Land gains and losses arrive as server events inside the transaction
 * that moved the land, and wall carrying arrives over the socket and goes through the server's
 * queue.
 */
using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Fortifications;

/// <summary>
/// Structures: building, upgrading, completing and salvaging them, their info, the observatory and its scans, walls
/// carried on walks, and what a capture, a retaking and an evacuation do to them. Every change is pushed to the
/// players who draw it; the world snapshot lists every structure under the nation that built it.
/// </summary>
public sealed partial class FortificationsTopic(ServerContext server, StatsTopic stats) : ITopic
{
    public const string NotInNation = "You are not in a nation.", NotYours = "That land is not ours.", AlreadyFortified = "Already fortified",
        CiviliansCannotBuild = "Civilians cannot build.";
    /// <summary>
    /// The time one credit buys for structures that are not walls; CompletionCost divides the
    /// remaining milliseconds by it.
    /// </summary>
    const long CreditMs = 30000;

    readonly LandMap _land = LandMap.Load(server.Options.MapFolder);
    /// <summary>
    /// Filled by the first ObjectTile call that finds a map and kept afterwards, since the map is
    /// loaded once with this object.
    /// </summary>
    HashSet<int>? _resourceTiles;

    public void CreateSchema(Tx tx) => FortStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("POST", "/fortify", Fortify);
        routes.Player("POST", "/fortify/complete", Complete);
        routes.Player("POST", "/fortify/salvage", Salvage);
        routes.Player("GET", "/fortify/info/{worldId}", Info);
        routes.Player("GET", "/observatory/{worldId}", Observatory);
        routes.Player("POST", "/observatory/scan", Scan);
    }

    /// <summary>
    /// Must run for structures to follow the land at all: without these subscriptions a capture
    /// would not start the crumbling and an evacuation would leave the structure behind. Land
    /// gained in other ways than by capture is ignored here.
    /// </summary>
    public void MapSocket(SocketHub hub)
    {
        hub.On("fort_carry", (client, message) => server.Queue.Run(tx => Carry(tx, client, message)));
        server.LandGained += (tx, gain) =>
        {
            if (gain.Captured)
                OnTileTaken(tx, server, gain.WorldId, gain.X, gain.Y, gain.NationId);
        };
        server.LandLost += (tx, worldId, x, y) => OnTileLeft(tx, worldId, x, y);
        WatchTiers();
    }

    /// <summary>The caller's place, the nation's figures now and its researched techs.</summary>
    sealed record Builder(Membership Member, Nation Nation, NationStats Stats, NationFigures Figures, HashSet<string> Techs)
    {
        public string Tier => Techs.Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;

        /// <summary>
        /// Skips the first two rows, the arboreal and stone tiers of the plain wall; what remains
        /// are the newer walls. It depends on the order of the Walls table.
        /// </summary>
        public bool HasNewerWall => StructureTable.Walls.Skip(2).Any(w => Techs.Contains(w.Tech));
    }

    /// <summary>
    /// Throws instead of returning null, so code after it can rely on a membership.
    /// </summary>
    static Membership MemberOf(Call call, string worldId) =>
        NationStore.MemberOf(call.Tx, call.Caller.AccountId, worldId) ?? throw new Refusal(NotInNation);

    Builder BuilderOf(Call call, string worldId) => BuilderOf(call, MemberOf(call, worldId));

    /// <summary>
    /// Brings the nation's stock up to now and stores it: a request refused for the caller's rank asks this only
    /// after that check, so that a refusal changes nothing.
    /// </summary>
    Builder BuilderOf(Call call, Membership member)
    {
        // Called without settle: false, so the stock is stored as well as returned; the read in
        // Fortify that only needs the burn passes that argument.
        var (now, figures) = stats.Current(call.Tx, member.Nation);
        return new Builder(member, member.Nation, now, figures, StatsStore.TechIdsOf(now).ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>A build or salvage is an action for the nation: refused while the player is sworn to another.</summary>
    static Reply? SwornElsewhere(Call call, Builder b) =>
        Fealty.FealtyStore.Blocking(call.Tx, call.Caller.AccountId, b.Nation) is { } bound ? Fealty.FealtyTopic.Refused(bound, call.Tx.NowSeconds) : null;

    /// <summary>
    /// True for a tile that is not open land or that carries a resource, where Fortify allows walls
    /// alone. Without a loaded map, or off its edges, the answer is false.
    /// </summary>
    bool ObjectTile(int x, int y)
    {
        if (_land.Map is not { } map || !_land.OnMap(x, y))
            return false;
        _resourceTiles ??= map.Resources.Select(r => r.Index).ToHashSet();
        // Resources are keyed by row-major index: on a map 100 wide, tile (3, 2) is 203.
        return !_land.IsOpenLand(x, y) || _resourceTiles.Contains(x + y * map.Width);
    }

    /// <summary>
    /// A missing coordinate becomes -1, which lies off the map.
    /// </summary>
    static (int X, int Y) TileOf(Call call) => (call.Request.Int("x", -1), call.Request.Int("y", -1));

    /// <summary>
    /// Writes the stats stock and combat's own figure together so that they do not drift apart.
    /// Energy is taken from the snapshot in b, so a caller that has also spent energy would undo
    /// that spending here.
    /// </summary>
    static void SetManpower(Tx tx, Builder b, float manpower)
    {
        StatsStore.SetStock(tx, b.Nation.Id, manpower, b.Stats.Energy, tx.NowMs);
        Combat.CombatStore.SetManpower(tx, b.Nation.Id, manpower);
    }

    /// <summary>
    /// One route covers three cases: a new structure, the next level of the same kind, and a newer
    /// wall put over a plain one. The checks run before the first structure write, so a refusal
    /// after BuilderOf leaves nothing behind but the settled stock.
    /// </summary>
    Reply Fortify(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        var (x, y) = TileOf(call);
        var kind = call.Request.Text("kind", 32);
        // A request without a kind asks for a plain wall.
        kind = string.IsNullOrEmpty(kind) ? StructureTable.Wall : kind;
        var member = MemberOf(call, worldId);
        // Tested before BuilderOf because that call stores the stock.
        if (member.Rank <= NationRank.Civilian)
            return Reply.Refused(CiviliansCannotBuild);
        var b = BuilderOf(call, member);
        if (SwornElsewhere(call, b) is { } sworn)
            return sworn;
        if (TerritoryStore.OwnerOf(call.Tx, worldId, x, y) != b.Nation.Id)
            return Reply.Refused(NotYours);
        // The tier decides which row a plain wall resolves to, so the same request costs and lasts
        // differently once the stone tech is researched.
        if (StructureTable.Of(kind, b.Tier) is not { } row)
            return Reply.Refused("Nothing of that kind can be built.");
        if (row.NotYet)
            return Reply.Refused("That cannot be built yet.");
        if (TechRefusal(b, kind, row) is { } refusal)
            return Reply.Refused(refusal);
        if (ObjectTile(x, y) && row.Family != StructureTable.Wall)
            return Reply.Refused("Only walls stand on this tile.");

        var now = call.Tx.NowMs;
        var standing = FortStore.At(call.Tx, worldId, x, y);
        var level = 1;
        var upgraded = false;
        if (standing is not null)
        {
            // A newer wall over a plain one starts again at level 1, whatever level the old wall
            // had, and counts as built rather than upgraded.
            var replacing = standing.Kind == StructureTable.Wall && StructureTable.IsNewWall(kind);
            // The last two conditions bind together: a different kind is refused unless it is such
            // a replacement. A captured structure that still crumbles blocks the tile for its
            // holder and is not upgradable.
            if (standing.NationId != b.Nation.Id || standing.Crumbling || standing.Kind != kind && !replacing)
                return Reply.Refused(AlreadyFortified);
            if (!standing.Finished(now))
                return Reply.Refused("It is still being built.");
            if (!replacing)
            {
                level = standing.Level + 1;
                upgraded = true;
            }
        }
        var max = StructureTable.MaxLevel(row, b.Nation.Level);
        // A maximum of 0 means even level 1 is gated above the nation's level, hence the two
        // different texts.
        if (level > max)
            return Reply.Refused(max == 0 ? "Our nation's level is too low for that." : "It cannot be raised further yet.");
        // The limit is asked for new stores alone, so a nation at the limit can still upgrade.
        // Stores under construction take a place; crumbling ones do not.
        if (row.Family == "store" && standing is null &&
            FortStore.OfNation(call.Tx, b.Nation.Id).Count(s => StructureTable.Stores.Any(k => k.Kind == s.Kind) && !s.Crumbling) >= StructureTable.MaxStores)
            return Reply.Refused($"We already hold {StructureTable.MaxStores} storage structures.");
        // Same counting rule as for stores, but the limit grows with the nation: level 50 allows 3
        // + 50 / 25 = 5.
        if (kind == ObservatoryKind && standing is null &&
            FortStore.OfNation(call.Tx, b.Nation.Id).Count(s => s.Kind == ObservatoryKind && !s.Crumbling) >= ObservatoryLimit(b.Nation.Level))
            return Reply.Refused($"We already hold {ObservatoryLimit(b.Nation.Level)} observatories.");
        // The price has the nation's discounts taken off, as the info pages show it.
        var price = StructureTable.LevelOf(row, level).Manpower * b.Figures.PriceShare(row.Family);
        var numbers = StructureTable.LevelOf(row, level);
        if (b.Stats.Manpower < price)
            return Reply.Refused("Not enough manpower");

        // The upgrade takes the place of the standing row, with a fresh start and the new level's
        // full build time. Until then the structure counts as unfinished, and an upgraded store
        // refills from empty, because FillOf measures from the completion time.
        var built = new Structure(worldId, x, y, b.Nation.Id, kind, level, now, now + numbers.Seconds * 1000L, 0, 0);
        FortStore.Put(call.Tx, built);
        Fealty.FealtyStore.Touch(call.Tx, call.Caller.AccountId, b.Nation);
        var manpower = b.Stats.Manpower - price;
        SetManpower(call.Tx, b, manpower);
        // Read after the row is stored so that the burn in the reply includes the new upkeep; the
        // figures in b predate it.
        var burn = stats.Current(call.Tx, b.Nation, settle: false).Figures.EnergyBurn;
        var message = Wire.Message("fortification_built", new
        {
            nationId = b.Nation.Id,
            tier = b.Tier,
            kind,
            x,
            y,
            level,
            startedAt = built.StartedAt,
            completeAt = built.CompleteAt,
        });
        var nationId = b.Nation.Id;
        // Both steps wait for the commit, so no client draws a structure that was rolled back.
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SendToAll(message);
            // The new upkeep changes the energy burn every member's stats show.
            server.RaiseNationChanged(nationId);
        });
        // A replacement wall passes here too, since only a rise in level sets upgraded.
        if (!upgraded)
        {
            server.RaiseQuestTally(call.Tx, b.Nation.Id, "quest_structures_built");
            if (row.Family == "defence")
                server.RaiseQuestTally(call.Tx, b.Nation.Id, "quest_defenses_built");
        }
        return Reply.With(("tier", b.Tier), ("kind", kind), ("level", level), ("upgraded", upgraded), ("startedAt", built.StartedAt),
            ("completeAt", built.CompleteAt), ("manpower", manpower), ("energy", b.Stats.Energy), ("energyBurnRate", burn));
    }

    /// <summary>
    /// Returns the refusal text, or null when the kind may be built. Fortify asks it for upgrades
    /// as well, so a nation with a newer wall tech can no longer raise its plain walls.
    /// </summary>
    static string? TechRefusal(Builder b, string kind, StructureKind row)
    {
        if (kind == StructureTable.Wall)
        {
            if (b.HasNewerWall)
                return "Fortifications are obsolete - build a newer wall";
            // Either tech is enough: stone stands for a nation already past the first tier.
            return b.Techs.Contains("arboreal_platform") || b.Techs.Contains(StructureTable.Stone) ? null : "Research Arboreal Platform first";
        }
        return b.Techs.Contains(row.Tech) ? null : "Research " + row.Name + " first";
    }

    /// <summary>The credits to finish now, as the client's menu works them out.</summary>
    public static int CompletionCost(Structure s, string tier, long now)
    {
        var remaining = s.CompleteAt - now;
        if (remaining <= 0)
            return 0;
        // A plain wall is priced by the nation's tier, and a newer wall by its own kind; both have
        // a table in WallCredits.
        var wallKey = s.Kind == StructureTable.Wall ? tier : s.Kind;
        var wall = StructureTable.IsNewWall(s.Kind) || s.Kind == StructureTable.Wall ? WallCredits(wallKey) : null;
        if (wall is not null)
        {
            // The span over which the price falls. With more time left than this the full price is
            // asked; below it the price shrinks in proportion.
            var ms = wallKey == StructureTable.Arboreal ? 20000f : 60000f;
            var share = Math.Clamp(remaining / ms, 0f, 1f);
            // A stone wall of level 2 with 30 seconds left costs 0.5 * 5 = 2.5, rounded up to 3.
            // The small subtraction keeps float noise from lifting an exact whole number to the
            // next one. The level is clamped to the table's three entries.
            var cost = (int)MathF.Ceiling(share * wall[Math.Clamp(s.Level, 1, 3) - 1] - 0.0001f);
            // Keeps the price of an unfinished wall at 1 or more, because Complete reads 0 as
            // already finished.
            return cost < 2 ? 1 : cost;
        }
        // Whole division plus one, so the last moments still cost 1: 45 seconds gives 1 + 1 = 2,
        // and exactly 90 seconds gives 3 + 1 = 4.
        return (int)(remaining / CreditMs) + 1;
    }

    /// <summary>
    /// Prices for levels 1 to 3. Null marks a kind that is not a wall, which sends CompletionCost
    /// to its time-based price.
    /// </summary>
    static int[]? WallCredits(string key) => key switch
    {
        StructureTable.Arboreal => [1, 3, 5],
        StructureTable.Stone => [3, 5, 10],
        "rootbarricade" or "voiddam" or "ectochasm" => [5, 10, 15],
        _ => null,
    };

    Reply Complete(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        var (x, y) = TileOf(call);
        // Finishing spends the nation's credits on a structure: it asks the rank that building asks.
        var member = MemberOf(call, worldId);
        if (member.Rank <= NationRank.Civilian)
            return Reply.Refused(CiviliansCannotBuild);
        // Comes before BuilderOf, so a sworn player's request is turned away without storing the
        // stock.
        Fealty.FealtyTopic.RefuseIfSworn(call.Tx, member.AccountId, member.Nation);
        var b = BuilderOf(call, member);
        var now = call.Tx.NowMs;
        if (FortStore.At(call.Tx, worldId, x, y) is not { } s || s.NationId != b.Nation.Id || s.Crumbling)
            return Reply.Refused("There is nothing of ours being built there.");
        var cost = CompletionCost(s, b.Tier, now);
        if (cost == 0)
            return Reply.Refused("It is already finished.");
        // The two kinds of credits count as one purse, both for this check and in the reply.
        var credits = b.Stats.Credits + b.Stats.TransferableCredits;
        if (credits < cost)
            return Reply.Refused("Not enough credits");
        // Moving the completion time to now is all that finishing takes, since Finished is judged
        // against the clock.
        FortStore.Put(call.Tx, s with { CompleteAt = now });
        FortStore.SpendCredits(call.Tx, b.Nation.Id, cost);
        // Read again after the payment, because b still holds the balances from before it and the
        // split between the two kinds is decided by SpendCredits.
        var left = StatsStore.Of(call.Tx, b.Nation.Id)!;
        var done = Wire.Message("fortification_completed", new { nationId = s.NationId, x, y, completeAt = now });
        var wallet = Wire.Message("credits_update", new { newCredits = left.Credits, newTransferable = left.TransferableCredits, rebirthCreditsAwarded = 0 });
        call.Tx.AfterCommit(() =>
        {
            server.Hub.SendToAll(done);
            server.Hub.SendToNation(b.Nation.Id, wallet);
        });
        return Reply.With(("cost", cost), ("credits", left.Credits + left.TransferableCredits), ("completeAt", now));
    }

    /// <summary>
    /// The manpower a structure gives back: its share of what it cost after the nation's discounts, less while it was
    /// still being built.
    /// </summary>
    static int RefundOf(Structure s, string tier, long now, NationFigures figures)
    {
        // A kind without a row gives back nothing, and the structure can still be removed.
        if (StructureTable.Of(s.Kind, tier) is not { } row)
            return 0;
        // Uses today's price share and the current level's price alone. It is not a record of what
        // was paid: lower levels are not added, and a discount gained since building lowers the
        // refund.
        var paid = StructureTable.LevelOf(row, s.Level).Manpower * figures.PriceShare(row.Family);
        var share = s.Finished(now) ? 1f : StructureTable.IncompletePortion;
        // Rounded down to whole manpower. At a salvage percentage of 50, a paid price of 125 would
        // give back 62.
        return (int)MathF.Floor(paid * StructureTable.SalvagePct / 100f * share);
    }

    Reply Salvage(Call call)
    {
        var worldId = Worlds.WorldStore.WorldId(call);
        var (x, y) = TileOf(call);
        var member = MemberOf(call, worldId);
        if (member.Rank < NationRank.Captain)
            return Reply.Refused("Only a Captain or above may salvage.");
        var b = BuilderOf(call, member);
        if (SwornElsewhere(call, b) is { } sworn)
            return sworn;
        // A captured structure is out of reach for both sides: its holder did not build it, and
        // for its builder it is crumbling.
        if (FortStore.At(call.Tx, worldId, x, y) is not { } s || s.NationId != b.Nation.Id || s.Crumbling)
            return Reply.Refused("There is nothing of ours to salvage there.");
        var refund = RefundOf(s, b.Tier, call.Tx.NowMs, b.Figures);
        FortStore.Delete(call.Tx, worldId, x, y);
        Fealty.FealtyStore.Touch(call.Tx, call.Caller.AccountId, b.Nation);
        if (StructureTable.Of(s.Kind, b.Tier) is { Family: "defence" })
            server.RaiseQuestTally(call.Tx, b.Nation.Id, "quest_defenses_salvaged");
        // The same ceiling as in OnTileLeft: the refund stops at the maximum, but stock already
        // above it is kept.
        var manpower = MathF.Min(b.Stats.Manpower + refund, MathF.Max(b.Figures.MpMax, b.Stats.Manpower));
        SetManpower(call.Tx, b, manpower);
        var caller = call.Caller.AccountId;
        // Collected inside the transaction for PushRemoval, which runs after the commit.
        var members = NationStore.Members(call.Tx, b.Nation.Id).Select(m => m.AccountId).ToHashSet();
        var nationId = b.Nation.Id;
        call.Tx.AfterCommit(() =>
        {
            PushRemoval(members, worldId, x, y, refund, manpower, caller);
            server.RaiseNationChanged(nationId);
        });
        return Reply.With(("refund", refund), ("manpower", manpower));
    }

    /// <summary>
    /// The owner's other members hear of the salvage with its refund, which sets their manpower; the caller has the
    /// reply already, and everyone else only sees the structure go.
    /// </summary>
    void PushRemoval(HashSet<string> members, string worldId, int x, int y, int refund, float manpower, string? exceptAccount)
    {
        var salvaged = Wire.Message("fortification_salvaged", new { x, y, refund, manpower });
        var removed = Wire.Message("fortification_removed", new { x, y, hidden = false });
        foreach (var client in server.Hub.Clients.Where(c => c.IsOpen && c.WorldId == worldId))
        {
            // The exception is by account, so other open connections of the caller are skipped as
            // well.
            if (client.AccountId == exceptAccount)
                continue;
            client.Send(members.Contains(client.AccountId) ? salvaged : removed);
        }
    }

    /// <summary>
    /// Moves a finished wall to another tile of the same nation, level and times included. A
    /// request that breaks a rule returns false with no message to the client.
    /// </summary>
    bool Carry(Tx tx, SocketClient client, JsonElement message)
    {
        int fromX = Number(message, "fromX"), fromY = Number(message, "fromY"), toX = Number(message, "toX"), toY = Number(message, "toY");
        // A wall goes along on a walk, which a Civilian may not make, nor a player sworn to another nation.
        if (NationStore.MemberOf(tx, client.AccountId, client.WorldId) is not { Rank: > NationRank.Civilian } member
            || Fealty.FealtyStore.Blocking(tx, member.AccountId, member.Nation) is not null)
            return false;
        var nationId = member.Nation.Id;
        // The kind test binds as a pair at the end: neither a plain wall nor a newer one means
        // refusal, so stores, defences and observatories stay where they are.
        if (FortStore.At(tx, client.WorldId, fromX, fromY) is not { } s || s.NationId != nationId || s.Crumbling || !s.Finished(tx.NowMs) ||
            s.Kind != StructureTable.Wall && !StructureTable.IsNewWall(s.Kind))
            return false;
        // The target must be the nation's land and hold no structure, or the Put below would meet
        // a row already there.
        if (TerritoryStore.OwnerOf(tx, client.WorldId, toX, toY) != nationId || FortStore.At(tx, client.WorldId, toX, toY) is not null)
            return false;
        // The position is part of how a structure is found, so the old row is deleted and a copy
        // stored at the new place.
        FortStore.Delete(tx, client.WorldId, fromX, fromY);
        var moved = s with { X = toX, Y = toY };
        FortStore.Put(tx, moved);
        var tier = StatsStore.Of(tx, nationId) is { } stats && StatsStore.TechIdsOf(stats).Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;
        var removed = Wire.Message("fortification_removed", new { x = fromX, y = fromY, hidden = false });
        var built = Wire.Message("fortification_built", new
        {
            nationId,
            tier,
            kind = s.Kind,
            x = toX,
            y = toY,
            level = s.Level,
            startedAt = s.StartedAt,
            completeAt = s.CompleteAt,
        });
        tx.AfterCommit(() =>
        {
            // Removal goes out before the building message, so a viewer does not see the wall
            // twice. The client that sent the carry is left out of both.
            server.Hub.SendToAll(removed, except: client);
            server.Hub.SendToAll(built, except: client);
        });
        return true;
    }

    /// <summary>
    /// A missing, non-numeric, fractional or oversized value becomes -1 instead of throwing, so a
    /// malformed message ends at the tile checks in Carry.
    /// </summary>
    static int Number(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : -1;
}
