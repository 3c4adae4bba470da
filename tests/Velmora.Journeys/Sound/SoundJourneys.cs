/*
 * Checks music, click effects and the sound of the sea through the state that the game reports to
 * the "sound" query, since nothing here listens to real output. Sound takes a reading, and the
 * journeys compare readings made before and after a click, a camera move or the entry into the
 * world. Fades are checked by stepping the game's clock partway and expecting a volume within a
 * range. Effects are mostly recognised by the pool's "next" position, which runs from 0 to 7 and
 * wraps.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Map;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Sound;

public class SoundJourneys
{
    static async Task<JsonNode> Sound(Player player) => (await player.Query("sound"))!;

    /// <summary>
    /// A missing record or a missing "shown" counts as not shown, so this can be polled while the
    /// map is still loading.
    /// </summary>
    static async Task<bool> Shown(Player player, int x, int y) =>
        (await player.Query("tile_record", x, y))?["shown"]?.GetValue<bool>() == true;

    [Journey]
    public async Task The_login_screen_plays_its_first_tune_and_every_button_clicks(Player player)
    {
        await player.Sees("Start A New Nation");
        var sound = await Sound(player);
        Assert.Equal("dummy", (string?)sound["device"]);
        Assert.Equal("Auth", (string?)sound["music"]!["mode"]);
        Assert.Equal("Music/Login/01_harbour_at_dawn", (string?)sound["music"]!["track"]);
        Assert.True((bool)sound["music"]!["playing"]!);
        Assert.Equal(0.7, (double)sound["music"]!["volume"]!, 3);

        // The sound device plays in real time while the journey steps the game's clock, so a click's sound is seen
        // by the pool moving on to its next source. The welcome panel's buttons were found at the first scan.
        var effects = sound["effects"]!;
        Assert.Equal(48, (int)effects["library"]!);
        var next = (int)effects["next"]!;
        await player.ClickText("Log In");
        await player.Sees("Forgot your password?");
        // One click moves the pool on by one of its eight sources: from 7 it goes to 0, which is
        // why the sum is taken modulo 8.
        Assert.Equal((next + 1) % 8, (int)(await Sound(player))["effects"]!["next"]!);
        await player.Wait(seconds: 1);
        await player.ClickNamed("Canvas/Login Panel/CloseButton");
        await player.Sees("Start A New Nation");
        // Counted from the first reading, so it also proves that nothing but the two clicks made a
        // sound: from 7, two clicks lead to 1.
        Assert.Equal((next + 2) % 8, (int)(await Sound(player))["effects"]!["next"]!);
    }

    [Journey(Sound = "none")]
    public async Task Without_a_sound_device_the_game_runs_silent_and_all_else_is_the_same(Player player)
    {
        await player.Sees("Start A New Nation");
        var sound = await Sound(player);
        Assert.Equal("", (string?)sound["device"]);
        Assert.Equal("Auth", (string?)sound["music"]!["mode"]);
        // The music's state and the effects counter carry on as if a device were there, so game
        // code that relies on them needs no silent case.
        Assert.True((bool)sound["music"]!["playing"]!);
        var next = (int)sound["effects"]!["next"]!;
        await player.ClickText("Log In");
        await player.Sees("Forgot your password?");
        Assert.Equal((next + 1) % 8, (int)(await Sound(player))["effects"]!["next"]!);
    }

    [Journey]
    public async Task Over_the_open_sea_the_surf_rises_to_its_full_volume(Player player)
    {
        await BakedMap.EnsureAsync();
        // Read before the scene is opened; otherwise the sound made when the map arrives could
        // already be counted.
        var next = (int)(await Sound(player))["effects"]!["next"]!;
        await player.Query("open_scene", "MapPreview");
        Assert.True(await player.WaitUntil(() => Shown(player, 1000, 1000), seconds: 60));
        Assert.Equal(0.0, (double)(await Sound(player))["sea"]!["volume"]!);
        // The map's first chunks in: "log_in" sounds.
        Assert.True(await player.WaitUntil(async () => (int)(await Sound(player))["effects"]!["next"]! == (next + 1) % 8, seconds: 30));

        await player.Query("center_on_tile", 8, 1000);
        await player.Query("camera_zoom", 4);
        Assert.True(await player.WaitUntil(() => Shown(player, 8, 1000), seconds: 10));
        // Makes sure that the camera really is over water, so a silent sea further down points to
        // the sound and not to a wrong tile.
        Assert.Equal("Water", (string)(await player.Query("tile_record", 8, 1000))!["type"]!);
        // The sea looks for the map every 2 s, then rises from nothing to its full 0.6 over 1.5 s.
        Assert.True(await player.WaitUntil(async () => (double)(await Sound(player))["sea"]!["volume"]! > 0, seconds: 3));
        await player.Wait(seconds: 0.75);
        // Halfway through the 1.5 s the volume should be about 0.3. The range reaches higher
        // because the rise may have begun a little before the wait noticed it.
        Assert.InRange((double)(await Sound(player))["sea"]!["volume"]!, 0.25, 0.45);
        // 0.75 + 0.85 = 1.6 s, just past the end of the rise.
        await player.Wait(seconds: 0.85);
        var sea = (await Sound(player))["sea"]!;
        Assert.Equal(0.6, (double)sea["volume"]!, 3);
        Assert.True((bool)sea["playing"]!);
        await player.Screenshot("sea-in-view");

        await player.Query("center_on_tile", 1000, 1000);
        await player.Wait(seconds: 2);
        sea = (await Sound(player))["sea"]!;
        Assert.Equal(0.0, (double)sea["volume"]!);
        // Out of view the sea is stopped, not merely turned down to zero.
        Assert.False((bool)sea["playing"]!);
    }

    [Journey]
    public async Task Entering_the_world_sounds_and_the_login_music_fades_into_the_worlds(World world, Player player)
    {
        await player.Sees("Start A New Nation");
        Assert.Equal("Auth", (string?)(await Sound(player))["music"]!["mode"]);
        await Arrival.FoundNation(player, "Tune" + Random.Shared.Next(10000, 99999));
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));

        // The world's music takes over once the nation's stats are in: the login tune first fades out over 1.5 s.
        Assert.True(await player.WaitUntil(async () => (string?)(await Sound(player))["music"]!["mode"] == "Game", seconds: 60));
        // The mode changes before the track does: it already says "Game" while the login tune is
        // still fading.
        var fading = (await Sound(player))["music"]!;
        Assert.StartsWith("Music/Login/", (string?)fading["track"]);
        await player.Wait(seconds: 0.75);
        // Half of a 1.5 s fade from 0.7 leaves about 0.35, well inside the range.
        Assert.InRange((double)(await Sound(player))["music"]!["volume"]!, 0.05, 0.6);
        Assert.True(await player.WaitUntil(async () => ((string?)(await Sound(player))["music"]!["track"])?.StartsWith("Music/Game/") == true,
            seconds: 2));
        var playing = (await Sound(player))["music"]!;
        Assert.True((bool)playing["playing"]!);
        // The world's track is at full volume as soon as it is seen; only the login tune fades.
        Assert.Equal(0.7, (double)playing["volume"]!, 3);

        // The map's first chunks in: "log_in" sounded once.
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        // Until the sound has played its entry may be missing; null is not 1, so the wait goes on.
        Assert.True(await player.WaitUntil(async () => (int?)(await Sound(player))["effects"]!["played"]!["log_in"] == 1, seconds: 10));
    }
}
