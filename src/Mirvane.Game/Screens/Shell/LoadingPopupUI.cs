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

    void Run(Action? action)
    {
        if (used || !this.IsAlive()) return;
        used = true;
        action?.Invoke();
        GameObject.Destroy(GameObject);
    }
}
