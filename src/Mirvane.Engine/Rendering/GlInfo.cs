using System.Runtime.InteropServices;

namespace Mirvane.Engine.Rendering;

/// <summary>What the GL driver says about itself, and a guess at it before any window exists.</summary>
internal static partial class GlInfo
{
    const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void TexParameterivLinux(uint target, uint name, int* values);

    [LibraryImport("opengl32.dll", EntryPoint = "glTexParameteriv")]
    private static unsafe partial void TexParameterivWindows(uint target, uint name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetErrorLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glGetError")]
    private static partial uint GetErrorWindows();

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (texture swizzle, core
    /// since GL 3.3), so a font's coverage needs one byte a texel instead of grey and alpha; false
    /// (and nothing changed) where the GL cannot, and the caller uploads grey-alpha instead.
    /// </summary>
    public static unsafe bool SwizzleRedToAlpha(uint texture)
    {
        const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        if (Raylib_cs.Rlgl.GetVersion() is not (Raylib_cs.GlVersion.OpenGl33 or Raylib_cs.GlVersion.OpenGl43)) return false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return false;
        int* swizzle = stackalloc int[] { (int)One, (int)One, (int)One, (int)Red };
        try
        {
            Raylib_cs.Rlgl.EnableTexture(texture);
            if (OperatingSystem.IsWindows()) { _ = GetErrorWindows(); TexParameterivWindows(Texture2D, SwizzleRgba, swizzle); }
            else { _ = GetErrorLinux(); TexParameterivLinux(Texture2D, SwizzleRgba, swizzle); }
            uint error = OperatingSystem.IsWindows() ? GetErrorWindows() : GetErrorLinux();
            return error == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Raylib_cs.Rlgl.DisableTexture();
        }
    }

    /// <summary>The GL_RENDERER string (needs a current context), or "" when it cannot be read.</summary>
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

    /// <summary>
    /// Whether the window about to open will most likely draw on the CPU, told without opening
    /// one (a window costs a third of a second on a software GL, too much to open two): Mesa
    /// is told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER), or the X server offers no direct
    /// rendering at all (no DRI2, DRI3 or NVIDIA GLX: Xvfb, VNC, most remote displays).
    /// </summary>
    public static bool LikelySoftwareBeforeWindow()
    {
        if (Truthy(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"))) return true;
        if (IsSoftwareDriverName(Environment.GetEnvironmentVariable("GALLIUM_DRIVER"))) return true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            try
            {
                foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
                    if (XQueryExtension(display, name, out _, out _, out _) != 0) return false;
                return true;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Waits (at most <paramref name="limit"/>) until the X server takes a connection: a busy server
    /// now and then refuses one, and raylib, once its own attempt failed, cannot try again.
    /// </summary>
    public static void WaitForDisplay(TimeSpan limit)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    if (attempt > 0) Log.Warning($"[RaylibHost] the display took a connection after {attempt} refusal(s)");
                    return;
                }
                if (wall.Elapsed >= limit) return;
                Thread.Sleep(100);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    internal static bool Truthy(string? v) => v is "1" or "true" or "yes" or "TRUE" or "True";

    internal static bool IsSoftwareDriverName(string? v)
        => v != null && (v.Equals("llvmpipe", StringComparison.OrdinalIgnoreCase) || v.Equals("softpipe", StringComparison.OrdinalIgnoreCase)
            || v.Equals("swr", StringComparison.OrdinalIgnoreCase));
}
