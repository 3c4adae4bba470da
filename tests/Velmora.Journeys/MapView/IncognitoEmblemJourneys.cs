using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.MapView;

/// <summary>A grown nation's emblems as another player sees them, before and after it goes incognito.</summary>
public class IncognitoEmblemJourneys
{
    static async Task<List<string?>> Pictures(Player player, string nationId) =>
        [.. (await player.Query("emblem_pictures", nationId))!.AsArray().Select(n => n?.GetValue<string>())];

    [Journey]
    public async Task An_incognito_nation_of_a_hundred_and_fifty_tiles_shows_question_marks_and_no_name_to_another_player(
        World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        var first = (JsonArray)(await a.Query("own_tiles"))![0]!;
        int x = (int)first[0]!, y = (int)first[1]!;
        var aria = (await a.Query("nation_options"))!["nationId"]!.GetValue<string>();

        // Two squares side by side give Aria room for two emblems; Bel sees the whole map.
        world.Command($"land Aria {x - 6} {y - 6} 13");
        world.Command($"land Aria {x + 7} {y - 6} 13");
        world.Command($"emblem {a.Name} emblem_star");
        world.Command("tech Aria cloaking_field");
        world.Command($"fog {b.Name} visible on");
        Assert.True(await a.WaitUntil(async () => (await a.Query("own_tiles")) is JsonArray { Count: >= 150 }, seconds: 20));
        await b.Query("camera_zoom", 14);
        await b.Query("center_on_tile", x + 1, y);
        Assert.True(await b.WaitUntil(async () => (await Pictures(b, aria)) is { Count: >= 2 } p && p.All(n => n == "emblem_star"), seconds: 60),
            $"Bel sees emblems [{string.Join(", ", await Pictures(b, aria))}] over Aria's land, whose tile reads {(await b.Query("tile_colour", x + 7, y))?.ToJsonString()}");
        Assert.True(await b.WaitUntil(async () => (await b.Query("nation_labels"))!.AsArray().Any(l => (string?)l == "Aria"), seconds: 10));
        await b.Screenshot("emblems-seen-by-another");

        // Aria goes incognito: Bel's view of its land turns to question marks and its name goes.
        await a.ClickText("Nation");
        await a.ClickNamed("Canvas/Nation Panel/SettingsTab");
        await a.Wait(seconds: 1);
        await a.ClickNamed("Canvas/Nation Panel/SettingsContent/RightColumn/Checkboxes/IncognitoToggle");
        await a.Sees("Incognito (can turn off in 2h 0m)", withinSeconds: 10);
        Assert.True(await b.WaitUntil(async () => (await Pictures(b, aria)) is { Count: >= 2 } p && p.All(n => n == "emblem_question"), seconds: 30));
        // The look changes at once; the name goes with the next picture of the world's land (every 45 seconds).
        Assert.True(await b.WaitUntil(async () => !(await b.Query("nation_labels"))!.AsArray().Any(l => (string?)l == "Aria"), seconds: 90),
            "Bel still reads Aria's name over its land.");
        await b.Wait(seconds: 1);
        await b.Screenshot("emblems-incognito-seen-by-another");
    }
}
