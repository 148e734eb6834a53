using Haulvex.Engine;

namespace Haulvex;

/// <summary>Relays the start and the end of a drag gesture on its control to designer-wired actions.</summary>
public sealed class DragListener : Component, IBeginDragHandler, IEndDragHandler
{
    public GameEvent OnDragBegin = new();
    public GameEvent OnDragEnd = new();

    public void OnBeginDrag(PointerEventData pointer) => OnDragBegin.Invoke();

    public void OnEndDrag(PointerEventData pointer) => OnDragEnd.Invoke();
}
