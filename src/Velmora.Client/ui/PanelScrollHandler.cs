using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>Passes the wheel turned anywhere over a panel to the scroll view inside it.</summary>
public sealed class PanelScrollHandler : Behaviour, IScrollHandler
{
    public ScrollView? scrollRect;

    protected override void Start()
    {
        scrollRect = Node.GetInChildren<ScrollView>(includeHidden: true);
        if (scrollRect == null) Log.Error("PanelScrollHandler: No ScrollRect found in children!");
    }

    public void OnScroll(PointerEventData e) => scrollRect.Alive()?.OnScroll(e);
}
