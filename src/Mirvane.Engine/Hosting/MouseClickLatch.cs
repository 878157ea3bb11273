using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirvane.Engine.Hosting;

/// <summary>
/// Catches a mouse press and release that land in the same event poll. raylib keeps only the
/// button's state at the end of the poll, so such a quick click would vanish; GLFW's sticky
/// mouse buttons remember it. raylib links GLFW inside its own library without exporting it,
/// so the two GLFW functions are found through the library's symbol table.
/// </summary>
internal sealed unsafe class MouseClickLatch
{
    const int StickyMouseButtons = 0x00033003;
    const int Press = 1;

    readonly delegate* unmanaged<void*, int, int, void> setInputMode;
    readonly delegate* unmanaged<void*, int, int> getMouseButton;
    readonly void* window;
    bool wasDown;

    MouseClickLatch(nint setInputMode, nint getMouseButton, void* window)
    {
        this.setInputMode = (delegate* unmanaged<void*, int, int, void>)setInputMode;
        this.getMouseButton = (delegate* unmanaged<void*, int, int>)getMouseButton;
        this.window = window;
        this.setInputMode(window, StickyMouseButtons, 1);
    }

    /// <summary>Turns sticky buttons on for the open window; null (logged) when the functions cannot be found.</summary>
    public static MouseClickLatch? TryCreate()
    {
        try
        {
            void* window = Raylib.GetWindowHandle();
            var path = LoadedLibraryPath("libraylib");
            if (window == null || path == null) return Fail("the raylib library or its window was not found");
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
                return Fail($"cannot open {path}");
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols.Count < 3) return Fail($"{path} has no symbol table for GLFW");
            nint bias = initWindow - (nint)symbols["InitWindow"];
            return new MouseClickLatch(bias + (nint)symbols["glfwSetInputMode"], bias + (nint)symbols["glfwGetMouseButton"], window);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// After the frame's event poll: true when the left button went down and up again since
    /// the previous call (the button reads up now and was up at the previous frame).
    /// </summary>
    public bool ClickedWithinFrame(bool downNow)
    {
        bool pressedSince = getMouseButton(window, 0) == Press;
        bool clicked = pressedSince && !downNow && !wasDown;
        wasDown = downNow;
        return clicked;
    }

    static MouseClickLatch? Fail(string why)
    {
        Log.Warning($"[RaylibHost] quick clicks inside one frame may be missed: {why}");
        return null;
    }

    static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal) && path.Contains(".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads named symbols from the static symbol table (.symtab) of a 64-bit ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2)
            throw new InvalidDataException($"{path} is not a 64-bit ELF file");
        var span = data.AsSpan();
        long shoff = (long)BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        for (int s = 0; s < shnum; s++)
        {
            long sh = shoff + (long)s * shentsize;
            if (sh + 64 > data.Length) break;
            if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long symOff = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            long symSize = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long strSh = shoff + (long)link * shentsize;
            long strOff = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            for (long e = symOff; e + 24 <= symOff + symSize && e + 24 <= data.Length; e += 24)
            {
                ulong value = BitConverter.ToUInt64(data, (int)e + 8);
                if (value == 0) continue;
                long nameAt = strOff + BitConverter.ToUInt32(data, (int)e);
                if (nameAt >= data.Length) continue;
                int end = span[(int)nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(data, (int)nameAt, end);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
