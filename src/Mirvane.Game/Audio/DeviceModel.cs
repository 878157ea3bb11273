/*
 * The first use of Name runs Read and caches its result, so later uses never touch the disk.
 */
using System.Runtime.InteropServices;

namespace Mirvane.Game.Audio;

/// <summary>The machine's model name (DMI product name on Linux), read once.</summary>
internal static class DeviceModel
{
    static string? name;

    public static string Name => name ??= Read();

    static string Read()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var text = File.ReadAllText(dmi).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reached when the DMI file is missing, blank or unreadable, so Name may hold an operating
        // system description, not a model.
        return RuntimeInformation.OSDescription;
    }
}
