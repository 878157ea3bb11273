/*
 * Wraps one reusable message strip: Build wires the label and pop effect and leaves the object
 * inactive, Show swaps the text and plays the effect, and Hide cuts it short.
 */
using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Level;

/// <summary>A short message in a rounded strip that fades after a few seconds ("Saved …", "No video yet").</summary>
internal sealed class Toast : Behaviour
{
    public Text text = null!;
    public PopEffect pop = null!;

    /// <summary>The message shown now, or the empty text.</summary>
    public string Message => GameObject.ActiveSelf ? text.Value : "";

    public void Show(string message)
    {
        text.Value = message;
        pop.Play();
    }

    public void Hide()
    {
        pop.Stop();
        // The label keeps its last text; Message reads empty because the object is inactive.
        GameObject.SetActive(false);
    }

    public static Toast Build(Transform parent, Vector2 position, float width = 480f)
    {
        var strip = UIFactory.CreateImage(parent, "Toast", new Vector2(0.5f, 0.5f), position, new Vector2(width, 64f), Palette.Night);
        strip.SetRounded(24f);
        // Presses pass through the strip to whatever lies beneath.
        strip.RaycastTarget = false;
        var toast = strip.GameObject.AddComponent<Toast>();
        // The label is centred and 36 narrower than the strip: 444 at the default 480, leaving 18
        // each side.
        toast.text = HudStyle.FittedLabel(strip.Transform, "Text", "", TypeScale.Body, 12, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 36f, 56f), Palette.Ink);
        toast.pop = PopEffect.AddTo(strip.GameObject);
        toast.pop.peak = 1.06f;
        toast.pop.duration = 0.2f;
        toast.pop.hold = 2.6f;
        toast.pop.fade = 0.5f;
        strip.GameObject.SetActive(false);
        return toast;
    }
}
