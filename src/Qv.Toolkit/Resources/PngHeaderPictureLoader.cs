using System.Buffers.Binary;
using Qv.Toolkit.Rendering;

namespace Qv.Toolkit.Resources;

/// <summary>
/// Headless picture loading: reads a PNG file's size from its header and keeps no pixels, so scenes without
/// a window know which pictures exist and how large they are.
/// </summary>
public sealed class PngHeaderPictureLoader : IPictureLoader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public Picture? Load(string name, string filePath)
    {
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(filePath);
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header[..8].SequenceEqual(Signature))
        {
            return null;
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return new Picture(name, width, height);
    }
}
