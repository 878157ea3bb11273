using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level;

/// <summary>
/// The level's links to the music player, progress store, settings, sounds, analytics, ads and
/// overlay, in one place so a host or a test can point each elsewhere. Every link may be absent;
/// the level then skips that use.
/// </summary>
internal static class LevelHooks
{
    /// <summary>The music player; null when there is none.</summary>
    public static MusicPlayer? Music => MusicPlayer.instance.IsAlive() ? MusicPlayer.instance : null;

    /// <summary>The level's overlay; null until the HUD exists.</summary>
    public static Func<ILevelOverlay?> Hud = () => null;

    /// <summary>The song being played: the progress store's current song.</summary>
    public static Func<Song?> CurrentSong = () => ProgressStore.instance.IsAlive() ? ProgressStore.instance!.GetCurrentSong() : null;
    public static Func<string, int> SelectedTheme = id => ProgressStore.GetSelectedTheme(id);
    public static Func<string, int> BestScore = ProgressStore.GetBestScore;
    public static Func<bool> NewChallenge = ProgressStore.CheckNewChallenge;
    public static Func<Song, bool> IsLocalSong = song => SongCatalogue.instance.IsAlive() && SongCatalogue.instance!.IsLocalSong(song.path);
    public static Func<int> SelectedBall = ProgressStore.GetSelectedBall;
    /// <summary>Colour gradient of a ball (clamped to the list); null without a progress store.</summary>
    public static Func<int, Gradient?> BallGradient = ball =>
    {
        var core = ProgressStore.instance;
        if (!core.IsAlive() || core!.ballGradient.Length == 0) return null;
        return core.ballGradient[Math.Clamp(ball, 0, core.ballGradient.Length - 1)];
    };

    public static Func<bool> IsTutorial = () => AppSettings.instance.IsAlive() && AppSettings.instance!.isTutorial;
    public static Func<bool> IsDebug = () => AppSettings.instance.IsAlive() && AppSettings.instance!.isDebug;
    public static Func<bool> MusicIsOn = AppSettings.MusicIsOn;
    public static Action<float> AddPlayDuration = seconds =>
    {
        if (AppSettings.instance.IsAlive()) AppSettings.instance!.playDuration += seconds;
    };
    /// <summary>The app-wide easing curve of the fly-in.</summary>
    public static Func<AnimationCurve?> DefaultCurve = () => AppSettings.instance.IsAlive() ? AppSettings.instance!.defaultCurve : null;
    public static Func<bool> IsAdAvailable = AppSettings.isAdAvailable;
    public static Action SetTutorialAdOn = AppSettings.SetTutorialAdOn;
    /// <summary>Asks the ads manager for an interstitial (none until the ads part exists).</summary>
    public static Action RequestInterstitial = () => { };
    /// <summary>Stored time of a gift ("hourlygift_time"), as text.</summary>
    public static Func<string, string> GiftTime = AppSettings.GetGiftTime;

    /// <summary>Plays a sound effect by key ("die", "coins", "diamond", "impactExtend", "checkPoint").</summary>
    public static Action<string> PlaySound = _ => { };
    public static Action<SongStatus, Song?, float, int, PlayCost> AnalyticsSong = (status, song, time, count, cost) =>
    {
        if (song != null) GameAnalytics.Song(status, song, time, count, cost);
    };
    public static Action<string> AnalyticsTutorial = name => GameAnalytics.Tutorial(name);
    /// <summary>Shows a localized message key in the message popup (mode 1).</summary>
    public static Action<string> ShowMessage = key => Util.ShowMessage(Localization.Get(key), 1);

    /// <summary>Raised after each landing is judged (ball, tile, perfect) — the run report listens.</summary>
    public static event Action<LandingInfo>? Landed;

    internal static void RaiseLanded(in LandingInfo info) => Landed?.Invoke(info);

    internal static void ClearLanded() => Landed = null;
}

/// <summary>One judged landing, as the run report sees it.</summary>
/// <param name="Offset">Ball x less the tile's x at the contact.</param>
/// <param name="HalfWidth">Half the tile's width: a larger offset is a contact on the tile's edge.</param>
internal readonly record struct LandingInfo(int TileIndex, double EngineTime, double ScheduledEngineTime, float MusicTime, bool Perfect, int Score, int Streak, float TimeScale, int EndlessLap, float Offset = 0f, float HalfWidth = 0f);
