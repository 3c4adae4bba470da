using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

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
        });
        JourneyQueries.Register("tower_effects", args =>
        {
            var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
            return new JsonObject
            {
                ["held"] = TowerEffects.HeldSeconds(tile),
                ["frozen"] = TowerEffects.FrozenSeconds(tile),
                ["wiped"] = DefenseFx.IsWiped(tile),
                ["idle"] = Fortifications.FortificationManager.Instance?.EntryAt(tile)?.idle?.Playing == true,
            };
        });
    }
}
