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
        JourneyQueries.Register("tutorial_pointer", args => Instance is not { } runner ? null : runner.PointerOf((string)args[0]!));
    }

    /// <summary>Where a lesson's arrow would point now, shown or not: the object's name, or the tile.</summary>
    JsonObject? PointerOf(string id)
    {
        if (Lessons.FirstOrDefault(l => l.Id == id)?.Pointer is not { } pointer)
            return null;
        var target = pointer();
        if (!TryScreenRect(target, out _))
            return null;
        return new JsonObject
        {
            ["name"] = target.Ui?.Node.Name,
            ["parent"] = target.Ui?.Node.Parent?.Name,
            ["tile"] = target.HasTile,
        };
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
            ["order"] = new JsonArray([.. Lessons.Select(l => (JsonNode?)l.Id)]),
            ["pointer"] = _current?.Pointer is not null,
            ["arrow"] = arrow is { } r ? new JsonObject { ["x"] = r.Center.X, ["y"] = Velmora.Engine.Graphics.Screen.Height - r.Center.Y } : null,
            ["target"] = _current is null || PointerTarget() is not { } t || !TryScreenRect(t, out var tr) ? null
                : new JsonObject
                {
                    ["x"] = tr.Center.X,
                    ["y"] = Velmora.Engine.Graphics.Screen.Height - tr.Center.Y,
                    ["tile"] = t.HasTile,
                    ["tileX"] = t.Tile.X,
                    ["tileY"] = t.Tile.Y,
                },
        };
    }
}
