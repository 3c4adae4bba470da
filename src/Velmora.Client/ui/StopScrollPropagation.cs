using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>Keeps the wheel turned over this object from reaching what lies above it, and notes when the pointer is over it.</summary>
public sealed class StopScrollPropagation : Behaviour, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool isMouseOver;

    public void OnScroll(PointerEventData e) { }

    public void OnPointerEnter(PointerEventData e) => isMouseOver = true;

    public void OnPointerExit(PointerEventData e) => isMouseOver = false;
}
