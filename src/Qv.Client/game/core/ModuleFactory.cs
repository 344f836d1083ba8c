using System.Numerics;
using Qv.Toolkit;

namespace Korvo.game.core;

/// <summary>Base of the factories that build screen modules (cards, list lines) from prepared templates.</summary>
public abstract class ModuleFactory : Component
{
    /// <summary>
    /// Creates a copy of the template at <paramref name="path"/>/<paramref name="moduleName"/> as the last child of
    /// the parent, placed at the parent's position (a layout group on the parent then puts it in its row).
    /// </summary>
    public SceneObject InstantiateModule(string path, string moduleName, SceneObject parent)
    {
        var module = Scene.Resources.Templates.Instantiate(path + "/" + moduleName, parent);
        module.Rect.SetWorldPivotPosition(parent.Rect.WorldPivotPosition);
        return module;
    }

    /// <summary>Creates a copy at a point of the canvas, at the top of the scene.</summary>
    public SceneObject InstantiateModule(string path, string moduleName, Vector2 position)
    {
        var module = Scene.Resources.Templates.Instantiate(path + "/" + moduleName, Scene.Root);
        module.Rect.SetWorldPivotPosition(position);
        return module;
    }
}
