/*
 * Builds the overlay's objects in code and returns the SceneFader that drives them. Build hangs
 * the canvas under a root object, fills it, then puts the fader on the root and hands it the
 * pieces it later switches, tints and fills. SceneFader.Ensure calls it when the world has no
 * living fader.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The overlay's object tree: a canvas above everything with the input-blocking layer, the fade
/// picture, the loading label with its spinner and the download bar on a card of its own.
/// </summary>
internal static class SceneFaderView
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneFader Build(GameServices game)
    {
        var root = new GameObject(SceneFader.ObjectName);
        var canvas = UIFactory.CreateScreenCanvas("FaderCanvas", SceneFader.SortOrder);
        canvas.Transform.SetParent(root.Transform, false);
        // The fader looks this group up in Awake and lowers its alpha to 0.7 to show a download
        // over a running level; without it that dimming is skipped.
        canvas.GameObject.AddComponent<CanvasGroup>();

        var overlay = UIFactory.CreateBlocker(canvas.Transform, "Overlay", Color.Clear);
        var fade = ShellLook.Layer(canvas.Transform, "Fade", Color.Clear);

        var column = ShellLook.Column(canvas.Transform);
        // The label and the bar are separate branches because the fader switches each on its own.
        var loading = ShellLook.Box(column.Transform, "Loading", Centre, Vector2.Zero, new Vector2(400f, 200f));
        Spinner.Create(loading.Transform, "Spinner", Centre, new Vector2(0f, 34f), 64f, Palette.Ink);
        var label = ShellLook.Label(loading.Transform, "Label", "", TypeScale.Label, Centre, new Vector2(0f, -34f), new Vector2(380f, 40f), Palette.Muted, bold: true);
        label.ShadowColor = Palette.TextShadow;
        LocalizedText.Attach(label, "LOADING");

        var bar = ShellLook.Box(column.Transform, "LoadingBar", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(440f, 112f));
        ShellLook.Shadow(bar.Transform, Centre, Vector2.Zero, new Vector2(440f, 112f), 0.45f);
        ShellLook.Rounded(bar.Transform, "Card", Centre, Vector2.Zero, new Vector2(440f, 112f), new Color(0.04f, 0.02f, 0.1f, 0.82f), 26f);
        var caption = ShellLook.Label(bar.Transform, "Caption", "", TypeScale.Label, new Vector2(0f, 1f), new Vector2(150f, -34f), new Vector2(260f, 34f),
            Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        LocalizedText.Attach(caption, "DOWNLOADING");
        // Empty until ShowProgress writes it, which ShowDownload does before it activates the bar.
        var percent = ShellLook.Label(bar.Transform, "Percent", "", TypeScale.Label, new Vector2(1f, 1f), new Vector2(-80f, -34f), new Vector2(120f, 34f),
            Palette.Gold, TextAnchor.MiddleRight, bold: true);
        var track = ShellLook.Rounded(bar.Transform, "Track", new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(392f, 18f), new Color(1f, 1f, 1f, 0.12f), 9f);
        var fill = ShellLook.Rounded(track.Transform, "Fill", Centre, Vector2.Zero, new Vector2(392f, 18f), Palette.Cyan, 9f);
        // ShowProgress sets the fill to a share 0..1, so 0.25 shows 98 of the 392 units.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        // Awake needs what Configure stores, so it must not run in between; Ensure defers the
        // lifecycle around Build for this.
        var fader = root.AddComponent<SceneFader>();
        fader.Configure(game, new SceneFader.Parts(canvas.GameObject, overlay.GameObject, fade, loading.GameObject, bar.GameObject, fill, percent));
        return fader;
    }
}
