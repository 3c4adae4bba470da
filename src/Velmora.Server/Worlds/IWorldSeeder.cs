using Velmora.Server.Core;

namespace Velmora.Server.Worlds;

/// <summary>
/// Puts a new world's content in place (its resident nations, their land and defences) once,
/// when the world's database is first created. Runs after every topic's tables exist.
/// </summary>
public interface IWorldSeeder
{
    void Seed(Tx tx, string worldId);
}

/// <summary>A world with no residents: the map's seeding is added when the map is baked.</summary>
public sealed class EmptyWorldSeeder : IWorldSeeder
{
    public void Seed(Tx tx, string worldId)
    {
    }
}
