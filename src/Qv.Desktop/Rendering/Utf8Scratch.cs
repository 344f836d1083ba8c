using System.Runtime.InteropServices;
using System.Text;

namespace Qv.Desktop.Rendering;

/// <summary>A reusable native buffer for encoding passing texts (measurements) to zero-terminated UTF-8.</summary>
public sealed unsafe class Utf8Scratch : IDisposable
{
    private byte* _buffer;
    private int _size;

    /// <summary>The address of the text as zero-terminated UTF-8; valid until the next call.</summary>
    public nint Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _size)
        {
            NativeMemory.Free(_buffer);
            _size = Math.Max(needed, Math.Max(256, _size * 2));
            _buffer = (byte*)NativeMemory.Alloc((nuint)_size);
        }

        var length = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _size - 1));
        _buffer[length] = 0;
        return (nint)_buffer;
    }

    public void Dispose()
    {
        NativeMemory.Free(_buffer);
        _buffer = null;
        _size = 0;
    }
}
