/*
 * Checks which view the camera opens with, and that later server stats do not pull it away. The
 * constructor sets the nation and a main camera. A test may then store a remembered view, and must
 * do so before Start, because the territory places the camera as it wakes. ApplyServerStats
 * afterwards offers the server's view, which is weighed by its save time.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

/// <summary>Where the camera starts: this device's memory of the nation's view, the server's, or the middle of the map.</summary>
public sealed class CameraMemoryTests : ClientTest
{
    readonly Camera camera;

    public CameraMemoryTests()
    {
        SessionData.Clear();
        SessionData.NationId = "n1";
        var node = new Node("Main Camera");
        camera = node.Add<Camera>();
        camera.IsMain = true;
        node.Transform.Position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The holder stays hidden while the grid is assigned, since showing it wakes the territory,
    /// which needs the map's size to find the middle.
    /// </summary>
    TerritoryManager Start()
    {
        var holder = new Node("World");
        holder.SetActive(false);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        grid.mapBakeAsset = new MapBakeAsset { mapWidth = 2000, mapHeight = 2000 };
        var territory = new Node("TerritoryManager", holder).Add<TerritoryManager>();
        territory.gridManager = grid;
        // Woken without parsing a map: only the territory's wake matters here.
        grid.Enabled = false;
        holder.SetActive(true);
        return territory;
    }

    /// <summary>
    /// The keys contain the nation id set in the constructor. The time is saved as text because a
    /// float cannot hold a large long exactly.
    /// </summary>
    static void Remember(float x, float y, float zoom, long savedAt)
    {
        Prefs.SetFloat("CamPos_n1_x", x);
        Prefs.SetFloat("CamPos_n1_y", y);
        Prefs.SetFloat("CamPos_n1_zoom", zoom);
        Prefs.SetString("CamPos_n1_t", savedAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static StatsResult ServerCamera(long savedAt) =>
        new() { Success = true, HasSavedCamera = true, CamX = 700, CamY = 800.5f, CamZoom = 15, CamSavedAt = savedAt };

    [Fact]
    public void Without_a_memory_the_camera_starts_over_the_middle_and_takes_the_servers_view()
    {
        var territory = Start();
        // Half of 2000 on both axes, with y moved by 0.5 to the centre of the tile.
        Assert.Equal(new Vector3(1000, 1000.5f, -10), camera.Transform.Position);
        Assert.Equal(territory.spawnZoom, camera.OrthographicSize);

        // With nothing remembered, even a very old save time is accepted.
        territory.ApplyServerStats(ServerCamera(savedAt: 5));
        Assert.Equal(new Vector3(700, 800.5f, -10), camera.Transform.Position);
        Assert.Equal(15, camera.OrthographicSize);
    }

    [Theory]
    [InlineData(100, 50, false)]
    [InlineData(100, 200, true)]
    public void A_remembered_view_gives_way_only_to_a_newer_one_from_the_server(long deviceAt, long serverAt, bool moved)
    {
        Remember(300, 400.5f, 12, deviceAt);
        var territory = Start();
        Assert.Equal(new Vector3(300, 400.5f, -10), camera.Transform.Position);
        Assert.Equal(12, camera.OrthographicSize);

        territory.ApplyServerStats(ServerCamera(serverAt));
        Assert.Equal(moved ? new Vector3(700, 800.5f, -10) : new Vector3(300, 400.5f, -10), camera.Transform.Position);

        // Once placed, later stats of the session leave the view to the player.
        var before = camera.Transform.Position;
        // Newer than both earlier times and with another x, so only the rule of placing once can
        // hold the camera still. That covers the case where the server's first view lost, too.
        var later = ServerCamera(serverAt + 1000);
        later.CamX = 5;
        territory.ApplyServerStats(later);
        Assert.Equal(before, camera.Transform.Position);
    }

}
