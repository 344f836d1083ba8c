namespace Qv.Toolkit.Rendering;

/// <summary>
/// A loaded picture. The toolkit only knows its name and size; the renderer that loaded it
/// keeps whatever GPU or memory handle it needs in <see cref="Handle"/>.
/// </summary>
public sealed class Picture(string name, int width, int height, object? handle = null)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? Handle { get; set; } = handle;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
