using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

// [Unbuilt] The generic info box is built with the fortifications; here is only what the side menu and the hotkey list call.
public sealed class StructureInfoPanel : Behaviour
{
    /// <summary>One line of the box: a label and its value, linking to a tech or running an action when clicked.</summary>
    public readonly record struct InfoLine(string Label, string Value, string? TechId, Action? OnClick)
    {
        public InfoLine(string label, string value, string? techId = null) : this(label, value, techId, null) { }

        public InfoLine(string label, string value, Action onClick) : this(label, value, null, onClick) { }
    }

    /// <summary>True while the info box is shown.</summary>
    public static bool IsOpen => false;

    /// <summary>Opens the shared info box with a title, a picture, label-and-value lines and a rich description.</summary>
    public static void Show(string title, Sprite? picture, IReadOnlyList<InfoLine>? lines, string descriptionRich,
        float pictureScale = 1, Vector2 pictureOffset = default, bool descriptionBeside = false, float sizeScale = 1,
        float pictureShare = 0, float lift = 0)
    {
    }

    /// <summary>Hides the info box when it is shown.</summary>
    public static void Hide()
    {
    }
}
