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
    /// <summary>Folder of the data folder that holds the downloaded songs, apart from the game's own files.</summary>
    public const string SongFolderName = "Songs";

    // Largest body taken per kind of download; past it the request fails and the cached copy stays.
    /// <summary>The song list: the shipped one is 3 KB (about 250 bytes a song), so this is room for some 16,000 songs.</summary>
    public const long SongListMaxBytes = 4 << 20;
    /// <summary>The language table: the shipped one is 6 KB; room for hundreds of languages and keys.</summary>
    public const long LanguageMaxBytes = 4 << 20;
    /// <summary>One MP3: the longest song played (30 minutes) at MP3's highest bit rate (320 kbit/s) is 72 MB.</summary>
    public const long Mp3MaxBytes = 80L << 20;

    public Dictionary<string, Song> songList = new(StringComparer.Ordinal);
    /// <summary>Imported songs keyed by their full path, in insertion order.</summary>
    public OrderedDictionary<string, Song> localSongList = new(StringComparer.Ordinal);
    /// <summary>MP3 files that ship inside the app.</summary>
    public string[] alreadySongs = { "Perfect Fresh Boyfriend.mp3" };
    public bool isCheckedVersions;
    bool isOwn;
    /// <summary>The song list download of this run has ended (well or not); its error when it failed.</summary>
    bool configDownloadSettled;
    string? configDownloadError;

    /// <summary>Raised each time <see cref="songList"/> is replaced by a non-empty list.</summary>
    public event Action? onSongListLoaded;

    protected override void Awake()
    {
        isOwn = this.StaysAsRootsOwn(static g => g.Catalogue);
        if (!isOwn) return;
        songList = new Dictionary<string, Song>(StringComparer.Ordinal);
        localSongList = new OrderedDictionary<string, Song>(StringComparer.Ordinal);
        MoveSongsIntoTheirFolder();
        LoadPackagedLanguage();
    }

    // ---- paths -------------------------------------------------------------------------

    /// <summary>Where a catalogue song's MP3 is kept: the songs folder of the data folder.</summary>
    public static string LocalPath(string fileName) => SongFolder + "/" + fileName;

    /// <summary>The folder of the downloaded songs.</summary>
    public static string SongFolder => Application.PersistentDataPath + "/" + SongFolderName;

    /// <summary>A file of the game's own in the data folder (the cached song list, the language table, the local song list).</summary>
    public static string DataFilePath(string fileName) => Application.PersistentDataPath + "/" + fileName;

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
        bool isConfig = fileName == configFileName;
        var request = WebRequest.Get(url, isConfig ? SongListMaxBytes : LanguageMaxBytes).Send();
        yield return request;

        if (isConfig)
        {
            configDownloadError = null;
            if (request.Succeeded)
            {
                var body = SongConfig.DecodeText(request.Bytes);
                if (!SongConfig.TryParse(body, out var items, out var error))
                {
                    // Taken as a failed download: the cached or packaged list stays (or comes in below).
                    Log.Error("[DownloadCSVData] config reply is not a JSON array of songs: " + error);
                    configDownloadError = "the song list from the server is damaged (" + error + ")";
                }
                else
                {
                    var dict = SongConfig.ToDictionary(items);
                    if (dict.Count > 0)
                    {
                        ReplaceSongList(dict);
                        SaveFile(body, configFileName);
                        Game.Settings.SetDataVersion(Game.Tuning.DataVersion);
                    }
                    else configDownloadError = "the song list from the server has no usable song";
                }
            }
            else
            {
                Log.Error("[DownloadCSVData] config GET fail: " + request.Error);
                configDownloadError = "the song list could not be downloaded (" + request.Error + ")";
            }
            if (songList.Count == 0) LoadConfigData();
            configDownloadSettled = true;
        }
        else if (fileName == languageFileName)
        {
            if (request.Succeeded)
            {
                var body = SongConfig.DecodeText(request.Bytes);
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
        if (SongFileName.Problem(fileName) is { } problem)
        {
            Log.Warning($"[RemoteFilesData] refusing to delete '{SongConfig.Printable(fileName)}': {problem}");
            return;
        }
        var full = LocalPath(fileName);
        try { if (File.Exists(full)) File.Delete(full); }
        catch (Exception e) { Log.Error($"[RemoteFilesData] cannot delete {full}: {e.Message}"); }
    }

    /// <summary>Writes text to the data folder; the file is replaced only once the new text is fully written.</summary>
    public void SaveFile(string data, string fileName)
    {
        try { AtomicFile.Write(DataFilePath(fileName), Encoding.UTF8.GetBytes(data), CreateFile); }
        catch (Exception e)
        {
            Log.Error($"[RemoteFilesData] cannot write {fileName}: {e.Message}");
            Game.Screens.ShowMessage(SaveFailedMessage(e, fileName == languageFileName ? "the language table" : "the song list"));
        }
    }

    /// <summary>Opens the temporary file of a write into the data folder; null = the disk (tests hand in a full one).</summary>
    internal Func<string, Stream>? CreateFile { get; set; }

    // The player gets what happened in plain words; the system's text (with a temporary file's name) stays in the log.
    static string SaveFailedMessage(Exception e, string what)
        => AtomicFile.IsDiskFull(e) ? "not enough disk space to save " + what : "could not save " + what;

    public string LoadFile(string fileName)
    {
        var full = DataFilePath(fileName);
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

    /// <summary>
    /// Songs downloaded before they had a folder of their own lie beside the game's files: each MP3
    /// there moves into the songs folder (where one of the same name is already, the loose copy stays).
    /// </summary>
    void MoveSongsIntoTheirFolder()
    {
        string root = Application.PersistentDataPath;
        string[] loose;
        try
        {
            if (!Directory.Exists(root)) return;
            loose = Directory.GetFiles(root, "*" + SongFileName.Extension, new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[RemoteFilesData] cannot look for songs to move into {SongFolderName}/: {e.Message}");
            return;
        }
        int moved = 0;
        foreach (var file in loose)
        {
            var name = Path.GetFileName(file);
            if (!SongFileName.IsSafe(name)) continue;
            try
            {
                Directory.CreateDirectory(SongFolder);
                var target = LocalPath(name);
                if (File.Exists(target)) continue;
                File.Move(file, target);
                moved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[RemoteFilesData] cannot move {name} into {SongFolderName}/: {e.Message}");
            }
        }
        if (moved > 0) Log.Info($"[RemoteFilesData] moved {moved} downloaded song(s) into {SongFolderName}/");
    }
}
