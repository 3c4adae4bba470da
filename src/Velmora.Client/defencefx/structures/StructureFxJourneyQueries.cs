/*
 * Registers two named queries before the first scene, through which a journey reads the state of
 * structure effects as JSON. One counts the live swarm clouds and beams across all objects, and
 * the other, answered by Of, describes the structure on a single tile. Both look up their objects
 * when asked, so the answers reflect that moment.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Fortifications;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>What a journey may ask of a structure's moving parts: its gauge, its living loop, its hive and its moons.</summary>
static class StructureFxJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("structure_fx", Of);
        JourneyQueries.Register("swarms_and_beams", _ => new JsonObject
        {
            ["swarms"] = Objects.FindAll<SwarmCloud>().Count,
            // Every cloud the swarm has split into so far: the one that left the hive first.
            ["clouds"] = new JsonArray([.. Objects.FindAll<SwarmCloud>().OrderByDescending(c => c.First)
                .Select(c => (JsonNode)new JsonObject { ["first"] = c.First, ["locusts"] = c.Locusts })]),
            ["beams"] = Objects.FindAll<Beam>().Count,
        });
    }

    static JsonNode? Of(JsonArray args)
    {
        // Expects the tile's x and y as the first two arguments, both integers.
        var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
        if (FortificationManager.Instance?.EntryAt(tile) is not { } e)
            return null;
        // A key is written only for a part that exists, so a missing "hive" means no live hive,
        // while one with "shown" false is there but hidden.
        var result = new JsonObject();
        if (e.bioFill.Alive() is { } gauge)
            result["gauge"] = new JsonObject { ["shown"] = gauge.Shown, ["fill"] = gauge.FillLayer?.Enabled == true, ["step"] = gauge.Step };
        if (e.sr?.Get<DefenseFxExtras.WallAnim>() is { } wall)
            result["wall"] = new JsonObject { ["moving"] = wall.Moving, ["frame"] = wall.Shown };
        if (e.idle.Alive() is { } idle)
            result["idle"] = new JsonObject { ["playing"] = idle.Playing };
        if (e.hive.Alive() is { } hive)
            result["hive"] = new JsonObject { ["locusts"] = hive.LocustCount, ["shown"] = hive.LocustsShown };
        if (e.moons.Alive() is { } moons)
            result["moons"] = new JsonObject { ["count"] = moons.Count, ["drawn"] = moons.Drawn };
        if (e.sr?.Get<DefenseFxExtras.PortalAnim>() is not null)
            result["portal"] = true;
        return result;
    }
}
