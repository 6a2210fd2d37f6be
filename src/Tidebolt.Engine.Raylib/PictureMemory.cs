using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Pictures pass through large native buffers (decoded pixels, resized pixels) that are freed soon after. By default
/// the C library raises its threshold for giving such blocks their own mapping each time one is freed, after which
/// they come from heaps that keep the memory: a fixed threshold gives every large block back to the system when freed.
/// </summary>
internal static partial class PictureMemory
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int LARGE_BLOCK = 128 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallOpt(M_MMAP_THRESHOLD, LARGE_BLOCK);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the setting keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
