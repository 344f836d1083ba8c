using System.Runtime.InteropServices;

namespace Qv.Desktop.Platform;

/// <summary>
/// The C library's heap, set up for a program that loads pictures. glibc serves a large block from pages of its
/// own, but raises the size that counts as large each time such a block is freed: once the first picture's pixels
/// are freed, the next pictures' pixels and textures come from the heap instead and stay in the process after
/// they are freed. A fixed threshold keeps every large block in pages that go back to the system when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdParameter = -3;

    /// <summary>glibc's own starting value, made fixed.</summary>
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Sets the fixed threshold; does nothing where the C library is not glibc.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Mallopt(MmapThresholdParameter, LargeBlockBytes);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap has no such threshold to fix.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
