using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>How a popup comes and goes.</summary>
internal enum PopupAnimation
{
    /// <summary>The dimming background fades in and the window slides down into place (and back up on the way out).</summary>
    SLIDEDOWN = 0,
    /// <summary>Only the background fades; the window shows at once.</summary>
    FADEIN = 1,
}

/// <summary>
/// Base of every popup: the entrance each time the popup object becomes active, the exit on
/// <see cref="Close"/> (or the Back key), then destroyed or deactivated. The window that slides
/// is the child "Window" when there is one, else the popup object itself. A shown popup is on
/// the root's screen stack. (PopupUI.)
/// </summary>
internal abstract class PopupUI : Behaviour, IBackKeyTarget
{
    /// <summary>Seconds the entrance and the exit take, in real time: popups also come and go over a paused level.</summary>
    public const float AnimationTime = 0.3f;

    public PopupAnimation animate = PopupAnimation.SLIDEDOWN;
    /// <summary>The dimming background.</summary>
    public Graphic? bg;
    /// <summary>Destroy the popup object when it has gone, else only deactivate it.</summary>
    public bool destroyOnClose = true;
    /// <summary>Local height above its place, in canvas units, from which the window slides in and to which it slides out.</summary>
    public float moveY = 820f;

    /// <summary>The game's root; set by the builder before the popup wakes.</summary>
    public GameServices Game { get; set; } = null!;

    Transform? window;
    bool exiting;

    /// <summary>True from <see cref="HidePopup"/> until the popup is gone.</summary>
    public bool IsExiting => exiting;

    /// <summary>True while the entrance runs.</summary>
    public bool IsEntering { get; private set; }

    protected override void Awake() => window = Transform.Find("Window");

    protected override void OnEnable()
    {
        exiting = false;
        Game.Screens.Shown(this);
        StartCoroutine(Entrance());
    }

    protected override void OnDisable() => Game.Screens.Gone(this);

    protected override void OnDestroy() => Game.Screens.Gone(this);

    /// <summary>Click sound, the location back to "no popup", then the exit.</summary>
    public virtual void Close()
    {
        if (exiting) return;
        Game.Sounds.PlayGameButton();
        Game.Settings.SetCurrentLocation(ScreenLocation.POPUP_CLOSE, true);
        HidePopup();
    }

    /// <summary>The exit alone (no sound, no report); the popup is destroyed or deactivated at its end.</summary>
    public void HidePopup()
    {
        if (exiting || !GameObject.ActiveInHierarchy) return;
        exiting = true;
        StartCoroutine(Exit());
    }

    public void OnBackKey() => Close();

    IEnumerator Entrance()
    {
        IsEntering = true;
        if (animate == PopupAnimation.FADEIN)
        {
            // A window hidden by the last exit comes back with the popup.
            window?.GameObject.SetActive(true);
            bg?.CrossFadeAlpha(1f, AnimationTime, true);
            yield return new WaitForSecondsRealtime(AnimationTime);
        }
        else
        {
            var mover = window ?? Transform;
            if (window != null && bg != null)
            {
                bg.CrossFadeAlpha(0f, 0f, false);
                bg.CrossFadeAlpha(1f, AnimationTime, true);
            }
            Tween.CancelAll(mover);
            var p = mover.LocalPosition;
            mover.LocalPosition = p with { Y = moveY };
            Tween.MoveLocalAxis(mover, 1, 0f, AnimationTime, Ease.EaseOutExpo).SetUnscaled();
            yield return null;
            // The slide runs on by itself; the popup counts as entering until it has landed.
            yield return new WaitForSecondsRealtime(AnimationTime);
        }
        IsEntering = false;
    }

    IEnumerator Exit()
    {
        if (animate == PopupAnimation.FADEIN)
        {
            window?.GameObject.SetActive(false);
            bg?.CrossFadeAlpha(0f, AnimationTime, true);
        }
        else
        {
            var mover = window ?? Transform;
            if (window != null) bg?.CrossFadeAlpha(0f, AnimationTime, true);
            Tween.CancelAll(mover);
            Tween.MoveLocalAxis(mover, 1, moveY, AnimationTime, Ease.EaseInExpo).SetUnscaled();
        }
        yield return new WaitForSecondsRealtime(AnimationTime);
        if (destroyOnClose) GameObject.Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}
