using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// What a journey may ask of the interface's lettering: every text on screen with the size its letters are drawn at,
/// in window pixels, so that small print can be found by measure instead of by eye.
/// </summary>
static class TextSizeJourneyQueries
{
    [Velmora.Engine.Scene.Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => JourneyQueries.Register("text_sizes", _ => Measure());

    static JsonArray Measure()
    {
        var texts = new JsonArray();
        foreach (var label in Objects.FindAll<TextLabel>())
        {
            if (!label.IsActiveAndEnabled || label.DisplayedText.Trim().Length == 0 || CanvasGroup.AlphaOf(label.Node) <= 0f)
                continue;
            var world = label.RectTransform.WorldRect;
            if (world.Width <= 0 || world.Height <= 0 || world.X >= Screen.Width || world.Y >= Screen.Height ||
                world.X + world.Width <= 0 || world.Y + world.Height <= 0)
                continue;
            if (DrawnSize(label) is not { } size)
                continue;
            texts.Add(new JsonObject
            {
                ["text"] = label.DisplayedText,
                ["path"] = PathOf(label.Node),
                ["px"] = MathF.Round(size, 2),
                ["x"] = world.X,
                ["y"] = Screen.Height - world.Y - world.Height,
                ["w"] = world.Width,
                ["h"] = world.Height,
            });
        }
        return texts;
    }

    /// <summary>
    /// The smallest letter the label draws, in window pixels: each glyph's size (best fit and size tags included)
    /// times the label's scale on the screen. None when it draws no letter.
    /// </summary>
    internal static float? DrawnSize(TextLabel label)
    {
        var rect = label.RectTransform.Rect;
        var world = label.RectTransform.WorldRect;
        float scale = rect.Width > 0 ? world.Width / rect.Width : rect.Height > 0 ? world.Height / rect.Height : label.PixelsPerUnit;
        float smallest = float.PositiveInfinity;
        foreach (var glyph in label.Layout.Glyphs)
            if (glyph.Kind == GlyphKind.Glyph && glyph.Size > 0)
                smallest = MathF.Min(smallest, glyph.Size);
        return float.IsPositiveInfinity(smallest) ? null : smallest * scale;
    }

    static string PathOf(Node node)
    {
        var path = new StringBuilder(node.Name);
        for (var n = node.Parent; n is not null; n = n.Parent)
            path.Insert(0, n.Name + "/");
        return path.ToString();
    }
}
