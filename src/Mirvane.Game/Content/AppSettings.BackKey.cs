using Mirvane.Engine;
using Mirvane.Game.Level;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Content;

internal partial class AppSettings
{
    /// <summary>
    /// Handles one release of the Back key, first taker first: a full-screen ad or the consent
    /// form; nothing while the scene transition runs; the popup the screen stack closes; then the
    /// screen below — the home screen hides its shown list or asks whether to quit, a level
    /// pauses a running run (Escape, the desktop habit), goes home while the run is alive or its
    /// pre-game or result panel shows, else cancels the continue offer.
    /// </summary>
    public void OnBackReleased()
    {
        var game = Game;
        // A full-screen ad or the consent form covers the game: the key is theirs, as on a phone.
        if (game.Ads.HandleBackKey()) return;
        // So does the store's purchase sheet.
        if (game.Purchases.Store.HandleBackKey()) return;
        if (SceneFader.Of(game.World) is { IsAnimating: true }) return;
        var screens = game.Screens;
        if (screens.CloseForBackKey()) return;

        if (screens.Host is { IsHomeScreen: true } home)
        {
            if (!home.HideListForBackKey()) screens.Open<ExitPopUp>();
            return;
        }

        if (game.CurrentRun is not { } run) return;
        var level = run.Overlay;
        if (level != null && level.TakeBackKey()) return;
        var controller = run.Controller;
        bool alive = controller.IsAlive() && controller.State != RunState.DIE;
        if (alive || level is { IsPreGameShown: true } || level is { IsGameOverShown: true })
        {
            FadeTo("Home");
            return;
        }
        if (level is { IsContinueShown: true }) level.CancelContinue();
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
