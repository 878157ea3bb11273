using System.Collections;
using System.Diagnostics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>
/// Until the boot flow exists the game starts here: the persistent managers come up, the song
/// (the current one, or the one asked for) is loaded into the music player, and then the
/// song's theme level is loaded ("Theme" + theme, or the plain level when that theme has no scene).
/// </summary>
internal sealed class LevelBoot : Behaviour
{
    public const string SceneName = "LevelBoot";

    /// <summary>Song id asked for on the command line (empty = the current song).</summary>
    public string requestedSong = "";

    /// <summary>Seconds of real time the song may take to decode.</summary>
    public float loadTimeout = 60f;

    GameServices game = null!;

    /// <summary>Registers the scene; <paramref name="requestedSong"/> is the song to play (empty = the current one).</summary>
    public static void Register(string requestedSong = "")
    {
        PlainLevel.Register();
        SceneManager.Register(SceneName, _ =>
        {
            if (World.Current.Services.Find<GameServices>() == null) GameServices.Boot();
            var boot = new GameObject(SceneName).AddComponent<LevelBoot>();
            boot.requestedSong = requestedSong;
            boot.game = GameServices.Of(World.Current);
        });
    }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Tuning values: remote, else cached, else built-in after the usual wait.
        while (!game.Tuning.loaded) yield return null;
        var catalogue = game.Catalogue;
        while (catalogue.IsAlive() && !catalogue!.IsReady()) yield return null;
        var song = PickSong();
        if (song == null)
        {
            // Asked for a song the catalogue does not have: say which ones it has, as an unknown scene does.
            if (requestedSong.Length > 0)
            {
                var known = catalogue.IsAlive() ? string.Join(", ", catalogue!.songList.Values.Select(s => s.name).Order()) : "";
                Console.Error.WriteLine($"Mirvane: unknown song '{requestedSong}' (known: {known})");
                Application.Quit(2);
            }
            else
            {
                Log.Error("[LevelBoot] no song to play");
                Application.Quit(1);
            }
            yield break;
        }
        game.Progress.SetCurrentSong(song.path);
        if (catalogue.IsAlive() && !catalogue!.IsLocalSong(song.path))
            yield return FetchSong(catalogue, song);
        string file = SongFile(song);
        Log.Info("[LevelBoot] loading " + song + " from " + file);
        if (!File.Exists(file))
        {
            Log.Error("[LevelBoot] the song's file is missing: " + file);
            Application.Quit(1);
            yield break;
        }
        var music = game.Music;
        music.LoadMusic(file, false, false);
        var wall = Stopwatch.StartNew();
        while (!music.isReady && wall.Elapsed.TotalSeconds < loadTimeout) yield return null;
        if (!music.isReady)
        {
            Log.Error("[LevelBoot] the song did not load: " + file);
            Application.Quit(1);
            yield break;
        }
        music.UpdateMusicLength();
        int theme = game.Progress.GetSelectedTheme(song.path);
        string scene = "Theme" + theme;
        if (!SceneManager.Exists(scene))
        {
            Log.Warning("[LevelBoot] no scene " + scene + "; playing the plain level");
            scene = "PlainLevel";
        }
        SceneManager.LoadScene(scene);
    }

    // The song's MP3 comes into the data folder as the scene transition would bring it: downloaded
    // from the content server when missing or outdated, or copied out of the packaged files.
    IEnumerator FetchSong(SongCatalogue catalogue, Song song)
    {
        var wall = Stopwatch.StartNew();
        if (catalogue.IsNewData(song.path))
            yield return catalogue.StartCoroutine(catalogue.DownloadMp3Data(song.path));
        while (catalogue.currentFileStatus == DownloadStatus.NONE && wall.Elapsed.TotalSeconds < loadTimeout)
            yield return null;
        if (catalogue.currentFileStatus != DownloadStatus.READY)
            Log.Warning("[LevelBoot] could not fetch " + song.path + " (" + (catalogue.GetError() ?? catalogue.currentFileStatus.ToString()) + "); looking for a copy on disk");
    }

    Song? PickSong()
    {
        var catalogue = game.Catalogue;
        if (requestedSong.Length > 0)
        {
            if (catalogue.IsAlive() && catalogue!.songList.TryGetValue(requestedSong, out var asked)) return asked;
            if (catalogue.IsAlive())
                foreach (var s in catalogue!.songList.Values)
                    if (s.name == requestedSong) return s;
            Log.Warning("[LevelBoot] song '" + requestedSong + "' is not in the catalogue");
            return null;
        }
        return game.Progress.GetCurrentSong();
    }

    /// <summary>The song's MP3: a local song's own path, else the downloaded copy, else the bundled content folder.</summary>
    static string SongFile(Song song)
    {
        if (Path.IsPathRooted(song.path) && File.Exists(song.path)) return song.path;
        string cached = SongCatalogue.LocalPath(song.path);
        if (File.Exists(cached)) return cached;
        var baseUrl = ContentLocation.BaseUrl;
        string? folder = baseUrl.StartsWith("file://", StringComparison.Ordinal) ? new Uri(baseUrl).LocalPath
                       : Path.IsPathRooted(baseUrl) ? baseUrl : null;
        if (folder != null)
        {
            string inContent = Path.Combine(folder, song.path);
            if (File.Exists(inContent)) return inContent;
        }
        var bundled = ContentLocation.FindBundledFolder();
        if (bundled != null)
        {
            string inBundle = Path.Combine(bundled, song.path);
            if (File.Exists(inBundle)) return inBundle;
        }
        return cached;
    }
}
