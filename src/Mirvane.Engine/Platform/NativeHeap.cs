using System.Runtime.InteropServices;

namespace Mirvane.Engine.Platform;

/// <summary>
/// The C heap that raylib, the GL and the sound decoder allocate from. glibc keeps what they free
/// for reuse, and keeps the pages of a fragmented heap (and of each thread's own arena) resident
/// until it is asked to give them back.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool unavailable;

    /// <summary>Gives the free pages of every arena back to the system (glibc's malloc_trim); false where there is no such call.</summary>
    public static bool Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true; // musl and other C libraries: nothing to trim with
            return false;
        }
    }
}
