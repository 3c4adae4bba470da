/*
 * Turns a drag into a panel height: OnBeginDrag stores the starting height and pointer position,
 * and OnDrag adds the pointer's vertical movement since then, in the panel's local units.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>A drag handle that sets a panel's height; a folding panel then unfolds to the height the player chose.</summary>
public sealed class ResizablePanel : Behaviour, IBeginDragHandler, IDragHandler
{
    public RectTransform? panelToResize;
    public Node? dragHandle;
    public float minHeight = 100;
    public float maxHeight = 600;
    Vector2 originalLocalPointerPosition;
    float originalHeight;

    public void OnBeginDrag(PointerEventData e)
    {
        if (panelToResize.Alive() is not { } panel) return;
        originalHeight = panel.Rect.Height;
        originalLocalPointerPosition = panel.WorldToLocalPoint(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (panelToResize.Alive() is not { } panel) return;
        var local = panel.WorldToLocalPoint(e.Position);
        // From a height of 300, moving up 50 units gives 350, and moving up 400 stops at the
        // default limit of 600. Math.Clamp throws if minHeight exceeds maxHeight.
        var height = Math.Clamp(originalHeight + (local.Y - originalLocalPointerPosition.Y), minHeight, maxHeight);
        panel.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        if (panel.Node.Get<CollapsiblePanel>() is { } folding)
            folding.expandedHeight = height;
    }
}
