using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Base of the home screen's own popups: the dimming backdrop fades in and the child "Window"
/// slides down into place; closing runs it backwards and destroys the popup. The Back key closes it.
/// </summary>
internal abstract class HomePopup : Behaviour, IBackKeyTarget
{
    public const float AnimationTime = 0.3f;
    /// <summary>Height above its place from which the window slides in, in canvas units.</summary>
    public float moveY = 820f;
    public Graphic? bg;

    public GameServices Game { get; set; } = null!;

    Transform? window;
    bool exiting;

    public bool IsExiting => exiting;

    protected override void Awake() => window = Transform.Find("Window");

    protected override void OnEnable()
    {
        exiting = false;
        if (bg != null)
        {
            bg.SetCanvasAlpha(0f);
            bg.CrossFadeAlpha(1f, AnimationTime, false);
        }
        if (window != null)
        {
            Tween.CancelAll(window);
            window.LocalPosition = window.LocalPosition with { Y = moveY };
            Tween.MoveLocalAxis(window, 1, 0f, AnimationTime, Ease.EaseOutExpo);
        }
    }

    /// <summary>Click, location back to "no popup", then the exit.</summary>
    public virtual void Close()
    {
        if (exiting) return;
        Game.Sounds.PlayGameButton();
        Game.Settings.SetCurrentLocation(ScreenLocation.POPUP_CLOSE, true);
        HidePopup();
    }

    public void HidePopup()
    {
        if (exiting || !GameObject.ActiveInHierarchy) return;
        exiting = true;
        StartCoroutine(Exit());
    }

    public void OnBackKey() => Close();

    IEnumerator Exit()
    {
        bg?.CrossFadeAlpha(0f, AnimationTime, false);
        if (window != null)
        {
            Tween.CancelAll(window);
            Tween.MoveLocalAxis(window, 1, moveY, AnimationTime, Ease.EaseInExpo);
        }
        yield return new WaitForSeconds(AnimationTime);
        GameObject.Destroy(GameObject);
    }
}
