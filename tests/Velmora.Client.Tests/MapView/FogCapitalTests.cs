/*
 * Checks that claiming a metropolis's tile explores the whole region around it, while claiming a
 * city's tile leaves the neighbouring region dark. The constructor writes a two-region map, hands
 * the fog its settlements and runs frames before any claim; the test then counts the tiles that
 * have left the unseen state.
 */
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.MapView;

public sealed class FogCapitalTests : FoggedTerritoryTest
{
    public FogCapitalTests()
    {
        // Region 1 is the left half of the map, region 2 the right half but for its bottom row, which is in none.
        var ids = new byte[W * H];
        // Each byte is a region number counted from 1, with 0 for none: (2, 0) gets 1, (7, 5) gets
        // 2 and (7, 0) gets 0.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                ids[x + y * W] = (byte)(y == 0 && x >= 5 ? 0 : x < 5 ? 1 : 2);
        RegionMap.Parse(new RegionGrid(W, H, [new RegionRecord(RegionKind.Ordinary, "Ashmoor"), new RegionRecord(RegionKind.Ordinary, "Brightfen")], ids).Write());
        var names = new Node("Settlements", Territory.Node.Parent).Add<SettlementNameManager>();
        names.RegisterSettlement("Metropolis", new Vector2Int(7, 5));
        names.RegisterSettlement("City", new Vector2Int(2, 5));
        Fog.settlementNameManager = names;
        Frames();
    }

    /// <summary>
    /// Both ends of each range are inclusive, and a visible tile counts as much as an explored one.
    /// </summary>
    int Explored(int fromX, int toX, int fromY = 0, int toY = H - 1)
    {
        var n = 0;
        for (var y = fromY; y <= toY; y++)
            for (var x = fromX; x <= toX; x++)
                if (Fog.GetFogState(x, y) != FogOfWarManager.UNSEEN)
                    n++;
        return n;
    }

    [Fact]
    public void Taking_a_metropolis_charts_its_whole_region_and_a_city_charts_nothing_more()
    {
        Own((2, 4));
        Territory.ClaimTile(new Vector2Int(2, 5), ignoreEvacuating: false);
        Assert.Equal(0, Explored(5, 9));

        Own((7, 4));
        Territory.ClaimTile(new Vector2Int(7, 5), ignoreEvacuating: false);
        Assert.Equal(5 * (H - 1), Explored(5, 9, fromY: 1));
        // The tiles of no region beside it stay dark.
        Assert.Equal(0, Explored(5, 9, toY: 0));
    }
}
