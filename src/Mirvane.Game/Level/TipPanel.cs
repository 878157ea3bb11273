using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A tip panel that fades in and, 3 s after it was shown, opens the result screen.</summary>
internal sealed class TipPanel : LevelBehaviour
{
    BackgroundImage? overlay;
    TextMesh3D? title;
    TextMesh3D? text;

    /// <summary>Set by the builder: the panel's backdrop and its two texts, faded in together.</summary>
    public void Configure(BackgroundImage? overlay, TextMesh3D? title, TextMesh3D? text)
    {
        this.overlay = overlay;
        this.title = title;
        this.text = text;
    }

    protected override void OnEnable() => StartCoroutine(Show());

    IEnumerator Show()
    {
        float elapsed = 0f;
        SetAlpha(0f);
        while (elapsed < 2f)
        {
            elapsed += Time.UnscaledDeltaTime;
            SetAlpha(Mathf.Clamp01(elapsed / 2f));
            if (elapsed >= 2f) break;
            yield return null;
        }
        yield return new WaitForSecondsRealtime(1f);
        Run.Overlay?.ShowGameOver();
        GameObject.Destroy(GameObject);
    }

    void SetAlpha(float a)
    {
        if (overlay.IsAlive()) overlay!.Color = overlay.Color.WithAlpha(a);
        if (title != null) title.Color = title.Color.WithAlpha(a);
        if (text != null) text.Color = text.Color.WithAlpha(a);
    }
}
