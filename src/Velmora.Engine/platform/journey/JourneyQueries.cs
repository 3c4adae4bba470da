using System.Text.Json.Nodes;

namespace Velmora.Engine.Platform.Journey;

/// <summary>
/// Questions a journey may ask the running game. The engine answers what is on screen; the game adds
/// questions of its own by name (who owns a tile, where a tile is on the screen).
/// </summary>
public static class JourneyQueries
{
    static readonly Dictionary<string, Func<JsonArray, JsonNode?>> questions = [];

    /// <summary>Every visible text with its screen rectangle (y down from the top left).</summary>
    public static Func<JsonArray> VisibleTexts { get; set; } = static () => [];

    /// <summary>The screen rectangle of a visible object by name or path, or null.</summary>
    public static Func<string, JsonNode?> Find { get; set; } = static _ => null;

    public static void Register(string name, Func<JsonArray, JsonNode?> answer) => questions[name] = answer;

    internal static JsonNode? Ask(string name, JsonArray args) =>
        questions.TryGetValue(name, out var answer)
            ? answer(args)
            : throw new InvalidOperationException($"the game answers no question '{name}'");
}
