/*
 * Receives a drag, which begins once the held pointer is 12 units from its press.
 */
namespace Qv.Toolkit.Input;

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}
