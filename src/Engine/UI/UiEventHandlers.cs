namespace Orbitkin.Engine.UI;

/// <summary>The pointer came over the element (or one of its children). Each pointer enters and exits on its own.</summary>
public interface IPointerEnter
{
    void OnPointerEnter(PointerData pointer);
}

/// <summary>The pointer left the element; a lifted finger also exits.</summary>
public interface IPointerExit
{
    void OnPointerExit(PointerData pointer);
}

/// <summary>The pointer went down on the element; the first handler up from the hit takes the press.</summary>
public interface IPointerDown
{
    void OnPointerDown(PointerData pointer);
}

/// <summary>The pointer that pressed this element was let go (wherever it is now).</summary>
public interface IPointerUp
{
    void OnPointerUp(PointerData pointer);
}

/// <summary>The pointer was pressed and let go on the same handler.</summary>
public interface IPointerClick
{
    void OnPointerClick(PointerData pointer);
}

/// <summary>The held pointer moved past the drag threshold.</summary>
public interface IBeginDrag
{
    void OnBeginDrag(PointerData pointer);
}

/// <summary>The held pointer moved during a drag; the first handler up from the pressed hit receives the drag.</summary>
public interface IDrag
{
    void OnDrag(PointerData pointer);
}

/// <summary>A drag ended (the pointer was let go).</summary>
public interface IEndDrag
{
    void OnEndDrag(PointerData pointer);
}

/// <summary>A navigation move was sent to the selected object.</summary>
public interface IMoveHandler
{
    void OnMove(MoveData move);
}

/// <summary>"Submit" was pressed while the object was selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit(UiEventData data);
}

/// <summary>The object became the event system's selection.</summary>
public interface ISelectHandler
{
    void OnSelect(UiEventData data);
}

/// <summary>The object stopped being the selection.</summary>
public interface IDeselectHandler
{
    void OnDeselect(UiEventData data);
}

/// <summary>
/// The mouse wheel turned over the element: sent to the first handler up from the hit under the
/// mouse, with the notches in <see cref="PointerData.ScrollDelta"/> (y positive away from the user).
/// </summary>
public interface IScrollHandler
{
    void OnScroll(PointerData pointer);
}
