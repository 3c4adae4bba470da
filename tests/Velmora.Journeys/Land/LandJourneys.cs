using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Land;

/// <summary>A new nation's first tile, and the refusals of the land rules as a player meets them by clicking the map.</summary>
public class LandJourneys
{
    static readonly Vector2 MapCentre = new(1000, 1000);

    static async Task<List<(int X, int Y)>> OwnTiles(Player player) =>
        (await player.Query("own_tiles"))!.AsArray().Select(t => (t![0]!.GetValue<int>(), t[1]!.GetValue<int>())).ToList();

    static async Task<(int X, int Y)> FirstTile(Player player)
    {
        List<(int X, int Y)> own = [];
        Assert.True(await player.WaitUntil(async () => (own = await OwnTiles(player)).Count > 0, seconds: 30), "No first tile came.");
        return own[0];
    }

    static (int X, int Y) Tile(JsonNode? node) => (node![0]!.GetValue<int>(), node[1]!.GetValue<int>());

    static float Distance((int X, int Y) t) => Vector2.Distance(new Vector2(t.X, t.Y + 0.5f), MapCentre);

    /// <summary>Moves the nation by operator command to one tile and waits until the client holds just that tile.</summary>
    static async Task StandOn(World world, Player player, string nation, (int X, int Y) tile)
    {
        world.Command($"spawn {nation} {tile.X} {tile.Y}");
        Assert.True(await player.WaitUntil(async () => await OwnTiles(player) is [var only] && only == tile, seconds: 15),
            $"The nation was not moved to {tile}.");
    }

    /// <summary>Centres the camera on a tile and clicks it; returns the messages then floating over the map.</summary>
    static async Task<List<string>> ClickTile(Player player, (int X, int Y) tile, string expected)
    {
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Wait(seconds: 1);
        var p = (await player.Query("tile_on_screen", tile.X, tile.Y))!;
        await player.ClickAt(new Vector2(p["x"]!.GetValue<float>(), p["y"]!.GetValue<float>()));
        List<string> floating = [];
        await player.WaitUntil(async () => (floating = Texts(await player.Query("floating_messages"))).Contains(expected), seconds: 3);
        return floating;
    }

    static List<string> Texts(JsonNode? node) => node!.AsArray().Select(t => t!.GetValue<string>()).ToList();

    [Journey]
    public async Task A_new_nation_arrives_on_one_free_tile_of_its_band(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Landfall");
        var first = await FirstTile(player);
        var rules = (await player.Query("land_rules"))!;
        Assert.InRange(Distance(first), rules["inner"]!.GetValue<float>(), rules["outer"]!.GetValue<float>());
        await player.Sees("YOU HAVE ARRIVED AT", withinSeconds: 15);

        // The save that follows may move a newcomer away from its neighbours; either way it holds one tile, in the
        // new players' zone, with the camera over it at the arrival zoom.
        await player.Wait(seconds: 5);
        var own = await OwnTiles(player);
        Assert.Single(own);
        Assert.True((bool)(await player.Query("in_zone", own[0].X, own[0].Y))!, $"The first tile {own[0]} lies outside the new players' zone.");
        var camera = (await player.Query("camera"))!;
        Assert.Equal(8f, camera["size"]!.GetValue<float>(), 0.01f);
        await player.Screenshot("land-first-tile");

        // Back after a restart: the same land, and the camera where it was left. A nation of one tile is always shown
        // that tile, so it takes a second one first. The device keeps the camera every second and the world every
        // 30 s; a journey's stepped clock lags the world's, so the world's copy decides.
        (int X, int Y) second = default;
        foreach (var (dx, dy) in Sides)
            if (await Actions.MapSteps.FreeLand(player, second = (own[0].X + dx, own[0].Y + dy)))
                break;
        world.Command($"land Landfall {second.X} {second.Y}");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count == 2, seconds: 15), "The second tile never came.");
        await player.Query("center_on_tile", own[0].X + 3, own[0].Y + 2);
        await player.Query("camera_zoom", 10);
        await player.Wait(seconds: 31);
        var left = (await player.Query("camera"))!;
        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count == 2, seconds: 30), "The land did not come back.");
        Assert.Contains(own[0], await OwnTiles(player));
        var restored = (await player.Query("camera"))!;
        foreach (var axis in (string[])["x", "y", "size"])
            Assert.Equal(left[axis]!.GetValue<float>(), restored[axis]!.GetValue<float>(), 0.01f);
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("Loading map"), seconds: 30));
        await player.Screenshot("land-first-tile-after-restart");
    }

    [Journey]
    public async Task A_newcomer_the_world_places_apart_is_greeted_once_and_not_again_at_the_next_login(World world, Player first, Player player)
    {
        await Arrival.EnterWorld(first, "Harbourfirst");
        var neighbour = await FirstTile(first);

        // The second newcomer's search lands right beside the first; the world places it a few tiles away.
        await Arrival.EnterWorld(player, "Harboursecond");
        await player.Sees("YOU HAVE ARRIVED AT", withinSeconds: 15);
        List<(int X, int Y)> own = [];
        Assert.True(await player.WaitUntil(async () => (own = await OwnTiles(player)) is [var only] &&
                                                       Math.Max(Math.Abs(only.X - neighbour.X), Math.Abs(only.Y - neighbour.Y)) > 1, seconds: 30),
            $"The newcomer was not placed apart from {neighbour}: {string.Join(" ", own)}.");
        await player.Wait(seconds: 8);

        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => await OwnTiles(player) is [var back] && back == own[0], seconds: 30));
        var greeted = await player.WaitUntil(() => player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 6);
        await player.Screenshot("land-placed-apart-login");
        Assert.False(greeted, "The arrival was announced again at the next login.");
    }

    /// <summary>The tile under the camera's centre.</summary>
    static async Task<(int X, int Y)> CameraTile(Player player)
    {
        var camera = (await player.Query("camera"))!;
        return ((int)MathF.Round(camera["x"]!.GetValue<float>()), (int)MathF.Floor(camera["y"]!.GetValue<float>()));
    }

    [Journey]
    public async Task A_newcomer_the_world_places_apart_arrives_looking_at_its_own_land_with_no_refusal(World world, Player first, Player player)
    {
        await Arrival.EnterWorld(first, "Coveward");
        var neighbour = await FirstTile(first);

        await Arrival.EnterWorld(player, "Coveleigh");
        List<(int X, int Y)> own = [];
        Assert.True(await player.WaitUntil(async () => (own = await OwnTiles(player)) is [var only] &&
                                                       Math.Max(Math.Abs(only.X - neighbour.X), Math.Abs(only.Y - neighbour.Y)) > 1, seconds: 30),
            $"The newcomer was not placed apart from {neighbour}: {string.Join(" ", own)}.");
        Assert.True(await player.WaitUntil(async () => await CameraTile(player) == own[0], seconds: 10),
            $"The camera looks at {await CameraTile(player)}, not at the newcomer's tile {own[0]}.");

        // Past the saves that follow the arrival: the world's placement was never the player's refused claim.
        var refused = false;
        for (var i = 0; i < 8 && !refused; i++)
        {
            await player.Wait(seconds: 1);
            refused = await player.SeesNow("couldn't be claimed");
        }
        await player.Screenshot("land-newcomer-placed-apart");
        Assert.False(refused, "The chat told the newcomer its arrival tile couldn't be claimed.");
        Assert.Equal(own, await OwnTiles(player));
        Assert.Equal(own[0], await CameraTile(player));
    }

    [Journey]
    public async Task Clicks_on_water_and_beyond_the_band_are_refused_with_their_reasons(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Tidewatch");
        var first = await FirstTile(player);

        var shore = (await player.Query("shore_pair", first.X, first.Y))!;
        await StandOn(world, player, "Tidewatch", Tile(shore["tile"]));
        var water = Tile(shore["next"]);
        Assert.Contains("Water is uninhabitable", await ClickTile(player, water, "Water is uninhabitable"));
        await player.Screenshot("land-water-refused");
        Assert.Single(await OwnTiles(player));

        var outer = (await player.Query("band_pair", first.X, first.Y, "outer"))!;
        await StandOn(world, player, "Tidewatch", Tile(outer["tile"]));
        const string Weaker = "There are only primitive nations beyond this point";
        Assert.Contains(Weaker, await ClickTile(player, Tile(outer["next"]), Weaker));
        await player.Screenshot("land-beyond-outer-edge");

        var inner = (await player.Query("band_pair", first.X, first.Y, "inner"))!;
        await StandOn(world, player, "Tidewatch", Tile(inner["tile"]));
        const string Stronger = "Only more powerful nations are beyond this point.";
        Assert.Contains(Stronger, await ClickTile(player, Tile(inner["next"]), Stronger));
        await player.Screenshot("land-inside-inner-edge");
        Assert.Single(await OwnTiles(player));
    }

    /// <summary>How many scenes the client has begun to load so far, from its own log.</summary>
    static int SceneLoads(Player player)
    {
        using var log = new FileStream(Path.Combine(player.Folder, "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(log);
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains("[LOAD] LoadSceneAsync called", StringComparison.Ordinal));
    }

    static async Task<int> Fog(Player player, (int X, int Y) t) => (await player.Query("fog_state", t.X, t.Y))!.GetValue<int>();

    static async Task<List<string>> Labels(Player player) => Texts(await player.Query("nation_labels"));

    [Journey]
    public async Task Joining_another_nation_swaps_land_label_and_fog_in_place_and_a_kick_returns_to_the_login(World world, Player a, Player b)
    {
        await Task.WhenAll(Nation.NationJourneys.Found(a, "Aria"), Nation.NationJourneys.Found(b, "Bel"));
        world.Command("joinpassword PlayerA oak");
        var aria = await FirstTile(a);
        var bel = await FirstTile(b);
        Assert.NotEqual(aria, bel);
        await b.Query("center_on_tile", aria.X, aria.Y);
        await b.Wait(seconds: 2);
        Assert.NotEqual(2, await Fog(b, aria));
        var loads = SceneLoads(b);

        await Nation.NationJourneys.LeaveAndJoin(b, "Bel", "Aria", "oak");
        Assert.True(await b.WaitUntil(async () => (await OwnTiles(b)).Contains(aria), seconds: 30), "Aria's land never became the player's.");
        Assert.DoesNotContain(bel, await OwnTiles(b));
        Assert.True(await b.WaitUntil(async () => await Fog(b, aria) == 2, seconds: 15), "Aria's land is still under fog.");
        await b.Query("center_on_tile", aria.X, aria.Y);
        await b.Wait(seconds: 2);
        // Aria is now the player's own nation: its land no longer carries another nation's label.
        Assert.DoesNotContain("Aria", await Labels(b));
        Assert.Equal(loads, SceneLoads(b));
        Assert.True(await Arrival.InGame(b));
        await b.Screenshot("land-joined-in-place");

        world.Command("kick PlayerB");
        Assert.True(await b.WaitUntil(async () => !await Arrival.InGame(b), seconds: 30), "The kicked player stayed in the game.");
        await b.Screenshot("land-kicked");
    }
    static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>The first action of a member asks for the oath; Yes swears it and the settle goes on.</summary>
    static async Task SettleSworn(Player player, (int X, int Y) tile)
    {
        await Actions.MapSteps.ClickTile(player, tile);
        await player.Sees("Swear fealty to ", withinSeconds: 5);
        await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(tile), seconds: 10), $"The settle of {tile} never came.");
    }

    [Journey]
    public async Task A_settle_shows_on_another_players_map_and_a_claim_the_world_gave_first_to_another_is_refused(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Eastmere"), Arrival.EnterWorld(b, "Westmere"));
        var home = await FirstTile(a);
        await a.Wait(seconds: 5);
        home = (await OwnTiles(a)).Single();

        // Westmere moves two tiles beside Eastmere, with one free tile between their lands.
        (int X, int Y) between = default, beside = default;
        foreach (var (dx, dy) in Sides)
        {
            (between, beside) = ((home.X + dx, home.Y + dy), (home.X + 2 * dx, home.Y + 2 * dy));
            if (await Actions.MapSteps.FreeLand(a, between) && await Actions.MapSteps.FreeLand(a, beside))
                break;
        }
        Assert.True(await Actions.MapSteps.FreeLand(a, between), $"No free pair of tiles beside {home}.");
        await StandOn(world, b, "Westmere", beside);
        foreach (var p in new[] { a, b })
            await p.Query("center_on_tile", between.X, between.Y);
        await a.Wait(seconds: 2);

        // Eastmere settles elsewhere beside its tile: Westmere's map shows it as Eastmere's, in view.
        var eastmere = (await a.Query("tile_record", home.X, home.Y))!["owner"]!.GetValue<string>();
        var settled = Sides.Select(d => (X: home.X - d.Item1, Y: home.Y - d.Item2)).First(t => t != between && t != beside);
        Assert.True(await Actions.MapSteps.FreeLand(a, settled), $"{settled} is not free land.");
        await SettleSworn(a, settled);
        Assert.True(await b.WaitUntil(async () => await Actions.MapSteps.OwnerAt(b, settled) == eastmere, seconds: 10),
            "The other player's map never showed the settle.");
        Assert.Equal(2, await Fog(b, settled));
        Assert.True(await b.WaitUntil(async () => !await b.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        await b.Screenshot("land-settle-seen-by-another");

        // Westmere swears on a tile of its own first, so that its race for the middle tile is one click.
        var sworn = Sides.Select(d => (X: beside.X + d.Item1, Y: beside.Y + d.Item2)).First(t => t != between);
        Assert.True(await Actions.MapSteps.FreeLand(b, sworn), $"{sworn} is not free land.");
        await SettleSworn(b, sworn);
        await b.Query("center_on_tile", between.X, between.Y);
        await b.Wait(seconds: 3);

        // A busy world holds both claims for the middle tile. Each game's clock runs only while the journey steps it,
        // so Eastmere's settle ends, and its claim goes out, before Westmere's; the world then answers them in order.
        // Stepped games are slow on a loaded machine, so the world is held until it is told to go on.
        world.Command("stall 600");
        await Actions.MapSteps.ClickTile(a, between);
        await Actions.MapSteps.ClickTile(b, between);
        Assert.True(await a.WaitUntil(async () => (await OwnTiles(a)).Contains(between), seconds: 5), "Eastmere never took the tile on its own map.");
        Assert.True(await b.WaitUntil(async () => (await OwnTiles(b)).Contains(between), seconds: 5),
            "Westmere never took the tile on its own map: " + LogTail(b, 40));
        await b.Screenshot("land-claim-before-answer");
        world.Command("stall off");
        await b.Sees("[System] That land belongs to another nation.", withinSeconds: 10);
        Assert.DoesNotContain(between, await OwnTiles(b));
        Assert.True(await b.WaitUntil(async () => await Actions.MapSteps.OwnerAt(b, between) == eastmere, seconds: 10));
        Assert.Contains(between, await OwnTiles(a));
        await b.Screenshot("land-claim-occupied");
    }

    static string LogTail(Player player, int lines)
    {
        using var log = new FileStream(Path.Combine(player.Folder, "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(log);
        return string.Join("\n", reader.ReadToEnd().Split('\n').TakeLast(lines));
    }
}
