/*
 * Receives a press on the hit object or, failing that, its nearest ancestor with a handler.
 */
namespace Qv.Toolkit.Input;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
