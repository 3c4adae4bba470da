using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

/// <summary>What a journey may ask of the info panels: the rankings, an orb's boards, the nation shown with its gold frames and buttons.</summary>
static class ProfileJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("rankings", _ =>
        {
            if (RankingsPanel.Instance is not { } panel)
                return null;
            var lists = new JsonArray();
            for (var i = 0; i < 10; i++)
            {
                var rows = new JsonArray();
                foreach (var row in panel.RowsOf(i))
                    rows.Add(row.nameText.Alive()?.Text ?? "");
                lists.Add(rows);
            }
            return new JsonObject { ["lists"] = lists };
        });
        JourneyQueries.Register("orb_info", _ =>
        {
            if (OrbInfoPanel.Instance is not { } panel)
                return null;
            JsonArray Rows(bool monthly)
            {
                var rows = new JsonArray();
                foreach (var row in panel.Rows(monthly))
                    rows.Add(new JsonObject { ["name"] = row.nameText.Alive()?.Text ?? "", ["value"] = row.valueText.Alive()?.Text ?? "" });
                return rows;
            }
            return new JsonObject { ["allTime"] = Rows(false), ["monthly"] = Rows(true) };
        });
        JourneyQueries.Register("nation_info", _ =>
        {
            if (NationInfoPanel.Instance is not { } panel)
                return null;
            var framed = 0;
            for (var side = 0; side < 2; side++)
                for (var row = 0; row < 3; row++)
                    framed += panel.IsChipFramed(side, row) ? 1 : 0;
            var buttons = new JsonObject();
            foreach (var b in new[] { panel.sendMessageButton, panel.inviteAllyButton, panel.inviteToUniteButton, panel.chatListButton })
                if (b.Alive() is { } button)
                    buttons[button.Node.Name] = button.Interactable;
            return new JsonObject
            {
                ["open"] = NationInfoPanel.IsOpen,
                ["nation"] = panel.CurrentNationId,
                ["bot"] = panel.botMarker.Alive()?.Node.ActiveSelf ?? false,
                ["framed"] = framed,
                ["buttons"] = buttons,
            };
        });
    }
}
