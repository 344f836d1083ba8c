namespace Qv.Toolkit.Resources;

/// <summary>
/// Empty holders for template builds, kept per thread. A holder is a bare object that a build's tree hangs
/// under until it is bound and moved to its place; a copy of a card would otherwise make one (an object, its
/// rectangle and its lists) only to drop it at once. Each thread keeps its own, so builds on the thread pool
/// (a scene prepared while the window opens) and on the frame thread never share one.
/// </summary>
internal static class TemplateHolders
{
    // Enough for the instances nested inside one another in a file; more are left to the collector.
    private const int Kept = 16;

    [ThreadStatic]
    private static Stack<SceneObject>? t_holders;

    public static SceneObject Take() => t_holders is { Count: > 0 } holders ? holders.Pop() : new SceneObject("");

    public static void Give(SceneObject holder)
    {
        var holders = t_holders ??= new Stack<SceneObject>(Kept);
        if (holders.Count < Kept)
        {
            holders.Push(holder);
        }
    }
}
