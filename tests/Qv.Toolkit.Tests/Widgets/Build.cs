using Qv.Toolkit.Testing;

namespace Qv.Toolkit.Tests.Widgets;

/// <summary>Small helpers for building test scenes.</summary>
internal static class Build
{
    /// <summary>An object at a fixed offset from its parent's top-left corner, with a fixed size.</summary>
    public static SceneObject Object(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var sceneObject = new SceneObject(name, parent);
        sceneObject.Rect.PlaceTopLeft(x, y, width, height);
        return sceneObject;
    }

    public static T Add<T>(SceneObject parent, string name, float x, float y, float width, float height) where T : Component, new() =>
        Object(parent, name, x, y, width, height).AddComponent<T>();

    /// <summary>A scene whose errors are collected, with a driver.</summary>
    public static (Scene Scene, SceneDriver Driver, List<string> Errors) Scene()
    {
        var errors = new List<string>();
        var scene = new Scene { Log = errors.Add };
        return (scene, new SceneDriver(scene), errors);
    }
}
