using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The no-network popup of the loading screen: a message, Retry and Exit; each button runs its action and removes the popup.</summary>
internal sealed class LoadingPopupUI : Behaviour
{
    public Text? messageText;
    public Button? retryButton, exitButton;

    Action? retry, exit;
    bool used;

    public void Setup(string message, Action retryAction, Action exitAction)
    {
        if (messageText != null) messageText.Value = message;
        retry = retryAction;
        exit = exitAction;
        retryButton?.OnClick.RemoveAllListeners();
        retryButton?.OnClick.AddListener(() => Run(retry));
        exitButton?.OnClick.RemoveAllListeners();
        exitButton?.OnClick.AddListener(() => Run(exit));
    }

    /// <summary>A button was pressed: the popup is on its way out.</summary>
    public bool Used => used;

    void Run(Action? action)
    {
        if (used || !this.IsAlive()) return;
        used = true;
        GameObject.Destroy(GameObject);
        action?.Invoke();
    }
}
