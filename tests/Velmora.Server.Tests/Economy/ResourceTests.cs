/*
 * Plays captures of resource tiles against a real test world and checks the news, the experience
 * paid and the stored history. The map is written to a temporary folder once for the class, and
 * each test starts its own world on it. The setup gives Alice a nation with one tile beside the
 * deposits and an open socket. Tests then send claims over that socket and wait for the world's
 * messages before they read results by request.
 */
using Velmora.Rules.Map;

namespace Velmora.Server.Tests.Economy;

/// <summary>Resource tiles on a small all-land map: the news of a capture and the nation's history of them.</summary>
public sealed class ResourceTests : IAsyncLifetime
{
    const int Side = 200;
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!;
    TestSocket _a = null!;

    static string WriteMap()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-resmap-").FullName;
        var map = new LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        foreach (var (x, y, id) in new[] { (50, 50, "Iron Deposit"), (52, 50, "Iron Deposit"), (50, 51, MapOrbs.Fire) })
        {
            // Tiles are indexed row by row, so the orb at (50, 51) lands at 50 + 51 * 200 = 10250.
            // The resource entry and the tile's flag must use the same index.
            map.Resources.Add((x + y * Side, id));
            map.Flags[x + y * Side] = BakeTileFlags.MapObject;
        }
        File.WriteAllBytes(Path.Combine(folder, LocalWorldMap.FileName), map.Write());
        return folder;
    }

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
        _a = await _world.Connect(_alice);
        // The hub must know the socket before the land is given, or the territory news awaited
        // below could go out with nobody listening.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        // Tile (49, 50) touches the first deposit at (50, 50), so the tests' claims start from the
        // nation's own border.
        await _world.Operator("land Aland 49 50");
        await _a.WaitFor("own_territory_updated");
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _world.DisposeAsync();
    }

    static string Claim(int x, int y) => $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true}}";

    [Fact]
    public async Task The_first_tile_of_a_kind_pays_experience_once_and_every_resource_tile_is_remembered()
    {
        await _a.Send(Claim(50, 50));
        // The members' experience bars hear of the reward from the world: the card itself pays nothing.
        var xp = await _a.WaitFor("xp_update");
        Assert.Equal(250, xp.GetProperty("xpGained").GetInt32());
        Assert.Equal(250, xp.GetProperty("newLevelXP").GetInt32());
        var first = await _a.WaitFor("resource_captured");
        Assert.Equal(("Iron Deposit", 50, 50, true, 250), (first.GetProperty("resourceId").GetString(), first.GetProperty("x").GetInt32(),
            first.GetProperty("y").GetInt32(), first.GetProperty("firstCapture").GetBoolean(), first.GetProperty("xp").GetInt32()));

        await _a.Send(Claim(51, 50));
        await _a.Send(Claim(52, 50));
        // The claim at (51, 50) lies between the deposits and holds no resource, so the next
        // capture news is expected from x 52.
        var again = await _a.WaitFor("resource_captured");
        Assert.Equal((52, false, 0), (again.GetProperty("x").GetInt32(), again.GetProperty("firstCapture").GetBoolean(), again.GetProperty("xp").GetInt32()));

        // An orb's news carries its income instead of experience.
        await _a.Send(Claim(50, 51));
        var orb = await _a.WaitFor("resource_captured");
        Assert.Equal(0, orb.GetProperty("xp").GetInt32());
        Assert.Equal(0.2f, orb.GetProperty("prizePerHour").GetSingle(), 3);
        // The float divisor keeps the fraction, about 4166.67; whole-number division would give
        // 4166 and miss at one decimal.
        Assert.Equal(100000 / 24f, orb.GetProperty("xpPerHour").GetSingle(), 1);

        // The history keeps the order of capture and leaves out the plain tile (51, 50).
        Assert.Equal("[[50,50],[52,50],[50,51]]", (await _alice.Get("/resource-history/world_1"))["tiles"].GetString());
    }

    [Fact]
    public async Task A_first_captured_resource_pays_the_players_patron_a_share_of_its_experience()
    {
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Found("Bobland")).Success);
        var code = (await bob.Get("/patron/world_1"))["myCode"].GetString()!;
        Assert.True((await _alice.Post("/patron/bond-by-code", new { code })).Success);

        await _a.Send(Claim(50, 50));
        // A claim sent over the socket gives no direct answer, so this news marks when the
        // patron's page can be read.
        await _a.WaitFor("resource_captured");
        var follower = (await bob.Get("/patron/world_1"))["followers"][0];
        // The expected share comes from the server's own constants and is cut to a whole number,
        // so it follows a change of rates, unlike the 250 written out in the first test.
        Assert.Equal((int)(Velmora.Server.Economy.EconomyTopic.FirstCaptureXp * Velmora.Server.Patrons.PatronsTopic.XpShare), follower.GetProperty("xpTheyGave").GetInt32());
    }

    [Fact]
    public async Task The_orb_rates_are_published_without_a_session()
    {
        var config = await _world.Get("/orb-config");
        Assert.True(config.Success);
        var orbs = config["orbs"].EnumerateArray().Select(o => o.GetProperty("resourceId").GetString()).ToArray();
        Assert.Equal(new[] { MapOrbs.Noontide, MapOrbs.Shadow, MapOrbs.Void, MapOrbs.Destiny, MapOrbs.Fire, MapOrbs.Ice }, orbs);
    }
}
