using System.Numerics;

namespace Velmora.Journeys.Harness;

// Holds, drags and keys kept down: what the map's menus, selections and slot releases are played with.
public sealed partial class Player
{
    /// <summary>Moves the pointer to a point without pressing, as a hand resting on the mouse leaves it.</summary>
    public async Task MoveTo(Vector2 point)
    {
        await link.Ask("pointer", new { x = point.X, y = point.Y, button = 0, action = "move" });
        await Frames(1);
    }

    /// <summary>Presses at a point, holds the button for this many seconds of the client's clock, and lets go.</summary>
    public async Task HoldAt(Vector2 point, double seconds, int button = 0)
    {
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "down" });
        await Wait(seconds);
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "up" });
        await Frames(2);
    }

    /// <summary>Presses the given button at one point, moves to the other in a few steps with it held, and lets go there.</summary>
    public async Task DragWithButton(Vector2 from, Vector2 to, int button, int steps = 8)
    {
        await link.Ask("pointer", new { x = from.X, y = from.Y, button, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x = from.X, y = from.Y, button, action = "down" });
        await Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            await link.Ask("pointer", new { x = p.X, y = p.Y, button, action = "move" });
            await Frames(1);
        }
        await link.Ask("pointer", new { x = to.X, y = to.Y, button, action = "up" });
        await Frames(2);
    }

    /// <summary>Puts a key down and leaves it there until <see cref="KeyUp"/>.</summary>
    public async Task KeyDown(string key)
    {
        await link.Ask("key", new { key, action = "down" });
        await Frames(1);
    }

    public async Task KeyUp(string key)
    {
        await link.Ask("key", new { key, action = "up" });
        await Frames(1);
    }
}
