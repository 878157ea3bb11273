using System.Collections;
using System.Globalization;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The loading view: the progress bar and its percentage (moving smoothly), rotating tips and a retry button.</summary>
internal sealed class LoadingPresenter : Behaviour
{
    /// <summary>The tips shown when the language table has none.</summary>
    public static readonly IReadOnlyList<string> BuiltInTips = Array.AsReadOnly(new[]
    {
        "Tip: Geser bola mengikuti beat!",
        "Tip: Kumpulkan diamond untuk buka tema.",
        "Tip: Lagu lokal bisa kamu upload dari tombol Tambah Lagu.",
    });

    public Image? progressFill;
    public Text? progressText, tipText;
    public Button? retryButton;
    public GameObject? loadingAnimator;
    public string[] tips = BuiltInTips.ToArray();
    /// <summary>Keys of the language table that replace <see cref="tips"/> when the table has them all.</summary>
    public string[] tipKeys = { "LOADING_TIP_1", "LOADING_TIP_2", "LOADING_TIP_3" };
    /// <summary>Seconds each tip stays.</summary>
    public float tipInterval = 3f;
    /// <summary>The shown progress 0..1.</summary>
    public float uiProgress;
    /// <summary>Most the shown progress moves per second.</summary>
    public float smoothSpeed = 3f;
    public int tipIndex;

    Coroutine? tipRoutine;

    protected override void Awake() => HideRetry();

    protected override void OnEnable()
    {
        if (tipKeys.Length > 0 && tipKeys.All(Localization.HasKey)) tips = tipKeys.Select(Localization.Get).ToArray();
        tipRoutine = StartCoroutine(RotateTips());
    }

    protected override void OnDisable()
    {
        StopCoroutine(tipRoutine);
        tipRoutine = null;
    }

    /// <summary>Moves the shown progress toward <paramref name="target01"/> by at most <see cref="smoothSpeed"/> per second.</summary>
    public void UpdateProgress(float target01)
    {
        float target = float.IsNaN(target01) ? uiProgress : Math.Clamp(target01, 0f, 1f);
        float step = smoothSpeed * Time.UnscaledDeltaTime;
        uiProgress = Math.Abs(target - uiProgress) <= step ? target : uiProgress + Math.Sign(target - uiProgress) * step;
        if (progressFill != null) progressFill.FillAmount = uiProgress;
        if (progressText != null) progressText.Value = SceneFader.PercentText(uiProgress);
    }

    /// <summary>Shows the retry button; a press runs <paramref name="onRetry"/> (replacing any earlier action).</summary>
    public void ShowRetry(Action onRetry)
    {
        if (retryButton == null) return;
        retryButton.OnClick.RemoveAllListeners();
        retryButton.OnClick.AddListener(onRetry);
        retryButton.GameObject.SetActive(true);
    }

    public void HideRetry() => retryButton?.GameObject.SetActive(false);

    public bool RetryShown => retryButton != null && retryButton.GameObject.ActiveSelf;

    IEnumerator RotateTips()
    {
        while (true)
        {
            if (tipText != null && tips.Length > 0) tipText.Value = tips[(tipIndex % tips.Length + tips.Length) % tips.Length];
            tipIndex++;
            yield return new WaitForSeconds(tipInterval);
        }
    }
}
