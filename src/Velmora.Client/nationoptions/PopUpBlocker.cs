using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

/// <summary>
/// The clear layer under a pop-up that swallows every click beside it. It lies over the whole screen on a canvas of
/// its own; the pop-up draws one step above it, and a click on the pop-up's own rectangle passes through to it.
/// </summary>
static class PopUpBlocker
{
    public static Node Create(Node popUp, string name, int order)
    {
        var parent = popUp.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node ?? popUp.Parent;
        var blocker = new Node(name, parent, new RectTransform());
        var rt = blocker.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var canvas = blocker.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        var image = blocker.Add<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        blocker.Add<ConfirmationDialog.ExemptAreaRaycastFilter>().exemptArea = popUp.Rect();
        var own = popUp.Get<Canvas>() ?? popUp.Add<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = order + 1;
        return blocker;
    }
}
