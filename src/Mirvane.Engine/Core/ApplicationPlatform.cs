namespace Mirvane.Engine.Core;

public static partial class Application
{
    /// <summary>How the device reaches the internet (from its interfaces; see <see cref="Network"/>).</summary>
    public static NetworkReachability InternetReachability => Network.Reachability;

    /// <summary>Opens an http(s) address in the system browser; other addresses are refused and logged.</summary>
    public static bool OpenURL(string? url) => Browser.Open(url);
}
