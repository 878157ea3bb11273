using System.Runtime.InteropServices;

namespace Mirvane.Engine;

/// <summary>What the GL driver says about itself (needs a current context).</summary>
internal static partial class GlInfo
{
    const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    /// <summary>The GL_RENDERER string, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer)
                : OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for Mesa's CPU rasterisers (llvmpipe, softpipe, swrast) and similar.</summary>
    public static bool IsSoftware(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);
}
