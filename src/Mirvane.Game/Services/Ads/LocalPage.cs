using Mirvane.Engine;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// Opens one of the game's own pages in the browser: http(s) addresses through the browser's rule,
/// and a file:// page only when it is an HTML file inside the bundled content folder (the privacy
/// policy of a game that plays from its own folder). Nothing else is opened.
/// </summary>
internal static class LocalPage
{
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return Browser.Open(url);
        string path = Path.GetFullPath(uri.LocalPath);
        var folder = ContentLocation.FindBundledFolder();
        bool inside = folder != null && path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        bool html = path.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".htm", StringComparison.OrdinalIgnoreCase);
        if (!inside || !html || !File.Exists(path))
        {
            Log.Warning($"[Ads] refused to open '{url}': not a page of the game's content folder");
            return false;
        }
        var launcher = Browser.Launcher;
        if (launcher == null)
        {
            if (Application.IsHeadless)
            {
                Log.Info($"[Ads] headless run, not opening {uri.AbsoluteUri}");
                return false;
            }
            launcher = new XdgOpenLauncher();
        }
        try
        {
            launcher.Launch(uri);
            Log.Info($"[Ads] opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Ads] cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
