/*
 * Moves the two column headings between their designed place and a narrower upright layout, and
 * holds the text that OnInfoClicked hands to the help window. RefreshList calls PlaceHeadings at
 * each rebuild, just after it has set _rowsUpright, because Place reads that field to choose the
 * position. Each heading's designed position is kept from the first time it is seen, so the layout
 * can switch back and forth without drifting.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The help text and the column headings of the map flags panel.
public sealed partial class MapFlagsPanel
{
    const float UprightLocationHeadingX = -296.7f, UprightDateHeadingX = -124.7f;

    /// <summary>
    /// Filled by Place on its first sight of a heading, before that heading is moved, and never
    /// overwritten afterwards.
    /// </summary>
    readonly Dictionary<RectTransform, Vector2> _headingDesign = [];

    public const string MapFlagsInfoText =
        "<b>What Are Map Flags?</b>\nCustom markers you place on the map to remember locations — resource clusters, border chokepoints, orb sites, staging areas, anything worth finding again fast. Flags are shared across your whole nation: any member can see, use, and (rank permitting) manage them, not just the person who made one.\n\n" +
        "<b>Creating a Flag</b>\nRight-click a tile and choose \"Flag Coords\" to open the create dialog. Give it a name, pick a text color, choose which list it belongs to, and pick a marker icon. Requires Commander rank or above.\n\n" +
        "<b>Markers</b>\nEvery flag shows a marker icon on the map. New flags default to the Quest (!) marker, but you can pick any of the other icons instead. Flags placed on an orb tile are a special case — they're automatically locked to that orb's own marker and can't be changed to anything else.\n\n" +
        "<b>Editing and Deleting</b>\nEditing a flag (name, color, list, or marker) requires Commander rank or above, same as creating one. Deleting requires Captain rank or above.\n\n" +
        "<b>Locking</b>\nCo-Sovereign rank or above can lock a flag. A locked flag can't be edited or deleted by anyone — any rank — until it's unlocked again. Use this to protect important flags from being accidentally changed or removed.\n\n" +
        "<b>Favoriting</b>\nGeneral rank or above can favorite a flag. Favorited flags always sort to the top of the \"All\" list, so your most-used locations stay easy to find.\n\n" +
        "<b>Map View</b>\nUse the toggle button to switch between the list view and a zoomed-out view of the whole map showing every flag as a pin at its actual location. Flag names appear above their pins once you're zoomed all the way in. Areas of your territory that don't have a flag yet show a plain marker too, so you always know where you have land worth flagging.\n\n" +
        "<b>Pings</b>\nA ping is a red X on the map view that your whole nation and your allies see for 20 seconds, with a little jingle. Press the PING button on the map view, then click or tap a spot: the X drops and the cursor goes back to normal, so press PING again for each ping you want to send. On a PC you can also just right-click a spot on the map view.";

    /// <summary>The two column headings: moved for an upright phone, else where they were designed.</summary>
    void PlaceHeadings()
    {
        // Without the bar nothing moves; a single missing heading is skipped inside Place, and the
        // other is still placed.
        if (Node.Find("ColumnHeaderBar") is not { } bar)
            return;
        Place(bar.Find("Location"), UprightLocationHeadingX);
        Place(bar.Find("Location (1)"), UprightDateHeadingX);
    }

    void Place(Node? heading, float uprightX)
    {
        if (heading?.Transform is not RectTransform rt)
            return;
        // The position must be read before the write below. Read again later, it could be the
        // upright one: a heading designed at x = -250 and moved to -296.7 would then never return
        // to -250.
        if (!_headingDesign.TryGetValue(rt, out var designed))
            _headingDesign[rt] = designed = rt.AnchoredPosition;
        // Only x differs when upright; y stays as designed.
        rt.AnchoredPosition = _rowsUpright ? new Vector2(uprightX, designed.Y) : designed;
    }
}
