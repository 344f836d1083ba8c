/*
 * Receives the release on the object that took the press, wherever the pointer is by then.
 */
namespace Qv.Toolkit.Input;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
