namespace Mirvane.Engine.Services;

/// <summary>
/// Where the content server is: a base address ending in "/" that the song configuration,
/// language table, MP3s, previews, categories and remote settings are resolved against.
/// By default it is the bundled content/ folder as a file:// address, so the game plays with
/// no server running; --content URL (or the first line of "content-url.txt" in the data
/// folder) points it at an http(s) server instead.
/// </summary>
public static class ContentLocation
{
    public const string SettingsFileName = "content-url.txt";

    sealed class State
    {
        public string? BaseUrl;
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    /// <summary>Base address, always ending in "/" (per app, like the data folder).</summary>
    public static string BaseUrl
    {
        get { var s = S; return s.BaseUrl ??= DefaultBaseUrl(); }
        set => S.BaseUrl = Normalize(value);
    }

    /// <summary>Picks the address: the command-line value, else the settings file, else the bundled folder.</summary>
    public static void Initialize(string? commandLineUrl)
    {
        if (!string.IsNullOrWhiteSpace(commandLineUrl))
        {
            if (TryAccept(commandLineUrl, out var url)) { BaseUrl = url; return; }
            Log.Warning($"[ContentLocation] ignoring --content '{commandLineUrl}': not an http(s) or file address");
        }
        var file = Path.Combine(Application.PersistentDataPath, SettingsFileName);
        if (File.Exists(file))
        {
            try
            {
                var line = File.ReadLines(file).FirstOrDefault()?.Trim();
                if (line != null && TryAccept(line, out var url)) { BaseUrl = url; return; }
                Log.Warning($"[ContentLocation] ignoring {file}: first line is not an http(s) or file address");
            }
            catch (IOException e)
            {
                Log.Warning($"[ContentLocation] cannot read {file}: {e.Message}");
            }
        }
        BaseUrl = DefaultBaseUrl();
    }

    /// <summary>Address of a file under the content root; each path segment is escaped ("My Song.mp3" → "My%20Song.mp3").</summary>
    public static string Resolve(string relativePath)
    {
        var segments = relativePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        return BaseUrl + string.Join('/', segments.Select(Uri.EscapeDataString));
    }

    /// <summary>The bundled content folder: beside the executable, else the nearest "content" folder up the tree.</summary>
    public static string DefaultBaseUrl()
    {
        var dir = FindBundledFolder();
        return dir == null ? "file:///nonexistent-content/" : new Uri(Path.GetFullPath(dir) + Path.DirectorySeparatorChar).AbsoluteUri;
    }

    public static string? FindBundledFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "songconfig.json"))) return candidate;
        }
        return null;
    }

    static bool TryAccept(string text, out string url)
    {
        url = text.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.IsFile;
    }

    static string Normalize(string url) => url.EndsWith('/') ? url : url + "/";
}
