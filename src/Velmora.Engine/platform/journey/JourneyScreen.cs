using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Platform.Journey;

/// <summary>What a journey can read off the screen: the texts shown and where named objects are.</summary>
static class JourneyScreen
{
    public static void Install()
    {
        JourneyQueries.VisibleTexts = VisibleTexts;
        JourneyQueries.Find = Find;
    }

    static JsonArray VisibleTexts()
    {
        var texts = new JsonArray();
        foreach (var label in Objects.FindAll<TextLabel>())
        {
            var alpha = CanvasGroup.AlphaOf(label.Node);
            if (!label.IsActiveAndEnabled || label.DisplayedText.Length == 0 || alpha <= 0f)
                continue;
            var rect = ScreenRect(label.RectTransform);
            if (rect.Width <= 0 || rect.Height <= 0 || !OnScreen(rect))
                continue;
            // How far a fading text has come in: a journey waits for it to stand whole before it reads or shows it.
            var text = Describe(label.DisplayedText, rect);
            text["alpha"] = alpha;
            texts.Add(text);
        }
        return texts;
    }

    static JsonNode? Find(string path)
    {
        var node = Objects.FindByName(path);
        if (node is null || !node.ActiveInHierarchy || node.Transform is not RectTransform rect)
            return null;
        return Describe(node.Name, ScreenRect(rect));
    }

    /// <summary>A widget's rectangle in window pixels with y down from the top left, as journeys click.</summary>
    static Rect ScreenRect(RectTransform rect)
    {
        var world = rect.WorldRect;
        return new Rect(world.X, Screen.Height - world.Y - world.Height, world.Width, world.Height);
    }

    static bool OnScreen(Rect rect) =>
        rect.X < Screen.Width && rect.Y < Screen.Height && rect.X + rect.Width > 0 && rect.Y + rect.Height > 0;

    static JsonObject Describe(string text, Rect rect) => new()
    {
        ["text"] = text,
        ["x"] = rect.X,
        ["y"] = rect.Y,
        ["w"] = rect.Width,
        ["h"] = rect.Height,
    };
}
