namespace Velmora.Client.Chat;

/// <summary>
/// The one-item pop-up ("Report") shown at the pointer over a message from another nation. It is drawn with the
/// tile menu's frame and arrows so that every pop-up menu of the game looks alike; the tile menu lends no art yet,
/// so the menu is never shown and its caller acts at once.
/// </summary>
public static class MessageActionMenu
{
    public const float RowHeight = 44, PadX = 26, PadY = 18, MinWidth = 190, FontSize = 26;
    public const int SortingOrder = 1150;

    /// <summary>A menu is open and the pointer lies inside it.</summary>
    public static bool IsPointerInside() => false;

    /// <summary>False, showing nothing, while the tile menu has no frame and arrows to lend.</summary>
    public static bool Show(Vector2 screenPosition, string label, Action? action) => false;
}
