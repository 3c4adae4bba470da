using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

/// <summary>A territory manager over a small all-land grid with a water tile at (6, 6), signed in as nation "us".</summary>
public abstract class TerritoryTest : ClientTest
{
    protected const int W = 10, H = 10;
    protected const string Us = "us", Them = "them";
    protected static readonly Color OurColour = new(0f, 0f, 1f, 1f), TheirColour = new(1f, 0f, 0f, 1f);
    protected readonly GridManager Grid;
    protected readonly TerritoryManager Territory;
    protected readonly List<string> Events = [];

    protected TerritoryTest()
    {
        SessionData.Clear();
        // The observatory's state is the last session's too: a test that scanned must not lend the next its tower.
        Velmora.Client.Fortifications.ObservatoryManager.HasObservatory = false;
        Velmora.Client.Fortifications.ObservatoryManager.Scans.Clear();
        // So are the towers' stuns and freezes, kept in game seconds: each test's clock starts at nought again, so a
        // stun left on an own tile would hold this test's settles back.
        Velmora.Client.DefenceFx.TowerEffects.Reset();
        SessionData.NationId = Us;
        SessionData.NationName = "Usland";
        SessionData.NationColor = OurColour;
        var holder = new Node("Map");
        holder.SetActive(false);
        Grid = new Node("GridManager", holder).Add<GridManager>();
        Territory = new Node("TerritoryManager", holder).Add<TerritoryManager>();
        // The world session opens the socket link; here it is one that never reaches a server.
        new Node("GameWebSocket", holder).Add<GameWebSocket>().Connector =
            (_, _) => Task.FromException<System.Net.WebSockets.WebSocket>(new System.Net.WebSockets.WebSocketException("no server in this test"));
        holder.SetActive(true);
        Grid._mapW = W;
        Grid._mapH = H;
        Grid._rawTileTypes = new byte[W * H];
        Grid._rawTileTypes[6 + 6 * W] = (byte)TileType.Water;
        Grid._tileData = new TileData[W * H];
        Territory.gridManager = Grid;
        Territory.OnTileOwnerChanged += t => Events.Add($"owner {t.X},{t.Y}");
        Territory.OnTerritoryChanged += () => Events.Add("changed");
        Territory.OnTileClaimed += (t, _) => Events.Add($"claimed {t.X},{t.Y}");
        Territory.OnTileEvacuated += t => Events.Add($"evacuated {t.X},{t.Y}");
    }

    /// <summary>Own land as the server gave it at the session's start.</summary>
    protected void Own(params (int X, int Y)[] tiles)
    {
        foreach (var (x, y) in tiles)
            Territory.RestoreTileInternal(new(x, y), Us, OurColour);
    }

    protected void Theirs(params (int X, int Y)[] tiles)
    {
        foreach (var (x, y) in tiles)
            Territory.ClaimTileInternal(new(x, y), Them, TheirColour, false, false, false, false);
    }

    protected string OwnerAt(int x, int y) => Territory.GetTileData(new(x, y)).ownerNationId ?? "";

    public override void Dispose()
    {
        // The next test's manager must be the one instance.
        Objects.DestroyNow(Territory.Node.Parent!);
        SessionData.Clear();
        base.Dispose();
    }
}
