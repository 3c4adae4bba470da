/*
 * Answers the "options" query with a JSON object built anew for each request. It holds the stored
 * settings and, when an Options dialog exists, the state of its controls, so a journey can compare
 * the two.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Options;

/// <summary>What a journey may ask of the options: what is stored for the signed-in account, and what the dialog shows.</summary>
static class OptionsJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => JourneyQueries.Register("options", _ =>
    {
        var stored = new JsonObject
        {
            ["fullscreen"] = OptionsPanel.LoadBool(OptionsPanel.FullscreenKey, true),
            ["resolution"] = OptionsPanel.LoadInt(OptionsPanel.ResolutionKey, OptionsPanel.DefaultResIndex),
            ["music"] = OptionsPanel.LoadBool(OptionsPanel.MusicKey, true),
        };
        // A hidden dialog counts too. Without a dialog the "shown" key is absent; a control the
        // dialog lacks gives null under its own key.
        if (Objects.FindFirst<OptionsPanel>(includeHidden: true) is { } panel)
            stored["shown"] = new JsonObject
            {
                ["fullscreen"] = panel.fullscreenToggle?.IsOn,
                ["resolution"] = panel.resolutionDropdown?.Value,
                ["music"] = panel.musicToggle?.IsOn,
            };
        return stored;
    });
}
