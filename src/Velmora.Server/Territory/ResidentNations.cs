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
/// a first rival to attack. Their land is grown as a nation grows it, about as large as their levels hold, in the
/// world's muted colours.
/// </summary>
public sealed class ResidentNations(LandMap land) : IWorldSeeder
{
    public sealed record Resident(string Name, int Level, int X, int Y, int Tiles, float R, float G, float B, bool InNewPlayersZone = false)
    {
        public Resident(string name, int level, int x, int y, int tiles, int colour, bool inNewPlayersZone = false)
            : this(name, level, x, y, tiles, NationPalette.Colours[colour].R, NationPalette.Colours[colour].G,
                NationPalette.Colours[colour].B, inNewPlayersZone)
        {
        }
    }

    /// <summary>Where each resident starts; its land grows from the nearest tile it may hold.</summary>
    public static readonly Resident[] All =
    [
        // A first level's land beside each arrival area; the fights a newcomer can pick with them are weighed
        // against these sizes.
        new("Northmarch Freeholds", 1, 1858, 1858, 90, 6),
        new("Kingdom of Ashvale", 1, 142, 1858, 90, 8),
        new("Saltmere League", 1, 1858, 142, 90, 4),
        // Small beside the newcomers' arrival, so its border lies a few settles away.
        new("Kingdom of Lunareth", 1, 117, 117, 40, 1, inNewPlayersZone: true),
        new("Thornwood Compact", 50, 372, 372, 700, 0),
        new("Dominion of Varr", 100, 1550, 1550, 1100, 5),
        new("Iron Cantons", 100, 450, 1550, 1100, 10),
        new("Suncrown Empire", 200, 1350, 650, 1600, 9),
        new("Throne of Embers", 300, 880, 900, 2200, 7),
    ];

    const int StartSearchRadius = 80;

    public void Seed(Tx tx, string worldId)
    {
        if (land.Map is null)
            return;
        var taken = new HashSet<(int X, int Y)>();
        foreach (var list in TerritoryStore.World(tx, worldId).Values)
            taken.UnionWith(list);
        for (var i = 0; i < All.Length; i++)
        {
            var resident = All[i];
            var nation = new Nation(Ids.New(), worldId, resident.Name, null, true, resident.R, resident.G, resident.B,
                "", 1f, 1f, 1f, "", resident.Level, 0);
            NationStore.Insert(tx, nation);
            var grown = Grow(resident, taken, seed: 7919 * (i + 1));
            foreach (var (x, y) in grown)
            {
                TerritoryStore.Set(tx, worldId, x, y, nation.Id);
                taken.Add((x, y));
            }
            if (grown.Count > 0)
                Sentinels.SentinelStore.Add(tx, nation.Id, grown[0], resident.Level, resident.Tiles, resident.InNewPlayersZone);
        }
    }

    /// <summary>A grown piece of land of the resident's size, on open ground it may hold and nobody else does.</summary>
    List<(int X, int Y)> Grow(Resident resident, HashSet<(int X, int Y)> taken, int seed)
    {
        bool Fits(int x, int y) => land.IsOpenLand(x, y) && land.Allowed(resident.Level, resident.InNewPlayersZone, 0, x, y) &&
                                   !taken.Contains((x, y));
        var start = RingSearch.Find((resident.X, resident.Y), StartSearchRadius, land.Width, land.Height, Fits);
        return start.X == -1 ? [] : GrownLand.Grow(start, resident.Tiles, Fits, seed);
    }
}
