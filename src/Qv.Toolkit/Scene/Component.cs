using System.Collections;
using Qv.Toolkit.Frame;

namespace Qv.Toolkit;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when the component joins a scene
/// (also while its object is hidden), <see cref="OnEnable"/> and <see cref="OnDisable"/> when its object is shown
/// and hidden, <see cref="Start"/> before its first update, <see cref="Update"/> once per frame while its object is
/// active in the hierarchy, and <see cref="OnDestroy"/> when its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private ServiceBinder.ResolvedField[]? _serviceFields;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The scene of the component's object. Only valid once the component is awake.</summary>
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene.");

    public RectTransform Rect => SceneObject.Rect;

    public bool IsAwake { get; private set; }

    public bool IsEnabled { get; private set; }

    internal bool IsStarted { get; set; }

    /// <summary>Whether a template build has bound this component's scene references (a nested copy's, before its host's).</summary>
    internal bool ReferencesBound { get; set; }

    /// <summary>The service fields of this component's class, looked up once per component (a template's copies get them with their class).</summary>
    internal ServiceBinder.ResolvedField[] ServiceFields
    {
        get => _serviceFields ??= ServiceBinder.FieldsOf(GetType());
        set => _serviceFields = value;
    }

    public bool IsDestroyed { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine on this component. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            _sceneObject?.Scene?.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => _sceneObject?.Scene?.Routines.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Sets a value the layout reads (a group's spacing, an element's size) and, once the component is in a scene,
    /// asks for its object to be laid out again; the layout pass lays out only what changes reach.
    /// </summary>
    protected void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (IsAwake)
        {
            _sceneObject?.Scene?.MarkLayoutDirty(_sceneObject);
        }
    }

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    /// <summary>The object the component is attached to, or null before it is.</summary>
    internal SceneObject? AttachedObject => _sceneObject;

    internal void RunAwake()
    {
        if (IsAwake)
        {
            return;
        }

        // Services first, so Awake finds them; the join was checked before, so none is missing here.
        ServiceBinder.Bind(this, Scene.Services);
        IsAwake = true;
        Guard(Callback.Awake);
    }

    internal void RunEnable()
    {
        if (IsEnabled || IsDestroyed || !IsAwake)
        {
            return;
        }

        IsEnabled = true;
        Guard(Callback.OnEnable);
    }

    internal void RunDisable()
    {
        if (!IsEnabled)
        {
            return;
        }

        IsEnabled = false;
        StopAllRoutines();
        Guard(Callback.OnDisable);
    }

    internal void RunStart()
    {
        IsStarted = true;
        Start();
    }

    internal void RunUpdate() => Update();

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        StopAllRoutines();
        IsDestroyed = true;
        Guard(Callback.OnDestroy);
    }

    // A failing callback is reported and the tree change that called it completes, so the scene stays whole.
    // Called by kind rather than through a delegate, so waking thousands of copies makes no garbage.
    private void Guard(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake:
                    Awake();
                    break;
                case Callback.OnEnable:
                    OnEnable();
                    break;
                case Callback.OnDisable:
                    OnDisable();
                    break;
                default:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception exception) when (_sceneObject?.Scene is { } scene)
        {
            scene.ReportError($"{GetType().Name}.{callback} on '{_sceneObject.Name}'", exception);
        }
    }

    private enum Callback
    {
        Awake,
        OnEnable,
        OnDisable,
        OnDestroy,
    }
}
