using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>Swallows the wheel over this object, so it neither scrolls a panel above it nor zooms the map.</summary>
public sealed class BlockMapScroll : Behaviour, IScrollHandler
{
    public void OnScroll(PointerEventData e) { }
}
