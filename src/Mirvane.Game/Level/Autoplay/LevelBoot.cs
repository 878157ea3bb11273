using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level.Autoplay;

/// <summary>
/// A start straight into a level (the command line's --song and --autoplay): the persistent
/// managers come up, and the song (the one asked for, else the current one) is launched as every
/// start button launches one, into its theme's level (the plain level when that theme has no scene).
/// </summary>
internal sealed class LevelBoot : Behaviour
{
    public const string SceneName = "LevelBoot";

    /// <summary>Song id asked for on the command line (empty = the current song).</summary>
    string requestedSong = "";
    /// <summary>The replay of --replay: the level is set up as its run was.</summary>
    Replays.Replay? playback;

    GameServices game = null!;

    /// <summary>Registers the scene; <paramref name="requestedSong"/> is the song to play (empty = the current one).</summary>
    public static void Register(GameServices game, string requestedSong = "", Replays.Replay? playback = null)
    {
        PlainLevel.Register(game);
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject(SceneName).AddComponent<LevelBoot>().Configure(game, requestedSong, playback);
        });
    }

    /// <summary>The root and the song to play (empty = the current one); the scene builder calls this before the component starts.</summary>
    public void Configure(GameServices root, string song, Replays.Replay? replay = null)
    {
        game = root;
        requestedSong = song;
        playback = replay;
    }

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Tuning values and the song list, each wait bounded inside the catalogue.
        var catalogue = game.Catalogue;
        var startup = catalogue.WaitUntilReady();
        yield return startup;
        if (startup.Outcome == WaitOutcome.Failed)
        {
            Console.Error.WriteLine("Mirvane: " + startup.Error);
            Application.Quit(1);
            yield break;
        }
        var song = PickSong();
        if (song == null)
        {
            // Asked for a song the catalogue does not have: say which ones it has, as an unknown scene does.
            if (requestedSong.Length > 0)
            {
                var known = string.Join(", ", catalogue.songList.Values.Select(s => s.name).Order());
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
        Log.Info("[LevelBoot] preparing " + song);
        var request = new LevelRequest(song.path) { Kind = LaunchKind.CommandLine, TellPlayer = false, FallbackFile = BundledCopy };
        // A replay's level is set up as its run's was; the command line's player plays it (and writes the report).
        if (playback != null) request = request with { Theme = playback.Theme, NewChallenge = playback.NewChallenge, ChallengeMode = playback.NewChallenge == true, Watch = playback, StartsPlayer = false };
        var launch = game.LevelStarts.Launch(request);
        if (launch == null)
        {
            Console.Error.WriteLine($"Mirvane: '{song.name}' cannot start while another level start runs");
            Application.Quit(1);
            yield break;
        }
        yield return launch;
        if (launch.Outcome == WaitOutcome.Failed)
        {
            Console.Error.WriteLine($"Mirvane: {launch.PlayerMessage} ('{song.name}': {launch.Error})");
            Application.Quit(1);
            yield break;
        }
        Log.Info("[LevelBoot] loaded " + song + " from " + launch.MusicFile);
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
            // The player's own songs by their path or title (an imported file played from the command line).
            if (catalogue.IsAlive())
            {
                if (catalogue!.localSongList.Count == 0) catalogue.LoadSongLocal();
                if (catalogue.localSongList.TryGetValue(requestedSong, out var own)
                    || catalogue.localSongList.TryGetValue(Path.GetFullPath(requestedSong), out own)) return own;
                foreach (var s in catalogue.localSongList.Values)
                    if (s.name == requestedSong) return s;
            }
            Log.Warning("[LevelBoot] song '" + requestedSong + "' is not in the catalogue");
            return null;
        }
        return game.Progress.GetCurrentSong();
    }

    /// <summary>A catalogue song's MP3 in the content folder or the bundled one, for when it can neither be fetched nor found in the songs folder.</summary>
    static string? BundledCopy(Song song)
    {
        if (!SongFileName.IsSafe(song.path)) return null;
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
        return null;
    }
}
