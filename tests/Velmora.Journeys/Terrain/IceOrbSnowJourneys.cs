using Velmora.Journeys.Economy;
using Velmora.Journeys.Harness;
using Velmora.Rules.Map;

namespace Velmora.Journeys.Terrain;

/// <summary>The Orb of Ice lays a square of snow where it lands and takes it along when it moves.</summary>
public class IceOrbSnowJourneys
{
    const int ColdSnow = 3, Snowfield = 4, SnowRadius = 3;

    static async Task<int> Family(Player player, int x, int y) => (int)(await player.Query("terrain_tile", x, y))!["family"]!;

    [Journey]
    public async Task The_orb_of_ice_turns_its_square_to_snow_and_the_old_ground_returns_when_it_moves(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "frost");
        Assert.True(await player.WaitUntil(async () => (await player.Query("ice_orb"))!["active"]!.GetValue<bool>(), seconds: 20));
        var ice = (await player.Query("ice_orb"))!;
        int x = (int)ice["x"]!, y = (int)ice["y"]!;

        // The land about the orb that the baked map does not already cover in snow.
        var bake = File.ReadAllBytes(Path.Combine(Paths.Content, "world", "MapBake.bin"));
        const int side = 2000, n = side * side;
        var thawed = new List<(int X, int Y)>();
        for (var dy = -SnowRadius; dy <= SnowRadius; dy++)
            for (var dx = -SnowRadius; dx <= SnowRadius; dx++)
            {
                var i = x + dx + (y + dy) * side;
                if (bake[MapBakeFile.HeaderSize + 3 * n + i] == (byte)TileType.Land && bake[MapBakeFile.HeaderSize + n + i] is not (ColdSnow or Snowfield))
                    thawed.Add((x + dx, y + dy));
            }
        Assert.NotEmpty(thawed);

        world.Command($"fog {name} visible on");
        await player.Query("camera_zoom", 9);
        await player.Query("center_on_tile", x, y);
        Assert.True(await player.WaitUntil(async () => (await player.Query("tile_record", x, y))?["shown"]?.GetValue<bool>() == true, seconds: 20));
        foreach (var (tx, ty) in thawed)
            Assert.Equal(ColdSnow, await Family(player, tx, ty));
        // The name of the place arrived at passes first.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        await player.Screenshot("ice-orb-snow");

        // A week on the orb moves: its old square shows the ground it had.
        world.Command("advance 7d");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("ice_orb"))!["seq"]! == (int)ice["seq"]! + 1, seconds: 20));
        foreach (var (tx, ty) in thawed)
            Assert.NotEqual(ColdSnow, await Family(player, tx, ty));
        await player.Wait(seconds: 1);
        await player.Screenshot("ice-orb-gone");
    }
}
