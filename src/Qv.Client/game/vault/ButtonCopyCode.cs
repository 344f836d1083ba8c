using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Widgets;

namespace Qv.Valut;

/// <summary>The copy button's press look: its label turns mid grey while held and white when let go.</summary>
public sealed class ButtonCopyCode : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color32 PressedColour = new(128, 128, 128);

    public void OnPointerDown(PointerEventData eventData) => SetLabelColour(PressedColour);

    public void OnPointerUp(PointerEventData eventData) => SetLabelColour(Color32.White);

    private void SetLabelColour(Color32 colour)
    {
        if (SceneObject.GetComponentInChildren<Text>() is { } label)
        {
            label.Color = colour;
        }
    }
}
