using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

/// <summary>
/// What a journey may ask the tutorial: the lesson on screen, what was seen, and where the box and arrow are. A
/// journey about something else keeps the tutorial quiet, so its box never stands over what that journey clicks.
/// </summary>
public sealed partial class TutorialManager
{
    static bool _quiet;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void RegisterJourneyQueries()
    {
        JourneyQueries.Register("tutorial_quiet", _ =>
        {
            _quiet = true;
            return true;
        });
        JourneyQueries.Register("tutorial", _ => Instance is not { } runner ? null : runner.Describe());
    }

    JsonObject Describe()
    {
        var seen = new JsonArray();
        foreach (var id in _seen.Order(StringComparer.Ordinal))
            seen.Add(id);
        var arrow = _arrowRt.Alive() is { } a && a.Node.ActiveInHierarchy ? a.WorldRect : (Velmora.Engine.Rect?)null;
        return new JsonObject
        {
            ["loaded"] = _stateLoaded,
            ["enabled"] = Enabled,
            ["current"] = _current?.Id,
            ["shown"] = BoxShown,
            ["boxTop"] = _boxTop,
            ["seen"] = seen,
            ["lessons"] = _lessons?.Count ?? 0,
            ["arrow"] = arrow is { } r ? new JsonObject { ["x"] = r.Center.X, ["y"] = Velmora.Engine.Graphics.Screen.Height - r.Center.Y } : null,
            ["target"] = _current is null || PointerTarget() is not { } t || !TryScreenRect(t, out var tr) ? null
                : new JsonObject
                {
                    ["x"] = tr.Center.X, ["y"] = Velmora.Engine.Graphics.Screen.Height - tr.Center.Y, ["tile"] = t.HasTile,
                    ["tileX"] = t.Tile.X, ["tileY"] = t.Tile.Y,
                },
        };
    }
}
