using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Fortifications;

/// <summary>The operator's command for structures, typed at the world's console.</summary>
public sealed class FortCommands(ServerContext server)
{
    public static readonly (string Usage, string What)[] Commands =
    [
        ("fort NATION X Y KIND [LEVEL]", "stand a finished structure of a nation on a tile"),
    ];

    public bool Handles(string command) => Commands.Any(c => c.Usage.StartsWith(command + " ", StringComparison.OrdinalIgnoreCase));

    public Task<string> Execute(string command, string rest) => command.ToLowerInvariant() switch
    {
        "fort" => Fort(rest),
        _ => Task.FromResult($"Unknown command '{command}'."),
    };

    static Nation FindNation(Tx tx, string name) =>
        NationStore.ByName(tx, WorldStore.Home(tx), name) ?? throw new Refusal($"No nation named {name}.");

    async Task<string> Fort(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new List<int>();
        var end = words.Length;
        string? kind = null;
        // NATION X Y KIND [LEVEL]: the level is the only number after the kind.
        if (end > 0 && int.TryParse(words[end - 1], out var lastLevel) && end >= 5 && !int.TryParse(words[end - 2], out _))
        {
            numbers.Add(lastLevel);
            end--;
        }
        if (end < 4 || !int.TryParse(words[end - 3], out var x) || !int.TryParse(words[end - 2], out var y))
            throw new Refusal("Usage: fort NATION X Y KIND [LEVEL]");
        kind = words[end - 1];
        var level = numbers.Count > 0 ? Math.Clamp(numbers[0], 1, 3) : 1;
        var name = string.Join(' ', words[..(end - 3)]);
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            if (StructureTable.Of(kind, StructureTable.Arboreal) is null)
                throw new Refusal($"No structure kind {kind}.");
            var now = tx.NowMs;
            FortStore.Put(tx, new Structure(nation.WorldId, x, y, nation.Id, kind, level, now, now, 0, 0));
            var built = Wire.Message("fortification_built", new { nationId = nation.Id, tier = "", kind, x, y, level, startedAt = now, completeAt = now });
            tx.AfterCommit(() => server.Hub.SendToAll(built));
            return $"{nation.Name} has a {kind} of level {level} at {x}, {y}.";
        });
    }
}
