using Qv.Toolkit;
using Qv.Toolkit.Input;
using Qv.Toolkit.Widgets;

namespace Qv.Game.UI;

/// <summary>
/// Scrolls the scroll view on its object with the keyboard while it is shown and no popup lies over it: arrows
/// by a step, Page Up and Page Down by most of a screen, Home and End to the ends.
/// </summary>
public sealed class ScrollKeys : Component
{
    private ScrollView? _view;

    /// <summary>Distance of one arrow press, in canvas units.</summary>
    public float Step { get; set; } = 120;

    protected override void Awake()
    {
        _view = GetComponent<ScrollView>();
        Scene.UnhandledKey += OnKey;
    }

    protected override void OnDestroy() => Scene.UnhandledKey -= OnKey;

    private void OnKey(KeyPress key)
    {
        if (_view is not { } view || !SceneObject.ActiveInHierarchy || UIManager.Instance is { IsPopupOverDisplay: true })
        {
            return;
        }

        var page = view.Rect.Height * 0.9f;
        switch (key.Key)
        {
            case Key.Down:
                view.VerticalOffset += Step;
                break;
            case Key.Up:
                view.VerticalOffset -= Step;
                break;
            case Key.PageDown:
                view.VerticalOffset += page;
                break;
            case Key.PageUp:
                view.VerticalOffset -= page;
                break;
            case Key.Home:
                view.ScrollToTop();
                break;
            case Key.End:
                view.ScrollToBottom();
                break;
        }
    }
}
