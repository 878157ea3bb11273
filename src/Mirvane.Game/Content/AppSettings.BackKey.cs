using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

internal partial class AppSettings
{
    /// <summary>Popups the Back key closes, first open one first (object names as their templates make them).</summary>
    public static readonly IReadOnlyList<string> BackKeyPopups = Array.AsReadOnly(new[]
    {
        "ExitPopUp", "MessagePopup", "Shop", "FreeVideo", "AdsPurchase", "LanguageSelection",
        "Tips", "LeaderBoard", "DailyGift", "Challenge", "Credit", "UnlockPushSong", "LatencyCalibration", "EasterEvent",
    });

    /// <summary>Home-screen lists the Back key hides, in this order, before it opens the exit popup.</summary>
    public static readonly IReadOnlyList<string> BackKeyHomeLists = Array.AsReadOnly(new[] { "SettingList", "BallList", "ThemeList", "AchievementList", "BackCategory" });

    /// <summary>Level panels: the HUD, the game-over panel and the continue offer.</summary>
    public const string LevelHudName = "gameui", LevelGameOverName = "gameover", LevelContinueName = "continueui";

    /// <summary>Handles one release of the Back key. Screens that do not exist are skipped.</summary>
    public void OnBackReleased()
    {
        // A full-screen ad or the consent form covers the game: the key is theirs, as on a phone.
        if ((GameServices?)Game is { } root && root.Ads.HandleBackKey()) return;
        // A running level's own pause takes the key next (the desktop habit: Escape pauses).
        if (IsLevelScene() && Game.CurrentRun?.Overlay is { } overlay && overlay.TakeBackKey()) return;
        var transition = GameObject.FindObjectOfType<ISceneTransition>();
        if (transition != null && transition.IsAnimating) return;

        foreach (var name in BackKeyPopups)
            if (TryBackKey(name)) return;

        if (IsHomeScene())
        {
            foreach (var name in BackKeyHomeLists)
                if (TryBackKey(name)) return;
            Util.ShowPopUp("ExitPopUp");
            return;
        }

        if (IsLevelScene())
        {
            var run = Game.CurrentRun?.Controller;
            bool alive = run.IsAlive() && run!.State != RunState.DIE;
            if (alive || IsShown(LevelHudName) || IsShown(LevelGameOverName))
            {
                FadeTo("Home");
                return;
            }
            TryBackKey(LevelContinueName);
        }
    }

    static bool IsHomeScene() => SceneManager.ActiveScene.Name == "Home";

    static bool IsLevelScene() => SceneManager.ActiveScene.Name.StartsWith("Theme", StringComparison.Ordinal);

    static bool IsShown(string name) => GameObject.Find(name) != null;

    /// <summary>Gives the Back key to the shown object of that name; false when none is shown or it takes no Back key.</summary>
    static bool TryBackKey(string name)
    {
        var obj = GameObject.Find(name);
        var target = obj?.GetComponent<IBackKeyTarget>();
        if (target == null) return false;
        target.OnBackKey();
        return true;
    }

    /// <summary>Fades through the scene transition when there is one, else loads the scene directly.</summary>
    internal static void FadeTo(string scene)
    {
        var transition = GameObject.FindObjectOfType<ISceneTransition>();
        if (transition != null) { transition.FadeTo(scene); return; }
        if (!SceneManager.Exists(scene)) { Log.Warning($"[Configuration] scene '{scene}' is not registered"); return; }
        SceneManager.LoadScene(scene);
    }
}
