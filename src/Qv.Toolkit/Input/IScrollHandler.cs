/*
 * Receives wheel movement on the nearest handler at or above the object under the pointer.
 */
namespace Qv.Toolkit.Input;

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
