using System.Collections;
using Mirvane.Engine;

namespace Mirvane.Game.Level;

/// <summary>A tip panel that fades in and, 3 s after it was shown, opens the result screen.</summary>
internal sealed class TipPanel : LevelBehaviour
{
    public BackgroundImage? overlay;
    public TextMesh3D? title;
    public TextMesh3D? text;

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
