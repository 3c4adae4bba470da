/*
 * Turns attacks into defensive fire and clears away wipes whose time is up. MapRoutes subscribes
 * Answer to the server's attack event; Answer gathers the structures that may guard the tile,
 * Wakes filters them, and FireNow builds a Strike, lets DefenceFiring fill it, stores the reload
 * and queues the messages. Each shot may in turn draw missile fire, which goes through Wakes and
 * FireNow again. Separately, a loop started by MapSocket and the clock's advance event both run
 * TellLifts on the server queue. The operator commands enter these same paths, some of them
 * skipping the checks.
 */
using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Defences;

/// <summary>
/// Defences answer attacks: a finished defence of the attacked nation that has reloaded fires when the attack falls
/// within its reach (the planting and wiping ones only when they are attacked themselves, Battle Moons also for
/// allies). The world's wipe list for a nation, and the refusals of attacks on frozen or held tiles, live here too.
/// </summary>
public sealed partial class DefencesTopic(ServerContext server) : CommandGroup, ITopic
{
    /// <summary>
    /// Handed to the inert check, which needs the land as well as the nation.
    /// </summary>
    readonly LandMap _land = LandMap.Load(server.Options.MapFolder);

    public void CreateSchema(Tx tx) => DefenceStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        // The nation is taken from the caller's membership and not from the request, so a player
        // can ask only about the wipes that bar their own nation.
        routes.Player("GET", "/wipes/{worldId}", call =>
        {
            var worldId = call.WorldId();
            var member = call.RequireMember();
            var wipes = DefenceStore.Barring(call.Tx, worldId, member.Nation.Id).Select(w => new { x = w.X, y = w.Y, endAt = w.EndAt }).ToArray();
            return Reply.With(("wipes", wipes));
        });
        // Must run once: a second call would subscribe Answer again, and each attack would then be
        // answered twice.
        server.Attacked += Answer;
    }

    /// <summary>
    /// The wait between two looks for ended wipes, so a lift may reach the clients about two
    /// seconds after the wipe's end.
    /// </summary>
    static readonly TimeSpan LiftEvery = TimeSpan.FromSeconds(2);

    public void MapSocket(Socket.SocketHub hub)
    {
        // When the clock is moved forward, wipes can end at once; this tells of them without
        // waiting for the loop's next turn.
        server.Clock.Advanced += () => _ = LiftEnded();
        // Runs unattended beside the server and ends itself when LiftEnded returns false.
        _ = Task.Run(LiftLoop);
    }

    async Task LiftLoop()
    {
        while (true)
        {
            // The delay comes first, so the first look is one interval after the start.
            await Task.Delay(LiftEvery);
            if (!await LiftEnded())
                return;
        }
    }

    /// <summary>Tells the barred nations of every wipe that has run out, so that its clouds go; false once the world has stopped.</summary>
    async Task<bool> LiftEnded()
    {
        try
        {
            // The work goes through the server's queue because this is called from a background
            // task and a clock event, outside any command's transaction. The inner true only gives
            // Run a result to return.
            await server.Queue.Run(tx =>
            {
                TellLifts(tx);
                return true;
            });
            return true;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // These exceptions are read as the queue having stopped, and false ends LiftLoop. Any
            // other exception passes on to the caller.
            return false;
        }
    }

    /// <summary>
    /// Serves both the timer and the operator's lift, which first ends the wipe and then calls this
    /// in the same transaction.
    /// </summary>
    void TellLifts(Tx tx)
    {
        foreach (var lift in DefenceStore.TakeEnded(tx))
        {
            // An empty BarredId marks a general wipe, which bars everyone but the owner and its
            // allies; otherwise the wipe bars the one nation named.
            var general = lift.BarredId.Length == 0;
            var message = Wire.Message("lasting_wipe", new
            {
                ownerNationId = lift.OwnerId,
                targetNationId = lift.BarredId,
                flags = general ? 1 : 0,
                endAt = lift.EndAt,
                lifted = true,
                tiles = Strike.Xy(lift.Tiles),
            });
            // The allies are read now, while the transaction is open, because the send runs after
            // the commit. If A owns a general wipe and is allied with B, clients of A and B are
            // passed over and all others get the message, those without a nation included. For a
            // single barred nation the list stays empty, as SendToBarred then ignores it.
            List<string> allowed = general ? [lift.OwnerId, .. Diplomacy.AllianceStore.AlliesOf(tx, lift.OwnerId)] : [];
            tx.AfterCommit(() => Strike.SendToBarred(server, message, general ? null : lift.BarredId, allowed));
        }
    }

    /// <summary>Every defence that the attack wakes fires, in the attack's own command.</summary>
    void Answer(Tx tx, AttackMade attack)
    {
        if (NationStore.ById(tx, attack.AttackerId) is not { } attacker)
            return;
        // Each structure is paired with its own nation, since an ally's moons fire for the ally
        // and not for the nation attacked.
        var guardians = new List<(Structure Defence, Nation Owner)>();
        if (NationStore.ById(tx, attack.DefenderId) is { } defender)
            guardians.AddRange(FortStore.OfNation(tx, defender.Id).Select(s => (s, defender)));
        foreach (var ally in Diplomacy.AllianceStore.AlliesOf(tx, attack.DefenderId))
        {
            // An attacker allied with its victim is left out, or its own moons would fire at it.
            if (ally != attacker.Id && NationStore.ById(tx, ally) is { } friend)
                guardians.AddRange(FortStore.OfNation(tx, ally).Where(s => s.Kind == "moons").Select(s => (s, friend)));
        }
        // A nation out of energy while its structures burn has them inert: none of its defences wakes.
        var inert = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (defence, owner) in guardians)
        {
            // Wakes reads the stored state afresh for each defence, so one that an earlier shot's
            // missile exchange has already set reloading, or whose tile has since changed hands,
            // stays silent.
            if (defence.WorldId != attack.WorldId || !Wakes(tx, defence, attack, attacker))
                continue;
            // The inert check is made at most once per owner and attack, and only when one of the
            // owner's defences would otherwise fire.
            if (!inert.TryGetValue(owner.Id, out var off))
                inert[owner.Id] = off = Stats.StatsTopic.StructuresInert(tx, _land, owner);
            if (!off)
                FireNow(tx, defence, owner, attacker, attack);
        }
    }

    /// <summary>
    /// Decides whether a structure may fire by itself at this attack; it changes nothing. The kind
    /// must be a defence or launcher with a firing mode, so an empty mode or "vision" never wakes.
    /// </summary>
    static bool Wakes(Tx tx, Structure defence, AttackMade attack, Nation attacker)
    {
        if (StructureTable.Of(defence.Kind, "") is not { } kind || kind.Family is not ("defence" or "launcher") || kind.Mode is "" or "vision")
            return false;
        var n = StructureTable.LevelOf(kind, defence.Level);
        // The structure must be built, not crumbling, and still stand on land of the nation it
        // belongs to.
        if (!defence.Finished(tx.NowMs) || defence.Crumbling || TerritoryStore.OwnerOf(tx, defence.WorldId, defence.X, defence.Y) != defence.NationId)
            return false;
        // A defence just retaken from its captors cannot act until it is rebuilt.
        if (JustRetaken(tx, defence))
            return false;
        if (LandStateStore.HasMark(tx, defence.WorldId, defence.X, defence.Y, LandStateStore.Frozen))
            return false;
        // A defence whose reload ends exactly now may fire.
        if (DefenceStore.ReadyAt(tx, defence.WorldId, defence.X, defence.Y) > tx.NowMs)
            return false;
        // Planting and wiping kinds need the attack on their own tile. The rest measure straight
        // distance, edge included: with a radius of 5, an attack 3 across and 4 down is at 5 and
        // wakes it, while 4 and 4 is about 5.66 and does not.
        var reach = kind.Mode is "plant" or "wipe"
            ? defence.X == attack.X && defence.Y == attack.Y
            : Strike.Distance(defence.X, defence.Y, attack.X, attack.Y) <= n.AttackRadius;
        // The neighbours are looked up only for a defence in reach whose kind can be nullified by
        // flanking.
        return reach && !(kind.FlankNullifies && Flanked(tx, defence, attacker.Id));
    }

    /// <summary>
    /// CapturedAt is in milliseconds, and a value below 1 means no capture to wait for. If
    /// RebuildSeconds were 60, a capture at 1,000,000 would hold the defence back until 1,060,000,
    /// when it may act again.
    /// </summary>
    internal static bool JustRetaken(Tx tx, Structure defence) =>
        defence.CapturedAt >= 1 && tx.NowMs < defence.CapturedAt + StructureTable.RebuildSeconds * 1000L;

    /// <summary>Every side of the defence's tile is the attacker's.</summary>
    static bool Flanked(Tx tx, Structure defence, string attackerId)
    {
        // Only the four straight neighbours count, not the diagonals. One side that is unowned or
        // held by anyone else, even the attacker's ally, is enough to keep the defence unflanked.
        foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            if (TerritoryStore.OwnerOf(tx, defence.WorldId, defence.X + dx, defence.Y + dy) != attackerId)
                return false;
        return true;
    }

    /// <summary>Fires a defence at the attack, reloads it and sends the strike; false when it had nothing to strike.</summary>
    internal bool FireNow(Tx tx, Structure defence, Nation owner, Nation attacker, AttackMade attack)
    {
        // Wakes is not asked here: callers that want reach, reload and the other conditions kept
        // must ask it first.
        if (StructureTable.Of(defence.Kind, "") is not { } kind)
            return false;
        var n = StructureTable.LevelOf(kind, defence.Level);
        var strike = new Strike(tx, server, defence, kind, n, owner, attacker, attack);
        // With nothing struck, the defence keeps its readiness, no message goes out and no
        // missiles answer.
        if (!DefenceFiring.Fire(strike))
            return false;
        // The reload covers the firing itself and then the cooldown: 4 seconds of action and 30 of
        // cooldown give 34,000 ms. It must be stored before AnswerWithMissiles, because that can
        // come back to this method; a station already reloading fails Wakes, which stops rival
        // stations from answering each other without end.
        DefenceStore.Reload(tx, defence.WorldId, defence.X, defence.Y, tx.NowMs + (kind.ActionSeconds + n.CooldownSeconds) * 1000L);
        // The struck land is already stored; this only sets the messages to go out after the
        // commit.
        strike.Commit();
        // A "buster" shot draws no missile answer.
        if (kind.Mode != "buster")
            AnswerWithMissiles(tx, defence, owner);
        return true;
    }

    /// <summary>Missile stations of other nations in reach (never an ally's) launch at a defence that went off.</summary>
    void AnswerWithMissiles(Tx tx, Structure fired, Nation firer)
    {
        var allies = Diplomacy.AllianceStore.AlliesOf(tx, firer.Id);
        // Finds just the nations worth asking, those with a missile station in this world; the
        // stations themselves are tested one by one below.
        var stations = tx.Rows("SELECT DISTINCT nation_id FROM structures WHERE world_id = $w AND kind = 'missile' AND nation_id <> $n",
            r => r.GetString(0), ("$w", fired.WorldId), ("$n", firer.Id));
        foreach (var nationId in stations)
        {
            if (allies.Contains(nationId) || NationStore.ById(tx, nationId) is not { } owner)
                continue;
            // An inert nation's stations stay silent, as its other defences do.
            if (Stats.StatsTopic.StructuresInert(tx, _land, owner))
                continue;
            // The roles turn round: the nation that fired becomes the attacker, and its defence's
            // tile the place attacked. Reach is therefore measured from the station to the defence
            // that went off, not to the tile first attacked.
            var answer = new AttackMade(fired.WorldId, firer.Id, owner.Id, fired.X, fired.Y);
            foreach (var station in FortStore.OfNation(tx, nationId).Where(s => s.Kind == "missile" && s.WorldId == fired.WorldId))
            {
                if (Wakes(tx, station, answer, firer))
                    FireNow(tx, station, owner, firer, answer);
            }
        }
    }

    /// <summary>Why an attack on the tile is refused by a tower's effect, or null.</summary>
    public static string? AttackRefusal(Tx tx, string worldId, int x, int y)
    {
        // Several freezes may overlap on a tile, so the latest end among those still running
        // counts.
        var frozen = tx.Scalar<long>("SELECT MAX(until_ms) FROM tile_marks WHERE world_id = $w AND x = $x AND y = $y AND kind = $k AND until_ms > $now",
            ("$w", worldId), ("$x", x), ("$y", y), ("$k", LandStateStore.Frozen), ("$now", tx.NowMs));
        // Rounded up, so the wait is never given as 0: 1,200 ms left reads as 2 seconds.
        if (frozen > 0)
            return string.Format(CultureInfo.InvariantCulture, "That tile is frozen solid - it can't be attacked for another {0} seconds",
                (int)Math.Ceiling((frozen - tx.NowMs) / 1000.0));
        // Asked only when no freeze applies, so a tile both frozen and held gives the freeze as
        // the reason.
        var held = DefenceStore.HeldSeconds(tx, worldId, x, y);
        return held > 0
            ? string.Format(CultureInfo.InvariantCulture, "A Brainwave Disruptor holds that tile - it can't be attacked for another {0} seconds", held)
            : null;
    }

    /// <summary>The operator's commands for defences, walls and wipes.</summary>
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("fire X Y TX TY", "make the defence at X Y fire at the nation holding TX TY, as if it attacked there", Fire),
        new("raid NATION X Y", "a nation attacks the tile X Y: the defences guarding it answer as they would a real attack", Raid),
        new("storefill NATION ENERGY MANPOWER", "show every player a nation's stores filled to these shares (0 to 1) until the next snapshot", StoreFill),
        new("lift X Y", "end now the wipe on the tile X Y and on all the ground wiped with it", Lift),
        new("volley X Y TX TY [SECONDS|step]", "stand every firing kind in turn at X Y and fire it at the nation holding TX TY, one every few seconds (or, with step, one at each volley next), the land put back between", Volley),
        new("effect KIND X Y [SECONDS]", "lay a tower effect on the tile X Y for SECONDS (30 by default): stun, freeze, hold, poison, trance, or crumble for the structure there", LayEffect),
    ];

    /// <summary>The operator's "lift": the wipe ends at once and its barred nations are told.</summary>
    async Task<string> Lift(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A leading minus is accepted in coordinates, here and in the other commands.
        if (words.Length != 2 || !int.TryParse(words[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            throw new Refusal("Usage: lift X Y");
        return await server.Queue.Run(tx =>
        {
            if (!DefenceStore.EndWipeAt(tx, WorldStore.Home(tx), x, y))
                throw new Refusal($"No wipe lies on {x}, {y}.");
            // Sends the lift in the same command instead of leaving it to the loop; other wipes
            // that have run out by now are told along with it.
            TellLifts(tx);
            return $"The wipe on {x}, {y} is lifted.";
        });
    }

    /// <summary>The operator's "raid": the attack wakes the defenders' defences by their own rules (reach, reload and all).</summary>
    async Task<string> Raid(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The coordinates are the last two words and all before them is the name, so names may
        // hold spaces: "raid New Rome 4 7" gives "New Rome", 4 and 7.
        if (words.Length < 3 || !int.TryParse(words[^2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(words[^1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            throw new Refusal("Usage: raid NATION X Y");
        var name = string.Join(' ', words[..^2]);
        return await server.Queue.Run(tx =>
        {
            var world = WorldStore.Home(tx);
            var raider = NationStore.ByName(tx, world, name) ?? throw new Refusal($"No nation named {name}.");
            var defenderId = TerritoryStore.OwnerOf(tx, world, x, y);
            if (defenderId is null || defenderId == raider.Id)
                throw new Refusal($"Nobody else holds {x}, {y}.");
            // Answer returns no count, so the defences still reloading are counted before and
            // after it. The difference also takes in missile stations that answered the shots.
            var before = tx.Scalar<long>("SELECT COUNT(*) FROM defence_reload WHERE ready_at > $now", ("$now", tx.NowMs));
            // Calls Answer directly and does not raise the attack event, so no other subscriber
            // hears of this attack.
            Answer(tx, new AttackMade(world, raider.Id, defenderId, x, y));
            var fired = tx.Scalar<long>("SELECT COUNT(*) FROM defence_reload WHERE ready_at > $now", ("$now", tx.NowMs)) - before;
            return $"{raider.Name} attacked {x}, {y}; {fired} defence{(fired == 1 ? "" : "s")} answered.";
        });
    }

    /// <summary>The operator's "storefill": pushes a store fill, so that the gauges can be seen to fill and drain.</summary>
    async Task<string> StoreFill(string rest)
    {
        const string usage = "Usage: storefill NATION ENERGY MANPOWER";
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3 || !float.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var energy) ||
            !float.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var manpower))
            throw new Refusal(usage);
        var name = string.Join(' ', words[..^2]);
        return await server.Queue.Run(tx =>
        {
            var nation = NationStore.ByName(tx, WorldStore.Home(tx), name) ?? throw new Refusal($"No nation named {name}.");
            // The shares are held to 0 to 1 and only sent, not stored, so the nation's real stores
            // stay as they are.
            var fill = Wire.Message("storage_fill", new { nationId = nation.Id, energy = Math.Clamp(energy, 0f, 1f), manpower = Math.Clamp(manpower, 0f, 1f) });
            tx.AfterCommit(() => server.Hub.SendToAll(fill));
            return $"{nation.Name}'s stores show {energy:0.##} energy and {manpower:0.##} manpower.";
        });
    }

    /// <summary>The operator's "fire": the defence answers an attack by whoever holds the target tile, reload or not.</summary>
    async Task<string> Fire(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[4];
        // The parsed numbers land in the array while Contains walks the words. The length is
        // tested first, which keeps the index within the four places.
        if (words.Length != 4 || words.Select((w, i) => int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])).Contains(false))
            throw new Refusal("Usage: fire X Y TX TY");
        var (x, y, tx0, ty0) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        return await server.Queue.Run(tx =>
        {
            var world = WorldStore.Home(tx);
            var defence = FortStore.At(tx, world, x, y) ?? throw new Refusal($"No structure at {x}, {y}.");
            var owner = NationStore.ById(tx, defence.NationId) ?? throw new Refusal("That structure has no nation.");
            var attackerId = TerritoryStore.OwnerOf(tx, world, tx0, ty0);
            if (attackerId is null || attackerId == owner.Id || NationStore.ById(tx, attackerId) is not { } attacker)
                throw new Refusal($"Nobody else holds {tx0}, {ty0}.");
            // FireNow is called without Wakes, so distance, reload, frost or an unfinished build
            // do not hold the defence back. A shot that strikes still starts a new reload and may
            // draw missiles.
            var attack = new AttackMade(world, attacker.Id, owner.Id, tx0, ty0);
            return FireNow(tx, defence, owner, attacker, attack)
                ? $"The {defence.Kind} at {x}, {y} fired at {attacker.Name}."
                : $"The {defence.Kind} at {x}, {y} found nothing to strike.";
        });
    }
}
