using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// <c>&lt;instance template="..."&gt;</c>: a bound copy of another template placed in the tree, renamed, moved and
/// shown or hidden by the instance's attributes; elements inside it add children or components to the copy, and
/// <c>&lt;override&gt;</c> changes components the copy already has.
/// </summary>
internal static class TemplateInstance
{
    public static void Build(TemplateBuild build, XElement element, SceneObject parent)
    {
        var template = (string?)element.Attribute("template") ?? throw new TemplateException("An <instance> has no template.");
        foreach (var root in build.Loader.BuildBound(template))
        {
            root.SetParent(parent);
            if ((string?)element.Attribute("name") is { } name)
            {
                root.Name = name;
            }

            RectAttributes.Apply(root.Rect, element);
            foreach (var child in element.Elements())
            {
                switch (child.Name.LocalName)
                {
                    case "object":
                    case "instance":
                        build.BuildChild(child, root, template);
                        break;
                    case "override":
                        Override(build, root, child, template);
                        break;
                    default:
                        build.AddComponent(root, child, template);
                        break;
                }
            }

            if ((string?)element.Attribute("active") is { } active)
            {
                root.SetActive(bool.Parse(active));
            }
        }
    }

    /// <summary>
    /// <c>&lt;override path="Icon"&gt;&lt;image picture="..." /&gt;&lt;/override&gt;</c> inside an instance sets members of
    /// components that the copy already has at that path (or adds the component when it has none).
    /// </summary>
    private static void Override(TemplateBuild build, SceneObject root, XElement element, string path)
    {
        var targetPath = (string?)element.Attribute("path") ?? throw new TemplateException($"Template '{path}': an <override> has no path.");
        var target = root.Find(targetPath) ?? throw new TemplateException($"Template '{path}': <override path=\"{targetPath}\"> names no object of the copy.");
        foreach (var child in element.Elements())
        {
            var typeName = ComponentMembers.TypeName(child, target, path);
            var existing = target.GetComponent(ComponentTypes.Resolve(typeName));
            if (existing is null)
            {
                build.AddComponent(target, child, path);
                continue;
            }

            ComponentMembers.Set(existing, child, path, build.Loader.Resources);
        }
    }
}
