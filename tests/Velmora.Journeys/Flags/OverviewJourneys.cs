using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Flags;

/// <summary>The world overview of the Map Flags panel: opened from the compass, zoomed, travelled on, and a screenshot.</summary>
public class OverviewJourneys
{
    const string Panel = "Canvas/MapFlagsPanel/";
    const string Area = Panel + "MapContainer/MapArea";

    /// <summary>A picture once the banner of a landing, which stands over every panel for a few seconds, has faded.</summary>
    static async Task Shot(Player player, string name)
    {
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 10);
        await player.Screenshot(name);
    }

    [Journey]
    public async Task The_compass_opens_the_world_overview_which_zooms_and_travels_to_explored_ground(World world, Player player)
    {
        var name = "scout" + Random.Shared.Next(1000, 9999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60));
        await player.Wait(seconds: 2);

        await player.ClickNamed("Canvas/LeftInfoPanel/CompassButton");
        await player.Sees("View List");
        await player.Wait(seconds: 1);
        var opened = await player.Query("overview");
        Assert.True(opened!["inMapView"]!.GetValue<bool>());
        Assert.True(opened["zoom"]!.GetValue<float>() > 1);
        await Shot(player, "overview-opened");

        var area = (await player.Bounds(Area))!.Value;
        var centre = new Vector2(area.X + area.W / 2, area.Y + area.H / 2);
        for (var i = 0; i < 8; i++)
            await player.Scroll(centre, -3);
        var zoomedOut = await player.Query("overview");
        Assert.Equal(1, zoomedOut!["zoom"]!.GetValue<float>(), 3);
        await Shot(player, "overview-whole-world");

        await player.ClickNamed(Panel + "View Map");
        await player.Sees("View Map");
        await player.Sees("No flags in this list yet.");
        await Shot(player, "flags-list-empty");
        await player.ClickNamed(Panel + "View Map");
        await player.Sees("View List");

        // A double click on the unexplored far corner travels to the nearest explored ground instead.
        var corner = new Vector2(area.X + 6, area.Y + area.H - 6);
        await player.ClickAt(corner);
        await player.ClickAt(corner);
        Assert.True(await player.WaitUntil(async () => (await player.Query("floating_messages"))!.AsArray()
            .Any(t => t!.GetValue<string>() == "That area is unexplored - moved you to the closest explored spot"), seconds: 3));
        Assert.False((await player.Bounds(Panel + "MapContainer")).HasValue);

        await player.PressWith("LeftControl", "P");
        await player.Sees("[System] Screenshot saved to your gallery (Pictures/Velmora)", withinSeconds: 5);
        var pictures = Path.Combine(player.Folder, "device", "Pictures", "Velmora");
        Assert.Single(Directory.GetFiles(pictures, "Vlq_*.png"));
        await Shot(player, "screenshot-saved");

        // With the whole map explored, the next opening shows the world dimmed under its region names.
        await world.Run($"fog {name} explored on");
        await player.Wait(seconds: 2);
        await player.ClickNamed("Canvas/LeftInfoPanel/CompassButton");
        await player.Sees("View List");
        await player.Wait(seconds: 1);
        for (var i = 0; i < 8; i++)
            await player.Scroll(centre, -3);
        await Shot(player, "overview-explored-whole-world");
        await player.Scroll(centre, 8);
        await player.Scroll(centre, 4);
        await player.Wait(seconds: 1);
        Assert.True((await player.Query("overview"))!["zoom"]!.GetValue<float>() > 2);
        await Shot(player, "overview-explored-zoomed");

        // The help button explains flags; while it is open a double click on the map does not travel.
        await player.ClickNamed(Panel + "InfoButton");
        await player.Sees("What Are Map Flags?");
        await player.ClickAt(centre);
        await player.ClickAt(centre);
        Assert.True((await player.Query("overview"))!["inMapView"]!.GetValue<bool>());
        Assert.True((await player.Bounds(Panel + "MapContainer")).HasValue);
        await Shot(player, "flags-help");
    }
}
