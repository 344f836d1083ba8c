/*
 * Turns a parsed template element into a tree of build steps, creating no scene object itself.
 * Compile handles the root, Child picks the reader for a nested object or instance, and Object and
 * Instance recurse through it, handing component elements to Component. An instance also goes back
 * to the loader for the plan of the template it names, so compiling one file can compile others
 * first. No state is kept here; failures leave as exceptions, and the loader caches a plan only
 * once its whole file has compiled.
 */
using System.Xml.Linq;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Reads a parsed template file into its <see cref="TemplatePlan"/>, in file order, so that a bad file fails with
/// the message a build of it would give.
/// </summary>
internal static class TemplateCompiler
{
    public static TemplatePlan Compile(TemplateLoader loader, string path, XElement element)
    {
        TemplateStep[] roots;
        if (element.Name.LocalName == "scene")
        {
            var steps = new List<TemplateStep>();
            foreach (var child in element.Elements())
            {
                steps.Add(Child(loader, child, path));
            }

            // A scene without children still compiles, to zero roots; it fails only when a copy is
            // built and its holder is found empty.
            roots = [.. steps];
        }
        else
        {
            roots = [Object(loader, element, path)];
        }

        return new TemplatePlan(path, roots);
    }

    public static ComponentStep Component(XElement element, string objectName, string path, ResourceStore resources)
    {
        var type = ComponentTypes.Resolve(ComponentMembers.TypeName(element, objectName, path));
        var members = ComponentMembers.Compile(type, ComponentMembers.Attributes(element), path, resources);
        // References stay as field and path text, because the objects they point to exist only
        // once a copy is built.
        var references = new List<(string, string)>();
        foreach (var reference in element.Elements("ref"))
        {
            var field = (string?)reference.Attribute("field") ?? throw new TemplateException($"Template '{path}': a <ref> on '{objectName}' has no field.");
            var target = (string?)reference.Attribute("path") ?? throw new TemplateException($"Template '{path}': <ref field=\"{field}\"> has no path.");
            references.Add((field, target));
        }

        return new ComponentStep(type, members, [.. references]);
    }

    private static TemplateStep Child(TemplateLoader loader, XElement element, string path) => element.Name.LocalName switch
    {
        "object" => Object(loader, element, path),
        "instance" => Instance(loader, element),
        _ => throw new TemplateException($"Template '{path}': <{element.Name.LocalName}> cannot stand here; use <object> or <instance>."),
    };

    private static ObjectStep Object(TemplateLoader loader, XElement element, string path)
    {
        var name = (string?)element.Attribute("name") ?? throw new TemplateException($"Template '{path}': an <object> has no name.");
        var rect = RectAttributes.Read(element);
        var steps = new List<TemplateStep>();
        foreach (var child in element.Elements())
        {
            // Names other than object and instance are taken as components here, so Child's error
            // arm is reached only by direct children of a scene.
            steps.Add(child.Name.LocalName is "object" or "instance" ? Child(loader, child, path) : Component(child, name, path, loader.Resources));
        }

        // Absent or "true" gives false, "false" gives true; text such as "no" makes bool.Parse
        // throw a FormatException, which the loader rethrows as a TemplateException.
        var hidden = (string?)element.Attribute("active") is { } active && !bool.Parse(active);
        return new ObjectStep(name, rect, [.. steps], hidden);
    }

    private static TemplateInstance Instance(TemplateLoader loader, XElement element)
    {
        var templatePath = (string?)element.Attribute("template") ?? throw new TemplateException("An <instance> has no template.");
        // The host file is still marked as compiling during this call, so A instancing B
        // instancing A throws instead of recursing forever.
        var template = loader.Plan(templatePath);
        var name = (string?)element.Attribute("name");
        var rect = RectAttributes.Read(element);
        var steps = new List<TemplateStep>();
        foreach (var child in element.Elements())
        {
            steps.Add(child.Name.LocalName switch
            {
                "object" or "instance" => Child(loader, child, templatePath),
                "override" => Override(child, templatePath),
                _ => Component(child, name ?? template.RootName, templatePath, loader.Resources),
            });
        }

        // Null leaves each copied root's own active state alone, whereas true or false is applied
        // after the steps have run.
        bool? active = (string?)element.Attribute("active") is { } shown ? bool.Parse(shown) : null;
        return new TemplateInstance(template, name, rect, [.. steps], active);
    }

    private static OverrideStep Override(XElement element, string path)
    {
        var targetPath = (string?)element.Attribute("path") ?? throw new TemplateException($"Template '{path}': an <override> has no path.");
        return new OverrideStep(targetPath, [.. element.Elements()], path);
    }
}
