namespace Qv.Toolkit.Layout;

/// <summary>A component that knows how large its object would like to be, for layout groups and size fitters.</summary>
public interface ILayoutElement
{
    /// <summary>Computed bottom-up before any layout group places children; negative when it has no opinion.</summary>
    void CalculatePreferredSize(Rendering.IFontMetrics metrics);

    float PreferredWidth { get; }

    float PreferredHeight { get; }

    /// <summary>Higher priorities win when several elements on one object give a size.</summary>
    int LayoutPriority => 0;
}
