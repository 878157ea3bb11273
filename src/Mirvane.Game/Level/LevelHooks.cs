using Mirvane.Engine;
using Mirvane.Game.Pending;

namespace Mirvane.Game;

/// <summary>
/// The level's links to the music player, progress store, settings, sounds, analytics, ads and
/// overlay, in one place so a host or a test can point each elsewhere. Every link may be absent;
/// the level then skips that use.
/// </summary>
public static class LevelHooks
{
    /// <summary>The music player; null when there is none.</summary>
    public static Func<ILevelMusic?> Music = () => null;

    /// <summary>The level's overlay; null until the HUD exists.</summary>
    public static Func<ILevelHud?> Hud = () => null;

    public static Func<Item?> CurrentSong = () => null;
    public static Func<string, int> SelectedTheme = _ => 0;
    public static Func<string, int> BestScore = id => Prefs.GetInt("bestscore" + id, 0);
    public static Func<bool> NewChallenge = () => false;
    public static Func<Item, bool> IsLocalSong = _ => false;
    public static Func<int> SelectedBall = () => Prefs.GetInt("selected_ball", 0);
    /// <summary>Colour gradient of a ball; null when the progress store is absent.</summary>
    public static Func<int, Gradient?> BallGradient = _ => null;

    public static Func<bool> IsTutorial = () => false;
    public static Func<bool> IsDebug = () => false;
    public static Func<bool> MusicIsOn = () => true;
    public static Action<float> AddPlayDuration = _ => { };
    /// <summary>The app-wide easing curve of the fly-in.</summary>
    public static Func<AnimationCurve?> DefaultCurve = () => null;
    public static Func<bool> IsAdAvailable = () => false;
    public static Action SetTutorialAdOn = () => { };
    public static Action RequestInterstitial = () => { };
    /// <summary>Stored time of the hourly gift ("hourlygift_time"), as text.</summary>
    public static Func<string, string> GiftTime = key => Prefs.GetString(key, "");

    /// <summary>Plays a sound effect by key ("die", "coins", "diamond", "impactExtend", "checkPoint").</summary>
    public static Action<string> PlaySound = _ => { };
    public static Action<SONG_STATUS, Item?, float, int, SONG_PLAY_COST> AnalyticsSong = (_, _, _, _, _) => { };
    public static Action<string> AnalyticsTutorial = _ => { };
    /// <summary>Shows a localized message key in the message popup (mode 1).</summary>
    public static Action<string> ShowMessage = key => Log.Warning("[Message] " + key);

    /// <summary>Raised after each landing is judged (ball, tile, perfect) — the run report listens.</summary>
    public static event Action<LandingInfo>? Landed;

    internal static void RaiseLanded(in LandingInfo info) => Landed?.Invoke(info);

    internal static void ClearLanded() => Landed = null;
}

/// <summary>One judged landing, as the run report sees it.</summary>
public readonly record struct LandingInfo(int TileIndex, float EngineTime, float ScheduledEngineTime, float MusicTime, bool Perfect, int Score, int Streak, float TimeScale, int EndlessLap);
