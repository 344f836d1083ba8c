namespace Qv.Toolkit.Layout;

/// <summary>
/// A controller that sets its own object's size (a size fitter). The layout pass runs these on an object before
/// its other controllers, which place the children inside that size.
/// </summary>
public interface ILayoutSelfController : ILayoutController;
