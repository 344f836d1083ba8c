using Raylib_cs;

namespace Qv.Desktop.Rendering;

/// <summary>The GPU texture behind a <see cref="Qv.Toolkit.Rendering.Picture"/> drawn by the window.</summary>
public sealed class RaylibTexture(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;
}
