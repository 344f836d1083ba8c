using Qv.Toolkit;

namespace Qv.UI;

/// <summary>Base of the displays that are not popups of the display manager (the drone and radar shop).</summary>
public abstract class DisplayModel : Component;
