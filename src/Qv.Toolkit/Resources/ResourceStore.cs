using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>
/// The application's own resources, addressed by path without extension ("sprite/level/A-style/05",
/// "Localisation/strings", "modules/Hangar/HangarModule"). Looks in its folders in order; pictures are PNG files
/// and are loaded once.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".xml", ".txt", ".json"];

    private readonly List<string> _roots = [];
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);

    public ResourceStore(params string[] roots)
    {
        foreach (var root in roots)
        {
            AddRoot(root);
        }

        Templates = new TemplateLoader(this);
    }

    public IPictureLoader PictureLoader { get; set; } = new PngHeaderPictureLoader();

    public TemplateLoader Templates { get; }

    public IReadOnlyList<string> Roots => _roots;

    public void AddRoot(string folder) => _roots.Add(Path.GetFullPath(folder));

    /// <summary>The picture at the path, or null when there is none (callers then draw no picture).</summary>
    public Picture? LoadPicture(string path)
    {
        if (_pictures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        Picture? picture = null;
        if (Locate(path, ".png") is { } file)
        {
            try
            {
                picture = PictureLoader.Load(path, file);
            }
            catch (IOException)
            {
                picture = null;
            }
        }

        _pictures[path] = picture;
        return picture;
    }

    /// <summary>The text of a resource (.xml, .txt or .json file), or null when there is none.</summary>
    public string? LoadText(string path)
    {
        foreach (var extension in TextExtensions)
        {
            if (Locate(path, extension) is { } file)
            {
                return File.ReadAllText(file);
            }
        }

        return null;
    }

    /// <summary>The file behind a resource path with the given extension, or null.</summary>
    public string? Locate(string path, string extension)
    {
        if (!IsSafeRelative(path))
        {
            return null;
        }

        foreach (var root in _roots)
        {
            var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + extension);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>Forgets loaded pictures, so a backend can reload them after creating its context.</summary>
    public void ClearPictureCache() => _pictures.Clear();

    // Resource paths come from data (sprite names in server replies), so they must stay inside the roots.
    private static bool IsSafeRelative(string path) =>
        path.Length > 0
        && !Path.IsPathRooted(path)
        && !path.Contains('\\')
        && !path.Contains(':')
        && !path.Split('/').Any(static part => part is ".." or ".");
}
