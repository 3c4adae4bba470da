/*
 * Creates and seeds the world's own record and serves the public world list. At first start Seed
 * inserts the single world and hands over to the configured seeder; afterwards each GET of
 * "/worlds" builds its reply from the stored rows.
 */
using System.Text.Json.Serialization;
using Velmora.Server.Core;

namespace Velmora.Server.Worlds;

/// <summary>The world list, and the world itself with its first content.</summary>
public sealed class WorldsTopic(ServerContext server) : ITopic
{
    public void CreateSchema(Tx tx) => WorldStore.CreateSchema(tx);

    public void Seed(Tx tx)
    {
        // The row goes in before the seeder runs, so that seeded content belongs to a world that
        // already exists. Both calls must use the same id.
        WorldStore.Insert(tx, new WorldRow(WorldStore.FirstWorldId, "World of Velmora", "The original persistent world.",
            "persistent", "large", true));
        server.Options.Seeder.Seed(tx, WorldStore.FirstWorldId);
    }

    /// <summary>
    /// Needs no player log-in. The player count is looked up once per world at each request, and
    /// ServerUrl carries the configured HTTP port, not the socket's.
    /// </summary>
    public void MapRoutes(RouteTable routes) => routes.Public("GET", "/worlds", call => new WorldListReply
    {
        Worlds = WorldStore.All(call.Tx).Select(world => new WorldInfo
        {
            WorldId = world.Id,
            Name = world.Name,
            Description = world.Description,
            PlayerCount = Nations.NationStore.PlayerCount(call.Tx, world.Id),
            Ruleset = world.Ruleset,
            MapSize = world.MapSize,
            IsOpen = world.IsOpen,
            ServerUrl = $"http://localhost:{server.Options.HttpPort}",
        }).ToList(),
    });
}

public sealed record WorldListReply : Reply
{
    public List<WorldInfo> Worlds { get; init; } = [];
}

/// <summary>One entry of the world list; its keys are PascalCase on the wire.</summary>
public sealed record WorldInfo
{
    /// <summary>
    /// Each key is spelled out because an explicit name overrides whatever naming policy the
    /// serializer applies; without it a camelCase policy would send "worldId".
    /// </summary>
    [JsonPropertyName("WorldId")]
    public string WorldId { get; init; } = "";

    [JsonPropertyName("Name")]
    public string Name { get; init; } = "";

    [JsonPropertyName("Description")]
    public string Description { get; init; } = "";

    [JsonPropertyName("PlayerCount")]
    public int PlayerCount { get; init; }

    [JsonPropertyName("Ruleset")]
    public string Ruleset { get; init; } = "";

    [JsonPropertyName("MapSize")]
    public string MapSize { get; init; } = "";

    [JsonPropertyName("IsOpen")]
    public bool IsOpen { get; init; }

    [JsonPropertyName("ServerUrl")]
    public string ServerUrl { get; init; } = "";
}
