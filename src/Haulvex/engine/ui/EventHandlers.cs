namespace Haulvex.Engine;

/// <summary>Told when the pointer comes over the element or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData pointer);
}

/// <summary>Told when the pointer leaves the element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData pointer);
}

/// <summary>Told when the pointer goes down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData pointer);
}

/// <summary>Told when a press that went down on the element ends, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData pointer);
}

/// <summary>Told when the pointer goes down and up over the element without moving past the drag threshold.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData pointer);
}

/// <summary>Told at the press when the element would take a drag, before any movement; it may turn off the threshold.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData pointer);
}

/// <summary>Told when a drag that started over the element begins.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData pointer);
}

/// <summary>Told in every frame the pointer moves during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}

/// <summary>Told when the pointer is released after a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData pointer);
}

/// <summary>Told when the wheel turns over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData pointer);
}

/// <summary>A control that can hold the keyboard focus.</summary>
public interface IFocusHandler
{
    void OnFocus();

    void OnBlur();
}

/// <summary>The focused control's share of the keyboard: typed characters and the editing keys.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string typed);

    /// <summary>One of <see cref="EventSystem.EditingKeys"/> went down this frame.</summary>
    void OnKey(Key key);
}
