using Velmora.Client.Advances;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Forts;

/// <summary>The small territory with a structure manager beside it and an Advances panel holding the given techs.</summary>
public abstract class FortTest : TerritoryTest
{
    protected readonly FortificationManager Forts;
    protected readonly AdvancesPanel Advances;
    readonly Node holder;
    readonly string savedRoot = Engine.Platform.Resources.Root;

    protected FortTest()
    {
        // No packed pictures: structures are kept and explained without their art.
        Engine.Platform.Resources.Root = Directory.CreateDirectory(Path.Combine(Folder, "content")).FullName;
        holder = new Node("Forts");
        Advances = new Node("Advances", holder).Add<AdvancesPanel>();
        Advances.techDatabase = new TechDatabase();
        Forts = new Node("FortificationManager", holder).Add<FortificationManager>();
        SessionData.NationRank = 6;
    }

    /// <summary>The nation's level and its researched techs.</summary>
    protected void Nation(int level, params string[] techs)
    {
        Advances.playerLevel = level;
        Advances.techDatabase!.allTechs = techs.Select(t => new TechData { techID = t, isResearched = true }).ToList();
    }

    protected Client.Map.TileData Tile(int x, int y) => Territory.GetTileData(new(x, y));

    protected static long Now => FortificationManager.ServerNowMs;

    public override void Dispose()
    {
        Objects.DestroyNow(holder);
        Engine.Platform.Resources.Root = savedRoot;
        base.Dispose();
    }
}
