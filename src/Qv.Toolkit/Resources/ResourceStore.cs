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
    private readonly List<(string Name, string File)> _prefetched = [];
    private IPictureLoader _pictureLoader = new PngHeaderPictureLoader();

    public ResourceStore(params string[] roots)
    {
        foreach (var root in roots)
        {
            AddRoot(root);
        }

        Templates = new TemplateLoader(this);
    }

    /// <summary>Makes the pictures; a loader set later is told of the pictures prefetched so far.</summary>
    public IPictureLoader PictureLoader
    {
        get => _pictureLoader;
        set
        {
            _pictureLoader = value;
            foreach (var (name, file) in _prefetched)
            {
                value.Prefetch(name, file);
            }
        }
    }

    public TemplateLoader Templates { get; }

    public IReadOnlyList<string> Roots => _roots;

    public void AddRoot(string folder) => _roots.Add(Path.GetFullPath(folder));

    // Set on a thread that builds copies only to warm the code up: it must not load pictures, which belong to the
    // frame thread (the window's textures) and would be kept as missing.
    [ThreadStatic]
    internal static bool t_withoutPictures;

    /// <summary>The picture at the path, or null when there is none (callers then draw no picture).</summary>
    public Picture? LoadPicture(string path)
    {
        if (t_withoutPictures)
        {
            return null;
        }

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

    /// <summary>
    /// Tells the picture loader, now and whenever another is set, of every picture of the resource folder
    /// <paramref name="folder"/> ("sprite/level/A-style"), so that a loader that can decodes them beside the frame
    /// thread before they are asked for. A picture of one name is taken from the first root that has it.
    /// </summary>
    public void PrefetchPictures(string folder)
    {
        if (!IsSafeRelative(folder))
        {
            return;
        }

        foreach (var root in _roots)
        {
            var directory = Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
            if (!Directory.Exists(directory))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(directory, "*.png"))
            {
                var name = folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file);
                if (Locate(name, ".png") is { } first && first == file && !_prefetched.Exists(p => p.Name == name))
                {
                    _prefetched.Add((name, file));
                    _pictureLoader.Prefetch(name, file);
                }
            }
        }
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
