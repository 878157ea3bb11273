using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The tutorial's pause: opened when the player lets go in the tutorial (the time scale is then
/// 0). A new touch resumes at once; the countdown button (Enter) counts 2, 1 first.
/// </summary>
internal sealed class TutorialPause : LevelBehaviour
{
    public const string ObjectName = "pauseui";

    /// <summary>The 2, 1 of the countdown button.</summary>
    public Text CountdownText { get; private set; } = null!;
    /// <summary>"Hold and drag": shown while the game waits for a touch.</summary>
    public Text PauseText { get; private set; } = null!;
    Image overlay = null!;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        CountdownText.GameObject.SetActive(false);
        PauseText.GameObject.SetActive(true);
        overlay.SetCanvasAlpha(0f);
        overlay.CrossFadeAlpha(1f, 0.5f, true);
    }

    /// <summary>A new touch: play on from where the music stopped, fading it in.</summary>
    public void Resume()
    {
        GameObject.SetActive(false);
        PlayOn(0.5f);
    }

    /// <summary>The countdown button: 2, 1, then play on.</summary>
    public void CountDown()
    {
        if (!PauseText.GameObject.ActiveSelf) return;
        StartCoroutine(CountDownRoutine());
    }

    IEnumerator CountDownRoutine()
    {
        CountdownText.GameObject.SetActive(true);
        PauseText.GameObject.SetActive(false);
        for (int n = 2; n >= 1; n--)
        {
            CountdownText.Value = NumberText.Of(n);
            yield return new WaitForSecondsRealtime(1f);
        }
        CountdownText.Value = "0";
        yield return null;
        PauseText.GameObject.SetActive(true);
        overlay.CrossFadeAlpha(0f, 0.5f, true);
        GameObject.SetActive(false);
        PlayOn(1f);
    }

    void PlayOn(float fade)
    {
        Run.Game.Pause.Release(PauseReason.Tutorial);
        var music = Run.Music;
        music.SetPosition(Run.Controller.PauseTime, false);
        music.SetVolume(Run.Game.Settings.musicIsOn ? 1f : 0f);
        music.SmoothPlay(fade);
    }

    public static TutorialPause Build(Transform canvas)
    {
        var root = UIFactory.CreateRect(canvas, ObjectName).Stretch();
        var pause = root.GameObject.AddComponent<TutorialPause>();
        var dim = UIFactory.CreatePanel(root.Transform, "Overlay", Palette.Scrim.WithAlpha(0.55f));
        dim.RaycastTarget = false;
        pause.overlay = dim;
        var column = HudStyle.Column(root.Transform, "Column");
        pause.PauseText = LocalizedText.On(HudStyle.FittedLabel(column.Transform, "PauseText", Localization.Get("HOLD_AND_DRAG"), TypeScale.Heading, 20, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f),
            new Vector2(460f, 110f), Palette.Ink, bold: true), "HOLD_AND_DRAG");
        pause.PauseText.ShadowColor = Palette.TextShadowOverWorld;
        pause.CountdownText = HudStyle.Label(column.Transform, "CountDown", "", TypeScale.Countdown, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(240f, 170f), Palette.Ink, bold: true, markup: false);
        pause.CountdownText.ShadowColor = Palette.TextShadowOverWorld;
        // Reached with Enter: a touch resumes at once, before a click could land.
        var button = HudStyle.Button(column.Transform, "CountDownButton", "3 \u00B7 2 \u00B7 1", new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(220f, 70f), Palette.Violet, pause.CountDown, TypeScale.Button);
        button.IsDefault = true;
        root.GameObject.SetActive(false);
        return pause;
    }
}
