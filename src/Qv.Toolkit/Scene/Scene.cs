using Qv.Toolkit.Frame;
using Qv.Toolkit.Input;
using Qv.Toolkit.Layout;
using Qv.Toolkit.Rendering;
using Qv.Toolkit.Resources;

namespace Qv.Toolkit;

/// <summary>
/// One running scene: the object tree and the frame loop that drives it. Each <see cref="Step"/> is one frame:
/// input, posted await-continuations, updates, routines, layout, drawing, end-of-frame routines.
/// The same scene runs in a window or headless.
/// </summary>
public sealed class Scene
{
    /// <summary>The reference canvas every stated size is measured in; a window scales it uniformly.</summary>
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    private readonly List<Component> _frameComponents = new(256);
    private readonly LayoutMarks _layoutMarks = new();
    private bool _layoutDirty = true;
    private bool _inLayout;
    private IFontMetrics? _laidOutWith;

    public Scene(ResourceStore? resources = null)
    {
        Root = new SceneObject("", this);
        Root.Rect.Stretch();
        Routines = new RoutineScheduler(this);
        SynchronizationContext = new FrameSynchronizationContext(ReportError);
        Resources = resources ?? new ResourceStore();
        InputRouter = new InputRouter(this);
    }

    /// <summary>The unnamed top of the tree; its children are the scene's top-level objects.</summary>
    public SceneObject Root { get; }

    public RectF CanvasRect { get; } = new(0, 0, ReferenceWidth, ReferenceHeight);

    public RoutineScheduler Routines { get; }

    public FrameSynchronizationContext SynchronizationContext { get; }

    public ResourceStore Resources { get; }

    /// <summary>
    /// The services the program chose for this scene; components get them through <see cref="ResolvedAttribute"/>
    /// fields. Register them before the objects that need them join the scene.
    /// </summary>
    public SceneServices Services { get; } = new();

    public InputState Input { get; } = new();

    public InputRouter InputRouter { get; }

    /// <summary>Drawing backend; null when headless.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Measures text; the renderer when there is one, fixed-width metrics otherwise.</summary>
    public IFontMetrics FontMetrics => Renderer ?? (IFontMetrics)FixedWidthFontMetrics.Instance;

    public IClipboard? Clipboard { get; set; }

    /// <summary>
    /// The culture every frame runs in (number formats and parsing on the frame thread); null leaves the thread's
    /// own. Set once, it holds whatever an async caller of the scene's set-up does to the thread's culture.
    /// </summary>
    public System.Globalization.CultureInfo? Culture { get; set; }

    /// <summary>The frame rate the frame loop aims at. The window backend honours it; headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Scene time in seconds: the sum of all frame times so far.</summary>
    public double Time { get; private set; }

    /// <summary>Number of the current frame; 1 during the first <see cref="Step"/>.</summary>
    public long FrameCount { get; private set; }

    private List<Action>? _afterFirstFrame;

    public bool HasApplicationFocus { get; private set; } = true;

    /// <summary>Raised on the frame thread when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>Raised once when the program is about to quit.</summary>
    public event Action? Quitting;

    /// <summary>Key presses that no focused widget used, for screen-wide shortcuts.</summary>
    public event Action<KeyPress>? UnhandledKey;

    /// <summary>Where the toolkit reports failures of handlers, routines and posted work; the frame goes on.</summary>
    public Action<string>? Log { get; set; }

    public SceneObject? Find(string path) => Root.Find(path);

    /// <summary>
    /// The one way back to the frame thread from any thread (a reply, a keyring's answer, a push message): runs
    /// <paramref name="work"/> on the frame thread at the fixed point of the next frame, after input and before
    /// the updates, routines and layout, never inside this call (also not when called on the frame thread).
    /// </summary>
    /// <remarks>
    /// Posted work and the continuations of <c>await</c>s begun on the frame thread share one queue: they run in
    /// the order they were posted, each to its end before the next, all in the same frame. Work posted while the
    /// queue runs waits for the next frame, so work that posts itself again cannot hold a frame. A failure is
    /// reported through <see cref="Log"/> and the rest of the queue runs. While no frames run, work waits.
    /// </remarks>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        SynchronizationContext.Post(work);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the frame thread once the scene's first frame has been drawn and shown: at
    /// the fixed point of the second frame, in the order given (at the next frame's fixed point when that has
    /// passed). Work that only readies later frames (warm-ups) waits here so that it does not compete with the
    /// window's opening and first frame.
    /// </summary>
    public void AfterFirstFrame(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (FrameCount >= 2)
        {
            Post(work);
            return;
        }

        (_afterFirstFrame ??= []).Add(work);
    }

    /// <summary>
    /// <c>await scene.SwitchToFrameThread()</c> continues on the frame thread: at once when already inside one of
    /// this scene's frames, otherwise as work given to <see cref="Post(Action)"/>, in its order.
    /// </summary>
    public FrameThreadSwitch SwitchToFrameThread() => new(SynchronizationContext);

    /// <summary>Grows whenever a rectangle of the scene moves or an object changes parent; cached world rectangles compare it.</summary>
    public long GeometryVersion { get; private set; }

    internal void InvalidateGeometry() => GeometryVersion++;

    /// <summary>Asks for a layout pass over the whole scene.</summary>
    public void MarkLayoutDirty()
    {
        if (!_inLayout)
        {
            _layoutDirty = true;
        }
    }

    /// <summary>True while a layout pass is asked for: the frame's layout step will run one.</summary>
    internal bool IsLayoutPending => _layoutDirty || _layoutMarks.Any;

    /// <summary>
    /// Asks for a layout pass over what a change of this object can move: the object's subtree, grown upwards
    /// through the layouts that read it (see <see cref="LayoutMarks"/>). The object is looked at in the pass, as
    /// the tree is then: destroyed or moved away by then, it is left out (its old parent is marked instead).
    /// </summary>
    public void MarkLayoutDirty(SceneObject changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        if (!_inLayout && !_layoutDirty)
        {
            _layoutMarks.Mark(changed);
        }
    }

    public void SetApplicationFocus(bool focused)
    {
        if (focused == HasApplicationFocus)
        {
            return;
        }

        HasApplicationFocus = focused;
        Guard("Focus handler", ApplicationFocusChanged, focused);
    }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Tells the scene's components that the program quits; only the first call raises <see cref="Quitting"/>.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Guard("Quit handler", () => Quitting?.Invoke());
    }

    /// <summary>Runs one frame of the given duration.</summary>
    public void Step(float deltaTime)
    {
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        SynchronizationContext.FrameThreadId = Environment.CurrentManagedThreadId;
        if (Culture is { } culture && !Equals(System.Globalization.CultureInfo.CurrentCulture, culture))
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            System.Globalization.CultureInfo.CurrentUICulture = culture;
        }

        try
        {
            DeltaTime = deltaTime;
            Time += deltaTime;
            FrameCount++;

            InputRouter.Process(Input);
            if (FrameCount == 2 && _afterFirstFrame is { } waiting)
            {
                _afterFirstFrame = null;
                foreach (var work in waiting)
                {
                    Guard("Work after the first frame", work);
                }
            }

            SynchronizationContext.Drain();
            RunUpdates();
            Routines.RunFrame();
            LayoutNow();
            if (Renderer is { } renderer)
            {
                try
                {
                    SceneDrawer.Draw(Root, renderer, InputRouter.FocusVisible ? InputRouter.Focused : null);
                }
                catch (Exception exception)
                {
                    ReportError("Drawing failed", exception);
                }
            }

            Routines.RunEndOfFrame();
        }
        finally
        {
            Input.EndFrame();
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Lays out every dirty rectangle now, as the frame's layout pass would: the whole scene after a scene-wide
    /// change, else only the subtrees the marked changes reach.
    /// </summary>
    public void LayoutNow()
    {
        if (!_layoutDirty && !_layoutMarks.Any)
        {
            return;
        }

        _inLayout = true;
        try
        {
            // Measured with other metrics than the last pass (a renderer came), every text may have a new size.
            var metrics = FontMetrics;
            if (_layoutDirty || !ReferenceEquals(metrics, _laidOutWith))
            {
                _laidOutWith = metrics;
                LayoutEngine.Run(Root, metrics);
            }
            else
            {
                _layoutMarks.Run(this, metrics);
            }
        }
        catch (Exception exception)
        {
            ReportError("Layout failed", exception);
        }
        finally
        {
            _inLayout = false;
            _layoutDirty = false;
            _layoutMarks.Clear();
        }
    }

    /// <summary>Lays out one rectangle and its subtree at once, whatever the dirty state.</summary>
    public void LayoutNow(SceneObject subtree)
    {
        _inLayout = true;
        try
        {
            LayoutEngine.Run(subtree, FontMetrics);
        }
        finally
        {
            _inLayout = false;
        }
    }

    /// <summary>Lays out a row just enabled by its list, from inside any step of the frame; a failure is reported.</summary>
    internal void LayoutWoken(SceneObject row)
    {
        var inLayout = _inLayout;
        _inLayout = true;
        try
        {
            LayoutEngine.Run(row, FontMetrics);
        }
        catch (Exception exception)
        {
            ReportError($"Layout of '{row.Name}' failed", exception);
        }
        finally
        {
            _inLayout = inLayout;
        }
    }

    internal void RaiseUnhandledKey(KeyPress key) => Guard("Key handler", UnhandledKey, key);

    public void ReportError(string what, Exception exception) => Log?.Invoke($"{what}: {exception}");

    // Raises an event with its argument and no closure, so focus changes and keys cost the frame nothing.
    private void Guard<T>(string what, Action<T>? handlers, T argument)
    {
        try
        {
            handlers?.Invoke(argument);
        }
        catch (Exception exception)
        {
            ReportError(what, exception);
        }
    }

    internal void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            ReportError(what, exception);
        }
    }

    private void RunUpdates()
    {
        _frameComponents.Clear();
        Collect(Root);
        foreach (var component in _frameComponents)
        {
            if (!component.IsStarted && component.IsEnabled)
            {
                try
                {
                    component.RunStart();
                }
                catch (Exception exception)
                {
                    ReportError($"{component.GetType().Name}.Start", exception);
                }
            }
        }

        foreach (var component in _frameComponents)
        {
            if (component.IsEnabled && component.IsStarted)
            {
                try
                {
                    component.RunUpdate();
                }
                catch (Exception exception)
                {
                    ReportError($"{component.GetType().Name}.Update", exception);
                }
            }
        }

        _frameComponents.Clear();
    }

    private void Collect(SceneObject sceneObject) => Collect(sceneObject, null, default);

    /// <summary>Every component of the shown objects, but those of culled children out of view where their culler says so.</summary>
    private void Collect(SceneObject sceneObject, SceneObject? culled, RectF cullRect)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            _frameComponents.Add(component);
            if (component is IContentCuller { CullsUpdates: true, CulledContent: { } content } culler)
            {
                culled = content;
                cullRect = culler.CullRect;
            }
        }

        foreach (var child in CulledRange.Visit(sceneObject, culled, cullRect))
        {
            Collect(child, culled, cullRect);
        }
    }
}
