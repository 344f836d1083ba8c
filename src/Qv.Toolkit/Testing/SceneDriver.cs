using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Qv.Toolkit.Input;

namespace Qv.Toolkit.Testing;

/// <summary>
/// Drives a scene the way a player would, frame by frame: find objects by path, click them, type into them,
/// press keys, and read back what is shown. Works headless and in a window alike.
/// </summary>
public sealed class SceneDriver(Scene scene, float frameTime = 1f / 60)
{
    public Scene Scene { get; } = scene;

    /// <summary>The duration given to each frame this driver steps.</summary>
    public float FrameTime { get; set; } = frameTime;

    /// <summary>Runs frames through the given action instead of stepping the scene itself (a window loop does this).</summary>
    public Action<float>? FrameRunner { get; set; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Frame()
    {
        if (FrameRunner is { } runner)
        {
            runner(FrameTime);
        }
        else
        {
            Scene.Step(FrameTime);
        }
    }

    /// <summary>Steps frames until the scene time has advanced by at least the given seconds.</summary>
    public void Wait(double seconds)
    {
        var until = Scene.Time + seconds - 1e-9;
        while (Scene.Time < until)
        {
            Frame();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds, checking it before each frame, so a check waits exactly as many
    /// frames as it must. When it still does not hold after <paramref name="maxFrames"/> frames, fails with a
    /// <see cref="TimeoutException"/> that names the condition and the budget.
    /// </summary>
    /// <returns>The number of frames it took.</returns>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string? description = null)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            Frame();
        }

        if (condition())
        {
            return maxFrames;
        }

        var seconds = (maxFrames * FrameTime).ToString("0.###", CultureInfo.InvariantCulture);
        throw new TimeoutException($"'{description}' still did not hold after {maxFrames} frames ({seconds} s of scene time).");
    }

    /// <summary>
    /// Steps frames until the condition holds while work off the frame thread (a server answering, a socket
    /// reading) makes progress: a moment of real time passes between frames. Fails with a
    /// <see cref="TimeoutException"/> naming the condition when it still does not hold after <paramref name="timeout"/>.
    /// </summary>
    /// <returns>The number of frames it took.</returns>
    public async Task<int> RunUntilAsync(Func<bool> condition, TimeSpan timeout, [CallerArgumentExpression(nameof(condition))] string? description = null)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                var seconds = timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
                throw new TimeoutException($"'{description}' still did not hold after {seconds} s ({frames} frames).");
            }

            await Task.Delay(1).ConfigureAwait(false);
            Frame();
            frames++;
        }

        return frames;
    }

    /// <summary>Steps frames until the condition holds; false when it still does not after the limit.</summary>
    public bool WaitUntil(Func<bool> condition, int maxFrames = 600, int sleepMilliseconds = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
            if (sleepMilliseconds > 0)
            {
                Thread.Sleep(sleepMilliseconds);
            }
        }

        return condition();
    }

    public SceneObject Find(string path) =>
        Scene.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    public bool IsVisible(string path) => Scene.Find(path) is { ActiveInHierarchy: true };

    /// <summary>Presses and releases the pointer over the centre of the object, one frame each.</summary>
    public void Click(string path) => Click(Find(path));

    public void Click(SceneObject target)
    {
        Scene.LayoutNow();
        var centre = target.Rect.WorldRect.Center;
        ClickAt(centre);
    }

    /// <param name="clicks">The press's place in a run of quick presses, as a window counts them: 2 is the second click of a double click.</param>
    public void ClickAt(Vector2 point, int clicks = 1)
    {
        Scene.Input.Press(point, clicks);
        Frame();
        Scene.Input.Release(point);
        Frame();
    }

    /// <summary>
    /// The two clicks of a double click over the centre of the object. <paramref name="between"/> runs after the
    /// first (waiting for a reply, say); the second lands where the first did, whatever now lies there.
    /// </summary>
    public void DoubleClick(string path, Action? between = null)
    {
        Scene.LayoutNow();
        var centre = Find(path).Rect.WorldRect.Center;
        ClickAt(centre);
        between?.Invoke();
        ClickAt(centre, clicks: 2);
    }

    /// <summary>Drags the pointer from one point to another over the given number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Scene.Input.Press(from);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            Scene.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            Frame();
        }

        Scene.Input.Release(to);
        Frame();
    }

    public void Scroll(string path, float wheel)
    {
        Scene.LayoutNow();
        Scene.Input.PointerPosition = Find(path).Rect.WorldRect.Center;
        Scene.Input.Wheel = wheel;
        Frame();
    }

    /// <summary>Clicks the field to focus it, then types the text, one frame for all of it.</summary>
    /// <summary>
    /// Clicks the field and types at the end of its text. The click alone puts the caret at the gap nearest the
    /// field's centre, which in a short text of wide letters is before its last one.
    /// </summary>
    public void Type(string path, string text)
    {
        Click(path);
        if (Find(path).GetComponent<Widgets.InputField>() is { } field)
        {
            field.CaretPosition = field.Text.Length;
        }

        Scene.Input.Text.AddRange(text);
        Frame();
    }

    public void Key(Key key, bool shift = false, bool control = false)
    {
        Scene.Input.Keys.Add(new KeyPress(key, shift, control));
        Frame();
    }

    /// <summary>The text the object shows: its own text widget's, else the first one among its descendants.</summary>
    public string? ReadText(string path)
    {
        var target = Find(path);
        return (target.GetComponent<ITextContent>() ?? target.GetComponentInChildren<ITextContent>())?.Content;
    }

    /// <summary>The pressable flag of the object's control; null when it has none.</summary>
    public bool? IsPressable(string path) => Find(path).GetComponent<IPressable>()?.IsPressable;
}
