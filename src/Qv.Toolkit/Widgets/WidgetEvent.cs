namespace Qv.Toolkit.Widgets;

/// <summary>
/// An ordered list of handlers. Invoking calls every handler in the order they were added; one that throws is
/// reported to the scene's log and the rest still run. Handlers may add or remove handlers while they run: the
/// change takes effect from the next invocation.
/// </summary>
public abstract class WidgetEventBase<THandler> where THandler : Delegate
{
    // The handlers in order, replaced whole on every change and never written: an invocation walks the array it
    // started with, so changes take effect from the next one. Most events get one or two handlers, once, so a
    // copy per change costs less than a growing list beside the array.
    private THandler[] _snapshot = [];

    public int ListenerCount => _snapshot.Length;

    public void AddListener(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var handlers = new THandler[_snapshot.Length + 1];
        _snapshot.CopyTo(handlers, 0);
        handlers[^1] = handler;
        _snapshot = handlers;
    }

    /// <summary>Removes the last registration of the handler, if any.</summary>
    public void RemoveListener(THandler handler)
    {
        var index = Array.LastIndexOf(_snapshot, handler);
        if (index >= 0)
        {
            _snapshot = [.. _snapshot.AsSpan(0, index), .. _snapshot.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => _snapshot = [];

    protected void InvokeEach(Action<THandler> call, Component owner)
    {
        foreach (var handler in _snapshot)
        {
            try
            {
                call(handler);
            }
            catch (Exception exception)
            {
                Report(owner, exception);
            }
        }
    }

    private static void Report(Component owner, Exception exception)
    {
        var scene = owner.IsAwake ? owner.SceneObject.Scene : null;
        var what = $"{owner.GetType().Name} handler on '{(owner.IsAwake ? owner.SceneObject.Path : "?")}'";
        if (scene is not null)
        {
            scene.ReportError(what, exception);
        }
        else
        {
            Console.Error.WriteLine($"{what}: {exception}");
        }
    }
}

/// <summary>Handlers without arguments (a button's clicks).</summary>
public sealed class WidgetEvent : WidgetEventBase<Action>
{
    private static readonly Action<Action> Call = static handler => handler();

    public void Invoke(Component owner) => InvokeEach(Call, owner);
}

/// <summary>Handlers that receive a value (a field's new text, a slider's new value).</summary>
public sealed class WidgetEvent<T> : WidgetEventBase<Action<T>>
{
    private T _argument = default!;
    private readonly Action<Action<T>> _call;

    public WidgetEvent() => _call = handler => handler(_argument);

    public void Invoke(T value, Component owner)
    {
        var previous = _argument;
        _argument = value;
        try
        {
            InvokeEach(_call, owner);
        }
        finally
        {
            _argument = previous;
        }
    }
}
