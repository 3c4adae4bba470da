using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

/// <summary>What a journey may ask of the structures: the one on a tile with its view, and whether the info box is open.</summary>
static class FortificationJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("structure", args =>
        {
            var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
            if (FortificationManager.Instance?.EntryAt(tile) is not { } e)
                return null;
            return new JsonObject
            {
                ["nation"] = e.nationId,
                ["kind"] = e.kind,
                ["level"] = e.level,
                ["building"] = FortificationManager.ServerNowMs < e.completeAtMs,
                ["crumbling"] = e.crumbleAtMs > 0,
                ["drawn"] = e.go.Alive() is not null,
                ["picture"] = e.sr?.Sprite?.Name,
                ["label"] = e.label.Alive()?.Text,
            };
        });
        JourneyQueries.Register("observatory", _ => new JsonObject
        {
            ["has"] = ObservatoryManager.HasObservatory,
            ["cost"] = ObservatoryManager.Cost,
            ["energy"] = ObservatoryManager.EnergyNow,
            ["canScan"] = ObservatoryManager.CanScan,
            ["scans"] = ObservatoryManager.Scans.Count,
            ["effects"] = Objects.FindAll<ScanEffect>().Count(),
        });
        // The tile menu's "Scan Area" item, for as long as the map has no tile menu to choose it from.
        JourneyQueries.Register("scan_at", args =>
        {
            ObservatoryManager.ScanAt(new Vector2Int((int)args[0]!, (int)args[1]!));
            return null;
        });
        JourneyQueries.Register("info_box", _ => new JsonObject { ["open"] = StructureInfoPanel.IsOpen });
        // The tile menu's info item, for as long as the map has no tile menu to choose it from.
        JourneyQueries.Register("show_structure_info", args =>
        {
            FortificationManager.Instance?.ShowInfo(new Vector2Int((int)args[0]!, (int)args[1]!));
            return null;
        });
    }
}
