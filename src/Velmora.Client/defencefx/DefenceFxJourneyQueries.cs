using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.DefenceFx;

/// <summary>What a journey may ask of the defence effects: how many are running, and a tile's tower timers.</summary>
static class DefenceFxJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("defence_effects", _ => new JsonObject
        {
            ["particles"] = Objects.FindAll<DefenseFx.Fx>().Count,
            ["shots"] = Objects.FindAll<GunFx.Shot>().Count + Objects.FindAll<TurretFx.SporeShot>().Count,
            ["marks"] = Objects.FindAll<TowerEffects.Mark>().Count,
            ["turrets"] = Objects.FindAll<DefenseTurret>().Count,
            // The animators a strike starts besides its particles: vines, rings, flames, ice, blobs, strings, portals,
            // gas, sprouting walls, beams and swarms.
            ["animators"] = Objects.FindAll<DefenseFxExtras.Vine>().Count + Objects.FindAll<DefenseFxExtras.Wave>().Count
                + Objects.FindAll<DefenseFxExtras.Stream>().Count + Objects.FindAll<DefenseFxExtras.Bit>().Count
                + Objects.FindAll<DefenseFxExtras.Burning>().Count + Objects.FindAll<DefenseFxExtras.Icicle>().Count
                + Objects.FindAll<DefenseFxExtras.Blob>().Count + Objects.FindAll<DefenseFxExtras.Strings>().Count
                + Objects.FindAll<DefenseFxExtras.GeoPortal>().Count + Objects.FindAll<DefenseFxExtras.Gas>().Count
                + Objects.FindAll<DefenseFxExtras.Sprout>().Count + Objects.FindAll<Beam>().Count + Objects.FindAll<SwarmCloud>().Count,
            // The countdowns the marks show now, such as "12s".
            ["countdowns"] = new JsonArray([.. Objects.FindAll<WorldText>()
                .Where(t => t.Node.Name == "Seconds" && t.Enabled && t.Node.ActiveInHierarchy && t.Text.Length > 0)
                .Select(t => (JsonNode)JsonValue.Create(t.Text)!)]),
        });
        JourneyQueries.Register("tower_effects", args =>
        {
            var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
            return new JsonObject
            {
                ["held"] = TowerEffects.HeldSeconds(tile),
                ["frozen"] = TowerEffects.FrozenSeconds(tile),
                ["wiped"] = DefenseFx.IsWiped(tile),
                ["cloud"] = DefenseFx.HasCloud(tile),
                ["idle"] = Fortifications.FortificationManager.Instance?.EntryAt(tile)?.idle?.Playing == true,
            };
        });
    }
}
