using System.Runtime;
using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Hands memory back after a scene load, a moment that already costs a frame. Building a track
/// leaves large arrays behind on the managed heap, and the renderer's freed buffers stay in the
/// C heap; left alone, both keep the process's resident memory rising with every load.
/// </summary>
internal static partial class MemoryRelease
{
    public static void AfterSceneLoad()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // glibc keeps freed pages for reuse; this returns the unused ones to the system.
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Another C library (musl): it returns memory by its own rules.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
