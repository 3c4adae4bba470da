/*
 * Turns each JSON line of a journey into one JSON reply. JourneyHost's loop passes a line to
 * Handle, which parses it, lets Do choose the action by "op" and wraps the result or the
 * exception's message with Answer. Pointer, key, wheel and text requests only queue input in the
 * window; the game sees it when a later "frames" or "screenshot" request runs a frame. A click
 * seen over two frames therefore takes down, frames, up, frames.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform.Window;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Platform.Journey;

/// <summary>Answers one journey request at a time. Screen points arrive with y down from the top left.</summary>
sealed class JourneySession(GameWindow window, Action<float> runFrame)
{
    /// <summary>
    /// 36,000 frames, ten minutes of game time at the default frame length; a larger count is cut
    /// to this without an error.
    /// </summary>
    const int MaxFramesPerRequest = 60 * 60 * 10;
    const float FrameSeconds = 1f / 60f;
    const float LongestFrameSeconds = 10f;

    public bool QuitAsked { get; private set; }

    public JsonObject Handle(string line)
    {
        JsonObject request;
        try
        {
            request = JsonNode.Parse(line)!.AsObject();
        }
        catch (Exception e)
        {
            // The id could not be read from such a line, so the reply carries 0.
            return Answer(0, false, error: "unreadable request: " + e.Message);
        }
        int id = request["id"]?.GetValue<int>() ?? 0;
        try
        {
            return Answer(id, true, value: Do(request));
        }
        catch (Exception e)
        {
            // A failed request becomes a reply with ok false, so the session goes on to the next
            // line.
            return Answer(id, false, error: e.Message);
        }
    }

    JsonNode? Do(JsonObject request)
    {
        string op = request["op"]?.GetValue<string>() ?? "";
        switch (op)
        {
            case "frames":
                // A count of 3 with seconds 0.5 moves the game 1.5 seconds in three steps. Lengths
                // under 1/60 are raised to it, and a negative count runs nothing.
                Frames(Math.Clamp(request["count"]?.GetValue<int>() ?? 1, 0, MaxFramesPerRequest),
                    Math.Clamp(request["seconds"]?.GetValue<float>() ?? FrameSeconds, FrameSeconds, LongestFrameSeconds));
                return null;
            case "pointer":
                Pointer(request);
                return null;
            case "key":
                var key = Enum.Parse<KeyCode>(request["key"]!.GetValue<string>(), ignoreCase: true);
                // Any action but "up", even a missing one, presses the key.
                window.InjectKey(key, request["action"]?.GetValue<string>() != "up");
                return null;
            case "type":
                window.InjectText(request["text"]!.GetValue<string>());
                return null;
            case "resize":
                // A phone turned on its side: the window takes the new size as the device's screen would.
                window.SetResolution(request["w"]!.GetValue<int>(), request["h"]!.GetValue<int>(), FullScreenMode.Windowed);
                return null;
            case "screenshot":
                RenderPipeline.CaptureScreenshot(request["path"]!.GetValue<string>());
                // This frame moves the game on by 1/60 second and delivers queued input too.
                runFrame(FrameSeconds);
                return null;
            case "texts":
                return JourneyQueries.VisibleTexts();
            case "find":
                return JourneyQueries.Find(request["path"]!.GetValue<string>());
            case "query":
                return JourneyQueries.Ask(request["name"]!.GetValue<string>(), request["args"] as JsonArray ?? []);
            case "problems":
                // Take empties the list, so a problem is reported once.
                return new JsonArray([.. JourneyProblems.Take().Select(p => (JsonNode)p)]);
            case "quit":
                // JourneyHost checks this after writing the reply, so the quit request is still
                // answered.
                QuitAsked = true;
                EngineLoop.Quit();
                return null;
            default:
                throw new InvalidOperationException($"no such request '{op}'");
        }
    }

    /// <summary>
    /// Runs frames of the given length. Long frames play hours in minutes: for them the cap on game time a frame
    /// is lifted to the frame's length, so the game's clock and the real one move together, and put back after.
    /// </summary>
    void Frames(int count, float seconds)
    {
        float cap = Time.MaximumDeltaTime;
        // Only ever raises the cap: with a cap of 0.1, frames of 1/60 leave it alone and frames of
        // 2 seconds lift it to 2.
        Time.MaximumDeltaTime = Math.Max(cap, seconds);
        try
        {
            for (int i = 0; i < count; i++)
                runFrame(seconds);
        }
        finally
        {
            // Handle survives a frame that throws, so the cap must be restored then as well.
            Time.MaximumDeltaTime = cap;
        }
    }

    void Pointer(JsonObject request)
    {
        // Both are read before the action, so a wheel request must carry them too.
        float x = request["x"]!.GetValue<float>();
        float y = request["y"]!.GetValue<float>();
        int button = request["button"]?.GetValue<int>() ?? 0;
        switch (request["action"]?.GetValue<string>())
        {
            case "down":
                window.InjectPointer(x, y, button, pressed: true);
                break;
            case "up":
                window.InjectPointer(x, y, button, pressed: false);
                break;
            case "wheel":
                window.InjectWheel(request["notches"]?.GetValue<float>() ?? 1f);
                break;
            default:
                // Button -1 moves the pointer without changing a button.
                window.InjectPointer(x, y, -1, pressed: false);
                break;
        }
    }

    static JsonObject Answer(int id, bool ok, JsonNode? value = null, string? error = null)
    {
        var answer = new JsonObject { ["id"] = id, ["ok"] = ok };
        // A null result is left out: a "find" without a match answers ok with no value.
        if (value is not null)
            answer["value"] = value;
        if (error is not null)
            answer["error"] = error;
        return answer;
    }
}
