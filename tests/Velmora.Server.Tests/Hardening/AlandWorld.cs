using Velmora.Server.Territory;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// The world the hardening suites attack: Alice's Aland with Bob as its member, both linked, Carl signed up (and
/// leading Cland when asked), and Aland's first tiles on a row of the level-1 band with a wall being built on the first.
/// </summary>
sealed record AlandWorld(TestWorld World, Player Alice, Player Bob, Player Carl, TestSocket A, TestSocket B)
{
    public static string WriteMap(string name)
    {
        var folder = TestMaps.Write(name, TerritoryRules.MapSize, _ => { });
        TestMaps.WriteBandsAndZone(folder);
        return folder;
    }

    public static async Task<AlandWorld> Start(string mapFolder, int tiles, bool carlFounds)
    {
        var world = await TestWorld.Start(configure: o => o with { MapFolder = mapFolder });
        var alice = await world.Join("Alice");
        var bob = await world.Join("Bob");
        var carl = await world.Join("Carl");
        Assert.True((await alice.Found("Aland")).Success);
        if (carlFounds)
            Assert.True((await carl.Found("Cland")).Success);
        Assert.True((await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        var a = await world.Connect(alice);
        var b = await world.Connect(bob);
        for (var x = 1700; x < 1700 + tiles; x++)
        {
            await a.Send($"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":1800,\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}}");
            await a.WaitFor("territory_updated");
        }
        await world.Operator("tech Aland arboreal_platform");
        Assert.True((await alice.Post("/fortify", new { worldId = "world_1", x = 1700, y = 1800, kind = "wall" })).Success);
        return new AlandWorld(world, alice, bob, carl, a, b);
    }
}
