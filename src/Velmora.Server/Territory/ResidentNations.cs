using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Territory;

/// <summary>
/// The nations that live in a new world before any player: one beside each arrival area, so a newcomer has
/// neighbours at once, and others further in at higher levels, so every band of the map is held by someone.
/// Each is a Sentinel: it settles, levels up and fights by itself (see Sentinels/). The one in the new players'
/// corner may hold the zone, and lies a few settles from where the first newcomers arrive, so a new ruler can reach
/// a first rival to attack.
/// </summary>
public sealed class ResidentNations(LandMap land) : IWorldSeeder
{
    public sealed record Resident(string Name, int Level, int X, int Y, int Tiles, float R, float G, float B, bool InNewPlayersZone = false);

    /// <summary>Where each resident starts; its land grows from the nearest tile it may hold.</summary>
    public static readonly Resident[] All =
    [
        new("Northmarch Freeholds", 1, 1858, 1858, 90, 0.55f, 0.27f, 0.68f),
        new("Kingdom of Ashvale", 1, 142, 1858, 90, 0.80f, 0.45f, 0.10f),
        new("Saltmere League", 1, 1858, 142, 90, 0.15f, 0.55f, 0.55f),
        new("Kingdom of Lunareth", 1, 117, 117, 40, 0.70f, 0.62f, 0.20f, InNewPlayersZone: true),
        new("Thornwood Compact", 50, 372, 372, 140, 0.62f, 0.16f, 0.16f),
        new("Dominion of Varr", 100, 1550, 1550, 180, 0.20f, 0.32f, 0.70f),
        new("Iron Cantons", 100, 450, 1550, 180, 0.45f, 0.45f, 0.48f),
        new("Suncrown Empire", 200, 1350, 650, 220, 0.85f, 0.70f, 0.15f),
        new("Throne of Embers", 300, 880, 900, 260, 0.35f, 0.10f, 0.25f),
    ];

    const int StartSearchRadius = 80;

    public void Seed(Tx tx, string worldId)
    {
        if (land.Map is null)
            return;
        foreach (var resident in All)
        {
            var nation = new Nation(Ids.New(), worldId, resident.Name, null, true, resident.R, resident.G, resident.B,
                "", 1f, 1f, 1f, "", resident.Level, 0);
            NationStore.Insert(tx, nation);
            var grown = Grow(tx, worldId, resident);
            foreach (var (x, y) in grown)
                TerritoryStore.Set(tx, worldId, x, y, nation.Id);
            if (grown.Count > 0)
                Sentinels.SentinelStore.Add(tx, nation.Id, grown[0], resident.Level, resident.Tiles, resident.InNewPlayersZone);
        }
    }

    /// <summary>A compact piece of land of the resident's size, on open ground it may hold and nobody else does.</summary>
    List<(int X, int Y)> Grow(Tx tx, string worldId, Resident resident)
    {
        bool Fits(int x, int y) => land.IsOpenLand(x, y) && land.Allowed(resident.Level, resident.InNewPlayersZone, 0, x, y) &&
                                   TerritoryStore.OwnerOf(tx, worldId, x, y) is null;
        var start = RingSearch.Find((resident.X, resident.Y), StartSearchRadius, land.Width, land.Height, Fits);
        var grown = new List<(int X, int Y)>();
        if (start.X == -1)
            return grown;
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(start);
        while (queue.Count > 0 && grown.Count < resident.Tiles)
        {
            var tile = queue.Dequeue();
            grown.Add(tile);
            // Sides before corners keeps the land round rather than starry.
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)])
            {
                var next = (tile.X + dx, tile.Y + dy);
                if (seen.Add(next) && Fits(next.Item1, next.Item2))
                    queue.Enqueue(next);
            }
        }
        return grown;
    }
}
