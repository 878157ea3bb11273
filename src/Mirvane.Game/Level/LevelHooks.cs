using Mirvane.Engine;

namespace Mirvane.Game;

/// <summary>
/// The level's links to the music player, progress store, settings, sounds, analytics, ads and
/// overlay, in one place so a host or a test can point each elsewhere. Every link may be absent;
/// the level then skips that use.
/// </summary>
public static class LevelHooks
{
    /// <summary>The music player; null when there is none.</summary>
    public static SuperpoweredSDK? Music => SuperpoweredSDK.instance.IsAlive() ? SuperpoweredSDK.instance : null;

    /// <summary>The level's overlay; null until the HUD exists.</summary>
    public static Func<ILevelHud?> Hud = () => null;

    /// <summary>The song being played: the progress store's current song.</summary>
    public static Func<Item?> CurrentSong = () => CoreData.instance.IsAlive() ? CoreData.instance!.GetCurrentSong() : null;
    public static Func<string, int> SelectedTheme = id => CoreData.GetSelectedTheme(id);
    public static Func<string, int> BestScore = CoreData.GetBestScore;
    public static Func<bool> NewChallenge = CoreData.CheckNewChallenge;
    public static Func<Item, bool> IsLocalSong = song => RemoteFilesData.instance.IsAlive() && RemoteFilesData.instance!.IsLocalSong(song.path);
    public static Func<int> SelectedBall = CoreData.GetSelectedBall;
    /// <summary>Colour gradient of a ball (clamped to the list); null without a progress store.</summary>
    public static Func<int, Gradient?> BallGradient = ball =>
    {
        var core = CoreData.instance;
        if (!core.IsAlive() || core!.ballGradient.Length == 0) return null;
        return core.ballGradient[Math.Clamp(ball, 0, core.ballGradient.Length - 1)];
    };

    public static Func<bool> IsTutorial = () => Configuration.instance.IsAlive() && Configuration.instance!.isTutorial;
    public static Func<bool> IsDebug = () => Configuration.instance.IsAlive() && Configuration.instance!.isDebug;
    public static Func<bool> MusicIsOn = Configuration.MusicIsOn;
    public static Action<float> AddPlayDuration = seconds =>
    {
        if (Configuration.instance.IsAlive()) Configuration.instance!.playDuration += seconds;
    };
    /// <summary>The app-wide easing curve of the fly-in.</summary>
    public static Func<AnimationCurve?> DefaultCurve = () => Configuration.instance.IsAlive() ? Configuration.instance!.defaultCurve : null;
    public static Func<bool> IsAdAvailable = Configuration.isAdAvailable;
    public static Action SetTutorialAdOn = Configuration.SetTutorialAdOn;
    /// <summary>Asks the ads manager for an interstitial (none until the ads part exists).</summary>
    public static Action RequestInterstitial = () => { };
    /// <summary>Stored time of a gift ("hourlygift_time"), as text.</summary>
    public static Func<string, string> GiftTime = Configuration.GetGiftTime;

    /// <summary>Plays a sound effect by key ("die", "coins", "diamond", "impactExtend", "checkPoint").</summary>
    public static Action<string> PlaySound = _ => { };
    public static Action<SONG_STATUS, Item?, float, int, SONG_PLAY_COST> AnalyticsSong = (status, song, time, count, cost) =>
    {
        if (song != null) AnalyticHelper.Song(status, song, time, count, cost);
    };
    public static Action<string> AnalyticsTutorial = name => AnalyticHelper.Tutorial(name);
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
public readonly record struct LandingInfo(int TileIndex, double EngineTime, double ScheduledEngineTime, float MusicTime, bool Perfect, int Score, int Streak, float TimeScale, int EndlessLap, float Offset = 0f, float HalfWidth = 0f);
