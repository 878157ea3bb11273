using System.Collections;
using System.Globalization;
using System.Text;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

/// <summary>
/// Owns the remote song catalogue and the player's imported songs, and every file behind
/// them: the song configuration (packaged, cached, downloaded), the local song list, the
/// language table download and the MP3 files. The root holds the one instance.
/// </summary>
internal partial class SongCatalogue : GameService
{
    public const string configFileName = "songconfig.json";
    public const string configFileNameNew = "songconfig_new.json";
    public const string languageFileName = "localization.csv";
    public const string localSongFileName = "songlocal.csv";
    public const string LocalSongHeader = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version";

    /// <summary>The MP3 download in progress or last finished.</summary>
    public WebRequest? _webRequest;
    public DownloadStatus currentFileStatus = DownloadStatus.NONE;
    public Dictionary<string, Song> songList = new(StringComparer.Ordinal);
    /// <summary>Imported songs keyed by their full path, in insertion order.</summary>
    public OrderedDictionary<string, Song> localSongList = new(StringComparer.Ordinal);
    /// <summary>MP3 files that ship inside the app.</summary>
    public string[] alreadySongs = { "Perfect Fresh Boyfriend.mp3" };
    public bool isCheckedVersions;
    bool isOwn;

    /// <summary>Raised each time <see cref="songList"/> is replaced by a non-empty list.</summary>
    public event Action? onSongListLoaded;

    protected override void Awake()
    {
        isOwn = this.StaysAsRootsOwn(static g => g.Catalogue);
        if (!isOwn) return;
        songList = new Dictionary<string, Song>(StringComparer.Ordinal);
        localSongList = new OrderedDictionary<string, Song>(StringComparer.Ordinal);
        LoadPackagedLanguage();
    }

    // ---- paths -------------------------------------------------------------------------

    public static string LocalPath(string fileName) => Application.PersistentDataPath + "/" + fileName;

    /// <summary>Address of the folder holding the MP3 files that ship inside the app.</summary>
    public static string StreamingURL()
    {
        var folder = Path.Combine(Path.GetFullPath(Application.ResourcesPath), "Sound");
        return new Uri(folder + Path.DirectorySeparatorChar).AbsoluteUri;
    }

    public string RemotePath(string fileName)
    {
        var configPath = ResolveAddress(Game.Tuning.ConfigPath);
        if (fileName == configFileName)
        {
            Log.Info("MASUK SINI 111=" + configPath);
            return configPath;
        }
        if (fileName == languageFileName)
        {
            Log.Info("MASUK SINI 222");
            if (Uri.TryCreate(configPath, UriKind.Absolute, out var baseUri))
                return new Uri(baseUri, languageFileName).AbsoluteUri;
            int slash = configPath.LastIndexOf('/');
            return (slash > 0 ? configPath[..slash] : configPath) + "/" + languageFileName;
        }
        Log.Info("MASUK SINI 333");
        return ResolveAddress(Game.Tuning.DataPath) + EscapeFileName(fileName);
    }

    /// <summary>
    /// An absolute address as it stands; a relative one (as the bundled settings give, so the
    /// pack can be served from anywhere) against the content base address.
    /// </summary>
    public static string ResolveAddress(string? address)
    {
        address ??= "";
        if (Uri.TryCreate(address, UriKind.Absolute, out _)) return address;
        if (Uri.TryCreate(ContentLocation.BaseUrl, UriKind.Absolute, out var baseUri)
            && Uri.TryCreate(baseUri, address, out var resolved))
            return resolved.AbsoluteUri;
        return address;
    }

    /// <summary>Escapes a file name for use in an address ("My Song.mp3" → "My%20Song.mp3").</summary>
    public static string EscapeFileName(string fileName) =>
        string.Join('/', fileName.Split('/').Select(Uri.EscapeDataString));

    // ---- readiness and configuration -----------------------------------------------------

    /// <summary>Polled by the boot flow; starts the version check once the tuning values are loaded.</summary>
    public bool IsReady()
    {
        bool loaded = Game.Tuning.loaded;
        if (loaded && !isCheckedVersions) CheckVersions();
        return songList.Count > 0 && loaded;
    }

    public void LoadConfigData()
    {
        Log.Info(string.Format("RemoteFilesData.LoadConfigData configFileName:{0}", configFileName));
        List<Song>? items = null;
        if (Game.Settings.GetDataVersion() != Tuning.DefaultDataVersion)
        {
            var cached = LoadFile(configFileName);
            // A damaged cache must not leave the game without songs: the packaged copy takes over.
            if (cached.Length > 0 && !SongConfig.TryParse(cached, out items, out var cacheError))
                Log.Error($"[Config] cached {configFileName} is damaged, using the packaged one: {cacheError}");
        }
        if (items == null || items.Count == 0)
        {
            var text = Resources.LoadText("Sound/" + Path.GetFileNameWithoutExtension(configFileName)) ?? "";
            if (text.Length == 0)
                Log.Error("[Config] Default " + configFileName + " tidak ditemukan di Resources/Sound/");
            else if (!SongConfig.TryParse(text, out items, out var error))
                Log.Error($"[Config] packaged {configFileName} is not a JSON array of songs: {error}");
        }
        var dict = SongConfig.ToDictionary(items ?? new List<Song>());
        if (dict.Count > 0) ReplaceSongList(dict);
    }

    public void CheckVersions()
    {
        if (isCheckedVersions) return;
        isCheckedVersions = true;
        var stored = ParseVersion(Game.Settings.GetDataVersion());
        var remote = ParseVersion(Game.Tuning.DataVersion);
        Log.Info(string.Format("RemoteFilesData.CheckVersions v:{0} - v2:{1}", stored, remote));
        StartCoroutine(DownloadCSVData(configFileName));
        var storedLanguage = ParseVersion(Game.Settings.GetLanguageVersion());
        if (storedLanguage < ParseVersion(Game.Tuning.LanguageVersion))
            StartCoroutine(DownloadCSVData(languageFileName));
        LoadSongLocal();
    }

    /// <summary>Dotted version text as a version number; text that does not parse counts as 0.0.</summary>
    public static Version ParseVersion(string? text)
    {
        var t = (text ?? "").Trim();
        if (Version.TryParse(t, out var v)) return v;
        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var major) && major >= 0) return new Version(major, 0);
        return new Version(0, 0);
    }

    public IEnumerator DownloadCSVData(string fileName)
    {
        var url = RemotePath(fileName);
        Log.Info(string.Format("Path RemoteFilesData.DownloadCSVData fileName:{0} at {1}", fileName, url));
        var request = WebRequest.Get(url).Send();
        yield return request;

        if (fileName == configFileName)
        {
            if (request.Succeeded)
            {
                var body = request.Text;
                if (!SongConfig.TryParse(body, out var items, out var error))
                {
                    Log.Error("[DownloadCSVData] config reply is not a JSON array of songs: " + error);
                    yield break;
                }
                var dict = SongConfig.ToDictionary(items);
                if (dict.Count > 0)
                {
                    ReplaceSongList(dict);
                    SaveFile(body, configFileName);
                    Game.Settings.SetDataVersion(Game.Tuning.DataVersion);
                }
            }
            else
            {
                Log.Error("[DownloadCSVData] config GET fail: " + request.Error);
            }
            if (songList.Count == 0) LoadConfigData();
        }
        else if (fileName == languageFileName)
        {
            if (request.Succeeded)
            {
                var body = request.Text;
                if (Localization.LoadTable(body))
                {
                    SaveFile(body, languageFileName);
                    Game.Settings.SetLanguageVersion(Game.Tuning.LanguageVersion);
                }
                else
                {
                    Log.Error("[DownloadCSVData] GetDictionary gagal parse language data.");
                }
            }
            else
            {
                Log.Error("[DownloadCSVData] language GET fail: " + request.Error);
            }
        }
    }

    void ReplaceSongList(Dictionary<string, Song> dict)
    {
        songList = dict;
        try { onSongListLoaded?.Invoke(); }
        catch (Exception e) { Log.Error("[RemoteFilesData] onSongListLoaded handler failed: " + e.Message); }
    }

    // ---- files --------------------------------------------------------------------------

    public void DeleteLocalFile(string fileName)
    {
        if (!SongFileName.IsSafe(fileName))
        {
            Log.Warning($"[RemoteFilesData] refusing to delete '{fileName}': not a plain file name in the data folder");
            return;
        }
        var full = LocalPath(fileName);
        try { if (File.Exists(full)) File.Delete(full); }
        catch (Exception e) { Log.Error($"[RemoteFilesData] cannot delete {full}: {e.Message}"); }
    }

    /// <summary>Writes text to the data folder; the file is replaced only once the new text is fully written.</summary>
    public void SaveFile(string data, string fileName)
    {
        try { WriteAtomically(LocalPath(fileName), Encoding.UTF8.GetBytes(data)); }
        catch (Exception e)
        {
            Log.Error($"[RemoteFilesData] cannot write {fileName}: {e.Message}");
            Util.ShowMessage(e.Message, 0);
        }
    }

    public string LoadFile(string fileName)
    {
        var full = LocalPath(fileName);
        try { return File.Exists(full) ? File.ReadAllText(full) : ""; }
        catch (Exception e)
        {
            Log.Error($"[RemoteFilesData] cannot read {fileName}: {e.Message}");
            return "";
        }
    }

    /// <summary>The text of the packaged language table, for the localization service.</summary>
    public string GetLanguageData()
    {
        Log.Info("Mirvane RemoteFilesData.GetLanguageData: mengakses file bahasa lokal localization.csv");
        var name = Path.GetFileNameWithoutExtension(languageFileName);
        var text = Resources.LoadText(name) ?? Resources.LoadText(name.ToLowerInvariant());
        if (text != null) return text;
        Log.Error("[Localization] 'localization.csv' tidak ditemukan di Resources/. Letakkan di 'Assets/Resources/localization.csv' dan load tanpa ekstensi.");
        return "";
    }

    /// <summary>Gives the localization service the packaged table (once per run) and selects the stored language.</summary>
    void LoadPackagedLanguage()
    {
        if (Localization.IsLoaded) return;
        var text = GetLanguageData();
        if (text.Length == 0 || !Localization.LoadTable(text)) return;
        var id = Game.Settings.GetLanguageID();
        if (id.Length > 0) Localization.SetLanguage(id);
    }

    /// <summary>Writes to a temporary file beside the target and moves it into place, so a reader never sees half a file.</summary>
    internal static void WriteAtomically(string fullPath, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
