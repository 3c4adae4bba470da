/*
 * Turns a line typed by the operator into a change of level, rank, land, suspension, tile marks or
 * bot crowds. Define ties each command word to a handler, which gets the rest of the line as text.
 * A handler checks the form and ranges of its input first and throws a Refusal with the reason or
 * usage, then does its reads and writes in one job on the server's queue. Messages to clients wait
 * until that work is committed, and the returned string is the operator's answer.
 */
using System.Globalization;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Worlds;

namespace Velmora.Server.Territory;

/// <summary>The operator's commands for land and levels, typed at the world's console.</summary>
public sealed class LandCommands(ServerContext server) : CommandGroup
{
    /// <summary>
    /// Suspend and restore share one handler, told apart by the flag their lambdas pass.
    /// </summary>
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("level NATION LEVEL", "set a nation's level; its band and zone rights follow", Level),
        new("rank USER RANK", "set a member's rank (0 Civilian .. 6 Sovereign)", Rank),
        new("land NATION X Y [SIZE]", "give a nation a square of free land at X Y (default 1 tile)", Land),
        new("spawn NATION X Y", "move a nation to the one tile X Y", Spawn),
        new("suspend NATION", "suspend a nation: its land is taken off the map and it may claim nothing until restored", rest => Suspend(rest, true)),
        new("restore NATION", "lift a nation's suspension", rest => Suspend(rest, false)),
        new("mark wiped|burning X Y SECONDS", "block claims of a tile for a while", Mark),
        new("bots COUNT [TILES] [SEED] [X Y HALF]", "scatter COUNT idle nations of TILES tiles (0 or none: the size each one's level holds) over the map, or near X Y", Bots),
    ];

    /// <summary>
    /// The side of the square, not its area: 50 across lets one command visit up to 2,500 tiles in
    /// a single transaction.
    /// </summary>
    const int MaxSquare = 50;
    const int MaxBots = 1000, MaxBotTiles = 5000;

    async Task<string> Level(string rest)
    {
        var (name, n) = NameAndNumbers(rest, 1, 1, "level NATION LEVEL");
        if (n[0] < 1 || n[0] > Stats.Experience.HighestLevel)
            throw new Refusal($"A level is 1 to {Stats.Experience.HighestLevel}.");
        var nation = await server.Queue.Run(tx =>
        {
            // The nation is read once, before any change, so this record keeps the old level
            // throughout; the reply therefore quotes the number typed.
            var found = FindNation(tx, name);
            // The level comes with the experience it takes to reach it and no more than it holds, as a rebirth
            // leaves it: the experience into it is never negative, and the next gain does not carry it back up.
            var atLevel = Stats.Experience.AtLevel(n[0], found.RebirthCount);
            var held = Combat.CombatStore.Experience(tx, found.Id);
            // Experience already inside the level's span is left alone. If the level began at 100
            // and the next at 150, a nation with 120 would keep it, one with 400 would get -300
            // and one with 30 would get 70, both ending at 100.
            if (held < atLevel || held >= Stats.Experience.AtLevel(n[0] + 1, found.RebirthCount))
                Combat.CombatStore.AddExperience(tx, found.Id, atLevel - held);
            // Experience is read again because the step above may have moved it, and the copy
            // carries the new level, as the record read earlier still has the old one.
            var standing = Stats.Experience.StandingOf(found with { Level = n[0] }, Combat.CombatStore.Experience(tx, found.Id));
            Stats.Experience.ChangeLevel(server, tx, found, standing, xpGained: 0);
            return found;
        });
        return $"{nation.Name} is now level {n[0]}.";
    }

    async Task<string> Rank(string rest)
    {
        var (username, n) = NameAndNumbers(rest, 1, 1, "rank USER RANK");
        // Casting a number to an enum succeeds even when no rank has that value, so IsDefined does
        // the real check.
        if (!Enum.IsDefined((NationRank)n[0]) || n[0] < 0)
            throw new Refusal("A rank is 0 (Civilian) to 6 (Sovereign).");
        var rank = (NationRank)n[0];
        var who = await server.Queue.Run(tx =>
        {
            var account = AccountStore.ByName(tx, username) ?? throw new Refusal($"No player named {username}.");
            // Membership is looked up in the home world only. Both refusals come before the write,
            // so a wrong name changes nothing.
            var member = NationStore.MemberOf(tx, account.Id, WorldStore.Home(tx)) ?? throw new Refusal($"{account.Username} is in no nation.");
            NationStore.SetRank(tx, account.Id, member.Nation.Id, rank);
            tx.AfterCommit(() => server.Hub.SendToAccount(account.Id, Wire.Message("rank_change", new { newRank = (int)rank })));
            return $"{account.Username} is now {rank} of {member.Nation.Name}.";
        });
        return who;
    }

    async Task<string> Land(string rest)
    {
        var (name, n) = NameAndNumbers(rest, 2, 3, "land NATION X Y [SIZE]");
        var size = n.Length > 2 ? n[2] : 1;
        if (size < 1 || size > MaxSquare)
            throw new Refusal($"A square is 1 to {MaxSquare} tiles across.");
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            var placed = new List<(int X, int Y)>();
            // X Y is the lowest corner: size 3 at 10,20 covers 10 to 12 by 20 to 22. Tiles off the
            // map or already owned, even by this nation, are skipped rather than refused, so the
            // reply may report 0 tiles.
            for (var x = n[0]; x < n[0] + size; x++)
                for (var y = n[1]; y < n[1] + size; y++)
                    if (TerritoryRules.OnMap(x, y) && TerritoryStore.OwnerOf(tx, nation.WorldId, x, y) is null)
                    {
                        TerritoryStore.Set(tx, nation.WorldId, x, y, nation.Id);
                        // Raised after the tile is stored and inside the same transaction, so
                        // listeners given this tx find the nation already holding it.
                        server.RaiseLandGained(tx, new LandGain(nation.WorldId, nation.Id, x, y, Captured: false));
                        placed.Add((x, y));
                    }
            tx.AfterCommit(() =>
            {
                foreach (var (x, y) in placed)
                    server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_claim", nation, x, y));
                // The -1,-1 stands for no spawn point: the nation keeps its other land, so its
                // clients must not drop any.
                server.Hub.SendToNation(nation.Id, OwnTerritoryUpdated(-1, -1));
                server.RaiseNationChanged(nation.Id);
            });
            return $"{nation.Name} was given {placed.Count} tile{(placed.Count == 1 ? "" : "s")}.";
        });
    }

    async Task<string> Spawn(string rest)
    {
        var (name, n) = NameAndNumbers(rest, 2, 2, "spawn NATION X Y");
        if (!TerritoryRules.OnMap(n[0], n[1]))
            throw new Refusal("That tile is off the map.");
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            var owner = TerritoryStore.OwnerOf(tx, nation.WorldId, n[0], n[1]);
            // A free tile or one the nation already holds will do.
            if (owner is not null && owner != nation.Id)
                throw new Refusal("Another nation holds that tile.");
            // The tile is made the nation's before the rest is dropped, so KeepOnly has a tile to
            // keep even when the nation held none or stood elsewhere.
            TerritoryStore.Set(tx, nation.WorldId, n[0], n[1], nation.Id);
            TerritoryStore.KeepOnly(tx, nation.Id, n[0], n[1]);
            LandStateStore.SetArrival(tx, nation.Id, null);
            // The nation's clients drop every tile the new list lacks; the others learn it from the next snapshot.
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, OwnTerritoryUpdated(n[0], n[1])));
            return $"{nation.Name} now stands on {n[0]},{n[1]}.";
        });
    }

    /// <summary>
    /// The whole rest of the line is the name. Restoring lifts the flag and sends a time of 0, but
    /// gives no land back: the tile list is then empty and both loops do nothing.
    /// </summary>
    async Task<string> Suspend(string name, bool suspended)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new Refusal(suspended ? "Usage: suspend NATION" : "Usage: restore NATION");
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name.Trim());
            LandStateStore.SetSuspended(tx, nation.Id, suspended);
            var at = suspended ? tx.NowSeconds : 0;
            // A suspended nation leaves the map; everyone sees its land go.
            var land = suspended ? TerritoryStore.TilesOf(tx, nation.Id) : [];
            // The list was taken before clearing because the tile events sent after the commit
            // still need it.
            foreach (var (x, y) in land)
                TerritoryStore.Clear(tx, nation.WorldId, x, y);
            tx.AfterCommit(() =>
            {
                server.Hub.SendToNation(nation.Id, Wire.Message("nation_suspend_updated", new { suspended, suspendedAt = at }));
                foreach (var (x, y) in land)
                    server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_clear", nation, x, y));
            });
            return $"{nation.Name} is {(suspended ? "suspended" : "restored")}.";
        });
    }

    async Task<string> Mark(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The length test comes first and guards the indexing after it. The brackets make "is not"
        // cover both mark names.
        if (words.Length != 4 || words[0] is not (LandStateStore.Wiped or LandStateStore.Burning) ||
            !int.TryParse(words[1], CultureInfo.InvariantCulture, out var x) || !int.TryParse(words[2], CultureInfo.InvariantCulture, out var y) ||
            !int.TryParse(words[3], CultureInfo.InvariantCulture, out var seconds) || seconds < 1)
            throw new Refusal("Usage: mark wiped|burning X Y SECONDS");
        await server.Queue.Run(tx =>
        {
            LandStateStore.Mark(tx, WorldStore.Home(tx), x, y, words[0], TimeSpan.FromSeconds(seconds));
            return true;
        });
        return $"{x},{y} is {words[0]} for {seconds} s.";
    }

    async Task<string> Bots(string rest)
    {
        const string usage = "Usage: bots COUNT [TILES] [SEED] [X Y HALF]";
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[words.Length];
        // Allows 1, 2, 3 or 6 words, since X Y HALF only make sense together. TryParse fills the
        // numbers array as the test runs, and NumberStyles.None turns away signs, so no value is
        // negative.
        if (words.Length is < 1 or > 6 or 4 or 5 || words.Select((w, i) => int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])).Contains(false))
            throw new Refusal(usage);
        var count = numbers[0];
        var tiles = numbers.Length > 1 ? numbers[1] : 0;
        // Without a seed it is 1, so repeating a command is not random by itself. A HALF of 0 is
        // raised to 1, which lets starts fall in the 3 by 3 tiles about X Y.
        var seed = numbers.Length > 2 ? numbers[2] : 1;
        (int X, int Y, int Half)? area = numbers.Length == 6 ? (numbers[3], numbers[4], Math.Max(1, numbers[5])) : null;
        if (count is < 1 or > MaxBots || tiles is < 0 or > MaxBotTiles)
            throw new Refusal($"Up to {MaxBots} bots of 1 to {MaxBotTiles} tiles each, or 0 for the size of their level.");
        // Loaded before the job is queued, so reading the map takes no time inside the
        // transaction.
        var land = LandMap.Load(server.Options.MapFolder);
        var placed = await server.Queue.Run(tx => BotNations.Seed(tx, land, WorldStore.Home(tx), count, tiles, seed, area));
        // One refresh brings the whole crowd to every player with the next world snapshot.
        server.Hub.SendToAll(Wire.Message("territory_updated"));
        var total = placed.Sum(b => b.Tiles.Count);
        // Counts what was really placed: bots that found no start are missing, and a bot short of
        // ground adds fewer tiles than asked.
        return $"{placed.Count} bot{(placed.Count == 1 ? "" : "s")} placed with {total} tiles.";
    }

    /// <summary>Tells a nation's clients to reload their own land; a spawn point makes them drop every tile it lacks.</summary>
    public static string OwnTerritoryUpdated(int spawnX, int spawnY) =>
        Wire.Message("own_territory_updated", new { spawnX, spawnY, newLevel = 0, newXP = 0, newRebirthCount = 0 });
}
