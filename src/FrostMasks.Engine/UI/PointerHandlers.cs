/*
 * Let components receive pointer events from EventSystem, which searches from an object up through
 * its parents for the nearest active implementer. On release, up comes first, then end drag, then
 * click.
 */
namespace FrostMasks.Engine.UI;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerMoveHandler { void OnPointerMove(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>
/// The nearest implementer at press time becomes the drag target; without one, no begin or end drag
/// is sent.
/// </summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
